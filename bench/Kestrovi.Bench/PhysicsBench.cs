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

        int failed = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < randomCount; i++)
        {
            var b = SandboxBreak.RandomBreak(SandboxBreak.BENCH_SEED, i).Run();
            if (b.Failure != null)
            {
                failed++;
                if (failed <= 10) Console.Error.WriteLine($"random break {i}: cue {b.Table.Cue.Name}: {b.Failure}");
            }
        }
        Console.WriteLine($"random_breaks: {randomCount} in {sw.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine($"random_breaks_failed: {failed}");
        return failed == 0 ? 0 : 1;
    }

    static SandboxBreak Centred() => new(new Vector3(0, SandboxTable.BALL_Y, -12.2f), new Vector3(0, 0, 100f));
}
