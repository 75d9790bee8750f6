using System.Diagnostics;
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Bench;

/// <summary>Frames per second of the headless host over a scene of 1,000 objects, each with a behaviour.</summary>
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
        host.RunFrames(120);
        const int FRAMES = 3000;
        var sw = Stopwatch.StartNew();
        host.RunFrames(FRAMES);
        sw.Stop();
        Console.WriteLine($"headless_fps: {FRAMES / sw.Elapsed.TotalSeconds:0}");
        return 0;
    }
}
