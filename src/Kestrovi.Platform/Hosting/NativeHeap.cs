using System.Runtime.InteropServices;

namespace Kestrovi.Platform;

/// <summary>
/// The C library's heap on Linux, where the software GL driver keeps its textures, render targets and compiled
/// shaders. Nothing happens where there is no such library or setting.
/// </summary>
internal static class NativeHeap
{
    const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;

    /// <summary>
    /// Blocks this large or larger are mapped on their own and go back to the system when freed. Left alone, the
    /// library raises this bound to the largest block freed so far (32 MB at most): after the first texture was let go,
    /// textures and render targets went into the heap, and the holes they left there stayed resident.
    /// </summary>
    internal const int OWN_MAPPING_BYTES = 256 * 1024;

    /// <summary>Free memory at the heap's top beyond this goes back at once (it too would follow the bound above).</summary>
    internal const int TRIM_BYTES = 1024 * 1024;

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    // the same C library for every game in the process; where a call is missing it fails the same way each time (once
    // in ten seconds at most), so nothing is remembered
    static readonly bool linux = OperatingSystem.IsLinux();

    /// <summary>
    /// Before the driver's threads start. Each thread that allocates gets a heap arena of its own by default, up to
    /// eight per core, and the driver starts a drawing thread per core: every one of them kept an arena of freed
    /// memory. Two arenas hold the same allocations in less (about 4 MB less for the window at 1920×1080).
    /// </summary>
    public static void Configure()
    {
        if (!linux) return;
        try { MallOpt(M_ARENA_MAX, 2); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        LargeBlocksApart();
    }

    /// <summary>Large blocks mapped on their own from now on, whatever was freed before (setting either bound stops
    /// the library from moving them).</summary>
    internal static void LargeBlocksApart()
    {
        if (!linux) return;
        try
        {
            MallOpt(M_MMAP_THRESHOLD, OWN_MAPPING_BYTES);
            MallOpt(M_TRIM_THRESHOLD, TRIM_BYTES);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Hands the free pages inside the heap back to the system (the library only ever gives back its top).</summary>
    public static void Trim()
    {
        if (!linux) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
