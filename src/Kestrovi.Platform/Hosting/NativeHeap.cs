using System.Runtime.InteropServices;

namespace Kestrovi.Platform;

/// <summary>
/// The C library's heap on Linux. Each thread that allocates gets a heap arena of its own by default, up to eight per
/// core, and the software GL driver starts a drawing thread per core: every one of them kept an arena of freed memory.
/// Two arenas hold the same allocations in less (about 4 MB less for the window at 1920×1080).
/// </summary>
internal static class NativeHeap
{
    const int M_ARENA_MAX = -8;

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int param, int value);

    /// <summary>Before the driver's threads start: at most two arenas. Nothing happens where there is no such setting.</summary>
    public static void FewerArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(M_ARENA_MAX, 2); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
