using Kestrovi.Platform;

namespace Kestrovi.Assets;

/// <summary>
/// Table cloths and the detail patterns laid over them. All of them tile seamlessly (every noise and every
/// motif repeats with the image), so the renderer may repeat them across the bed at any rate.
/// </summary>
public static class ClothArt
{
    public const int CLOTH_COUNT = 4, PATTERN_COUNT = 11;

    /// <summary>
    /// Base colours of the four cloth textures: green, blue and coral are shown untinted; the fourth is a
    /// mid neutral that the material's tint turns into gray, brown, red, emerald, purple, yellow, petrol blue or black.
    /// </summary>
    public static readonly Color[] ClothColors =
    {
        new(0.07f, 0.43f, 0.22f), new(0.07f, 0.29f, 0.6f), new(0.84f, 0.36f, 0.3f), new(0.66f, 0.66f, 0.66f),
    };

    /// <summary>Felt: the base colour with a fine fibre grain, a slight nap along one direction and soft mottling.</summary>
    public static PixelImage Cloth(int index, int size = 256)
    {
        if ((uint)index >= CLOTH_COUNT) throw new ArgumentOutOfRangeException(nameof(index), "cloths are 0–3");
        if (size < 32 || size % 32 != 0) throw new ArgumentOutOfRangeException(nameof(size), "cloth sizes are multiples of 32");
        var baseColor = ClothColors[index];
        var img = new PixelImage(size, size, "cloth" + index);
        uint seed = 7001u + (uint)index * 13u;
        int cells = Math.Max(1, size / 32);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = (x + 0.5f) / size, fy = (y + 0.5f) / size;
                float mottle = ArtMath.Fbm(fx * cells, fy * cells, seed, 3, cells);           // soft patches
                float nap = ArtMath.ValueNoise(x * 0.5f, y / 8f, seed + 5, size / 2, size / 8); // streaks along y
                float grain = ArtMath.Hash01(x, y, seed + 9);                                 // single-texel fibres
                float k = 0.93f + 0.035f * mottle + 0.03f * nap + 0.04f * grain; // felt reads as even from a distance
                Set(img, x, y, baseColor * k);
            }
        return img;
    }

    static void Set(PixelImage img, int x, int y, Color c)
    {
        int i = (y * img.Width + x) * 4;
        img.Rgba[i] = Canvas.ToByte(c.R); img.Rgba[i + 1] = Canvas.ToByte(c.G); img.Rgba[i + 2] = Canvas.ToByte(c.B); img.Rgba[i + 3] = 255;
    }

    /// <summary>Names of the patterns, for the art sheet and for tests; pattern 0 is none.</summary>
    public static readonly string[] PatternNames =
    {
        "NONE", "DIAMONDS", "PINSTRIPE", "HONEYCOMB", "DOTS", "WAVES", "CHECKS", "CHEVRON", "STARS", "SCALES", "RINGS",
    };

    /// <summary>
    /// A pattern to multiply over the cloth: white where it leaves the cloth alone, down to about 0.8 on the motif,
    /// gray-scale with full alpha. Pattern 0 is plain white, i.e. no pattern.
    /// </summary>
    public static PixelImage Pattern(int index, int size = 256)
    {
        if ((uint)index >= PATTERN_COUNT) throw new ArgumentOutOfRangeException(nameof(index), "patterns are 0–10");
        var img = new PixelImage(size, size, "pattern" + index);
        const float DEPTH = 0.2f; // how much the motif darkens the cloth
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // coordinates in motif cells; every motif's period divides the image, so it tiles
                float ink = index == 0 ? 0 : Motif(index, (x + 0.5f) / size, (y + 0.5f) / size, size);
                float v = 1 - DEPTH * ArtMath.Clamp01(ink);
                Set(img, x, y, new Color(v, v, v));
            }
        return img;
    }

    static float Frac(float v) => v - MathF.Floor(v);
    static float Cover(float distInCells, float pxPerCell) => ArtMath.Clamp01(0.5f - distInCells * pxPerCell);

    /// <summary>Ink 0..1 of motif <paramref name="index"/> at (u, v) in 0..1 over the whole image.</summary>
    static float Motif(int index, float u, float v, int size)
    {
        switch (index)
        {
            case 1: // diamond lattice: two families of diagonal lines, 4 cells across
                {
                    const float N = 4; float px = size / N;
                    float a = Frac((u + v) * N), b = Frac((u - v) * N);
                    float da = MathF.Abs(a - 0.5f) * 0.7071f, db = MathF.Abs(b - 0.5f) * 0.7071f;
                    return MathF.Max(Cover(da - 0.012f, px), Cover(db - 0.012f, px)) * 0.9f;
                }
            case 2: // fine diagonal pinstripes
                {
                    const float N = 16; float px = size / N;
                    float a = Frac((u + v) * N);
                    return Cover(MathF.Abs(a - 0.5f) * 0.7071f - 0.04f, px) * 0.85f;
                }
            case 3: // honeycomb: cell edges of a staggered grid of centres
                {
                    // 7 centres across, rows 7/8 apart (within 1 % of a regular hexagon's √3/2): 8 rows fill the height, so it tiles
                    const float N = 7, ROW = 7f / 8f; float px = size / N;
                    float x = u * N, y = v * N;
                    float best = float.MaxValue, second = float.MaxValue;
                    int r0 = (int)MathF.Floor(y / ROW);
                    for (int r = r0 - 1; r <= r0 + 1; r++)
                    {
                        float off = (r & 1) * 0.5f;
                        int c0 = (int)MathF.Floor(x - off);
                        for (int c = c0 - 1; c <= c0 + 1; c++)
                        {
                            float dx = x - (c + off + 0.5f), dy = y - (r * ROW + ROW / 2);
                            float d = ArtMath.Sqrt(dx * dx + dy * dy);
                            if (d < best) { second = best; best = d; } else if (d < second) second = d;
                        }
                    }
                    return Cover((second - best) * 0.5f - 0.02f, px);
                }
            case 4: // polka dots on a staggered grid
                {
                    const float N = 8; float px = size / N;
                    float x = u * N, y = v * N;
                    float d = MathF.Min(DotDist(x, y), DotDist(x + 0.5f, y + 0.5f));
                    return Cover(d - 0.11f, px) * 0.8f;
                }
            case 5: // waves
                {
                    const float N = 10; float px = size / N;
                    float y = v * N + 0.18f * ArtMath.Sin(u * 2 * ArtMath.PI * 3);
                    return Cover(MathF.Abs(Frac(y) - 0.5f) - 0.05f, px) * 0.7f;
                }
            case 6: // soft checks
                {
                    const float N = 8; float px = size / N;
                    float x = Frac(u * N), y = Frac(v * N);
                    float ex = MathF.Min(x, 1 - x), ey = MathF.Min(y, 1 - y);
                    bool odd = (((int)MathF.Floor(u * N) + (int)MathF.Floor(v * N)) & 1) == 1;
                    float inner = Cover(-MathF.Min(ex, ey), px); // 1 inside the square, fading at its edge
                    return odd ? inner * 0.6f : 0;
                }
            case 7: // chevrons
                {
                    const float N = 8; float px = size / N;
                    float x = Frac(u * N), y = v * N;
                    float z = y + MathF.Abs(x - 0.5f);
                    return Cover(MathF.Abs(Frac(z) - 0.5f) * 0.7071f - 0.07f, px) * 0.7f;
                }
            case 8: // five-pointed stars on a staggered grid
                {
                    const float N = 6; float px = size / N;
                    float x = u * N, y = v * N;
                    float d = MathF.Min(StarDist(Frac(x) - 0.5f, Frac(y) - 0.5f), StarDist(Frac(x + 0.5f) - 0.5f, Frac(y + 0.5f) - 0.5f));
                    return Cover(d, px) * 0.8f;
                }
            case 9: // fish scales: each row's scales overlap the row above
                {
                    const float N = 8; float px = size / N;
                    float x = u * N, y = v * N;
                    const float R = 0.62f;
                    int j0 = (int)MathF.Floor(y);
                    for (int j = j0 + 1; j >= j0 - 1; j--) // rows lower in the image lie on top
                    {
                        float off = (j & 1) * 0.5f;
                        int i0 = (int)MathF.Floor(x - off);
                        float bestD = float.MaxValue;
                        for (int i = i0 - 1; i <= i0 + 1; i++)
                        {
                            float dx = x - (i + 0.5f + off), dy = y - j;
                            bestD = MathF.Min(bestD, ArtMath.Sqrt(dx * dx + dy * dy));
                        }
                        if (bestD < R && y <= j) return Cover(R - bestD - 0.05f, px) * 0.9f;
                    }
                    return 0;
                }
            case 10: // rings
                {
                    const float N = 4; float px = size / N;
                    float x = Frac(u * N) - 0.5f, y = Frac(v * N) - 0.5f;
                    float r = ArtMath.Sqrt(x * x + y * y);
                    float d = MathF.Min(MathF.Abs(r - 0.36f) - 0.02f, MathF.Abs(r - 0.24f) - 0.012f);
                    d = MathF.Min(d, r - 0.05f);
                    return Cover(d, px) * 0.8f;
                }
            default:
                return 0;
        }
    }

    static float DotDist(float x, float y)
    {
        float dx = Frac(x) - 0.5f, dy = Frac(y) - 0.5f;
        return ArtMath.Sqrt(dx * dx + dy * dy);
    }

    // distance to a five-pointed star of outer radius 0.2 centred at the origin (approximate, from its polygon)
    static readonly Polygon star = MakeStar(0.2f, 0.085f);
    static Polygon MakeStar(float ro, float ri)
    {
        var pts = new System.Numerics.Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            double a = -ArtMath.PI_D / 2 + i * ArtMath.PI_D / 5;
            float r = i % 2 == 0 ? ro : ri;
            pts[i] = new((float)(r * ArtMath.CosD(a)), (float)(r * ArtMath.SinD(a)));
        }
        return new Polygon(pts);
    }
    static float StarDist(float x, float y) => star.Distance(x, y);
}
