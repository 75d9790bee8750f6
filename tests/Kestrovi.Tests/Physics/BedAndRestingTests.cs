/*
 * Checks that balls settle, roll and collide without jitter on a table bed, on a box floor and
 * against a cushion. Each test builds its own PhysicsKit world, steps it and asserts on the
 * bodies. Motion drives the balls on the bed and the floor: it damps their speed and adds a
 * downward force, so a resting contact has to hold against a push that returns with each step. The
 * ball radius of 0.5 sets the expected heights, such as 13.45 + 0.5 = 13.95 on the bed.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Physics;

public class BedAndRestingTests
{
    sealed class Motion : Behaviour
    {
        // the game's damping bands and steady downward pull
        public override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>();
            if (rb.IsKinematic) return;
            var v = rb.Velocity;
            float s = v.Length();
            // The speed before damping picks the band. Slow balls are snapped to a full stop,
            // because scaling alone would never reach zero: a speed of 0.104 becomes 0.09984,
            // which is under 0.1 and is cleared.
            if (s > 4f) v *= 0.993f; else if (s > 2f) v *= 0.99f; else if (s > 0f) { v *= 0.96f; if (v.Length() < 0.1f) v = Vector3.Zero; }
            rb.Velocity = v;
            rb.AddForce(new Vector3(0, -60f, 0));
        }
    }

    static (PhysicsKit kit, TableBedCollider bed) Table()
    {
        var k = new PhysicsKit(gravity: true);
        var bed = new GameObject("bed").AddComponent<TableBedCollider>();
        bed.SurfaceHeight = 13.45f;
        bed.Min = new Vector2(-12, -25);
        bed.Max = new Vector2(12, 25);
        // The two coordinates are world x and z, so a ball rolling along x = 0 meets the rim at z
        // = 10 - 1.2 = 8.8.
        bed.AddOpening(new Vector2(0, 10), 1.2f);
        bed.Material = PhysicsKit.Mat(0.5f);
        return (k, bed);
    }

    static Rigidbody BallOnBed(PhysicsKit k, Vector3 pos, Vector3 vel, bool frozen)
    {
        var rb = k.Ball(pos, vel, bounce: 0.95f);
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
            // These two comparisons have no tolerance: the contact must cancel the downward force
            // completely, and even a tiny drift fails.
            Assert.Equal(13.95f, still.Position.Y);
            Assert.Equal(Vector3.Zero, still.Velocity);
            if (rolling.Position.Z < 10f - 1.2f) Assert.Equal(13.95f, rolling.Position.Y);
            fell |= rolling.Position.Y < 13.0f;
        }
        Assert.True(fell, $"the ball over the opening should drop, is at {rolling.Position}");
    }

    [Fact]
    public void Frozen_ball_keeps_its_height_over_an_opening_and_through_impacts()
    {
        var (k, _) = Table();
        // This ball starts over the centre of the opening, so the frozen Y axis is what holds it
        // up.
        var a = BallOnBed(k, new Vector3(0, 13.95f, 10f), Vector3.Zero, frozen: true);
        var b = BallOnBed(k, new Vector3(0.3f, 13.95f, 5f), new Vector3(0, 0, 40), frozen: true);
        // a falling, unfrozen ball lands on the frozen one from above
        var c = BallOnBed(k, new Vector3(0, 16f, 10f), Vector3.Zero, frozen: false);
        for (int i = 0; i < 50; i++)
        {
            k.Host.Step();
            Assert.Equal(13.95f, a.Position.Y);
            Assert.Equal(13.95f, b.Position.Y);
            Assert.Equal(0f, a.Velocity.Y);
        }
        Assert.NotEqual(Vector3.Zero, a.Velocity + b.Velocity);
    }

    [Fact]
    public void Ball_dropped_on_a_floor_under_the_steady_force_comes_to_rest()
    {
        var k = new PhysicsKit(gravity: true);
        var floor = k.Box(new Vector3(0, 9.45f, 0), new Vector3(10, 1, 10), bounce: 0.6f);
        var ball = k.Ball(new Vector3(0, 12f, 0), Vector3.Zero, bounce: 0.95f);
        ball.GameObject.AddComponent<Motion>();
        int still = 0;
        for (int i = 0; i < 500 && still < 10; i++)
        {
            k.Host.Step();
            // One zero reading could be a momentary standstill, so ten in a row are required and
            // any movement restarts the count.
            still = ball.Velocity == Vector3.Zero ? still + 1 : 0;
        }
        Assert.Equal(10, still);
        // The floor's top is 9.45 + 0.5 = 9.95, and the radius adds another 0.5.
        Assert.Equal(10.45f, ball.Position.Y, 3);
    }

    [Fact]
    public void Resting_against_a_cushion_under_a_steady_push_does_not_jitter()
    {
        var k = new PhysicsKit();
        // The box is 1 deep around z = 1, so its near face is at z = 0.5 and the ball touches it
        // from the start.
        k.Box(new Vector3(0, 0, 1f), new Vector3(10, 2, 1), bounce: 0.8f);
        var ball = k.Ball(Vector3.Zero, Vector3.Zero, bounce: 0.95f);
        var log = ball.GameObject.AddComponent<ContactLog>();
        // The first 100 steps only forbid sinking in; the 20 after them also demand zero velocity,
        // once the contact has had time to settle.
        for (int i = 0; i < 100; i++)
        {
            ball.AddForce(new Vector3(0, 0, 30f));
            k.Step();
            Assert.True(ball.Position.Z <= 1e-5f);
        }
        for (int i = 0; i < 20; i++)
        {
            ball.AddForce(new Vector3(0, 0, 30f));
            k.Step();
            Assert.Equal(0f, ball.Velocity.Z);
            Assert.Equal(0f, ball.Position.Z, 5);
        }
        // Losing and regaining contact would log a second collision.
        Assert.Single(log.Collisions);
    }
}
