using Kestrovi.Platform;

namespace Kestrovi.Assets;

/// <summary>
/// The game's own icon, for the desktop's menus and the window list: the logo's red K ball on a square of the green
/// cloth, framed in the logo's dark outline and gold. Drawn at the size asked (16 to 512 pixels), so each size is crisp.
/// </summary>
public static class AppIconArt
{
    /// <summary>The sizes a desktop's icon theme looks for.</summary>
    public static readonly int[] SIZES = { 16, 24, 32, 48, 64, 128, 256, 512 };

    public static PixelImage Icon(int size)
    {
        if (size < 16 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size), "icons are 16 to 1024 pixels");
        var c = new Canvas(size, size);
        float s = size / 256f;
        float edge = 8 * s, corner = 46 * s;
        var frame = new RoundRect(edge, edge, size - edge, size - edge, corner);
        c.Shadow(frame, 0, 3 * s, 5 * s, new Color(0, 0, 0, 0.4f));
        c.Draw(frame, new Color(0.16f, 0.08f, 0.05f));
        var gold = new RoundRect(edge + 5 * s, edge + 5 * s, size - edge - 5 * s, size - edge - 5 * s, corner - 5 * s);
        c.Draw(gold, new LinearPaint(0, edge, new Color(1f, 0.93f, 0.55f), 0, size - edge, new Color(0.93f, 0.52f, 0.1f)));
        var cloth = new RoundRect(edge + 14 * s, edge + 14 * s, size - edge - 14 * s, size - edge - 14 * s, corner - 14 * s);
        var green = ClothArt.ClothColors[0];
        c.Draw(cloth, new RadialPaint(size * 0.42f, size * 0.38f, size * 0.62f, Color.Lerp(green, new Color(1, 1, 1), 0.18f), Color.Lerp(green, new Color(0, 0, 0), 0.35f)));
        float r = 70 * s, cx = size / 2f, cy = size / 2f - 2 * s;
        c.Shadow(new Circle(cx + 6 * s, cy + 10 * s, r), 0, 0, 8 * s, new Color(0, 0, 0, 0.45f));
        IconArt.DrawBall(c, cx, cy, r, new BallArt.Design(new Color(0.85f, 0.1f, 0.1f), number: "K", label: BallArt.Ivory,
            digits: new Color(0.1f, 0.06f, 0.06f)), false);
        return c.ToImage("appIcon" + size);
    }

    /// <summary>Writes every size into <paramref name="folder"/> in an icon theme's layout (NxN/apps/NAME.png); the paths written.</summary>
    public static List<string> Write(string folder, string name)
    {
        var written = new List<string>();
        foreach (int size in SIZES)
        {
            string path = Path.Combine(folder, $"{size}x{size}", "apps", name + ".png");
            PngWriter.Save(Icon(size), path);
            written.Add(path);
        }
        return written;
    }
}
