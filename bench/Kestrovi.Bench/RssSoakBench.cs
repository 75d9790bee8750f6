using System.Diagnostics;
using System.Globalization;
using Kestrovi.Platform;

namespace Kestrovi.Bench;

/// <summary>
/// Does the window's memory stay put over a long session? The computer plays eight-ball matches back to back in the
/// window (the game-over screen's first button starts the next one, as a player would press it) for the given wall
/// time; the process's resident memory is read every two seconds. The growth is the highest reading after the first
/// match less the reading half a minute after it ended (its game-over screen shown and the next rack set up): what a
/// long session adds once everything has been made once. Needs a display (xvfb-run here).
/// </summary>
public sealed class RssSoakBench : IBenchCommand
{
    public string Name => "rss-soak";
    public string Description => "[--minutes M] [--size WxH] [--frame-time S]: eight-ball matches back to back in the window for M minutes (default 20; each frame S seconds of game time, default 1/60, more on a loaded machine to get through several matches); resident memory after the first match and how far it grows after (needs a display)";

    const double SETTLE_S = 30;

    public int Run(string[] args)
    {
        double minutes = 20;
        string size = "1280x720", frameTime = "0.016666668";
        for (int i = 0; i < args.Length; i++)
        {
            string v = i + 1 < args.Length ? args[i + 1] : null;
            if (args[i] == "--minutes" && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) && minutes > 0) i++;
            else if (args[i] == "--size" && v != null) { size = v; i++; }
            else if (args[i] == "--frame-time" && v != null) { frameTime = v; i++; }
            else { Console.Error.WriteLine($"rss-soak: unknown or bad option \"{args[i]}\" (--minutes M, --size WxH, --frame-time S)"); return 2; }
        }
        string dataDir = Path.Combine(Path.GetTempPath(), "kestrovi-rss-soak-" + Guid.NewGuid().ToString("N"));
        HostOptions options;
        try { options = HostOptions.Parse(new[] { "--uncapped", "--frame-time", frameTime, "--size", size, "--data-dir", dataDir }); }
        catch (UsageException e) { Console.Error.WriteLine("rss-soak: " + e.Message); return 2; }

        var host = new WindowHost(options);
        var uiRenderer = new UiRenderer();
        host.Renderers.Add(uiRenderer);
        var sceneRenderer = host.Renderers[0] as SceneRenderer;
        var proc = Process.GetCurrentProcess();
        var wall = Stopwatch.StartNew();
        double lastSample = -10, afterFirst = -1, maxAfter = 0, last = 0, firstEnded = -1;
        int matches = 0;
        host.AfterDraw = h =>
        {
            var ms = MainScript.instance;
            if (ms != null && ms.gameOverTexts != null && ms.curScreen == Parda.GameOver)
            {
                matches++;
                if (firstEnded < 0) firstEnded = wall.Elapsed.TotalSeconds;
                ms.gameOverTexts = null;
                ms.OnClickPlayAgainBtn();
            }
            if (wall.Elapsed.TotalSeconds - lastSample >= 2)
            {
                lastSample = wall.Elapsed.TotalSeconds;
                proc.Refresh();
                last = proc.WorkingSet64 / (1024.0 * 1024.0);
                // the first match is over once its game-over screen has been shown and the next rack set up, which
                // make their own once-only memory: the reading half a minute on is where the long session starts
                if (afterFirst < 0 && firstEnded >= 0 && lastSample - firstEnded >= SETTLE_S) afterFirst = last;
                if (afterFirst >= 0) maxAfter = Math.Max(maxAfter, last);
                if ((int)(lastSample / 60) != (int)((lastSample - 2) / 60))
                    Console.Error.WriteLine($"rss-soak: {lastSample / 60:0} min, {last:0} MB, {matches} matches ended; managed {GC.GetTotalMemory(false) / (1024.0 * 1024.0):0} MB, " +
                        $"GPU pictures {sceneRenderer?.TextureCount} and meshes {sceneRenderer?.MeshCount}, interface pictures {uiRenderer.TextureCount}");
            }
            if (wall.Elapsed.TotalMinutes >= minutes) h.Engine.Os.Quit();
        };
        try
        {
            host.Run(() => Boot.Start(host.Engine, GameOptions.Parse(new[] { "--game", "eight-ball", "--mode", "vs-cpu", "--autoplay" })));
        }
        finally
        {
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); }
            catch (IOException) { }
        }
        Console.WriteLine($"soak_minutes: {wall.Elapsed.TotalMinutes:0.0}");
        Console.WriteLine($"soak_matches: {matches}");
        if (afterFirst < 0) { Console.Error.WriteLine("rss-soak: no match ended in that time"); return 1; }
        Console.WriteLine($"soak_rss_after_first_match_mb: {afterFirst:0}");
        Console.WriteLine($"soak_rss_end_mb: {last:0}");
        Console.WriteLine($"soak_rss_peak_mb: {proc.PeakWorkingSet64 / (1024.0 * 1024.0):0}");
        Console.WriteLine($"soak_rss_growth_mb: {maxAfter - afterFirst:0}");
        return 0;
    }
}
