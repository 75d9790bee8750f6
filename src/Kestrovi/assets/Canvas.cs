using Kestrovi.Platform;

namespace Kestrovi.Assets;

/// <summary>
/// A picture being drawn: premultiplied RGBA floats, row 0 at the top, pixel (i, j) centred at (i + 0.5, j + 0.5).
/// Shapes are composited with "over"; <see cref="ToImage"/> rounds to bytes once at the end, so layers do not band.
/// </summary>
public sealed class Canvas
{
    public readonly int Width, Height;
    readonly float[] px;

    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a canvas needs a size");
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    public Color Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = px[i + 3];
        return a <= 0 ? Color.Clear : new Color(px[i] / a, px[i + 1] / a, px[i + 2] / a, a);
    }

    public void Set(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        px[i] = c.R * c.A; px[i + 1] = c.G * c.A; px[i + 2] = c.B * c.A; px[i + 3] = c.A;
    }

    /// <summary>Composites colour <paramref name="c"/> with extra coverage <paramref name="k"/> over the pixel.</summary>
    public void Blend(int x, int y, Color c, float k = 1)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = ArtMath.Clamp01(c.A * k);
        if (a <= 0) return;
        int i = (y * Width + x) * 4;
        float keep = 1 - a;
        px[i] = c.R * a + px[i] * keep;
        px[i + 1] = c.G * a + px[i + 1] * keep;
        px[i + 2] = c.B * a + px[i + 2] * keep;
        px[i + 3] = a + px[i + 3] * keep;
    }

    public void Fill(Paint paint)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) Set(x, y, paint.At(x + 0.5f, y + 0.5f));
    }

    /// <summary>Draws <paramref name="shape"/> with <paramref name="paint"/>, at <paramref name="opacity"/>.</summary>
    public void Draw(Shape shape, Paint paint, float opacity = 1)
    {
        var (bx0, by0, bx1, by1) = shape.Bounds;
        int x0 = Math.Max(0, (int)MathF.Floor(bx0 - 1)), y0 = Math.Max(0, (int)MathF.Floor(by0 - 1));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(bx1 + 1)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(by1 + 1));
        var solid = paint as SolidPaint;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float cov = ArtMath.Clamp01(0.5f - shape.Distance(fx, fy));
                if (cov <= 0) continue;
                Blend(x, y, solid != null ? solid.Color : paint.At(fx, fy), cov * opacity);
            }
    }

    /// <summary>A soft shadow: the shape blurred by distance over <paramref name="softness"/> pixels, offset by (dx, dy).</summary>
    public void Shadow(Shape shape, float dx, float dy, float softness, Color color)
    {
        var (bx0, by0, bx1, by1) = shape.Bounds;
        int x0 = Math.Max(0, (int)MathF.Floor(bx0 + dx - softness - 1)), y0 = Math.Max(0, (int)MathF.Floor(by0 + dy - softness - 1));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(bx1 + dx + softness + 1)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(by1 + dy + softness + 1));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = shape.Distance(x + 0.5f - dx, y + 0.5f - dy);
                float k = 1 - ArtMath.Smoothstep(-softness, softness, d);
                if (k > 0) Blend(x, y, color, k);
            }
    }

    /// <summary>Changes every pixel inside <paramref name="shape"/> (by coverage) through <paramref name="f"/>(x, y, colour).</summary>
    public void Modify(Shape shape, Func<float, float, Color, Color> f)
    {
        var (bx0, by0, bx1, by1) = shape.Bounds;
        int x0 = Math.Max(0, (int)MathF.Floor(bx0 - 1)), y0 = Math.Max(0, (int)MathF.Floor(by0 - 1));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(bx1 + 1)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(by1 + 1));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float cov = ArtMath.Clamp01(0.5f - shape.Distance(fx, fy));
                if (cov <= 0) continue;
                var old = Get(x, y);
                var nw = f(fx, fy, old);
                var mixed = Color.Lerp(old, nw, cov);
                mixed.A = old.A; // shading changes colour, not coverage
                Set(x, y, mixed);
            }
    }

    /// <summary>Copies a finished image in at (x, y), composited over what is there.</summary>
    public void DrawImage(PixelImage img, int x, int y)
    {
        for (int j = 0; j < img.Height; j++)
            for (int i = 0; i < img.Width; i++)
                Blend(x + i, y + j, img.GetPixel(i, j));
    }

    /// <summary>Copies an image in scaled to w × h with a box filter (for the contact sheet's thumbnails).</summary>
    public void DrawImageScaled(PixelImage img, int x, int y, int w, int h)
    {
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                int sx0 = i * img.Width / w, sx1 = Math.Max(sx0 + 1, (i + 1) * img.Width / w);
                int sy0 = j * img.Height / h, sy1 = Math.Max(sy0 + 1, (j + 1) * img.Height / h);
                float r = 0, g = 0, b = 0, a = 0; int n = 0;
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        var c = img.GetPixel(sx, sy);
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A; n++;
                    }
                if (a <= 0) continue;
                Blend(x + i, y + j, new Color(r / a, g / a, b / a, a / n));
            }
    }

    public PixelImage ToImage(string name)
    {
        var img = new PixelImage(Width, Height, name);
        var o = img.Rgba;
        for (int i = 0; i < px.Length; i += 4)
        {
            float a = px[i + 3];
            if (a <= 0) continue;
            o[i] = ToByte(px[i] / a);
            o[i + 1] = ToByte(px[i + 1] / a);
            o[i + 2] = ToByte(px[i + 2] / a);
            o[i + 3] = ToByte(a);
        }
        return img;
    }

    public static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
