using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// How a ball slows down, per physics step: its velocity is multiplied by a factor chosen by speed band, and a
/// ball that falls below the standing speed is stopped dead, so a shot ends quickly and exactly.
/// </summary>
public static class BallMotion
{
    /// <summary>The velocity factor this step for a ball moving at <paramref name="speed"/>; 1 for a ball at rest.</summary>
    public static float DampingFactor(float speed)
    {
        if (speed > MainScript.BALL_STOPPER_CHECK_A) return MainScript.BALL_STOPPER_A;
        if (speed > MainScript.BALL_STOPPER_CHECK_B) return MainScript.BALL_STOPPER_B;
        if (speed > 0) return MainScript.BALL_STOPPER_C;
        return 1f;
    }

    /// <summary>Applies one step of damping to a velocity; returns the factor used (for values that follow the ball's speed).</summary>
    public static float Damp(ref Vector3 velocity)
    {
        float f = DampingFactor(velocity.Length());
        velocity *= f;
        if (f == MainScript.BALL_STOPPER_C && velocity.Length() < MainScript.BALL_STANDING_VEL) velocity = Vector3.Zero;
        return f;
    }

    /// <summary>The roll of a ball's visual for a velocity: degrees about the world x and z axes.</summary>
    public static Vector3 RollDegrees(Vector3 v) => new(MainScript.BALL_ROT_SPEED * v.Z, 0, -MainScript.BALL_ROT_SPEED * v.X);

    public static void FreezeVertical(Rigidbody rb) => rb.Constraints |= RigidbodyConstraints.FreezePositionY;
    public static void UnfreezeVertical(Rigidbody rb) => rb.Constraints &= ~RigidbodyConstraints.FreezePositionY;
    public static bool IsFrozenVertically(Rigidbody rb) => (rb.Constraints & RigidbodyConstraints.FreezePositionY) != 0;

    /// <summary>Degrees between two vectors, 0 when either has no length.</summary>
    public static float AngleOrZero(Vector3 a, Vector3 b)
    {
        if (a.LengthSquared() < 1e-20f || b.LengthSquared() < 1e-20f) return 0;
        return MathUtil.Angle(a, b);
    }
}
