/*
 * Fires one ball at a resting one and compares the result with the closed formulas for an impact
 * without friction. The table test covers glancing, lossy and unequal hits, using the velocities
 * ContactLog recorded at the contact and the final ones of the bodies. Two further tests pin the
 * lossless cases with equal masses: the right-angle split and the full stop. Tolerances mostly
 * grow with speed, because float rounding does.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.EnginePhysics;

/// <summary>Two-ball impacts as tables over speed, restitution, offset and mass: the conservation laws hold to rounding.</summary>
public class BallLawTests
{
    /// <summary>
    /// Yields 7 × 4 × 4 × 2 = 224 cases; an offset of 0 is a full hit and 0.97 barely a graze.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        foreach (var speed in new[] { 0.01f, 0.3f, 2f, 7f, 50f, 100f, 200f })
            foreach (var e in new[] { 0f, 0.5f, 0.92f, 1f })
                foreach (var offset in new[] { 0f, 0.3f, 0.7f, 0.97f })
                    foreach (var mass in new[] { 1f, 2.5f })
                        yield return new object[] { speed, e, offset, mass };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Impact_conserves_momentum_and_restitutes_the_normal_speed_exactly(float speed, float e, float offset, float mass)
    {
        var k = new PhysicsKit();
        // the target sits where the mover reaches it part-way through a step, whatever the speed
        float gap = speed * PhysicsKit.DT * 2.37f;
        var a = k.Ball(new Vector3(0, 0, 0), new Vector3(0, 0, speed), e);
        // Touching centres are 1 apart, so at offset 0.3 contact comes at a z distance of √0.91 ≈
        // 0.954. The extra gap is 2.37 steps of travel, which puts the impact inside the third of
        // the six steps.
        var b = k.Ball(new Vector3(offset, 0, MathF.Sqrt(1 - offset * offset) + gap), Vector3.Zero, e, mass: mass);
        var log = a.GameObject.AddComponent<ContactLog>();
        var p0 = a.Velocity * a.Mass + b.Velocity * b.Mass;
        k.Step(6);

        Assert.Single(log.Collisions);
        var c = log.Collisions[0];
        // The normal points from the target back to the mover, so the approach speed along it is
        // negative.
        var n = Vector3.Normalize(new Vector3(-offset, 0, -MathF.Sqrt(1 - offset * offset)));
        Assert.True(Vector3.Distance(n, c.Normal) < 1e-5f, $"normal {c.Normal} expected {n}");
        // exact restitution along the normal, nothing along the tangent
        var relBefore = new Vector3(0, 0, speed);
        var relAfter = c.ThisVelocity - c.OtherVelocity;
        // With speed 2, e 0.5 and offset 0 the normal speed goes from −2 to +1.
        Assert.Equal(-e * Vector3.Dot(relBefore, n), Vector3.Dot(relAfter, n), speed * 1e-5f);
        var tBefore = relBefore - n * Vector3.Dot(relBefore, n);
        var tAfter = relAfter - n * Vector3.Dot(relAfter, n);
        Assert.True(Vector3.Distance(tBefore, tAfter) < speed * 1e-5f);
        var p1 = a.Velocity * a.Mass + b.Velocity * b.Mass;
        Assert.True(Vector3.Distance(p0, p1) < speed * mass * 1e-5f, $"momentum {p0} → {p1}");
        // energy: what is lost is exactly the (1 − e²) share of the normal part
        double mu = a.Mass * b.Mass / (a.Mass + b.Mass);
        double un = Vector3.Dot(relBefore, n);
        double lost = 0.5 * mu * un * un * (1 - e * e);
        double ke0 = 0.5 * speed * speed;
        double ke1 = 0.5 * a.Velocity.LengthSquared() + 0.5 * mass * b.Velocity.LengthSquared();
        // The fixed 1e-9 matters for the slowest case: at speed 0.01 the energy is 5e-5 and the
        // relative part allows only 5e-10.
        Assert.Equal(ke0 - lost, ke1, ke0 * 1e-5 + 1e-9);
        // and the balls never overlap
        Assert.True(PhysicsKit.Dist(a.Position, b.Position) >= 1f - 1e-4f);
    }

    [Theory]
    [InlineData(5f, 0.2f)]
    [InlineData(30f, 0.5f)]
    [InlineData(100f, 0.8f)]
    [InlineData(200f, 0.95f)]
    public void Cut_at_restitution_one_splits_at_ninety_degrees(float speed, float offset)
    {
        var k = new PhysicsKit();
        var a = k.Ball(Vector3.Zero, new Vector3(0, 0, speed));
        var b = k.Ball(new Vector3(offset, 0, MathF.Sqrt(1 - offset * offset) + speed * PhysicsKit.DT * 1.5f), Vector3.Zero);
        k.Step(3);
        // Normalizing a zero vector gives NaN, so both balls must be moving before the angle is
        // taken.
        Assert.True(b.Velocity.Length() > 0 && a.Velocity.Length() > 0);
        float cos = Vector3.Dot(Vector3.Normalize(a.Velocity), Vector3.Normalize(b.Velocity));
        Assert.True(MathF.Abs(cos) < 1e-5f, $"cos {cos}");
        // With equal masses, momentum and energy together give |a + b|² = |a|² + |b|², which
        // forces the dot product above to zero.
        Assert.Equal(speed * speed, a.Velocity.LengthSquared() + b.Velocity.LengthSquared(), speed * speed * 1e-5f);
    }

    [Fact]
    public void Full_hit_at_restitution_one_stops_the_striker_and_sends_the_target_on()
    {
        var k = new PhysicsKit();
        var a = k.Ball(Vector3.Zero, new Vector3(0, 0, 100));
        var b = k.Ball(new Vector3(0, 0, 1.5f), Vector3.Zero);
        k.Step();
        Assert.Equal(0f, a.Velocity.Length(), 4);
        Assert.Equal(100f, b.Velocity.Z, 3);
    }
}
