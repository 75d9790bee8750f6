using System.Diagnostics;
using Kestrovi.Platform;

namespace Kestrovi.Bench;

/// <summary>
/// The window host drawing the game scene at 1280×720 with sixteen balls racked (the cue ball and fifteen), the
/// cloth's mirror pass and the blur on, with no frame cap, over 600 frames after a warm-up: the median frames per
/// second, the 99th-percentile frame time and the process's peak memory. Needs a display (xvfb-run here).
/// </summary>
public sealed class RenderBench : IBenchCommand
{
    public string Name => "render";
    public string Description => "window fps of the racked table with mirror and blur (needs a display; --no-blur, --no-mirror, --no-room to compare)";

    const int WARMUP = 60, FRAMES = 600;

    public int Run(string[] args)
    {
        int sizeAt = Array.IndexOf(args, "--size");
        string size = sizeAt >= 0 && sizeAt + 1 < args.Length ? args[sizeAt + 1] : "1280x720";
        HostOptions options;
        try { options = HostOptions.Parse(new[] { "--uncapped", "--frames", (WARMUP + FRAMES + 1).ToString(), "--size", size, "--frame-time", "0.016666668" }); }
        catch (UsageException e) { Console.Error.WriteLine("render: " + e.Message); return 2; }
        var host = new WindowHost(options);
        var times = new List<double>(FRAMES);
        var sw = new Stopwatch();
        long frame = 0;
        host.AfterDraw = _ =>
        {
            if (frame > WARMUP) times.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            frame++;
        };
        host.Run(() =>
        {
            Boot.RegisterScenes(host.Engine);
            host.Engine.Scenes.LoadScene(KestroviScene.NAME);
            new GameObject("scenePreview").AddComponent<ScenePreview>().View = PreviewView.Game;
            var blur = GameObject.Find(ScenePaths.CAMERA).GetComponent<BlurEffect>();
            blur.Enabled = !args.Contains("--no-blur");
            GameObject.Find(ScenePaths.TOP_BOARD).GetComponent<DiffuseReflection>().Enabled = !args.Contains("--no-mirror");
            if (args.Contains("--no-room")) GameObject.Find(ScenePaths.ROOM1).SetActive(false);
            blur.Downsample = 2;
            blur.BlurSize = 5;
            blur.BlurIterations = 2;
        });
        if (times.Count == 0) { Console.Error.WriteLine("render: no frames were drawn"); return 1; }
        times.Sort();
        double median = times[times.Count / 2];
        double p99 = times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.99) - 1)];
        Console.WriteLine($"frames: {times.Count}");
        Console.WriteLine($"fps: {1000.0 / median:0.0}");
        Console.WriteLine($"frame_p99_ms: {p99:0.00}");
        Console.WriteLine($"peak_rss_mb: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):0}");
        return 0;
    }
}
