using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Engine;

namespace Kestrovi.Tests.EnginePhysics;

public class CradleAndBreakTests
{
    [Theory]
    [InlineData(3, 0f, 10f)]
    [InlineData(7, 0f, 10f)]
    [InlineData(7, 0f, 200f)]
    [InlineData(3, 4e-6f, 50f)]    // a line laid out in floats, touching only to a few millionths
    [InlineData(7, 2e-4f, 100f)]   // real gaps: the impulse still travels ball to ball
    public void Cradle_sends_the_last_ball_off_at_the_incoming_speed(int count, float gap, float speed)
    {
        var k = new PhysicsKit();
        var line = new List<Rigidbody>();
        for (int i = 0; i < count; i++) line.Add(k.Ball(new Vector3(0, 0, 10f + i * (1f + gap)), Vector3.Zero));
        var striker = k.Ball(new Vector3(0, 0, 10f - 1f - speed * PhysicsKit.DT * 0.5f), new Vector3(0, 0, speed));
        k.Step(2);
        Assert.Equal(0f, striker.Velocity.Length(), 3);
        for (int i = 0; i < count - 1; i++) Assert.Equal(0f, line[i].Velocity.Length(), 3);
        Assert.Equal(speed, line[^1].Velocity.Z, speed * 1e-5f);
    }

    [Fact]
    public void A_ball_meeting_two_touching_balls_at_once_pushes_both_symmetrically()
    {
        var k = new PhysicsKit();
        float h = MathF.Sqrt(3f) / 2f;
        var left = k.Ball(new Vector3(-0.5f, 0, 5f + h), Vector3.Zero);
        var right = k.Ball(new Vector3(0.5f, 0, 5f + h), Vector3.Zero);
        var striker = k.Ball(new Vector3(0, 0, 4.9f), new Vector3(0, 0, 20f));
        k.Step(2);
        Assert.Equal(-left.Velocity.X, right.Velocity.X, 5);
        Assert.Equal(left.Velocity.Z, right.Velocity.Z, 5);
        Assert.Equal(0f, striker.Velocity.X, 5);
        var p = striker.Velocity + left.Velocity + right.Velocity;
        Assert.Equal(20f, p.Z, 4);
        Assert.Equal(400f, striker.Velocity.LengthSquared() + left.Velocity.LengthSquared() + right.Velocity.LengthSquared(), 2);
    }

    static SandboxBreak CentredBreak(float speed = 100f) =>
        new(new Vector3(0, SandboxTable.BALL_Y, -12.2f), new Vector3(0, 0, speed));

    [Fact]
    public void Centred_break_stays_mirror_symmetric_until_every_ball_stands()
    {
        var b = CentredBreak();
        b.Host.Step();
        var byPos = new Dictionary<string, Rigidbody>();
        foreach (var r in b.Table.All()) byPos[r.Name] = r;
        // the mirror partner of each ball in the rack: row-wise reversal
        var mirror = new Dictionary<string, string>();
        int n = 1;
        for (int row = 0; row < 5; row++)
            for (int j = 0; j <= row; j++, n++) mirror[n.ToString()] = (n - j + (row - j)).ToString();
        mirror["cueBall"] = "cueBall";
        float worst = 0;
        int steps = 0;
        for (; steps < SandboxBreak.MAX_STEPS && (steps < 20 || !b.Table.AllStill()); steps++)
        {
            b.Host.Step();
            foreach (var (a, m) in mirror)
            {
                var pa = byPos[a].Position;
                var pm = byPos[m].Position;
                worst = MathF.Max(worst, Vector3.Distance(pa, new Vector3(-pm.X, pm.Y, pm.Z)));
                Assert.Equal(byPos[a].GameObject.ActiveSelf, byPos[m].GameObject.ActiveSelf);
            }
        }
        Assert.True(b.Table.AllStill());
        Assert.True(worst < 1e-5f, $"mirror error {worst}");
        Assert.True(b.Table.Balls.Exists(r => Vector3.Distance(r.Position, new Vector3(0, SandboxTable.BALL_Y, 12.2f)) > 3f), "the rack broke up");
    }

    [Fact]
    public void Same_break_twice_gives_the_same_state_bit_for_bit()
    {
        var a = CentredBreak(87f).Run();
        var b = CentredBreak(87f).Run();
        Assert.Null(a.Failure);
        Assert.Equal(a.Steps, b.Steps);
        Assert.Equal(StateHash.Of(a.Host.Engine), StateHash.Of(b.Host.Engine));
    }

    /// <summary>The first bench drew its random breaks from one running generator; this replays that series.</summary>
    static SandboxBreak FirstSeriesBreak(int index)
    {
        var rng = new GameRandom(20261223);
        for (int i = 0; ; i++)
        {
            var cue = new Vector3(rng.Range(-10f, 10f), SandboxTable.BALL_Y, rng.Range(-22f, -6f));
            var aim = new Vector3(rng.Range(-1.5f, 1.5f), SandboxTable.BALL_Y, 12.2f + rng.Range(-1f, 1f));
            float speed = rng.Range(30f, 200f);
            var vel = Vector3.Normalize(aim - cue) * speed;
            if (i == index) return new SandboxBreak(cue, vel, () => new Vector3(rng.Range(-2e-4f, 2e-4f), 0, rng.Range(-2e-4f, 2e-4f)));
            for (int j = 0; j < 30; j++) rng.Range(0f, 1f);
        }
    }

    /// <summary>The bench counts a break as failed on what this check finds; each fault, set up by hand, is found.</summary>
    [Theory]
    [InlineData("inside", 0f, -24.5f, "inside a cushion")]        // half into the end cushion behind the cue ball
    [InlineData("overlap", 0f, 11.6f, "overlap")]                // on top of the apex ball
    [InlineData("off", 0f, -40f, "left the table")]
    [InlineData("clean", 0f, -12.2f, null)]
    public void The_bench_check_finds_a_ball_in_a_cushion_overlapping_balls_and_a_ball_off_the_table(string name, float x, float z, string fault)
    {
        var b = CentredBreak();
        b.Host.Step();
        b.Table.Cue.Position = new Vector3(x, SandboxTable.BALL_Y, z);
        b.Host.Engine.Physics.Step(1e-6f);
        string found = b.Check();
        if (fault == null) Assert.Null(found);
        else Assert.True(found != null && found.Contains(fault), $"{name}: {found ?? "nothing found"}");
    }

    /// <summary>Every random break that once failed the bench's checks, replayed.</summary>
    [Theory]
    [InlineData(4)]     // a ball that dropped through a pocket mouth bounced for ever on the floor under the steady force
    [InlineData(45)]    // the cue ball ran behind an end cushion through a pocket gap (the table had an open channel)
    public void Fixture_breaks_end_clean(int index)
    {
        var b = FirstSeriesBreak(index).Run();
        Assert.Null(b.Failure);
    }
}
