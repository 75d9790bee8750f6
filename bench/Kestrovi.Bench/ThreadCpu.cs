using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kestrovi.Bench;

/// <summary>CPU time of the calling thread, so a measurement is not skewed by what else the machine runs.</summary>
static class ThreadCpu
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Sec, Nsec; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec ts);

    const int CLOCK_THREAD_CPUTIME_ID = 3;
    static readonly bool available = Probe();

    static bool Probe()
    {
        try { return OperatingSystem.IsLinux() && ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out _) == 0; }
        catch (Exception) { return false; }
    }

    /// <summary>CPU time of the calling thread in milliseconds, or wall time where the system has no such clock.</summary>
    public static double Milliseconds()
    {
        if (available && ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var ts) == 0) return ts.Sec * 1000.0 + ts.Nsec / 1e6;
        return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
    }
}
