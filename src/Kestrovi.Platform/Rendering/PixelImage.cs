namespace Kestrovi.Platform;

/// <summary>
/// Pixels in memory (RGBA, 8 bits each, row 0 at the top), made and drawn into without a window.
/// Generated art is built as these; the renderer and the UI upload them as textures when a window exists.
/// </summary>
public sealed class PixelImage
{
    public readonly int Width, Height;
    public string Name;
    byte[] rgba;
    Func<PixelImage> source;
    readonly object gate = new();

    public PixelImage(int width, int height, string name = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs a size");
        Width = width;
        Height = height;
        rgba = new byte[width * height * 4];
        Name = name;
    }

    /// <summary>The pixels, four bytes a pixel, row 0 at the top. After <see cref="DropPixels"/> they are made again
    /// from the image's source on first read.</summary>
    public byte[] Rgba => rgba ?? Restore();

    /// <summary>
    /// Names how the image was made (the same call gives the same pixels), so a renderer that has uploaded it may let
    /// its pixels go: nothing that only draws the picture reads them again, and anyone who does gets them made afresh.
    /// Only for pictures that are never drawn into after they are made.
    /// </summary>
    public PixelImage MadeBy(Func<PixelImage> make)
    {
        source = make;
        return this;
    }

    /// <summary>Whether <see cref="DropPixels"/> would let the pixels go.</summary>
    public bool CanDropPixels => source != null;

    /// <summary>Whether the pixels are in memory now.</summary>
    public bool HasPixels => rgba != null;

    /// <summary>Lets the pixels go when the image can make them again; a reader still holding the array keeps it.</summary>
    public void DropPixels()
    {
        if (source != null) lock (gate) rgba = null;
    }

    byte[] Restore()
    {
        lock (gate)
        {
            if (rgba != null) return rgba;
            var again = source();
            if (again.Width != Width || again.Height != Height) throw new InvalidOperationException($"the picture {Name} came out another size when made again");
            return rgba = again.Rgba;
        }
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Rgba[i] = c.R8; Rgba[i + 1] = c.G8; Rgba[i + 2] = c.B8; Rgba[i + 3] = c.A8;
    }

    /// <summary>Blends <paramref name="c"/> over the pixel with coverage <paramref name="coverage"/> (0..1).</summary>
    public void BlendPixel(int x, int y, Color c, float coverage = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = MathUtil.Clamp01(c.A * coverage);
        if (a <= 0) return;
        var d = GetPixel(x, y);
        float outA = a + d.A * (1 - a);
        if (outA <= 0) { SetPixel(x, y, Color.Clear); return; }
        SetPixel(x, y, new Color((c.R * a + d.R * d.A * (1 - a)) / outA, (c.G * a + d.G * d.A * (1 - a)) / outA, (c.B * a + d.B * d.A * (1 - a)) / outA, outA));
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>A content hash, so tests can tell generated art is the same on every run.</summary>
    public ulong Hash()
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in Rgba) { h ^= b; h *= 1099511628211UL; }
        return h;
    }
}
