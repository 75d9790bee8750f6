/*
 * Checks that balls come to a true standstill on beds, floors and cushions, and that they drop
 * only where the bed is open. Table builds a bed with one hole, BallOnBed puts a ball on it, and
 * Motion supplies the damping and downward force without which the balls would not behave as in
 * play. Rest is mostly tested as exact equality with zero velocity, held over several steps, so
 * even a tiny hop fails. The pocket test uses the whole SandboxTable instead.
 */
using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Engine;

namespace Kestrovi.Tests.EnginePhysics;

public class BedAndRestingTests
{
    /// <summary>
    /// Damps the velocity on each fixed step and then adds a downward force, also to a ball that
    /// stands still, so the contact below has to absorb that push again and again.
    /// </summary>
    sealed class Motion : Behaviour
    {
        // the game's damping bands and steady downward pull
        public override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>();
            if (rb.IsKinematic) return;
            var v = rb.Velocity;
            float s = v.Length();
            // Below speed 2 a step keeps 96 %, and a result under 0.1 is cut to zero: 0.104
            // becomes 0.0998 and so 0. Damping alone would only approach zero, and the tests wait
            // for exactly zero.
            if (s > 4f) v *= 0.993f; else if (s > 2f) v *= 0.99f; else if (s > 0f) { v *= 0.96f; if (v.Length() < 0.1f) v = Vector3.Zero; }
            rb.Velocity = v;
            rb.AddForce(new Vector3(0, -60f, 0));
        }
    }

    static (PhysicsKit kit, FloorCollider bed) Table()
    {
        var k = new PhysicsKit(gravity: true);
        var bed = new GameObject("bed").AddComponent<FloorCollider>();
        // A ball has radius 0.5, so its centre rests at 13.45 + 0.5 = 13.95, the height used
        // throughout these tests.
        bed.SurfaceHeight = 13.45f;
        bed.Min = new Vector2(-12, -25);
        bed.Max = new Vector2(12, 25);
        // The second component is world z: the opening reaches from z = 8.8 to 11.2 on the centre
        // line.
        bed.AddHole(new Vector2(0, 10), 1.2f);
        bed.Material = PhysicsKit.Mat(0.5f);
        return (k, bed);
    }

    static Rigidbody BallOnBed(PhysicsKit k, Vector3 pos, Vector3 vel, bool frozen)
    {
        var rb = k.Ball(pos, vel, bounce: 0.95f);
        // A frozen ball cannot sink even where the bed is open; an unfrozen one is held up by the
        // contact alone.
        rb.Constraints = frozen ? RigidbodyConstraints.FreezePositionY : RigidbodyConstraints.None;
        rb.GameObject.AddComponent<Motion>();
        return rb;
    }

    [Fact]
    public void Unfrozen_ball_rests_on_the_bed_without_jitter_and_falls_through_an_opening()
    {
        var (k, _) = Table();
        var still = BallOnBed(k, new Vector3(3, 13.95f, 0), Vector3.Zero, frozen: false);
        var rolling = BallOnBed(k, new Vector3(0, 13.95f, 4), new Vector3(0, 0, 15), frozen: false);
        bool fell = false;
        for (int i = 0; i < 100; i++)
        {
            k.Host.Step();
            // Compared without tolerance on purpose: sinking in and being pushed out again would
            // show up here.
            Assert.Equal(13.95f, still.Position.Y);
            Assert.Equal(Vector3.Zero, still.Velocity);
            // The height is only checked before the near edge of the opening at z = 8.8, since the
            // ball may drop from there on.
            if (rolling.Position.Z < 10f - 1.2f) Assert.Equal(13.95f, rolling.Position.Y);
            fell |= rolling.Position.Y < 13.0f;
        }
        Assert.True(fell, $"the ball over the opening should drop, is at {rolling.Position}");
    }

    [Fact]
    public void Frozen_ball_keeps_its_height_over_an_opening_and_through_impacts()
    {
        var (k, _) = Table();
        var a = BallOnBed(k, new Vector3(0, 13.95f, 10f), Vector3.Zero, frozen: true);
        var b = BallOnBed(k, new Vector3(0.3f, 13.95f, 5f), new Vector3(0, 0, 40), frozen: true);
        // a falling, unfrozen ball lands on the frozen one from above
        var c = BallOnBed(k, new Vector3(0, 16f, 10f), Vector3.Zero, frozen: false);
        for (int i = 0; i < 50; i++)
        {
            k.Host.Step();
            Assert.Equal(13.95f, a.Position.Y);
            Assert.Equal(13.95f, b.Position.Y);
            // The ball landing from above must not leave any vertical speed in the frozen one.
            Assert.Equal(0f, a.Velocity.Y);
        }
        Assert.NotEqual(Vector3.Zero, a.Velocity + b.Velocity);
    }

    [Fact]
    public void Ball_dropped_on_a_floor_under_the_steady_force_comes_to_rest()
    {
        var k = new PhysicsKit(gravity: true);
        // The box is 1 high around 9.45, so its top is at 9.95 and the ball rests at 10.45.
        var floor = k.Box(new Vector3(0, 9.45f, 0), new Vector3(10, 1, 10), bounce: 0.6f);
        var ball = k.Ball(new Vector3(0, 12f, 0), Vector3.Zero, bounce: 0.95f);
        ball.GameObject.AddComponent<Motion>();
        int still = 0;
        for (int i = 0; i < 500 && still < 10; i++)
        {
            k.Host.Step();
            // Any movement sets the count back to 0, so a single motionless step between two hops
            // is not taken for rest. The loop limit turns endless hopping into a failure.
            still = ball.Velocity == Vector3.Zero ? still + 1 : 0;
        }
        Assert.Equal(10, still);
        Assert.Equal(10.45f, ball.Position.Y, 3);
    }

    // A ball that rattled out of a pocket mouth is back on the bed with its height free: it must settle, not hop on
    // the cloth for ever (a shot that never ended). The first case is the hop a long random match was caught in.
    [Theory]
    [InlineData(0.0156f, 0.89f, 0.93f, 0f)]
    [InlineData(0.0048f, -0.54f, 0.93f, 0f)]
    [InlineData(0.002f, 0.3f, 0.95f, 0.5f)]
    [InlineData(0.05f, -1.5f, 0.95f, 0.5f)]
    public void A_free_ball_a_hair_above_the_bed_settles_on_it(float gap, float up, float ballBounce, float bedBounce)
    {
        var (k, bed) = Table();
        // Replaces the 0.5 bounce set by Table, so that each case chooses its own pair of ball and
        // bed bounce.
        bed.Material = PhysicsKit.Mat(bedBounce);
        var rb = k.Ball(new Vector3(3, 13.95f + gap, 0), new Vector3(0, up, 0), bounce: ballBounce);
        rb.GameObject.AddComponent<Motion>();
        int still = 0;
        for (int i = 0; i < 200 && still < 10; i++)
        {
            k.Host.Step();
            still = rb.Velocity == Vector3.Zero ? still + 1 : 0;
        }
        Assert.True(still == 10, $"still hopping: at {rb.Position} moving {rb.Velocity}");
        Assert.Equal(13.95f, rb.Position.Y, 3);
    }

    [Fact]
    public void Resting_against_a_cushion_under_a_steady_push_does_not_jitter()
    {
        var k = new PhysicsKit();
        // The near face is at 1 − 0.5 = 0.5, so a ball of radius 0.5 at the origin already touches
        // it.
        k.Box(new Vector3(0, 0, 1f), new Vector3(10, 2, 1), bounce: 0.8f);
        var ball = k.Ball(Vector3.Zero, Vector3.Zero, bounce: 0.95f);
        var log = ball.GameObject.AddComponent<ContactLog>();
        for (int i = 0; i < 100; i++)
        {
            ball.AddForce(new Vector3(0, 0, 30f));
            k.Step();
            Assert.True(ball.Position.Z <= 1e-5f);
        }
        // The first 100 steps only forbid entering the cushion; from here the ball must also be
        // exactly still under the same push.
        for (int i = 0; i < 20; i++)
        {
            ball.AddForce(new Vector3(0, 0, 30f));
            k.Step();
            Assert.Equal(0f, ball.Velocity.Z);
            Assert.Equal(0f, ball.Position.Z, 5);
        }
        // Steady pressure is one lasting contact. A ball that left the cushion and came back would
        // log a second collision.
        Assert.Single(log.Collisions);
    }

    [Theory]
    [InlineData(0, 3f)]    // a slow ball is pulled in by the mouth
    [InlineData(2, 40f)]   // a fast one drops too: the opening is under its path
    [InlineData(4, 8f)]    // a side pocket
    public void A_ball_sent_into_a_pocket_mouth_drops_through_the_bed_and_the_pocket_trigger(int pocket, float speed)
    {
        var host = new HeadlessHost(frameTime: PhysicsKit.DT);
        host.Engine.Scenes.Register("t", _ => { });
        host.Engine.Scenes.LoadScene("t");
        host.Engine.MakeCurrent();
        var table = new SandboxTable();
        var target = SandboxTable.PocketCentres[pocket];
        // 2.5 short of the pocket centre, straight down the middle of the mouth (45° into a corner, square into a side)
        var centre = new Vector3(target.X, SandboxTable.BALL_Y, target.Y);
        // Pockets 1 and 4 are the side ones, entered along x only; for the others both signs
        // count, which gives the diagonal.
        var dir = Vector3.Normalize(new Vector3(MathF.Sign(target.X), 0, pocket == 1 || pocket == 4 ? 0 : MathF.Sign(target.Y)));
        var start = centre - dir * 2.5f;
        var ball = table.AddBall("5", start, dir * speed);
        for (int i = 0; i < 400 && ball.GameObject.ActiveSelf; i++)
        {
            host.Step();
            // The height must hold for as long as y is frozen; once the freeze is lifted the ball
            // is free to drop, so the check stops.
            if (ball.GameObject.ActiveSelf && (ball.Constraints & RigidbodyConstraints.FreezePositionY) != 0) Assert.Equal(SandboxTable.BALL_Y, ball.Position.Y);
        }
        Assert.False(ball.GameObject.ActiveSelf, $"the ball should be potted, is at {ball.Position} moving {ball.Velocity}");
        Assert.Equal(1, table.Potted);
        // Being potted is not enough: the ball must have sunk by more than 0.1 before it was
        // switched off.
        Assert.True(ball.Position.Y < SandboxTable.BALL_Y - 0.1f, "it dropped before the pocket took it");
    }

    [Fact]
    public void A_ball_wedged_between_two_walls_settles_in_one_instant()
    {
        var k = new PhysicsKit();
        // The two faces are at z = −0.5 and 0.5, exactly one ball diameter apart. With bounce 1
        // the ball could be reflected without end and without time passing, so the z speed must be
        // given up while the x speed along the walls stays at 3.
        k.Box(new Vector3(0, 0, -1f), new Vector3(4, 4, 1), bounce: 1f);
        k.Box(new Vector3(0, 0, 1f), new Vector3(4, 4, 1), bounce: 1f);
        var ball = k.Ball(Vector3.Zero, new Vector3(3f, 0, 25f), bounce: 1f);
        k.Step(3);
        Assert.Equal(0f, ball.Velocity.Z);
        Assert.Equal(3f, ball.Velocity.X, 4);
        Assert.Equal(0f, ball.Position.Z, 4);
        Assert.True(float.IsFinite(ball.Position.X));
    }
}
