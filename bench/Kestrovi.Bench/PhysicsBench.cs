using System.Diagnostics;
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Bench;

/// <summary>
/// The sixteen-ball break at 100 units/s on a table of cushions with six pockets, struck to rest with the game's per-step
/// damping: CPU time of the whole break and of the worst step, then many random breaks checked for broken numbers, balls
/// off the table and overlapping balls.
/// </summary>
public sealed class PhysicsBench : IBenchCommand
{
    public string Name => "physics";
    public string Description => "the centred break to rest, its worst step, and random breaks (optional count, default 10000)";

    public int Run(string[] args)
    {
        int randomCount = 10000;
        if (args.Length > 0 && (!int.TryParse(args[0], out randomCount) || randomCount < 0))
        {
            Console.Error.WriteLine($"physics: the count must be a whole number of breaks, not \"{args[0]}\"");
            return 2;
        }

        // warm the code up, then time the break several times and keep the median
        for (int i = 0; i < 5; i++) Centred().Run(check: false);
        var totals = new List<double>();
        double worst = 0;
        SandboxBreak last = null;
        for (int i = 0; i < 9; i++)
        {
            last = Centred().Run(check: false);
            totals.Add(last.TotalMs);
            worst = Math.Max(worst, last.WorstStepMs);
        }
        totals.Sort();
        var verdict = Centred().Run();
        Console.WriteLine($"break_steps: {last.Steps}");
        Console.WriteLine($"break_potted: {last.Table.Potted}");
        Console.WriteLine($"break_check: {verdict.Failure ?? "ok"}");
        Console.WriteLine($"break_ms: {totals[totals.Count / 2]:0.000}");
        Console.WriteLine($"worst_step_ms: {worst:0.000}");

        var rng = new GameRandom(20261223);
        int failed = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < randomCount; i++)
        {
            var cue = new Vector3(rng.Range(-10f, 10f), SandboxTable.BALL_Y, rng.Range(-22f, -6f));
            var aim = new Vector3(rng.Range(-1.5f, 1.5f), SandboxTable.BALL_Y, 12.2f + rng.Range(-1f, 1f));
            float speed = rng.Range(30f, 200f);
            var vel = Vector3.Normalize(aim - cue) * speed;
            var jitterRng = rng;
            var b = new SandboxBreak(cue, vel, () => new Vector3(jitterRng.Range(-2e-4f, 2e-4f), 0, jitterRng.Range(-2e-4f, 2e-4f))).Run();
            if (b.Failure != null)
            {
                failed++;
                if (failed <= 10) Console.Error.WriteLine($"random break {i}: cue {cue} velocity {vel}: {b.Failure}");
            }
        }
        Console.WriteLine($"random_breaks: {randomCount} in {sw.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine($"random_breaks_failed: {failed}");
        return failed == 0 ? 0 : 1;
    }

    static SandboxBreak Centred() => new(new Vector3(0, SandboxTable.BALL_Y, -12.2f), new Vector3(0, 0, 100f));
}
