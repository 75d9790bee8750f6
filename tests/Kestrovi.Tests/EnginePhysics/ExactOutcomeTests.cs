using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Engine;
using Xunit.Abstractions;

namespace Kestrovi.Tests.EnginePhysics;

/// <summary>
/// Exact outcomes kept from the solver as it was when they were recorded: every event in the order it was delivered
/// (time, kind and the two colliders) and the final state of every body, bit for bit. Work on the speed of the
/// simulation (which pairs are looked at, in what order) must leave all of them as they are. A change to what the
/// physics does changes them on purpose, and so does a change to how the game plays its break (the table break runs the
/// game's own shot; its interface is not part of the digest); then check that the old digest still comes out of the
/// code before the change, and record the new one the failure prints.
/// </summary>
public sealed class ExactOutcomeTests
{
    readonly ITestOutputHelper output;
    public ExactOutcomeTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Digest of the delivered events and, at the end, of the scene; FNV-1a over their exact bits.</summary>
    sealed class Digest
    {
        const ulong PRIME = 1099511628211UL;
        ulong h = 14695981039346656037UL;
        public int Events;

        public void Watch(PhysicsWorld world) => world.DeliveryTap = (t, trigger, a, b) =>
        {
            Events++;
            Mix((ulong)BitConverter.DoubleToInt64Bits(t));
            Mix(trigger ? 1UL : 0UL);
            Mix((ulong)a.registrationIndex);
            Mix((ulong)b.registrationIndex);
        };

        void Mix(ulong v)
        {
            for (int i = 0; i < 8; i++) { h ^= (v >> (8 * i)) & 0xFF; h *= PRIME; }
        }

        /// <summary>The events so far and every body's state now: name, activity, exact position, rotation and
        /// velocity, in the order the bodies joined (the rest of the scene, its interface, is left out).</summary>
        public string Finish(Kestrovi.Platform.Engine engine, int steps)
        {
            foreach (var rb in engine.Physics.Bodies)
            {
                foreach (char ch in rb.GameObject.Name) Mix(ch);
                Mix(rb.GameObject.ActiveInHierarchy ? 1UL : 0UL);
                var p = rb.Transform.Position;
                var q = rb.Transform.Rotation;
                var v = rb.Velocity;
                foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z }) Mix(BitConverter.SingleToUInt32Bits(f));
            }
            return $"{h:x16} events {Events} steps {steps}";
        }
    }

    static string SandboxOutcome(SandboxBreak b)
    {
        var d = new Digest();
        d.Watch(b.Host.Engine.Physics);
        b.Run(check: false);
        return d.Finish(b.Host.Engine, b.Steps);
    }

    public static TheoryData<string, string> Sandbox => new()
    {
        { "centred", "be271651c2b40108 events 92 steps 413" },
        { "random 0", "cd6cfa3690915e5e events 117 steps 514" },
        { "random 1", "47cad65ae6e850f2 events 69 steps 485" },
        { "random 2", "e9aa17309ac81da1 events 71 steps 476" },
        { "random 3", "0aec3ae26ebdab1d events 108 steps 489" },
        { "random 4", "3bee385e5099423f events 90 steps 455" },
        { "cradle", "b2cf14298c8f30ab events 79 steps 150" },
        { "crowd 60", "8189496b6ec419e0 events 334 steps 200" },
    };

    [Theory]
    [MemberData(nameof(Sandbox))]
    public void Sandbox_outcomes_are_unchanged(string name, string expected)
    {
        string got;
        if (name == "centred") got = SandboxOutcome(new SandboxBreak(new Vector3(0, SandboxTable.BALL_Y, -12.2f), new Vector3(0, 0, 100f)));
        else if (name.StartsWith("random ")) got = SandboxOutcome(SandboxBreak.RandomBreak(SandboxBreak.BENCH_SEED, int.Parse(name[7..])));
        else if (name == "cradle") got = Cradle();
        else got = Crowd(60);
        output.WriteLine($"{name}: {got}");
        Assert.Equal(expected, got);
    }

    /// <summary>Two lines of touching balls struck at once from both ends, and a ball meeting two touching balls, in a box.</summary>
    static string Cradle()
    {
        var k = new PhysicsKit();
        var d = new Digest();
        d.Watch(k.World);
        for (int i = 0; i < 7; i++) k.Ball(new Vector3(0, 0, 10f + i * (1f + 2e-4f)), Vector3.Zero, bounce: 0.95f, name: "line" + i);
        k.Ball(new Vector3(0, 0, 8.5f), new Vector3(0, 0, 100f), bounce: 0.95f, name: "striker");
        k.Ball(new Vector3(0, 0, 19.8f), new Vector3(0, 0, -60f), bounce: 0.95f, name: "other");
        float h = MathF.Sqrt(3f) / 2f;
        k.Ball(new Vector3(-4.5f, 0, 5f + h), Vector3.Zero, name: "left");
        k.Ball(new Vector3(-3.5f, 0, 5f + h), Vector3.Zero, name: "right");
        k.Ball(new Vector3(-4f, 0, 4.9f), new Vector3(0, 0, 20f), name: "third");
        k.Box(new Vector3(0, 0, 30f), new Vector3(20, 2, 1), bounce: 0.8f);
        k.Box(new Vector3(0, 0, -5f), new Vector3(20, 2, 1), bounce: 0.8f);
        k.Box(new Vector3(-10f, 0, 12f), new Vector3(1, 2, 40), bounce: 0.8f);
        k.Box(new Vector3(10f, 0, 12f), new Vector3(1, 2, 40), bounce: 0.8f);
        k.Step(150);
        return d.Finish(k.Engine, 150);
    }

    static string Crowd(int count)
    {
        var c = new SandboxCrowd(count, 7);
        var d = new Digest();
        d.Watch(c.Host.Engine.Physics);
        c.Host.RunFrames(200);
        return d.Finish(c.Host.Engine, 200);
    }

    [Fact]
    public void The_break_on_the_game_table_is_unchanged()
    {
        Log.Quiet = true;
        try
        {
            using var b = new TableBreak();
            var d = new Digest();
            d.Watch(b.Host.Engine.Physics);
            Assert.True(b.Strike(1f));
            string got = d.Finish(b.Host.Engine, b.Frames);
            output.WriteLine($"table: {got}");
            Assert.Equal("4c8b1a49ad916c13 events 95 steps 554", got);
        }
        finally { Log.Quiet = false; }
    }
}
