using System.Diagnostics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// Watches start-up frame by frame (--startup-report): the first frame on which the main menu takes input, or with a
/// match asked for on the command line the first frame on which its first shot can be played. It prints the wall time
/// since the process was launched and the game clock then, and ends the run. The game clock holds the game's own timed
/// waits (splash, loading overlay, slides, toss) and leaves out what a frame takes beyond the longest frame it accepts;
/// what the wall time has beyond it is start-up cost.
/// </summary>
public sealed class StartupReport
{
    readonly bool match;
    readonly double launchedAt;
    bool done;
    double firstFrameEnd = -1;

    public StartupReport(bool match)
    {
        this.match = match;
        launchedAt = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds - Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    }

    double SinceLaunch => launchedAt + Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Called after each frame is drawn.</summary>
    public void AfterFrame(Engine engine)
    {
        if (done) return;
        if (firstFrameEnd < 0) firstFrameEnd = SinceLaunch;
        var ms = MainScript.instance;
        if (ms == null || !ms.levelLoadingDone) return;
        bool ready = match
            ? ms.bTossDone && ms.curScreen == Parda.InGame
            : ms.curScreen == Parda.MainMenu && ms.btnAnimValue == 0;
        if (!ready) return;
        done = true;
        Console.WriteLine($"startup_target: {(match ? "first-shot" : "menu")}");
        Console.WriteLine($"startup_wall_s: {SinceLaunch:0.000}");
        Console.WriteLine($"startup_game_clock_s: {Time.time:0.000}");
        Console.WriteLine($"startup_first_frame_end_s: {firstFrameEnd:0.000}");
        Console.WriteLine($"startup_frames: {Time.frameCount}");
        engine.Os.Quit();
    }
}
