using System.Diagnostics;
using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Testing;

namespace Kestrovi.Bench;

/// <summary>
/// What the physics costs, on this thread's CPU clock (other processes on the machine do not count):
/// the break on the game's own table as the game plays it, the sixteen-ball break on the bare sandbox table, the first
/// break of a fresh process (compilation included), the worst step of a break, how the cost of a step grows with the
/// number of moving balls, and many random sandbox breaks checked for broken numbers, balls off the table, balls inside
/// cushions and overlapping balls.
/// </summary>
public sealed class PhysicsBench : IBenchCommand
{
    public string Name => "physics";
    public string Description => "breaks on the game table and the sandbox, a fresh process's first break, scaling with balls, random breaks (optional count, default 10000); --table-loop N or --sandbox-loop N only play N breaks, for a profiler";

    const string COLD = "--first-break";
    static readonly int[] CrowdSizes = { 16, 22, 50, 100, 200 };

    public int Run(string[] args)
    {
        if (args.Contains(COLD)) return FirstBreak();
        if (args.Length == 2 && args[0] == "--table-loop" && int.TryParse(args[1], out int loops))
        {
            // for a profiler: nothing but table breaks, so the physics shows up against little else
            for (int i = 0; i < loops; i++) TimedTableBreak();
            return 0;
        }
        if (args.Length == 2 && args[0] == "--sandbox-loop" && int.TryParse(args[1], out int sloops))
        {
            for (int i = 0; i < sloops; i++) Centred().Run(check: false);
            return 0;
        }
        int randomCount = 10000;
        if (args.Length > 0 && (!int.TryParse(args[0], out randomCount) || randomCount < 0))
        {
            Console.Error.WriteLine($"physics: the count must be a whole number of breaks, not \"{args[0]}\"");
            return 2;
        }

        // a fresh process for each first break, so nothing here has been compiled yet; the median of three
        var firsts = new List<(double total, double worst)>();
        for (int i = 0; i < 3; i++)
        {
            var line = SelfProcess.Run("physics", COLD);
            var parts = line?.Split(' ');
            if (parts == null || parts.Length != 2) { Console.Error.WriteLine($"physics: the fresh process said \"{line}\""); return 1; }
            firsts.Add((double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)));
        }
        firsts.Sort();

        // warm the code up long enough for the runtime to finish optimising it, then time each break several times and
        // keep the median
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 3) Centred().Run(check: false);
        for (int i = 0; i < 4; i++) TimedTableBreak();
        // the two breaks taken in turns, so both meet the same load from the rest of the machine
        var sandbox = new List<double>();
        var table = new List<(double total, double worst, int steps)>();
        SandboxBreak last = null;
        for (int i = 0; i < 11; i++)
        {
            last = Centred();
            var world = last.Host.Engine.Physics;
            world.StepClock = ThreadCpu.Milliseconds;
            last.Run(check: false);
            sandbox.Add(world.StepClockTotal);
            table.Add(TimedTableBreak());
        }
        sandbox.Sort();
        var verdict = Centred().Run();
        var tableTotals = table.Select(t => t.total).OrderBy(x => x).ToList();
        var tableWorsts = table.Select(t => t.worst).OrderBy(x => x).ToList();
        double sandboxMs = sandbox[sandbox.Count / 2], tableMs = tableTotals[tableTotals.Count / 2];

        Console.WriteLine($"sandbox_break_steps: {last.Steps}");
        Console.WriteLine($"sandbox_break_check: {verdict.Failure ?? "ok"}");
        Console.WriteLine($"sandbox_break_ms: {sandboxMs:0.000}");
        Console.WriteLine($"table_break_steps: {table[0].steps}");
        Console.WriteLine($"table_break_ms: {tableMs:0.000}");
        Console.WriteLine($"table_to_sandbox: {tableMs / sandboxMs:0.00}");
        // the worst step of a typical break on the game table, and the worst seen in any timed one (that one may include
        // a collection or an interrupt on a busy machine)
        Console.WriteLine($"worst_step_ms: {tableWorsts[tableWorsts.Count / 2]:0.000}");
        Console.WriteLine($"worst_step_max_ms: {tableWorsts[^1]:0.000}");
        Console.WriteLine($"first_break_ms: {firsts[1].total:0.000}");
        Console.WriteLine($"first_break_worst_step_ms: {firsts[1].worst:0.000}");

        var perStep = new List<double>();
        foreach (int n in CrowdSizes) perStep.Add(CrowdStepMs(n));
        Console.WriteLine("crowd_step_ms: " + string.Join(" ", CrowdSizes.Select((n, i) => $"{n}={perStep[i]:0.0000}")));
        Console.WriteLine($"scaling_exponent: {Slope(CrowdSizes.Select(n => Math.Log(n)).ToArray(), perStep.Select(v => Math.Log(v)).ToArray()):0.00}");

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

    /// <summary>The full-power break on the game table: the physics' CPU time over the whole break, its worst step, and
    /// the number of steps.</summary>
    static (double total, double worst, int steps) TimedTableBreak()
    {
        using var b = new TableBreak();
        var world = b.Host.Engine.Physics;
        world.StepClock = ThreadCpu.Milliseconds;
        double worst = 0;
        int steps0 = world.StepCount;
        bool stood = b.Strike(1f, () =>
        {
            double before = world.StepClockTotal;
            int n = world.StepCount;
            b.Host.Step();
            if (world.StepCount > n) worst = Math.Max(worst, (world.StepClockTotal - before) / (world.StepCount - n));
        });
        if (!stood) throw new InvalidOperationException("the break on the game table never came to rest");
        return (world.StepClockTotal, worst, world.StepCount - steps0);
    }

    /// <summary>In a fresh process: the game started, the toss done, then the break's physics timed on its first run.</summary>
    static int FirstBreak()
    {
        var (total, worst, _) = TimedTableBreak();
        Console.WriteLine(FormattableString.Invariant($"{total:0.000} {worst:0.000}"));
        return 0;
    }

    /// <summary>CPU time of one step with <paramref name="count"/> balls running about, the median of three runs of 100 steps.</summary>
    static double CrowdStepMs(int count)
    {
        var runs = new List<double>();
        for (int r = 0; r < 3; r++)
        {
            var c = new SandboxCrowd(count, (ulong)(r + 1));
            c.Host.RunFrames(20);
            var world = c.Host.Engine.Physics;
            world.StepClock = ThreadCpu.Milliseconds;
            int n0 = world.StepCount;
            c.Host.RunFrames(100);
            runs.Add(world.StepClockTotal / (world.StepCount - n0));
        }
        runs.Sort();
        return runs[1];
    }

    /// <summary>Least-squares slope of y against x.</summary>
    static double Slope(double[] x, double[] y)
    {
        double mx = x.Average(), my = y.Average(), sxy = 0, sxx = 0;
        for (int i = 0; i < x.Length; i++) { sxy += (x[i] - mx) * (y[i] - my); sxx += (x[i] - mx) * (x[i] - mx); }
        return sxy / sxx;
    }
}
