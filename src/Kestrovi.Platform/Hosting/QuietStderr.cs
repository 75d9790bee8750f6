using System.Runtime.InteropServices;

namespace Kestrovi.Platform;

/// <summary>
/// Runs a piece of native start-up with the process's error stream pointed at the null device. Sound libraries that
/// find no device print dozens of lines of their own on the way to failing; the game says it in one line instead.
/// Where the C library cannot be reached (not a Unix) the call simply runs as it is.
/// </summary>
internal static unsafe class QuietStderr
{
    const int STDERR = 2, O_WRONLY = 1;

    public static T Run<T>(Func<T> work)
    {
        int saved = -1, devNull = -1;
        var libc = Libc();
        if (libc != null)
        {
            saved = libc.Value.dup(STDERR);
            fixed (byte* path = "/dev/null\0"u8) devNull = libc.Value.open(path, O_WRONLY);
            if (saved < 0 || devNull < 0 || libc.Value.dup2(devNull, STDERR) < 0)
            {
                if (saved >= 0) libc.Value.close(saved);
                if (devNull >= 0) libc.Value.close(devNull);
                saved = devNull = -1;
            }
        }
        try { return work(); }
        finally
        {
            if (saved >= 0)
            {
                libc.Value.dup2(saved, STDERR);
                libc.Value.close(saved);
                libc.Value.close(devNull);
            }
        }
    }

    readonly struct LibcCalls
    {
        public readonly delegate* unmanaged<int, int> dup;
        public readonly delegate* unmanaged<int, int, int> dup2;
        public readonly delegate* unmanaged<byte*, int, int> open;
        public readonly delegate* unmanaged<int, int> close;

        public LibcCalls(nint dupP, nint dup2P, nint openP, nint closeP)
        {
            dup = (delegate* unmanaged<int, int>)dupP;
            dup2 = (delegate* unmanaged<int, int, int>)dup2P;
            open = (delegate* unmanaged<byte*, int, int>)openP;
            close = (delegate* unmanaged<int, int>)closeP;
        }
    }

    static LibcCalls? Libc()
    {
        if (OperatingSystem.IsWindows()) return null;
        foreach (var name in new[] { "libc.so.6", "libc" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "dup", out var d) && NativeLibrary.TryGetExport(lib, "dup2", out var d2)
                && NativeLibrary.TryGetExport(lib, "open", out var o) && NativeLibrary.TryGetExport(lib, "close", out var c))
                return new LibcCalls(d, d2, o, c);
        }
        return null;
    }
}
