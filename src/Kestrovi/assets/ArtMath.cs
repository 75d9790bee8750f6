namespace Kestrovi.Assets;

/// <summary>
/// The few functions the art generators need, written so that every machine computes the same bits:
/// the runtime's MathF.Sin and friends come from the platform's C library and may differ in the last place,
/// which after rounding to bytes can flip a pixel. Sqrt, +, −, ×, ÷ are exactly rounded everywhere.
/// </summary>
public static class ArtMath
{
    public const float PI = 3.14159265358979f;
    public const double PI_D = 3.14159265358979323846;

    /// <summary>Sine by range reduction and a Taylor series in double precision (error below 1e-12).</summary>
    public static double SinD(double x)
    {
        double twoPi = 2 * PI_D;
        x -= Math.Round(x / twoPi, MidpointRounding.ToEven) * twoPi; // now in −π..π
        if (x > PI_D / 2) x = PI_D - x;
        else if (x < -PI_D / 2) x = -PI_D - x; // now in −π/2..π/2
        double x2 = x * x, term = x, sum = x;
        for (int n = 1; n <= 9; n++)
        {
            term *= -x2 / ((2 * n) * (2 * n + 1));
            sum += term;
        }
        return sum;
    }

    public static double CosD(double x) => SinD(x + PI_D / 2);
    public static float Sin(float x) => (float)SinD(x);
    public static float Cos(float x) => (float)CosD(x);
    public static float Sqrt(float x) => x <= 0 ? 0 : MathF.Sqrt(x);

    // Vector helpers written out in scalar steps: System.Numerics may sum a dot product in a different order
    // (or fused) depending on the processor's vector instructions, which would break bit-for-bit equality.
    public static float Dot(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    public static float Dot(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => a.X * b.X + a.Y * b.Y;
    public static System.Numerics.Vector3 Unit(System.Numerics.Vector3 v) => v / Sqrt(Dot(v, v));
    public static System.Numerics.Vector2 Unit(System.Numerics.Vector2 v) => v / Sqrt(Dot(v, v));
    public static float Length(System.Numerics.Vector2 v) => Sqrt(Dot(v, v));

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Smoothstep(float e0, float e1, float x)
    {
        float t = Clamp01((x - e0) / (e1 - e0));
        return t * t * (3 - 2 * t);
    }

    /// <summary>x to a whole power by repeated squaring (specular highlights).</summary>
    public static float Pow(float x, int n)
    {
        float r = 1;
        while (n > 0)
        {
            if ((n & 1) != 0) r *= x;
            x *= x;
            n >>= 1;
        }
        return r;
    }

    /// <summary>A well-mixed 32-bit hash of integer coordinates and a seed.</summary>
    public static uint Hash(int x, int y, uint seed)
    {
        uint h = seed * 0x9E3779B9u ^ (uint)x * 0x85EBCA6Bu ^ (uint)y * 0xC2B2AE35u;
        h ^= h >> 16; h *= 0x7FEB352Du;
        h ^= h >> 15; h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    /// <summary>A value 0..1 from the hash.</summary>
    public static float Hash01(int x, int y, uint seed) => (Hash(x, y, seed) >> 8) * (1f / 16777216f);

    static int Wrap(int v, int period) => period <= 0 ? v : ((v % period) + period) % period;

    /// <summary>
    /// Smooth value noise 0..1 on a lattice; with a period (in lattice cells) it tiles, so textures made from it repeat seamlessly.
    /// </summary>
    public static float ValueNoise(float x, float y, uint seed, int periodX = 0, int periodY = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        int xa = Wrap(x0, periodX), xb = Wrap(x0 + 1, periodX), ya = Wrap(y0, periodY), yb = Wrap(y0 + 1, periodY);
        float a = Hash01(xa, ya, seed), b = Hash01(xb, ya, seed), c = Hash01(xa, yb, seed), d = Hash01(xb, yb, seed);
        return Lerp(Lerp(a, b, sx), Lerp(c, d, sx), sy);
    }

    /// <summary>Several octaves of <see cref="ValueNoise"/>, tiling over <paramref name="period"/> cells of the first octave.</summary>
    public static float Fbm(float x, float y, uint seed, int octaves, int period = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * ValueNoise(x, y, seed + (uint)o * 101u, period, period);
            norm += amp;
            x *= 2; y *= 2; period *= 2; amp *= 0.5f;
        }
        return sum / norm;
    }
}
