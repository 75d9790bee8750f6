using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>Angles in degrees, critically damped smoothing, and the small vector helpers the game leans on.</summary>
public static class MathUtil
{
    public const float DEG2RAD = MathF.PI / 180f;
    public const float RAD2DEG = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Clamp01((v - a) / (b - a));
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Shortest signed difference from <paramref name="current"/> to <paramref name="target"/>, in −180..180.</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>
    /// Moves <paramref name="current"/> toward <paramref name="target"/> like a critically damped spring with no
    /// speed limit; <paramref name="velocity"/> carries the state between calls. A step that would pass the target
    /// lands on it and stops.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float c = current - target;
        float t = (velocity + omega * c) * deltaTime;
        velocity = (velocity - omega * t) * k;
        float result = target + (c + t) * k;
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y;
        var r = new Vector2(SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
                            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime));
        velocity = new Vector2(vx, vy);
        return r;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
                            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
                            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    /// <summary>Smooth-damp on degrees along the shorter way round.</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return SmoothDamp(current, current + d, ref velocity, smoothTime, deltaTime);
    }

    /// <summary>Rotation from Euler degrees, applied about z, then x, then y (roll, pitch, yaw).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * DEG2RAD);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * DEG2RAD);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * DEG2RAD);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler degrees (each in 0..360) of a rotation, the inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double m12 = 2 * (y * z - w * x);
        double m02 = 2 * (x * z + w * y), m22 = 1 - 2 * (x * x + y * y);
        double m10 = 2 * (x * y + w * z), m11 = 1 - 2 * (x * x + z * z);
        double ex, ey, ez;
        if (Math.Abs(m12) < 0.9999995)
        {
            ex = Math.Asin(-m12);
            ey = Math.Atan2(m02, m22);
            ez = Math.Atan2(m10, m11);
        }
        else
        {
            double m20 = 2 * (x * z - w * y), m00 = 1 - 2 * (y * y + z * z);
            ex = m12 < 0 ? Math.PI / 2 : -Math.PI / 2;
            ey = Math.Atan2(-m20, m00);
            ez = 0;
        }
        return new Vector3(Wrap360((float)(ex * 180 / Math.PI)), Wrap360((float)(ey * 180 / Math.PI)), Wrap360((float)(ez * 180 / Math.PI)));
    }

    static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        if (a >= 359.99995f) a = 0f;
        return a;
    }

    /// <summary>A rotation whose +z looks along <paramref name="forward"/> with +y as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns r, u, f form the rotation; System.Numerics stores it in rows.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0;
        return MathF.Acos(Clamp(Vector3.Dot(a, b) / d, -1, 1)) * RAD2DEG;
    }

    /// <summary>Signed angle from <paramref name="from"/> to <paramref name="to"/> about <paramref name="axis"/> (left-handed: positive turns clockwise seen from +axis).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        float s = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        return a * (s == 0 ? 1 : s);
    }

    public static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() < 1e-20f ? Vector3.Zero : Vector3.Normalize(v);
    public static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal) { var n = SafeNormalize(normal); return v - n * Vector3.Dot(v, n); }
    public static Vector3 ClampMagnitude(Vector3 v, float max) => v.LengthSquared() > max * max ? SafeNormalize(v) * max : v;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Clamp01(t));
}
