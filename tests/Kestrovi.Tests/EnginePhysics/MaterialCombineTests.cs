/*
 * Checks how the bounce of two surfaces is combined, by measuring a ball's rebound speed: for 0.8
 * and 0.2, Average gives 0.5 and Multiply 0.16 of the 10 units/s.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.EnginePhysics;

public class MaterialCombineTests
{
    // A ball of bounciness 0.8 straight into a wall of bounciness 0.2 at 10 units/s: the wall's combine rule decides.
    [Theory]
    [InlineData(PhysicsMaterialCombine.Average, 5f)]
    [InlineData(PhysicsMaterialCombine.Minimum, 2f)]
    [InlineData(PhysicsMaterialCombine.Multiply, 1.6f)]
    [InlineData(PhysicsMaterialCombine.Maximum, 8f)]
    public void The_stronger_combine_rule_of_the_two_surfaces_sets_the_rebound(PhysicsMaterialCombine wallRule, float expectedSpeed)
    {
        var kit = new PhysicsKit();
        var ball = kit.Ball(new Vector3(0, 0, 0), new Vector3(10, 0, 0), bounce: 0.8f);
        var wall = kit.Box(new Vector3(3, 0, 0), new Vector3(1, 4, 4), bounce: 0.2f);
        wall.Material.BounceCombine = wallRule;
        // The gap of 2 units takes 0.2 s, or 10 frames, which leaves 20 for the rebound.
        kit.Host.RunFrames(30);
        Assert.Equal(-expectedSpeed, ball.Velocity.X, 3);
    }
}
