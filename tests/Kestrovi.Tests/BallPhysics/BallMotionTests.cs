/*
 * Checks how a ball loses speed, and how its inner mesh turns, over exactly one physics step.
 * OneBall builds a scene with a single ball on a host whose frame equals the fixed step, so one
 * Step call runs one physics step. The last test drives a real match through GameRun instead and
 * watches the cue ball beside the controller's velocityOnHit.
 */
using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.BallPhysics;

public class BallMotionTests
{
    /// <summary>A host whose frames are one physics step long, with one free ball carrying its behaviour.</summary>
    static (HeadlessHost host, Rigidbody rb) OneBall(Vector3 velocity, bool kinematic = false)
    {
        var host = new HeadlessHost(frameTime: TimeState.DEFAULT_FIXED_STEP);
        Rigidbody rb = null;
        // LoadScene runs this builder before it returns, so rb is filled in by the time the tuple
        // is made.
        host.Engine.Scenes.Register("t", _ =>
        {
            var ball = new GameObject("3") { Tag = "ballTag" };
            ball.Transform.Position = new Vector3(0, 13.95f, 0);
            new GameObject("r", new GameObject("in", ball.Transform).Transform);
            rb = ball.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.IsKinematic = kinematic;
            rb.Constraints = RigidbodyConstraints.FreezePositionY;
            rb.Velocity = velocity;
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            ball.AddComponent<BallScript>();
        });
        host.Engine.Scenes.LoadScene("t");
        return (host, rb);
    }

    [Theory]
    [InlineData(4.5f, 4.5f * 0.993f)]
    [InlineData(4.0f, 4.0f * 0.99f)]     // exactly 4 is in the middle band
    [InlineData(3.0f, 3.0f * 0.99f)]
    [InlineData(2.0f, 2.0f * 0.96f)]     // exactly 2 is in the lowest band
    [InlineData(0.2f, 0.2f * 0.96f)]
    [InlineData(0.104f, 0f)]             // 0.0998 after the factor: stopped dead
    [InlineData(0f, 0f)]
    public void One_physics_step_damps_by_speed_band(float speed, float expected)
    {
        // The direction is (0.6, 0, 0.8), so a speed of 4.5 has components 2.7 and 3.6, both
        // inside the middle band. The expected factor 0.993 therefore shows that the band is
        // picked from the length of the velocity.
        var dir = Vector3.Normalize(new Vector3(3, 0, 4));
        var (host, rb) = OneBall(dir * speed);
        host.Step();
        Assert.Equal(1, host.Engine.Time.StepsThisFrame);
        Assert.Equal(expected, rb.Velocity.Length(), 5);
        // A stopped ball has no direction: normalising a zero vector gives NaN.
        if (expected > 0) Assert.Equal(dir.X, Vector3.Normalize(rb.Velocity).X, 5);
        Assert.Equal(13.95f, rb.Transform.Position.Y, 4);  // the downward force is held off by the freeze
    }

    [Fact]
    public void A_kinematic_ball_is_left_alone()
    {
        var (host, rb) = OneBall(new Vector3(3, 0, 0), kinematic: true);
        var roll = rb.Transform.Find("in/r").Rotation;
        host.Step();
        Assert.Equal(new Vector3(3, 0, 0), rb.Velocity);
        Assert.Equal(roll, rb.Transform.Find("in/r").Rotation);
    }

    [Fact]
    public void A_rolling_ball_turns_its_inner_mesh_with_its_velocity()
    {
        var (host, rb) = OneBall(new Vector3(0, 0, 10));
        var r = rb.Transform.Find("in/r");
        var before = r.Rotation;
        host.Step();
        // 2 degrees per unit of velocity per step, about the world x axis for motion along z.
        var turn = r.Rotation * Quaternion.Inverse(before);
        // Damping comes before the turn, so the angle is 2 * 9.93 = 19.86 degrees. W is the cosine
        // of half the angle; Abs folds q and -q, which are the same rotation, and Min keeps
        // rounding above 1 from making Acos return NaN.
        Assert.Equal(2 * 10 * 0.993f, 2 * MathF.Acos(Math.Min(1, MathF.Abs(turn.W))) * MathUtil.RAD2DEG, 2);
        Assert.True(MathF.Abs(turn.X) > 0.1f && MathF.Abs(turn.Y) < 1e-4f && MathF.Abs(turn.Z) < 1e-4f);
    }

    [Fact]
    public void The_cue_ball_and_its_predicted_speed_decay_together_in_the_controller_step()
    {
        using var run = new GameRun();
        run.Host.FrameTime = TimeState.DEFAULT_FIXED_STEP;
        var ms = run.StartToMenu();
        ms.cueBallTransform.GameObject.SetActive(true);
        ms.ResetCueBallToStart();
        ms.cueBallRigidbody.Velocity = new Vector3(4, 0, 0);
        // The factor follows the cue ball's speed of 4, not this value: 50 * 0.99 = 49.5.
        ms.velocityOnHit = 50;
        run.Host.Step();
        Assert.Equal(3.96f, ms.cueBallRigidbody.Velocity.X, 5);
        Assert.Equal(49.5f, ms.velocityOnHit, 4);
        ms.cueBallRigidbody.Velocity = new Vector3(0.104f, 0, 0);
        run.Host.Step();
        Assert.Equal(Vector3.Zero, ms.cueBallRigidbody.Velocity);
        Assert.Equal(49.5f * 0.96f, ms.velocityOnHit, 4);   // not zeroed when the ball stops
    }
}
