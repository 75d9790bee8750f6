using System.Diagnostics;
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Testing;

/// <summary>One break on a <see cref="SandboxTable"/>, struck and run until every ball stands, with its timings and its verdict.</summary>
public sealed class SandboxBreak
{
    public const int MAX_STEPS = 5000;   // 100 s of play: far longer than any break takes to stand
    public const ulong BENCH_SEED = 20261223;

    /// <summary>The index-th of a series of random breaks: cue ball anywhere behind the rack, aimed near the apex, at 30–200
    /// units/s, with the rack balls jittered by up to 0.0002 so their gaps differ.</summary>
    public static SandboxBreak RandomBreak(ulong seed, int index)
    {
        var rng = new GameRandom(seed * 1000003UL + (ulong)index);
        var cue = new Vector3(rng.Range(-10f, 10f), SandboxTable.BALL_Y, rng.Range(-22f, -6f));
        var aim = new Vector3(rng.Range(-1.5f, 1.5f), SandboxTable.BALL_Y, 12.2f + rng.Range(-1f, 1f));
        float speed = rng.Range(30f, 200f);
        var vel = Vector3.Normalize(aim - cue) * speed;
        return new SandboxBreak(cue, vel, () => new Vector3(rng.Range(-2e-4f, 2e-4f), 0, rng.Range(-2e-4f, 2e-4f)));
    }

    public readonly HeadlessHost Host;
    public readonly SandboxTable Table;
    public int Steps;
    public double TotalMs, WorstStepMs;
    public string Failure;

    public SandboxBreak(Vector3 cuePos, Vector3 cueVel, Func<Vector3> rackJitter = null, float apexZ = 12.2f)
    {
        Host = new HeadlessHost(frameTime: 0.02f);
        Host.Engine.Scenes.Register("table", _ => { });
        Host.Engine.Scenes.LoadScene("table");
        Host.Engine.MakeCurrent();
        Table = new SandboxTable();
        Table.Rack(0f, apexZ, rackJitter);
        Table.AddBall("cueBall", cuePos, cueVel);
    }

    /// <summary>Runs frames of one fixed step each until the balls stand; times each frame with <paramref name="clock"/>
    /// (milliseconds; wall time when none is given).</summary>
    public SandboxBreak Run(bool check = true, Func<double> clock = null)
    {
        clock ??= () => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        Host.Step();   // first frame: the scene starts
        while (Steps < MAX_STEPS)
        {
            double t0 = clock();
            Host.Step();
            double ms = clock() - t0;
            TotalMs += ms;
            WorstStepMs = Math.Max(WorstStepMs, ms);
            Steps++;
            if (check && Failure == null) Failure = Check();
            if (Table.AllStill()) break;
        }
        if (Failure == null && !Table.AllStill()) Failure = $"still moving after {MAX_STEPS} steps";
        return this;
    }

    /// <summary>What is wrong with the table now, or null: a broken number, a ball off the table, a ball inside a cushion,
    /// balls overlapping.</summary>
    public string Check()
    {
        var live = new List<Rigidbody>();
        foreach (var b in Table.All())
        {
            var p = b.Position;
            var v = b.Velocity;
            if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(v.X + v.Y + v.Z)) return $"ball {b.Name} has a broken number";
            if (!b.GameObject.ActiveSelf) continue;
            if (Math.Abs(p.X) > SandboxTable.OUTER_X || Math.Abs(p.Z) > SandboxTable.OUTER_Z || p.Y < SandboxTable.BED_Y - 3f || p.Y > SandboxTable.BALL_Y + 0.5f)
                return $"ball {b.Name} left the table at {p}";
            if ((b.Constraints & RigidbodyConstraints.FreezePositionY) != 0 && p.Y != SandboxTable.BALL_Y) return $"frozen ball {b.Name} changed height to {p.Y}";
            // the cushions' shapes as the last step used them (they never move)
            foreach (var c in Table.Cushions)
            {
                if (p.X < c.cachedLo.X - SandboxTable.R || p.X > c.cachedHi.X + SandboxTable.R || p.Z < c.cachedLo.Z - SandboxTable.R || p.Z > c.cachedHi.Z + SandboxTable.R) continue;
                double depth = SandboxTable.R - c.cachedShape.Distance(D3.From(p), out _, out _);
                if (depth > 1e-3) return $"ball {b.Name} is {depth:0.0000} inside a cushion at {p}";
            }
            live.Add(b);
        }
        for (int i = 0; i < live.Count; i++)
            for (int j = i + 1; j < live.Count; j++)
            {
                float d = Vector3.Distance(live[i].Position, live[j].Position);
                if (d < 2 * SandboxTable.R - 1e-3f) return $"balls {live[i].Name} and {live[j].Name} overlap (centres {d} apart)";
            }
        return null;
    }
}
