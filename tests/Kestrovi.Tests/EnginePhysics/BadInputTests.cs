/*
 * Feeds NaN, infinity, zero mass and negative sizes into the physics and checks that the damage
 * stays contained. One test steps a small world and demands finite bodies afterwards; the other
 * calls the static queries, which must report no hit. Only a layer number out of range is answered
 * with an exception.
 */
using System.Numerics;
using Kestrovi.Platform;
using PhysicsApi = Kestrovi.Platform.Physics;

namespace Kestrovi.Tests.EnginePhysics;

/// <summary>Broken numbers handed to the physics never spread to other bodies or crash a step.</summary>
public class BadInputTests
{
    [Fact]
    public void Broken_velocities_forces_and_masses_are_contained()
    {
        var k = new PhysicsKit(gravity: true);
        var nanBall = k.Ball(Vector3.Zero, new Vector3(float.NaN, 0, 1));
        var fine = k.Ball(new Vector3(0, 0, 1.2f), new Vector3(0, 0, -3));
        var heavyless = k.Ball(new Vector3(5, 0, 0), Vector3.Zero, mass: 0f);
        Assert.True(heavyless.Mass > 0);
        heavyless.Mass = float.NaN;
        // A NaN mass is replaced by 1, not merely refused.
        Assert.Equal(1f, heavyless.Mass);
        fine.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        fine.AddForce(new Vector3(0, float.NaN, 0), ForceMode.Impulse);
        k.World.Step(0f);
        k.World.Step(float.NaN);
        k.Step(5);
        foreach (var b in new[] { nanBall, fine, heavyless })
        {
            Assert.True(float.IsFinite(b.Position.X + b.Position.Y + b.Position.Z), $"{b.Name} at {b.Position}");
            Assert.True(float.IsFinite(b.Velocity.X + b.Velocity.Y + b.Velocity.Z), $"{b.Name} moving {b.Velocity}");
        }
        // Equal balls at restitution one swap their normal speeds, so the −3 of the good ball must
        // arrive here almost whole.
        Assert.True(nanBall.Velocity.Z < -2.9f, "the good ball still passed its speed on to the other");
    }

    [Fact]
    public void Queries_with_broken_arguments_find_nothing()
    {
        var k = new PhysicsKit();
        // This ball lies on the +z ray, its near side at 4.5, so a valid cast of length 50 would
        // hit it and only the bad argument explains a miss.
        k.Ball(new Vector3(0, 0, 5), Vector3.Zero);
        Assert.False(PhysicsApi.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, 50f));
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, new Vector3(float.NaN, 0, 1), 50f));
        Assert.False(PhysicsApi.SphereCast(Vector3.Zero, -1f, Vector3.UnitZ, out _, 50f));
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, -3f));
        Assert.Empty(PhysicsApi.OverlapSphere(new Vector3(float.NaN, 0, 0), 1f));
        Assert.False(PhysicsApi.CheckCapsule(Vector3.Zero, new Vector3(0, 0, float.PositiveInfinity), 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsApi.IgnoreLayerCollision(40, 1));
    }
}
