using System.Diagnostics;
using System.Globalization;
using Kestrovi.Platform;

namespace Kestrovi.Bench;

/// <summary>
/// Frames per second in the window, with no frame cap, each measurement in a fresh process of its own:
/// the bare scene (the racked table drawn with the passes play uses: the cloth's mirror pass on, the blur off; no
/// interface, no match), and the real match as a player gets it (the computer plays both sides of an eight-ball match:
/// the game's scene, its in-game interface, cue, guide, mirror pass and blur as the game sets them) once the toss is
/// done, at each render scale the settings offer (the 3D view drawn at 100, 75 and 50 % and stretched). Each gives the
/// median frames per second, the 99th-percentile frame time and the process's peak memory; the match also tells where
/// its frame goes on the main thread (the game's update, the 3D view's and the interface's drawing calls, the rest
/// being the swap, where the software rasteriser finishes the frame). With --breakdown the match runs again without
/// its interface, its mirror pass and its blur in turn. Needs a display (xvfb-run here).
/// </summary>
public sealed class RenderBench : IBenchCommand
{
    public string Name => "render";
    public string Description => "window fps of the bare scene and of the real match at each render scale, in fresh processes (needs a display; --size WxH, --breakdown)";

    const int WARMUP = 120, FRAMES = 900;

    public int Run(string[] args)
    {
        int sizeAt = Array.IndexOf(args, "--size");
        string size = sizeAt >= 0 && sizeAt + 1 < args.Length ? args[sizeAt + 1] : "1280x720";
        if (args.Contains("--scene-only")) return Measure(size, match: false, args);
        if (args.Contains("--match-only")) return Measure(size, match: true, args);

        var scene = Child(size, "--scene-only");
        var match = Child(size, "--match-only");
        if (scene == null || match == null) return 1;
        Console.WriteLine($"size: {size}");
        Console.WriteLine($"scene_fps: {scene["fps"]}");
        Console.WriteLine($"scene_frame_p99_ms: {scene["frame_p99_ms"]}");
        Console.WriteLine($"scene_peak_rss_mb: {scene["peak_rss_mb"]}");
        Console.WriteLine($"match_fps: {match["fps"]}");
        Console.WriteLine($"match_frame_p99_ms: {match["frame_p99_ms"]}");
        Console.WriteLine($"match_peak_rss_mb: {match["peak_rss_mb"]}");
        Console.WriteLine($"match_to_scene: {Num(match["fps"]) / Num(scene["fps"]):0.00}");
        Console.WriteLine($"scene_cpu_ms_per_frame: {scene["process_cpu_ms_per_frame"]}");
        Console.WriteLine($"match_cpu_ms_per_frame: {match["process_cpu_ms_per_frame"]}");
        Console.WriteLine($"match_to_scene_cpu: {Num(scene["process_cpu_ms_per_frame"]) / Num(match["process_cpu_ms_per_frame"]):0.00}");
        Console.WriteLine($"match_frame_ms: {match["frame_ms"]} (update {match["update_ms"]}, 3D drawing calls {match["scene_draw_ms"]}, interface drawing calls {match["ui_draw_ms"]}, swap and the rest {match["rest_ms"]})");
        foreach (int percent in MainScript.RenderScales.Where(p => p != 100))
        {
            var scaled = Child(size, "--match-only", "--render-scale", percent.ToString(CultureInfo.InvariantCulture));
            if (scaled == null) return 1;
            Console.WriteLine($"match_fps_at_{percent}: {scaled["fps"]}");
            Console.WriteLine($"match_frame_p99_ms_at_{percent}: {scaled["frame_p99_ms"]}");
            Console.WriteLine($"match_cpu_ms_per_frame_at_{percent}: {scaled["process_cpu_ms_per_frame"]}");
        }
        if (!args.Contains("--breakdown")) return 0;
        foreach (var (flag, what) in new[] { ("--no-ui", "interface"), ("--no-mirror", "mirror pass"), ("--no-blur", "blur") })
        {
            var without = Child(size, "--match-only", flag);
            if (without == null) return 1;
            double saved = 1000 / Num(match["fps"]) - 1000 / Num(without["fps"]);
            Console.WriteLine($"match_fps_without_{flag[5..]}: {without["fps"]} (the {what} costs {saved:0.00} ms a frame)");
        }
        return 0;
    }

    static double Num(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    static Dictionary<string, string> Child(string size, params string[] flags)
    {
        var lines = SelfProcess.RunAll(new[] { "render", "--size", size }.Concat(flags).ToArray());
        if (lines == null) { Console.Error.WriteLine($"render: the measuring process ({string.Join(' ', flags)}) failed (is there a display?)"); return null; }
        var d = new Dictionary<string, string>();
        foreach (var line in lines)
        {
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon > 0) d[line[..colon]] = line[(colon + 2)..].Trim();
        }
        return d.ContainsKey("fps") ? d : null;
    }

    /// <summary>Times the frames drawn by the two renderers it sits between.</summary>
    sealed class Timed : IFrameRenderer
    {
        readonly IFrameRenderer inner;
        public double Ms;
        public Timed(IFrameRenderer inner) => this.inner = inner;
        public void Load(Engine engine) => inner.Load(engine);
        public void Unload() => inner.Unload();
        public void Draw(Engine engine)
        {
            double t0 = ThreadCpu.Milliseconds();
            inner.Draw(engine);
            Ms += ThreadCpu.Milliseconds() - t0;
        }
    }

    static int Measure(string size, bool match, string[] args)
    {
        int scaleAt = Array.IndexOf(args, "--render-scale");
        int percent = 100;
        if (scaleAt >= 0 && (scaleAt + 1 >= args.Length || !int.TryParse(args[scaleAt + 1], out percent) || percent < 25 || percent > 100))
        {
            Console.Error.WriteLine("render: --render-scale wants a percentage from 25 to 100");
            return 2;
        }
        HostOptions options;
        string dataDir = Path.Combine(Path.GetTempPath(), "kestrovi-render-bench-" + Guid.NewGuid().ToString("N"));
        try { options = HostOptions.Parse(new[] { "--uncapped", "--size", size, "--frame-time", "0.016666668", "--data-dir", dataDir }); }
        catch (UsageException e) { Console.Error.WriteLine("render: " + e.Message); return 2; }
        var host = new WindowHost(options);
        var scene3d = new Timed(host.Renderers[0]);
        host.Renderers[0] = scene3d;
        Timed ui = null;
        if (match && !args.Contains("--no-ui")) host.Renderers.Add(ui = new Timed(new UiRenderer()));

        var times = new List<double>(FRAMES);
        double cpuTotal = 0, sceneAtStart = 0, uiAtStart = 0, cpuAt = 0, processCpuAt = 0, processCpuEnd = 0;
        var sw = new Stopwatch();
        int timed = -WARMUP;
        bool started = !match;
        host.AfterDraw = h =>
        {
            if (!started)
            {
                var ms = MainScript.instance;
                started = ms != null && ms.levelLoadingDone && ms.bTossDone;
                if (!started) return;
            }
            if (match) LeaveOut(args);
            RenderSettings.For(h.Engine).RenderScale = percent / 100f;
            double cpu = ThreadCpu.Milliseconds();
            if (timed > 0) { times.Add(sw.Elapsed.TotalMilliseconds); cpuTotal += cpu - cpuAt; }
            if (timed == 0) { sceneAtStart = scene3d.Ms; uiAtStart = ui?.Ms ?? 0; processCpuAt = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds; }
            cpuAt = cpu;
            sw.Restart();
            if (++timed > FRAMES)
            {
                processCpuEnd = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
                h.Engine.Os.Quit();
            }
        };
        try
        {
            host.Run(() =>
            {
                if (match)
                {
                    Boot.Start(host.Engine, GameOptions.Parse(new[] { "--game", "eight-ball", "--mode", "vs-cpu", "--autoplay" }));
                    return;
                }
                Boot.RegisterScenes(host.Engine);
                host.Engine.Scenes.LoadScene(KestroviScene.NAME);
                new GameObject("scenePreview").AddComponent<ScenePreview>().View = PreviewView.Game;
                // the passes of play: no blur (the game blurs only behind its menus), the cloth's mirror on
                GameObject.Find(ScenePaths.CAMERA).GetComponent<BlurEffect>().Enabled = false;
                var mirror = GameObject.Find(ScenePaths.TOP_BOARD)?.GetComponent<DiffuseReflection>();
                if (mirror != null) mirror.Enabled = true;
            });
        }
        finally
        {
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); }
            catch (IOException) { }
        }
        if (times.Count == 0) { Console.Error.WriteLine("render: no frames were timed"); return 1; }
        double meanFrame = times.Average();
        times.Sort();
        double median = times[times.Count / 2];
        double p99 = times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.99) - 1)];
        Console.WriteLine($"frames: {times.Count}");
        Console.WriteLine($"fps: {1000.0 / median:0.0}");
        Console.WriteLine($"frame_p99_ms: {p99:0.00}");
        Console.WriteLine($"peak_rss_mb: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):0}");
        Console.WriteLine($"managed_committed_mb: {GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0):0}");
        Console.WriteLine($"managed_live_mb: {GC.GetTotalMemory(true) / (1024.0 * 1024.0):0}");
        // the main thread's CPU time per frame: drawing calls measured, the rest is the update (and the swap's own share)
        double sceneMs = (scene3d.Ms - sceneAtStart) / times.Count, uiMs = ((ui?.Ms ?? 0) - uiAtStart) / times.Count;
        double cpuMs = cpuTotal / times.Count;
        Console.WriteLine($"frame_ms: {meanFrame:0.00}");
        // every thread's CPU time a frame (the software rasteriser's threads included): what the frame costs the
        // machine, which the rest of its load disturbs far less than the wall clock
        Console.WriteLine($"process_cpu_ms_per_frame: {(processCpuEnd - processCpuAt) / times.Count:0.00}");
        Console.WriteLine($"scene_draw_ms: {sceneMs:0.00}");
        Console.WriteLine($"ui_draw_ms: {uiMs:0.00}");
        Console.WriteLine($"update_ms: {cpuMs - sceneMs - uiMs:0.00}");
        Console.WriteLine($"rest_ms: {meanFrame - cpuMs:0.00}");
        return 0;
    }

    /// <summary>Keeps the parts asked to be left out switched off, every frame: the game may switch them back as it plays.</summary>
    static void LeaveOut(string[] args)
    {
        if (args.Contains("--no-mirror"))
        {
            var mirror = GameObject.Find(ScenePaths.TOP_BOARD)?.GetComponent<DiffuseReflection>();
            if (mirror != null) mirror.Enabled = false;
        }
        if (args.Contains("--no-blur"))
        {
            var blur = GameObject.Find(ScenePaths.CAMERA)?.GetComponent<BlurEffect>();
            if (blur != null) blur.Enabled = false;
        }
    }
}
