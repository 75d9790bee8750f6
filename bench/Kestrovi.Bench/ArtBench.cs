/*
 * Times the generation of the game's art one named set at a time. Each run empties the art cache,
 * then calls the sets in their listed order, storing a time per set and their sum. After the last
 * run the medians are printed, with the first run's sum on its own line.
 */
using System.Diagnostics;
using Kestrovi.Assets;

namespace Kestrovi.Bench;

/// <summary>Milliseconds to generate all the game's art from a cold cache, in total and per set (median of runs).</summary>
public sealed class ArtBench : IBenchCommand
{
    public string Name => "art";
    public string Description => "generation time of all generated art (cold cache)";

    public int Run(string[] args)
    {
        var sets = new (string name, Action make)[]
        {
            ("ball textures", () =>
            {
                for (int t = 0; t < GameArt.BALL_TYPES; t++)
                    for (int n = 1; n <= 15; n++) GameArt.BallTexture(n, t);
                // Numbers 16 to 21 are requested for type 0 alone, unlike 1 to 15, which are made
                // for each ball type.
                for (int n = 16; n <= 21; n++) GameArt.BallTexture(n, 0);
                for (int t = 0; t < GameArt.CUE_BALL_TYPES; t++) GameArt.CueBallTexture(t);
            }),
            ("cloths", () => GameArt.TableTextures()),
            ("patterns", () => GameArt.TablePatterns()),
            ("ball pictures", () => GameArt.BallPictures()),
            ("avatars", () => GameArt.Avatars()),
            ("medals", () => GameArt.Medals()),
            ("guide pictures", () => GameArt.GuidePictures()),
            ("control pictures", () => GameArt.ControlPictures()),
            ("logo", () => GameArt.Logo()),
            ("button symbols and spin panel", () =>
            {
                foreach (var icon in Enum.GetValues<UiIcon>()) GameArt.Icon(icon);
                GameArt.SpinBall();
                GameArt.SpinMarker();
            }),
        };
        // A missing, non-numeric, zero or negative count falls back to 7, so there is at least one
        // run and the medians and totals[0] have a value to read.
        int runs = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 7;
        var times = sets.ToDictionary(s => s.name, _ => new List<double>());
        var totals = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // Cleared once per run, not per set: whatever an earlier set leaves cached is not
            // charged to a later one, so reordering the sets can shift their times.
            GameArt.ClearCache();
            double total = 0;
            foreach (var (name, make) in sets)
            {
                var sw = Stopwatch.StartNew();
                make();
                double ms = sw.Elapsed.TotalMilliseconds;
                times[name].Add(ms);
                total += ms;
            }
            totals.Add(total);
        }
        // Sorts a copy, which keeps totals in run order for first_run_ms. An even count takes the
        // upper middle: of 4 values, index 2, the third smallest.
        static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
        foreach (var (name, _) in sets) Console.WriteLine($"{name}: {Median(times[name]):0.0} ms");
        Console.WriteLine($"first_run_ms: {totals[0]:0}");
        Console.WriteLine($"total_ms: {Median(totals):0} (median of {runs})");
        return 0;
    }
}
