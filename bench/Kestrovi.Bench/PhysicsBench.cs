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

        // warm the code up long enough for the runtime to finish optimising it, then time the break several times on this
        // thread's CPU clock (other processes on the machine do not count) and keep the median
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 3) Centred().Run(check: false);
        var totals = new List<double>();
        var worsts = new List<double>();
        var physicsOnly = new List<double>();
        SandboxBreak last = null;
        for (int i = 0; i < 15; i++)
        {
            last = Centred().Run(check: false, clock: ThreadCpu.Milliseconds);
            totals.Add(last.TotalMs);
            worsts.Add(last.WorstStepMs);
        }
        // the same break again, timing only the simulation's share of each step
        for (int i = 0; i < 15; i++)
        {
            var b = Centred();
            b.Host.Engine.Physics.StepClock = ThreadCpu.Milliseconds;
            b.Run(check: false);
            physicsOnly.Add(b.Host.Engine.Physics.StepClockTotal);
        }
        totals.Sort();
        worsts.Sort();
        physicsOnly.Sort();
        var verdict = Centred().Run();
        Console.WriteLine($"break_steps: {last.Steps}");
        Console.WriteLine($"break_potted: {last.Table.Potted}");
        Console.WriteLine($"break_check: {verdict.Failure ?? "ok"}");
        Console.WriteLine($"break_ms: {totals[totals.Count / 2]:0.000}");
        Console.WriteLine($"break_physics_only_ms: {physicsOnly[physicsOnly.Count / 2]:0.000}");
        // the worst step of a typical break, and the worst seen in any timed break (that one may include a collection or
        // an interrupt on a busy machine)
        Console.WriteLine($"worst_step_ms: {worsts[worsts.Count / 2]:0.000}");
        Console.WriteLine($"worst_step_max_ms: {worsts[^1]:0.000}");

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
