using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.EnginePhysics;

/// <summary>
/// The world keeps its fixed shapes between steps and reads them again only when told of a change. Each case changes a
/// wall (or what it hangs from) between two steps, while a ball is on its way to it, and the ball must meet the wall as it
/// now stands: a wall that left the ball's path or stopped taking part lets it pass, one that came into the path or
/// started taking part turns it back.
/// </summary>
public sealed class ChangeBetweenStepsTests
{
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing changes", true },
        { "the wall's parent moves aside", false },
        { "the wall's grandparent turns it out of the way", false },
        { "the wall is disabled", false },
        { "the wall's grandparent is deactivated", false },
        { "the wall goes to a layer the ball ignores", false },
        { "the wall becomes a trigger", false },
        { "the wall is re-parented far away", false },
        { "the wall is destroyed", false },
        { "the layers stop colliding", false },
        { "a wall off the path moves into it", true },
        { "a wall off the path moves into it and a ray finds it there before the step", true },
        { "a disabled wall is enabled", true },
        { "a wall too narrow for the path grows", true },
        { "a wall beside the path is squeezed into it by its parent", true },
        { "a wall's inactive parent is activated", true },
        { "a new wall is put in the path", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_steps_is_met_at_once(string change, bool turnsBack)
    {
        var k = new PhysicsKit();
        var grand = new GameObject("grand");
        var parent = new GameObject("parent", grand.Transform);
        parent.Transform.LocalPosition = new Vector3(0, 0, 6);
        var wallGo = new GameObject("wall", parent.Transform);
        var wall = wallGo.AddComponent<BoxCollider>();
        wall.Size = new Vector3(4, 2, 0.5f);
        wall.Material = PhysicsKit.Mat(1f);
        var ball = k.Ball(new Vector3(0, 0, 0), new Vector3(0, 0, 10f));

        switch (change)
        {
            case "a wall off the path moves into it":
            case "a wall off the path moves into it and a ray finds it there before the step":
                wallGo.Transform.LocalPosition = new Vector3(10, 0, 0);
                break;
            case "a disabled wall is enabled": wall.Enabled = false; break;
            case "a wall too narrow for the path grows":
            case "a wall beside the path is squeezed into it by its parent":
                wallGo.Transform.LocalPosition = new Vector3(3, 0, 0);   // from x = 1 to 5, beside the ball's path
                break;
            case "a wall's inactive parent is activated": parent.SetActive(false); break;
            case "a new wall is put in the path": GameObject.Destroy(wallGo); break;
        }
        k.Step(5);   // the colliders have been read and kept; the ball is at z = 1, the wall's face at 5.75
        Assert.True(ball.Transform.Position.Z > 0.9f && ball.Velocity.Z > 0, "the ball should still be on its way");

        switch (change)
        {
            case "the wall's parent moves aside": parent.Transform.Position += new Vector3(8, 0, 0); break;
            case "the wall's grandparent turns it out of the way": grand.Transform.Rotate(new Vector3(0, 90, 0)); break;
            case "the wall is disabled": wall.Enabled = false; break;
            case "the wall's grandparent is deactivated": grand.SetActive(false); break;
            case "the wall goes to a layer the ball ignores": wallGo.Layer = 5; Physics.IgnoreLayerCollision(0, 5); break;
            case "the wall becomes a trigger": wall.IsTrigger = true; break;
            case "the wall is re-parented far away":
                var far = new GameObject("far");
                far.Transform.Position = new Vector3(0, 0, -50);
                wallGo.Transform.SetParent(far.Transform, false);
                break;
            case "the wall is destroyed": GameObject.Destroy(wallGo); break;
            case "the layers stop colliding": Physics.IgnoreLayerCollision(0, 0); break;
            case "a wall off the path moves into it": wallGo.Transform.LocalPosition = Vector3.Zero; break;
            case "a wall off the path moves into it and a ray finds it there before the step":
                wallGo.Transform.LocalPosition = Vector3.Zero;
                // the ray brings the wall's shape up to date before the step does; the step must still see its new box
                Assert.True(Physics.Raycast(new Vector3(0, 0, 20), new Vector3(0, 0, -1), out var hit) && hit.Collider == wall);
                break;
            case "a disabled wall is enabled": wall.Enabled = true; break;
            case "a wall too narrow for the path grows": wall.Size = new Vector3(8, 2, 0.5f); break;
            case "a wall beside the path is squeezed into it by its parent": parent.Transform.LocalScale = new Vector3(0.2f, 1, 1); break;
            case "a wall's inactive parent is activated": parent.SetActive(true); break;
            case "a new wall is put in the path": k.Box(new Vector3(0, 0, 6), new Vector3(4, 2, 0.5f)); break;
        }
        k.Step(50);   // one second: at 10 units/s the ball meets a wall at z = 5.75 and comes back, or passes it for good
        if (turnsBack) Assert.True(ball.Velocity.Z < 0 && ball.Transform.Position.Z < 5.75f, $"{change}: the ball should have come back, it is at {ball.Transform.Position} going {ball.Velocity}");
        else Assert.True(ball.Velocity.Z > 0 && ball.Transform.Position.Z > 6.5f, $"{change}: the ball should have passed, it is at {ball.Transform.Position} going {ball.Velocity}");
    }

    /// <summary>A slow ball keeps the shapes near it from one step to the next; a wall or a trigger moved right in front
    /// of it between steps must still be met, and one moved away must no longer be.</summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_shape_moved_close_to_a_slow_ball_is_met(bool trigger, bool intoThePath)
    {
        var k = new PhysicsKit();
        var shape = k.Box(intoThePath ? new Vector3(0, 0, 20) : new Vector3(0, 0, 0.9f), new Vector3(4, 2, 0.5f), trigger: trigger);
        if (!trigger) shape.Material = PhysicsKit.Mat(1f);
        var ball = k.Ball(new Vector3(0, 0, -0.5f), new Vector3(0, 0, 1f));
        ball.UseGravity = false;
        var log = ball.GameObject.AddComponent<ContactLog>();
        k.Step(3);   // the ball has looked up the shapes around it: the far wall is not among them, the near one is
        shape.Transform.Position = intoThePath ? new Vector3(0, 0, 0.6f) : new Vector3(0, 0, 20);
        k.Step(20);
        if (trigger) Assert.Equal(new[] { shape }, log.Triggers);
        else if (intoThePath) Assert.True(ball.Velocity.Z < 0, $"the ball should have come back from the wall, it goes {ball.Velocity}");
        else Assert.True(ball.Velocity.Z > 0 && ball.Transform.Position.Z > -0.1f, $"the ball should have gone on, it is at {ball.Transform.Position} going {ball.Velocity}");
    }

    /// <summary>A trigger moved into a ball's path between steps is entered there.</summary>
    [Fact]
    public void A_trigger_moved_into_the_path_between_steps_is_entered()
    {
        var k = new PhysicsKit();
        var zone = k.Box(new Vector3(10, 0, 6), new Vector3(4, 2, 1), trigger: true);
        var ball = k.Ball(Vector3.Zero, new Vector3(0, 0, 10f));
        var log = ball.GameObject.AddComponent<ContactLog>();
        k.Step(5);
        Assert.Empty(log.Triggers);
        zone.Transform.Position = new Vector3(0, 0, 6);
        k.Step(50);
        Assert.Equal(new[] { zone }, log.Triggers);
    }

    public static TheoryData<string, bool> BodyChanges => new()
    {
        { "nothing changes", true },
        { "the ball's grandparent is deactivated", false },
        { "the ball is re-parented under an inactive object", false },
        { "the ball's grandparent is deactivated and activated again", true },
        { "the ball's inactive parent is activated", true },
        { "the ball is created under an inactive parent, which is then activated", true },
        { "the ball is taken out from under its inactive parent", true },
        { "the ball's parent is destroyed", false },
    };

    /// <summary>Whether a body takes part is kept from the activation notices, not read from its parents each step:
    /// every way an object's place in the hierarchy can change must reach the step.</summary>
    [Theory]
    [MemberData(nameof(BodyChanges))]
    public void A_body_moves_only_while_it_is_active_in_the_hierarchy(string change, bool moves)
    {
        var k = new PhysicsKit();
        var grand = new GameObject("grand");
        var parent = new GameObject("parent", grand.Transform);
        var asleep = new GameObject("asleep");
        asleep.SetActive(false);
        if (change == "the ball's inactive parent is activated" || change == "the ball is taken out from under its inactive parent") parent.SetActive(false);
        Rigidbody ball;
        if (change == "the ball is created under an inactive parent, which is then activated")
        {
            var go = new GameObject("late", asleep.Transform);
            go.AddComponent<SphereCollider>().Radius = 0.5f;
            ball = go.AddComponent<Rigidbody>();
            ball.UseGravity = false;
            ball.Velocity = new Vector3(0, 0, 10f);
        }
        else
        {
            ball = k.Ball(Vector3.Zero, new Vector3(0, 0, 10f));
            ball.UseGravity = false;
            ball.Transform.SetParent(parent.Transform);
        }
        k.Step(5);
        var before = ball.Transform.Position;

        switch (change)
        {
            case "the ball's grandparent is deactivated": grand.SetActive(false); break;
            case "the ball is re-parented under an inactive object": ball.Transform.SetParent(asleep.Transform); break;
            case "the ball's grandparent is deactivated and activated again": grand.SetActive(false); k.Step(5); grand.SetActive(true); break;
            case "the ball's inactive parent is activated": parent.SetActive(true); break;
            case "the ball is created under an inactive parent, which is then activated": asleep.SetActive(true); break;
            case "the ball is taken out from under its inactive parent": ball.Transform.SetParent(null); break;
            case "the ball's parent is destroyed": GameObject.Destroy(parent); break;
        }
        k.Step(10);
        float moved = ball.Transform.Position.Z - before.Z;
        if (moves) Assert.True(moved > 1f, $"{change}: the ball should have moved on, it went {moved}");
        else Assert.True(moved == 0f, $"{change}: the ball should have stayed, it went {moved}");
    }
}
