/*
 * Checks which trigger and collision callbacks the physics raises, how often, in what order and
 * with what data, and how forces change a body's velocity. Each test builds its own PhysicsKit,
 * places balls and boxes, steps the simulation and reads the result; the event tests first attach
 * a recording component, which must be in place before the steps it should witness. The tests
 * advance the physics alone through k.Step, except the ordering test, which runs a whole host
 * frame because it also expects FixedUpdate.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.EnginePhysics;

public class EventTests
{
    [Theory]
    [InlineData(200f, 0.05f)]
    [InlineData(60f, 0.01f)]
    [InlineData(3f, 0.3f)]
    public void A_fast_ball_enters_a_thin_trigger_once_and_both_sides_hear_of_it(float speed, float thickness)
    {
        var k = new PhysicsKit();
        var trigger = k.Box(new Vector3(0, 0, 5), new Vector3(4, 4, thickness), trigger: true, name: "gate");
        var gateLog = trigger.GameObject.AddComponent<ContactLog>();
        var ball = k.Ball(Vector3.Zero, new Vector3(0, 0, speed), name: "runner");
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        // Enough steps for about 12 units of travel; the + 2 makes up for the fraction the cast
        // cuts off. At 200 units/s one step covers 4 units, so the ball stands at z = 4, then at z
        // = 8, and touches the gate at 5 in neither place: the entry must be found along the path.
        int steps = (int)(12f / (speed * PhysicsKit.DT)) + 2;
        k.Step(steps);
        Assert.True(ball.Position.Z > 6f);
        Assert.Equal(new[] { "runner" }, gateLog.Triggers.Select(c => c.Name));
        Assert.Equal(new[] { "gate" }, ballLog.Triggers.Select(c => c.Name));
        Assert.Equal(speed, ball.Velocity.Z);   // a trigger stops nothing
    }

    [Fact]
    public void A_ball_resting_in_a_trigger_enters_it_once_and_again_after_leaving()
    {
        var k = new PhysicsKit();
        var trigger = k.Box(Vector3.Zero, new Vector3(3, 3, 3), trigger: true, name: "zone");
        var log = trigger.GameObject.AddComponent<ContactLog>();
        var ball = k.Ball(Vector3.Zero, Vector3.Zero);
        k.Step(10);
        Assert.Single(log.Triggers);
        // The ball (radius 0.5) is clear of the zone (half size 1.5) once its centre is more than
        // 2 away. Ten steps of 0.02 s at 20 units/s carry it to z = 4, and the reversed velocity
        // brings it back in.
        ball.Velocity = new Vector3(0, 0, 20);
        k.Step(10);
        ball.Velocity = new Vector3(0, 0, -20);
        k.Step(10);
        Assert.Equal(2, log.Triggers.Count);
    }

    [Fact]
    public void A_body_does_not_enter_its_own_trigger_but_others_do()
    {
        var k = new PhysicsKit();
        var ball = k.Ball(Vector3.Zero, new Vector3(0, 0, 10), name: "carrier");
        var halo = new GameObject("halo", ball.Transform);
        var sensor = halo.AddComponent<SphereCollider>();
        sensor.Radius = 1.5f;
        sensor.IsTrigger = true;
        var log = halo.AddComponent<ContactLog>();
        // About 3 units away, beyond the 1.5 + 0.5 = 2 at which it would touch the sensor.
        var other = k.Ball(new Vector3(3f, 0, 0.5f), Vector3.Zero, name: "other");
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        k.Step(3);
        Assert.DoesNotContain(ballLog.Triggers, c => c == sensor);
        Assert.DoesNotContain(log.Triggers, c => c.Name == "carrier");
        // the other ball sits in the sensor once it is moved there
        other.Position = ball.Position + new Vector3(1.2f, 0, 0);
        // At 1.2 apart the other ball is within the sensor's reach of 2, yet outside the 1.0 at
        // which the two balls would collide.
        k.Step();
        Assert.Contains(log.Triggers, c => c.Name == "other");
    }

    sealed class StepOrder : Behaviour
    {
        /// <summary>
        /// Static, so entries from several objects land in one list in delivery order; a test has
        /// to clear it before use.
        /// </summary>
        public static readonly List<string> Log = new();
        public override void FixedUpdate() => Log.Add("fixed:" + Name);
        public override void OnCollisionEnter(Collision c) =>
            Log.Add($"hit:{Name}>{c.Collider.Name}@{c.TimeInStep.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)}");
        public override void OnTriggerEnter(Collider other) => Log.Add($"trig:{Name}>{other.Name}");
    }

    [Fact]
    public void Events_come_after_the_simulation_in_the_order_they_happened()
    {
        var k = new PhysicsKit();
        StepOrder.Log.Clear();
        // within one step: the ball crosses a trigger at t≈0.005, hits ball b at t≈0.010, b hits the wall at t≈0.015
        var a = k.Ball(new Vector3(0, 0, 0), new Vector3(0, 0, 100), name: "a");
        var b = k.Ball(new Vector3(0, 0, 2f), Vector3.Zero, name: "b");
        var wall = k.Box(new Vector3(0, 0, 3f + 0.5f), new Vector3(4, 4, 1), name: "wall");
        var gate = k.Box(new Vector3(0, 0, 0.5f + 0.5f), new Vector3(4, 4, 0.01f), trigger: true, name: "gate");
        a.GameObject.AddComponent<StepOrder>();
        b.GameObject.AddComponent<StepOrder>();
        // The gate gets no StepOrder, so the expected list holds just the ball's side of the
        // trigger event.
        wall.GameObject.AddComponent<StepOrder>();
        k.Host.Step();   // one frame of one fixed step
        var expected = new[]
        {
            "fixed:a", "fixed:b", "fixed:wall",
            "trig:a>gate",
            "hit:a>b@0.010", "hit:b>a@0.010",
            "hit:b>wall@0.015", "hit:wall>b@0.015",
        };
        // Entries past the expected ones are ignored. Ball b, thrown back by the wall, meets a
        // again at about t = 0.020, right at the end of the step.
        Assert.Equal(expected, StepOrder.Log.Take(expected.Length));
    }

    [Fact]
    public void Collision_reports_the_other_side_the_normal_and_both_velocities_after()
    {
        var k = new PhysicsKit();
        var a = k.Ball(new Vector3(0, 0, 0), new Vector3(0, 0, 30), bounce: 0.5f, name: "a");
        var b = k.Ball(new Vector3(0, 0, 1.3f), Vector3.Zero, bounce: 0.5f, name: "b");
        b.GameObject.Tag = "ballTag";
        var la = a.GameObject.AddComponent<ContactLog>();
        var lb = b.GameObject.AddComponent<ContactLog>();
        k.Step(3);
        var ca = Assert.Single(la.Collisions);
        var cb = Assert.Single(lb.Collisions);
        Assert.Equal("b", ca.Collider.Name);
        Assert.Equal("ballTag", ca.Collider.Tag);
        Assert.Same(b, ca.Rigidbody);
        Assert.Same(b.GameObject, ca.GameObject);
        // The normal points from the other collider toward the receiver, so the two sides get
        // opposite ones.
        Assert.Equal(-Vector3.UnitZ, ca.Normal);
        Assert.Equal(Vector3.UnitZ, cb.Normal);
        Assert.Equal(new Vector3(0, 0, 30), ca.RelativeVelocity);
        // With equal masses and bounce 0.5 the velocities still add up to 30 and now differ by 15,
        // which gives 7.5 and 22.5.
        Assert.Equal(7.5f, ca.ThisVelocity.Z, 4);
        Assert.Equal(22.5f, ca.OtherVelocity.Z, 4);
        Assert.Equal(ca.OtherVelocity, cb.ThisVelocity);
        Assert.True(Vector3.Distance(ca.Point, new Vector3(0, 0, 0.5f + 0.3f)) < 1e-4f);
    }

    [Fact]
    public void Forces_and_impulses_change_velocity_as_their_modes_say()
    {
        var k = new PhysicsKit();
        var rb = k.Ball(Vector3.Zero, Vector3.Zero, mass: 2f);
        rb.AddForce(new Vector3(10, 0, 0));                         // 5 units/s² for one step
        rb.AddForce(new Vector3(0, 4, 0), ForceMode.Acceleration);  // 4 units/s² for one step
        rb.AddForce(new Vector3(0, 0, 6), ForceMode.Impulse);       // 3 units/s at once
        // The impulse shows at once (6 / mass 2 = 3), while the force and the acceleration wait
        // for the next step.
        Assert.Equal(new Vector3(0, 0, 3), rb.Velocity);
        rb.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        k.Step();
        // 5 units/s² over 0.02 s is 0.1; the acceleration ignores mass, so 4 × 0.02 = 0.08.
        Assert.Equal(0.1f, rb.Velocity.X, 6);
        Assert.Equal(0.08f, rb.Velocity.Y, 6);
        Assert.Equal(4f, rb.Velocity.Z, 6);
        k.Step();
        Assert.Equal(0.1f, rb.Velocity.X, 6);    // forces last one step
        // X still carries 0.1 here, so the freeze must clear that velocity as well as hold the
        // position.
        rb.Constraints = RigidbodyConstraints.FreezePositionX;
        float x = rb.Position.X;
        k.Step();
        Assert.Equal(x, rb.Position.X);
        Assert.Equal(0f, rb.Velocity.X);
    }
}
