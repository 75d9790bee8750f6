using System.Diagnostics;
using Kestrovi.Audio;

namespace Kestrovi.Bench;

/// <summary>How long the generated sounds take to make: the effects catalogue, then each music track.</summary>
public sealed class SoundsBench : IBenchCommand
{
    public string Name => "sounds";
    public string Description => "time to generate the sound effects and each music track";

    public int Run(string[] args)
    {
        GameSounds.CreateCatalogue(); // warm up the code paths
        var sw = Stopwatch.StartNew();
        var cat = GameSounds.CreateCatalogue();
        Console.WriteLine($"effects_ms: {sw.Elapsed.TotalMilliseconds:0.0}");
        foreach (var m in cat.musicsArray)
        {
            sw.Restart();
            _ = m.Samples;
            Console.WriteLine($"music_ms {m.Name} ({m.Length:0.0} s): {sw.Elapsed.TotalMilliseconds:0}");
        }
        return 0;
    }
}
