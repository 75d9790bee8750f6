/*
 * Does the simulation's vector arithmetic in doubles. Vector3 values are widened exactly by From,
 * and ToVector3 rounds each component back to float, so precision is lost only on the way out.
 * Values are immutable: each operator returns a new vector and leaves its operands alone.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrovi.Platform;

/// <summary>A double-precision vector for the inside of the simulation, where float rounding would blur times of impact.</summary>
internal readonly struct D3
{
    public readonly double X, Y, Z;
    public D3(double x, double y, double z) { X = x; Y = y; Z = z; }

    public static readonly D3 Zero = new(0, 0, 0);
    public static readonly D3 Up = new(0, 1, 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static D3 From(Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public Vector3 ToVector3() => new((float)X, (float)Y, (float)Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static D3 operator +(D3 a, D3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static D3 operator -(D3 a, D3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static D3 operator -(D3 a) => new(-a.X, -a.Y, -a.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static D3 operator *(D3 a, double s) => new(a.X * s, a.Y * s, a.Z * s);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static D3 operator *(double s, D3 a) => new(a.X * s, a.Y * s, a.Z * s);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static D3 Mul(D3 a, D3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static double Dot(D3 a, D3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// Order matters: X cross Y gives +Z, and swapping the arguments flips the sign.
    /// </summary>
    public static D3 Cross(D3 a, D3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    public double LengthSquared => X * X + Y * Y + Z * Z;
    public double Length => Math.Sqrt(X * X + Y * Y + Z * Z);
    /// <summary>
    /// False as soon as one component is NaN or infinite; the scene queries use it to reject such
    /// input.
    /// </summary>
    public bool IsFinite => double.IsFinite(X) && double.IsFinite(Y) && double.IsFinite(Z);

    /// <summary>
    /// Scales by the reciprocal length: (3, 0, 4) has length 5 and becomes (0.6, 0, 0.8). A zero or
    /// NaN length fails the test and yields Zero.
    /// </summary>
    public D3 Normalized()
    {
        double l = Length;
        return l > 0 ? this * (1.0 / l) : Zero;
    }

    /// <summary>
    /// No range check: an index other than 0 or 1 reads Z.
    /// </summary>
    public double this[int i] => i == 0 ? X : i == 1 ? Y : Z;

    public override string ToString() => $"({X:R}, {Y:R}, {Z:R})";
}
