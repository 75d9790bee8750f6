using System.Diagnostics;
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Bench;

/// <summary>Frames per second of the headless host over a scene of 1,000 objects, each with a behaviour: after three
/// seconds of frames, so the runtime has finished optimising the code, on this thread's CPU clock (other processes
/// on the machine do not count), the median of five runs.</summary>
public sealed class FramesBench : IBenchCommand
{
    public string Name => "frames";
    public string Description => "headless frames per second with 1,000 behaviours";

    sealed class Spinner : Behaviour
    {
        float phase;
        public override void Update()
        {
            phase += Time.deltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(phase), 0, MathF.Cos(phase));
            Transform.LocalEulerAngles = new Vector3(0, phase * 30f, 0);
        }
        public override void FixedUpdate() => phase += 0.0001f;
    }

    public int Run(string[] args)
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("bench", _ =>
        {
            var root = new GameObject("root");
            for (int i = 0; i < 1000; i++)
            {
                var go = new GameObject("o" + i, root.Transform);
                go.AddComponent<Spinner>();
            }
        });
        host.Engine.Scenes.LoadScene("bench");
        // first as the bench once measured, right after 120 frames, while the runtime is still optimising the code
        host.RunFrames(120);
        double c0 = ThreadCpu.Milliseconds();
        host.RunFrames(3000);
        double unwarmed = 3000 / ((ThreadCpu.Milliseconds() - c0) / 1000);
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 3) host.RunFrames(100);
        const int FRAMES = 3000;
        var runs = new List<double>();
        for (int r = 0; r < 5; r++)
        {
            double t0 = ThreadCpu.Milliseconds();
            host.RunFrames(FRAMES);
            runs.Add(FRAMES / ((ThreadCpu.Milliseconds() - t0) / 1000));
        }
        runs.Sort();
        Console.WriteLine($"headless_fps: {runs[2]:0}");
        Console.WriteLine($"headless_fps_unwarmed: {unwarmed:0}");
        return 0;
    }
}
