using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>
/// The toolkit's own pictures, drawn in code with anti-aliased edges: rounded panels (nine-sliced, so corners stay
/// round at any size), outlines, circles, a check mark, a sparkle, a soft glow and a fabric grain. All are white or
/// grey so an image's colour tints them. Shared and never changed after they are made.
/// </summary>
public static class UiSprites
{
    /// <summary>Corner radius of the rounded sprites in texels; drawn at one texel per canvas unit unless an image says otherwise.</summary>
    public const int CORNER = 32;

    static readonly Lazy<Sprite> rounded = new(() => MakeRounded("ui-rounded", false, 0));
    static readonly Lazy<Sprite> roundedShaded = new(() => MakeRounded("ui-rounded-shaded", true, 0));
    static readonly Lazy<Sprite> outline = new(() => MakeRounded("ui-rounded-outline", false, 3.5f));
    static readonly Lazy<Sprite> circle = new(() => MakeCircle("ui-circle", 0));
    static readonly Lazy<Sprite> ring = new(() => MakeCircle("ui-ring", 5));
    static readonly Lazy<Sprite> sparkle = new(MakeSparkle);
    static readonly Lazy<Sprite> glow = new(MakeGlow);
    static readonly Lazy<Sprite> check = new(MakeCheck);
    static readonly Lazy<PixelImage> fabric = new(MakeFabric);

    /// <summary>A filled rounded rectangle.</summary>
    public static Sprite Rounded => rounded.Value;
    /// <summary>A rounded rectangle lit from above: lighter at the top, a thin bright rim under the top edge.</summary>
    public static Sprite RoundedShaded => roundedShaded.Value;
    /// <summary>Only the edge of a rounded rectangle, for gold trims.</summary>
    public static Sprite RoundedOutline => outline.Value;
    public static Sprite Circle => circle.Value;
    public static Sprite Ring => ring.Value;
    public static Sprite Sparkle => sparkle.Value;
    public static Sprite Glow => glow.Value;
    public static Sprite Check => check.Value;
    /// <summary>A grey grain that tiles, for surfaces that look woven or pressed (a raw image with a repeated UV rectangle).</summary>
    public static PixelImage FabricGrain => fabric.Value;

    static float Coverage(float signedDistance) => MathUtil.Clamp01(0.5f - signedDistance);

    /// <summary>Signed distance from a point to a rounded box centred at c with half size h and radius r.</summary>
    static float RoundBox(Vector2 p, Vector2 c, Vector2 h, float r)
    {
        var q = Vector2.Abs(p - c) - h + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    static Sprite MakeRounded(string name, bool shaded, float ringWidth)
    {
        int R = CORNER, size = 2 * R + 8;
        var img = new PixelImage(size, size, name);
        var c = new Vector2(size / 2f);
        var h = new Vector2(size / 2f - 0.5f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = RoundBox(p, c, h, R);
                float a = Coverage(d);
                if (ringWidth > 0) a *= Coverage(-d - ringWidth);
                if (a <= 0) continue;
                float v = 1;
                if (shaded)
                {
                    float fy = y / (float)(size - 1);
                    v = 1.0f - 0.22f * fy;
                    // A bright rim a few texels inside the top edge.
                    if (y < R) v += 0.18f * Coverage(MathF.Abs(d + 3.5f) - 1.2f) * (1 - fy * 2);
                }
                v = MathUtil.Clamp01(v);
                img.SetPixel(x, y, new Color(v, v, v, a));
            }
        return new Sprite(img, border: new Vector4(R + 2), pixelsPerUnit: 1) { Name = name };
    }

    static Sprite MakeCircle(string name, float ringWidth)
    {
        int size = 96;
        var img = new PixelImage(size, size, name);
        var c = new Vector2(size / 2f);
        float r = size / 2f - 1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = (new Vector2(x + 0.5f, y + 0.5f) - c).Length() - r;
                float a = Coverage(d);
                if (ringWidth > 0) a *= Coverage(-d - ringWidth);
                if (a > 0) img.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return new Sprite(img, pixelsPerUnit: 1) { Name = name };
    }

    static Sprite MakeSparkle()
    {
        int size = 64;
        var img = new PixelImage(size, size, "ui-sparkle");
        var c = new Vector2(size / 2f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = (new Vector2(x + 0.5f, y + 0.5f) - c) / (size / 2f);
                float r = p.Length();
                // A four-pointed star: thin rays along the axes over a soft round glow.
                float rays = MathF.Max(0, 1 - MathF.Abs(p.X) * 6) * MathF.Max(0, 1 - MathF.Abs(p.Y)) + MathF.Max(0, 1 - MathF.Abs(p.Y) * 6) * MathF.Max(0, 1 - MathF.Abs(p.X));
                float core = MathF.Max(0, 1 - r * 1.7f);
                float halo = MathF.Max(0, 1 - r) * 0.5f;
                float a = MathUtil.Clamp01(rays + core * 1.5f + halo * halo);
                if (a > 0) img.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return new Sprite(img, pixelsPerUnit: 1) { Name = "ui-sparkle" };
    }

    static Sprite MakeGlow()
    {
        int size = 64;
        var img = new PixelImage(size, size, "ui-glow");
        var c = new Vector2(size / 2f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = (new Vector2(x + 0.5f, y + 0.5f) - c).Length() / (size / 2f);
                float a = MathUtil.Clamp01(1 - r);
                a = a * a * (3 - 2 * a);
                if (a > 0) img.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return new Sprite(img, pixelsPerUnit: 1) { Name = "ui-glow" };
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = MathUtil.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return (p - (a + ab * t)).Length();
    }

    static Sprite MakeCheck()
    {
        int size = 64;
        var img = new PixelImage(size, size, "ui-check");
        // Row 0 is the top: the short stroke goes down to the bottom point, the long one up to the right.
        var a = new Vector2(14, 33); var b = new Vector2(27, 46); var c = new Vector2(51, 17);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = MathF.Min(SegmentDistance(p, a, b), SegmentDistance(p, b, c)) - 5;
                float cov = Coverage(d);
                if (cov > 0) img.SetPixel(x, y, new Color(1, 1, 1, cov));
            }
        return new Sprite(img, pixelsPerUnit: 1) { Name = "ui-check" };
    }

    static PixelImage MakeFabric()
    {
        int size = 128;
        var img = new PixelImage(size, size, "ui-fabric");
        var rng = new GameRandom(0xFE17);
        var noise = new float[size * size];
        for (int i = 0; i < noise.Length; i++) noise[i] = rng.Value;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // A little blur of white noise, wrapping at the edges so the grain tiles.
                float s = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        s += noise[((y + dy + size) % size) * size + (x + dx + size) % size];
                float v = 0.9f + (s / 9f - 0.5f) * 0.22f + (noise[y * size + x] - 0.5f) * 0.06f;
                img.SetPixel(x, y, new Color(v, v, v, 1));
            }
        return img;
    }
}
