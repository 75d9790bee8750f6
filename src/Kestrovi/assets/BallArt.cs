using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Assets;

/// <summary>
/// How a ball texture wraps a sphere. Each texel (x, y) of a W × H image stands for one direction d from the
/// ball's centre, in the mesh's own (right-handed) frame; <see cref="BallArt.DirectionAt"/> and
/// <see cref="BallArt.UvOf"/> are the exact mapping, so a mesh built with UvOf shows the art as designed.
/// </summary>
public enum BallLayout
{
    /// <summary>
    /// Poles on ±Y, the image twice as wide as tall. x is longitude λ = 2π u, y the angle θ = π v from +Y
    /// (row 0 at the +Y pole): d = (sin θ sin λ, cos θ, sin θ cos λ), u = (x + 0.5) / W, v = (y + 0.5) / H.
    /// The first number circle sits in the middle of the image (u = 0.5, facing −Z), the second one opposite,
    /// across the wrap (u = 0, facing +Z); sample with repeat wrapping in u so the second one has no seam.
    /// </summary>
    PolesOnY,

    /// <summary>
    /// The transposed layout that raylib's GenMeshSphere samples: poles on ±Z, the image twice as tall as wide.
    /// x is the angle φ = π u from +Z, y the longitude t = 2π v: d = (cos t sin φ, sin t sin φ, cos φ).
    /// The first number circle sits in the middle of the image (v = 0.5, facing −X), the second across the wrap (v = 0, +X).
    /// </summary>
    PolesOnZ,
}

/// <summary>
/// Ball textures drawn on the sphere itself: every texel is turned into its direction and the stripe, number
/// circle and digits are decided there, so digits are round and upright on the ball whatever the layout.
/// <para>
/// Which way the digits read: in the image itself they are never mirrored (with mirror = false), i.e. image
/// right is the digits' right and image down their down. So a sphere whose texture u grows to the viewer's
/// right seen from outside and whose v grows downward from the top pole shows them correctly. In our
/// left-handed world (x right, y up, z away) that is the sphere with, for (u, v) = (φ/2π, θ/π),
/// position (sin θ sin φ, cos θ, −sin θ cos φ): u = 0.5, with the first number, faces +z, the second number −z. That is
/// <see cref="DirectionAt"/>(PolesOnY) with z negated, the mirror a left-handed world needs. A sphere mapped
/// exactly by DirectionAt in a left-handed world would show mirror images: use mirror = true there.
/// </para>
/// </summary>
public static class BallArt
{
    /// <summary>The number circle's angular radius and the stripe's half-height in latitude, in radians.</summary>
    public const float LABEL_RADIUS = 0.47f, STRIPE_HALF = 0.64f;

    // US pool colours by ball number (1–8, repeated for the stripes 9–15)
    public static readonly Color[] PoolColors =
    {
        new(0, 0, 0),
        new(0.98f, 0.76f, 0.06f), new(0.06f, 0.2f, 0.68f), new(0.84f, 0.08f, 0.07f), new(0.36f, 0.13f, 0.56f),
        new(0.98f, 0.44f, 0.06f), new(0.04f, 0.44f, 0.2f), new(0.48f, 0.09f, 0.07f), new(0.05f, 0.05f, 0.06f),
    };

    public static readonly Color Ivory = new(0.97f, 0.955f, 0.91f);
    public static readonly Color UkRed = new(0.83f, 0.07f, 0.07f), UkYellow = new(0.99f, 0.8f, 0.06f);
    public static readonly Color SnookerRed = new(0.76f, 0.04f, 0.05f);

    /// <summary>Snooker colours by ball number 16–21: yellow, green, brown, blue, pink, black (values 2–7).</summary>
    public static readonly Color[] SnookerColors =
    {
        new(0.98f, 0.82f, 0.1f), new(0.04f, 0.47f, 0.2f), new(0.44f, 0.24f, 0.1f),
        new(0.06f, 0.24f, 0.74f), new(0.97f, 0.52f, 0.64f), new(0.05f, 0.05f, 0.06f),
    };

    /// <summary>What a ball looks like, decided on the sphere in the ball's design frame.</summary>
    public readonly struct Design
    {
        public readonly Color Base, Band, Label, Digits, Dots;
        public readonly bool Striped, Labelled, Dotted;
        public readonly string Number;
        public Design(Color baseColor, Color band = default, bool striped = false, string number = null,
            Color label = default, Color digits = default, bool dotted = false, Color dots = default)
        {
            Base = baseColor; Band = band; Striped = striped; Number = number; Labelled = number != null;
            Label = label; Digits = digits; Dotted = dotted; Dots = dots;
        }
    }

    /// <summary>
    /// The design of ball <paramref name="number"/> (1–15 with look <paramref name="type"/> 0 = US numbered,
    /// 1 = UK reds and yellows with a black 8, 2 = snooker red; 16–21 the snooker colours, look ignored).
    /// </summary>
    public static Design DesignOf(int number, int type)
    {
        if (number >= 16 && number <= 21) return new Design(SnookerColors[number - 16]);
        if (number < 1 || number > 15) throw new ArgumentOutOfRangeException(nameof(number), "object balls are numbered 1–21");
        switch (type)
        {
            case 0:
                var c = PoolColors[number <= 8 ? number : number - 8];
                return number <= 8
                    ? new Design(c, number: number.ToString(), label: Ivory, digits: new Color(0.06f, 0.06f, 0.07f))
                    : new Design(Ivory, c, true, number.ToString(), Ivory, new Color(0.06f, 0.06f, 0.07f));
            case 1:
                if (number == 8) return new Design(PoolColors[8], number: "8", label: Ivory, digits: new Color(0.06f, 0.06f, 0.07f));
                return new Design(number < 8 ? UkRed : UkYellow);
            case 2:
                return new Design(SnookerRed);
            default:
                throw new ArgumentOutOfRangeException(nameof(type), "ball looks are 0, 1 and 2");
        }
    }

    /// <summary>The cue ball: look 0 for pool (white with small red spots that show the spin), 1 for snooker (plain).</summary>
    public static Design CueDesign(int type) => type switch
    {
        0 => new Design(new Color(0.975f, 0.97f, 0.95f), dotted: true, dots: new Color(0.82f, 0.1f, 0.1f)),
        1 => new Design(new Color(0.985f, 0.975f, 0.94f)),
        _ => throw new ArgumentOutOfRangeException(nameof(type), "cue-ball looks are 0 and 1"),
    };

    /// <summary>Image size for a texture whose latitude spans <paramref name="size"/> texels.</summary>
    public static (int w, int h) SizeFor(BallLayout layout, int size) =>
        layout == BallLayout.PolesOnY ? (2 * size, size) : (size, 2 * size);

    /// <summary>The direction (unit, mesh frame) that texture coordinate (u, v) in 0..1 stands for; v = 0 is the image's top row.</summary>
    public static Vector3 DirectionAt(BallLayout layout, float u, float v)
    {
        if (layout == BallLayout.PolesOnY)
        {
            double lam = 2 * ArtMath.PI_D * u, th = ArtMath.PI_D * v;
            double s = ArtMath.SinD(th);
            return new Vector3((float)(s * ArtMath.SinD(lam)), (float)ArtMath.CosD(th), (float)(s * ArtMath.CosD(lam)));
        }
        else
        {
            double phi = ArtMath.PI_D * u, t = 2 * ArtMath.PI_D * v;
            double s = ArtMath.SinD(phi);
            return new Vector3((float)(ArtMath.CosD(t) * s), (float)(ArtMath.SinD(t) * s), (float)ArtMath.CosD(phi));
        }
    }

    /// <summary>
    /// The texture coordinate (u, v in 0..1, v = 0 the image's top row) of a direction: the inverse of
    /// <see cref="DirectionAt"/>, for building meshes (it uses the runtime's trigonometry; pixels never depend on it).
    /// </summary>
    public static Vector2 UvOf(BallLayout layout, Vector3 d)
    {
        d = Vector3.Normalize(d);
        if (layout == BallLayout.PolesOnY)
        {
            float lam = MathF.Atan2(d.X, d.Z);
            if (lam < 0) lam += 2 * MathF.PI;
            return new Vector2(lam / (2 * MathF.PI), MathF.Acos(Math.Clamp(d.Y, -1, 1)) / MathF.PI);
        }
        float t = MathF.Atan2(d.Y, d.X);
        if (t < 0) t += 2 * MathF.PI;
        return new Vector2(MathF.Acos(Math.Clamp(d.Z, -1, 1)) / MathF.PI, t / (2 * MathF.PI));
    }

    /// <summary>The pole axis and the axis of the first number circle in the mesh frame of a layout.</summary>
    public static (Vector3 pole, Vector3 label) AxesOf(BallLayout layout) =>
        layout == BallLayout.PolesOnY ? (Vector3.UnitY, -Vector3.UnitZ) : (Vector3.UnitZ, -Vector3.UnitX);

    /// <summary>Draws a design into a texture of the given layout; <paramref name="size"/> texels from pole to pole.</summary>
    public static PixelImage Render(Design design, BallLayout layout, int size, bool mirror = false, string name = null)
    {
        var (w, h) = SizeFor(layout, size);
        var img = new PixelImage(w, h, name);
        var (pole, label) = AxesOf(layout);
        // Viewed from outside a number circle: up is the pole, right is pole × label (right-handed).
        Vector3 right = Vector3.Cross(pole, label);
        if (mirror) right = -right;
        float texelsPerRadian = size / ArtMath.PI;

        // cap height of the digits on the tangent plane (ball radius 1); two digits a little smaller to fit the circle
        float NUM_HEIGHT = design.Labelled && design.Number.Length > 1 ? 0.44f : 0.5f;
        Strokes digits = design.Labelled
            ? Glyphs.CenteredUnit(design.Number, design.Number.Length > 1 ? 0.21f : 0.22f, 0.07f)
            : null;
        if (digits != null) digits.MaxDistance = 0.2f; // glyph units: several texels, beyond any anti-aliasing
        float labelR = ArtMath.Sin(LABEL_RADIUS), labelCos = ArtMath.Cos(LABEL_RADIUS);
        float stripeS = ArtMath.Sin(STRIPE_HALF), stripeCos = ArtMath.Cos(STRIPE_HALF);
        // small spots on the six axis directions of the design frame
        Vector3[] dots = design.Dotted ? new[] { pole, -pole, label, -label, right, -right } : Array.Empty<Vector3>();
        const float DOT_CHORD = 0.105f;

        // the direction of a texel is a product of one angle per column and one per row: tabulate their sines
        var colS = new float[w]; var colC = new float[w]; var rowS = new float[h]; var rowC = new float[h];
        bool lonAcross = layout == BallLayout.PolesOnY;
        for (int x = 0; x < w; x++)
        {
            double a = (lonAcross ? 2 : 1) * ArtMath.PI_D * ((x + 0.5) / w);
            colS[x] = (float)ArtMath.SinD(a); colC[x] = (float)ArtMath.CosD(a);
        }
        for (int y = 0; y < h; y++)
        {
            double a = (lonAcross ? 1 : 2) * ArtMath.PI_D * ((y + 0.5) / h);
            rowS[y] = (float)ArtMath.SinD(a); rowC[y] = (float)ArtMath.CosD(a);
        }

        var o = img.Rgba;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // same as DirectionAt(layout, (x + 0.5) / w, (y + 0.5) / h)
                var d = lonAcross
                    ? new Vector3(rowS[y] * colS[x], rowC[y], rowS[y] * colC[x])
                    : new Vector3(rowC[y] * colS[x], rowS[y] * colS[x], colC[x]);
                Color c = design.Base;
                float lp = ArtMath.Dot(d, pole);
                if (design.Striped)
                {
                    // band where |latitude| < STRIPE_HALF; distance in radians ≈ (|sin lat| − sin half) / cos half
                    float sd = (MathF.Abs(lp) - stripeS) / stripeCos * texelsPerRadian;
                    c = Color.Lerp(c, design.Band, ArtMath.Clamp01(0.5f - sd));
                }
                if (design.Labelled)
                {
                    float lc = ArtMath.Dot(d, label);
                    float side = lc >= 0 ? 1 : -1; // the circle on +label or the one opposite
                    float facing = lc * side;
                    if (facing > labelCos - 0.2f)
                    {
                        float a = ArtMath.Dot(d, right) * side, b = lp;
                        float rr = ArtMath.Sqrt(a * a + b * b);
                        float sd = (rr - labelR) / labelCos * texelsPerRadian;
                        float cov = ArtMath.Clamp01(0.5f - sd);
                        if (cov > 0)
                        {
                            c = Color.Lerp(c, design.Label, cov);
                            // digits: plane (a right, b up) → glyph units (x right, y down), cap height NUM_HEIGHT
                            float gd = digits.Distance(a / NUM_HEIGHT, -b / NUM_HEIGHT) * NUM_HEIGHT;
                            float underline = design.Number is "6" or "9"
                                ? new RoundRectDistance(-0.17f, -0.4f, 0.17f, -0.345f).At(a, b)
                                : float.MaxValue;
                            float dd = MathF.Min(gd, underline) / facing * texelsPerRadian;
                            c = Color.Lerp(c, design.Digits, ArtMath.Clamp01(0.5f - dd) * cov);
                        }
                    }
                }
                foreach (var dot in dots)
                {
                    var diff = d - dot;
                    float sd = (ArtMath.Sqrt(ArtMath.Dot(diff, diff)) - DOT_CHORD) * texelsPerRadian;
                    float cov = ArtMath.Clamp01(0.5f - sd);
                    if (cov > 0) c = Color.Lerp(c, design.Dots, cov);
                }
                int i = (y * w + x) * 4;
                o[i] = Canvas.ToByte(c.R); o[i + 1] = Canvas.ToByte(c.G); o[i + 2] = Canvas.ToByte(c.B); o[i + 3] = 255;
            }
        }
        return img;
    }

    readonly struct RoundRectDistance(float x0, float y0, float x1, float y1)
    {
        public float At(float x, float y)
        {
            float r = (y1 - y0) / 2;
            float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = (x1 - x0) / 2 - r;
            float qx = MathF.Max(MathF.Abs(x - cx) - hx, 0), qy = y - cy;
            return ArtMath.Sqrt(qx * qx + qy * qy) - r;
        }
    }
}
