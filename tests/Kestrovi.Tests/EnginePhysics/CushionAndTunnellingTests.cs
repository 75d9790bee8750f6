/*
 * Checks rebounds from fixed obstacles, fast balls against very thin walls, and the layer rules
 * that decide which bodies meet. The rebound tests place the ball a known travel before contact
 * and compare its velocity with the mirror law, scaled by restitution along the normal. The pen
 * test instead runs many seeded shots and checks the position of every ball after each step. The
 * layer tests use the way speed passes between equal balls to show who was hit.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.EnginePhysics;

public class CushionAndTunnellingTests
{
    /// <summary>
    /// Yields 5 × 4 × 2 = 40 cases; angles are measured from the normal, so 0 is square on and 85
    /// almost along the face.
    /// </summary>
    public static IEnumerable<object[]> Angles()
    {
        foreach (var angle in new[] { 0f, 15f, 45f, 70f, 85f })
            foreach (var speed in new[] { 0.05f, 3f, 60f, 200f })
                foreach (var e in new[] { 0.6f, 1f })
                    yield return new object[] { angle, speed, e };
    }

    [Theory]
    [MemberData(nameof(Angles))]
    public void Ball_leaves_a_cushion_at_the_angle_it_came_in_with_the_normal_speed_restituted(float angleDeg, float speed, float e)
    {
        var k = new PhysicsKit();
        // cushion face at z = 0, turned 30° about y so the normal is not an axis
        float yaw = 30f;
        var cushion = k.Box(Vector3.Zero, new Vector3(40, 2, 0.4f), bounce: e, yawDegrees: yaw);
        // The outward normal of the face the ball strikes: −z turned by the same yaw as the box.
        var n = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        var t = Vector3.Cross(Vector3.UnitY, n);
        float a = angleDeg * MathF.PI / 180f;
        var dirIn = -n * MathF.Cos(a) + t * MathF.Sin(a);
        float travel = speed * PhysicsKit.DT * 1.6f;
        // The box is centred on the origin and 0.4 thick, so its face is 0.2 out along n and the
        // ball touches with its centre at 0.7. Stepping back by 1.6 steps of travel puts the
        // impact inside the second of the three steps, whatever the speed.
        var start = n * (0.2f + 0.5f) - dirIn * travel;
        var ball = k.Ball(start, dirIn * speed, bounce: e);
        var log = ball.GameObject.AddComponent<ContactLog>();
        k.Step(3);
        Assert.Single(log.Collisions);
        var v = ball.Velocity;
        // At 45°, speed 60 and e 0.6 the ball comes in at 42.4 along the normal and must leave at
        // 25.5, while the 42.4 along the face stays as it was.
        Assert.Equal(e * speed * MathF.Cos(a), Vector3.Dot(v, n), speed * 1e-5f);
        Assert.Equal(speed * MathF.Sin(a), Vector3.Dot(v, t), speed * 1e-5f);
        Assert.True(Vector3.Distance(log.Collisions[0].Normal, n) < 1e-5f);
        Assert.True(Vector3.Dot(ball.Position, n) >= 0.7f - 1e-4f, "the ball stays in front of the face");
    }

    [Fact]
    public void Kinematic_ball_is_an_immovable_obstacle()
    {
        var k = new PhysicsKit();
        var wall = k.Ball(new Vector3(0, 0, 2), Vector3.Zero);
        wall.IsKinematic = true;
        var ball = k.Ball(Vector3.Zero, new Vector3(0, 0, 80));
        k.Step(5);
        Assert.Equal(new Vector3(0, 0, 2), wall.Position);
        Assert.Equal(Vector3.Zero, wall.Velocity);
        Assert.Equal(-80f, ball.Velocity.Z, 3);
        // The obstacle sits at z = 2 and touching centres are 1 apart, so the ball can get no
        // further than z = 1.
        Assert.True(ball.Position.Z <= 1f + 1e-4f);
    }

    /// <summary>A ball fired in random directions at up to 200 units/s inside a closed pen of thin walls, posts, jaws and
    /// other balls never ends up inside or beyond anything.</summary>
    [Fact]
    public void Nothing_tunnels_at_any_speed_or_angle_up_to_200()
    {
        // The fixed seed makes the trials the same on each run, so a reported trial number can be
        // replayed.
        var rng = new GameRandom(77);
        int contacts = 0;
        for (int trial = 0; trial < 60; trial++)
        {
            var k = new PhysicsKit();
            const float H = 6f, T = 0.02f;   // walls far thinner than one step's travel
            // The walls are placed outward by half their thickness, which puts the inner faces at
            // exactly ±H.
            k.Box(new Vector3(H + T / 2, 0, 0), new Vector3(T, 2, 2 * H + 1), yawDegrees: 0);
            k.Box(new Vector3(-H - T / 2, 0, 0), new Vector3(T, 2, 2 * H + 1));
            k.Box(new Vector3(0, 0, H + T / 2), new Vector3(2 * H + 1, 2, T));
            k.Box(new Vector3(0, 0, -H - T / 2), new Vector3(2 * H + 1, 2, T));
            // a jaw pair and a turned thin plate inside the pen
            var posts = new[] { k.Post(new Vector3(2.5f, 0, 2.5f), 0.15f), k.Post(new Vector3(3.4f, 0, 2.9f), 0.15f) };
            var plate = k.Box(new Vector3(-2.5f, 0, -2f), new Vector3(3f, 2, T), yawDegrees: 37f);
            var others = new List<Rigidbody>();
            for (int i = 0; i < 4; i++)
                others.Add(k.Ball(new Vector3(-3f + 2f * i, 0, 4.5f - (i % 2) * 8f), Vector3.Zero, bounce: 0.9f));
            float ang = rng.Range(0f, 2 * MathF.PI);
            float speed = rng.Range(20f, 200f);
            var ball = k.Ball(new Vector3(rng.Range(-1f, 1f), 0, rng.Range(-1f, 1f)), new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang)) * speed, bounce: 1f);
            var log = ball.GameObject.AddComponent<ContactLog>();
            var all = new List<Rigidbody>(others) { ball };
            for (int step = 0; step < 40; step++)
            {
                k.Step();
                foreach (var b in all)
                {
                    var p = b.Position;
                    // The inner faces are at 6 and the radius is 0.5, so a centre may reach 5.5
                    // plus a small slack.
                    Assert.True(MathF.Abs(p.X) <= H - 0.5f + 1e-3f && MathF.Abs(p.Z) <= H - 0.5f + 1e-3f, $"trial {trial} step {step}: {b.Name} escaped to {p}");
                    // Post radius 0.15 plus ball radius 0.5 gives the smallest allowed distance,
                    // measured in the xz plane.
                    foreach (var post in posts)
                        Assert.True(Vector2.Distance(new(p.X, p.Z), new(post.Transform.Position.X, post.Transform.Position.Z)) >= 0.65f - 1e-3f, $"trial {trial}: inside a jaw");
                    // Undoing the plate's position and yaw turns the check into a plain box test:
                    // within the half length of 1.5, the centre must stay 0.01 + 0.5 away from the
                    // middle plane.
                    var local = Vector3.Transform(p - plate.Transform.Position, Quaternion.Inverse(plate.Transform.Rotation));
                    Assert.False(MathF.Abs(local.X) < 1.5f && MathF.Abs(local.Z) < T / 2 + 0.5f - 1e-3f, $"trial {trial}: through the plate at {local}");
                    foreach (var o in all)
                        if (o != b) Assert.True(Vector3.Distance(o.Position, b.Position) >= 1f - 1e-3f, $"trial {trial}: balls overlap");
                }
            }
            contacts += log.Collisions.Count;
        }
        // Asks for more than 300 contacts, an average above five a trial; without it the checks
        // could pass with balls that hardly met anything.
        Assert.True(contacts > 60 * 5, "the sweep really bounced the balls around");
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        var k = new PhysicsKit();
        k.World.IgnoreLayerCollision(8, 9);
        // The pair is read back in reverse order, as the rule has to hold both ways round.
        Assert.True(k.World.GetIgnoreLayerCollision(9, 8));
        var a = k.Ball(Vector3.Zero, new Vector3(0, 0, 50), layer: 8);
        var b = k.Ball(new Vector3(0, 0, 2), Vector3.Zero, layer: 9);
        var c = k.Ball(new Vector3(0, 0, 4), Vector3.Zero, layer: 0);
        k.Step(4);
        Assert.Equal(Vector3.Zero, b.Velocity);
        // The striker must reach the third ball with its full 50, which it could not do after
        // touching the one between.
        Assert.Equal(50f, c.Velocity.Z, 3);
        k.World.IgnoreLayerCollision(8, 9, false);
        Assert.False(k.World.GetIgnoreLayerCollision(8, 9));
    }

    [Fact]
    public void A_tap_sphere_on_a_layer_that_meets_nothing_neither_collides_nor_hides_from_rays()
    {
        var k = new PhysicsKit();
        // Layer 12 is cut off from all 32 layers, itself included.
        for (int l = 0; l < 32; l++) k.World.IgnoreLayerCollision(12, l);
        var a = k.Ball(Vector3.Zero, new Vector3(0, 0, 40));
        var touch = new GameObject("touch", a.Transform) { Layer = 12 };
        touch.AddComponent<SphereCollider>().Radius = 2f;
        var b = k.Ball(new Vector3(0, 0, 2.5f), Vector3.Zero);
        k.Step();
        // The child sphere of radius 2 and b's radius of 0.5 add up to the 2.5 between the
        // centres, so they touch from the start and b would move in this first step if the layer
        // counted.
        Assert.Equal(0f, b.Velocity.Z);              // 2.5 apart: the big sphere would have hit already
        k.Step();
        Assert.Equal(40f, b.Velocity.Z, 3);          // the ball itself does
        // The mask selects layer 12 alone. The ray starts at y = 5 and meets the sphere's top at y
        // = 2, which shows that ignored collisions do not take a collider out of queries.
        Assert.True(Kestrovi.Platform.Physics.Raycast(new Vector3(0, 5, a.Position.Z), -Vector3.UnitY, out var h, 10f, 1 << 12));
        Assert.Equal("touch", h.Collider.Name);
    }
}
