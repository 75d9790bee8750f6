using System.Diagnostics;
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Assets;

/// <summary>
/// A contact sheet of all generated art, for people to look at: the ball textures flat and as lit spheres,
/// cloths, patterns, and the pictures. Written by <c>--art-sheet FILE</c>.
/// </summary>
public static class ArtSheet
{
    static readonly Color Background = new(0.13f, 0.14f, 0.16f), Ink = new(0.86f, 0.87f, 0.9f), Dim = new(0.55f, 0.58f, 0.63f);

    /// <summary>Generates every picture from a cold cache, lays them out and writes the PNG. Returns the milliseconds generation took.</summary>
    public static double Write(string path)
    {
        GameArt.ClearCache();
        var sw = Stopwatch.StartNew();
        GenerateAll();
        double ms = sw.Elapsed.TotalMilliseconds;
        PngWriter.Save(Build(), path);
        return ms;
    }

    /// <summary>Asks for every picture the game uses once (in the layouts the game is expected to use).</summary>
    public static void GenerateAll()
    {
        for (int t = 0; t < GameArt.BALL_TYPES; t++)
            for (int n = 1; n <= 15; n++) GameArt.BallTexture(n, t);
        for (int n = 16; n <= 21; n++) GameArt.BallTexture(n, 0);
        for (int t = 0; t < GameArt.CUE_BALL_TYPES; t++) GameArt.CueBallTexture(t);
        GameArt.TableTextures();
        GameArt.TablePatterns();
        GameArt.BallPictures();
        GameArt.Avatars();
        GameArt.Medals();
        GameArt.GuidePictures();
        GameArt.ControlPictures();
        GameArt.Logo();
        foreach (var icon in Enum.GetValues<UiIcon>()) GameArt.Icon(icon);
        GameArt.SpinBall();
        GameArt.SpinMarker();
    }

    static void Label(Canvas c, string text, float x, float y, float cap, Color color, float weight = 0.15f) =>
        c.Draw(Glyphs.Layout(text, x, y, cap, weight), color);

    public static PixelImage Build()
    {
        const int W = 1800;
        var c = new Canvas(W, 3000);
        c.Fill(Background);
        int y = 20;

        Label(c, "KESTROVI ART SHEET", 24, y + 22, 22, Ink, 0.17f);
        y += 50;

        // ball textures, flat (PolesOnY) and as lit spheres
        string[] typeNames = { "US NUMBERED BALLS", "UK REDS AND YELLOWS", "SNOOKER RED" };
        for (int t = 0; t < GameArt.BALL_TYPES; t++)
        {
            Label(c, typeNames[t], 24, y + 14, 13, Dim);
            y += 24;
            for (int n = 1; n <= 15; n++)
            {
                var tex = GameArt.BallTexture(n, t);
                int x = 24 + (n - 1) * 116;
                c.DrawImage(SpherePreview(tex, 96, 0.35f, 0.2f), x + 4, y);
                c.DrawImageScaled(tex, x, y + 100, 104, 52);
            }
            y += 166;
        }
        Label(c, "SNOOKER COLOURS AND CUE BALLS", 24, y + 14, 13, Dim);
        y += 24;
        for (int k = 0; k < 8; k++)
        {
            var tex = k < 6 ? GameArt.BallTexture(16 + k, 0) : GameArt.CueBallTexture(k - 6);
            int x = 24 + k * 116;
            c.DrawImage(SpherePreview(tex, 96, 0.5f, 0.45f), x + 4, y);
            c.DrawImageScaled(tex, x, y + 100, 104, 52);
        }
        // a close look at one stripe, in both layouts, to check digits and the seam
        var big = GameArt.BallTexture(13, 0);
        c.DrawImage(SpherePreview(big, 150, 0.1f, 0.15f), 24 + 8 * 116 + 20, y - 20);
        c.DrawImage(SpherePreview(GameArt.BallTexture(9, 0, BallLayout.PolesOnZ), 150, -0.3f, 0.1f, BallLayout.PolesOnZ), 24 + 8 * 116 + 190, y - 20);
        c.DrawImageScaled(GameArt.BallTexture(9, 0, BallLayout.PolesOnZ), 24 + 8 * 116 + 360, y - 20, 80, 160);
        y += 180;

        Label(c, "CLOTHS", 24, y + 14, 13, Dim);
        Label(c, "PATTERNS OVER THE CLOTH", 24 + 4 * 170, y + 14, 13, Dim);
        y += 24;
        for (int i = 0; i < ClothArt.CLOTH_COUNT; i++)
            c.DrawImageScaled(GameArt.ClothTexture(i), 24 + i * 170, y, 160, 160);
        for (int i = 0; i < ClothArt.PATTERN_COUNT; i++)
        {
            int col = i % 6, row = i / 6;
            var over = Multiply(GameArt.ClothTexture(0), GameArt.Pattern(i));
            int x = 24 + 4 * 170 + col * 180, yy = y + row * 200;
            c.DrawImageScaled(over, x, yy, 160, 160);
            Label(c, i + " " + ClothArt.PatternNames[i], x, yy + 178, 11, Dim);
        }
        y += 410;

        Label(c, "TINTED CLOTHS", 24, y + 14, 13, Dim);
        y += 24;
        for (int i = 0; i < 11; i++)
        {
            var tex = GameArt.ClothTexture(Math.Min(i, 3));
            var tinted = Tint(tex, ClothTints[i]);
            c.DrawImageScaled(tinted, 24 + i * 100, y, 90, 90);
            Label(c, i.ToString(), 24 + i * 100 + 40, y + 110, 11, Dim);
        }
        y += 130;

        Label(c, "BALL PICTURES 0-23", 24, y + 14, 13, Dim);
        y += 24;
        for (int i = 0; i < IconArt.BALL_PICTURE_COUNT; i++)
        {
            c.DrawImage(GameArt.BallPicture(i), 24 + i * 72, y);
            Label(c, i.ToString(), 24 + i * 72 + 26, y + 82, 11, Dim);
        }
        y += 100;

        Label(c, "AVATARS", 24, y + 14, 13, Dim);
        y += 24;
        string[] names = { "ALICE", "JACK", "EMILY", "DAVID", "ANNA", "JAMES", "ASHLEY", "WILL", "JENNIFER", "ADAM", "PLAYER" };
        for (int i = 0; i < AvatarArt.COUNT; i++)
        {
            c.DrawImage(GameArt.Avatar(i), 24 + i * 148, y);
            float w = Glyphs.Measure(names[i]) * 12;
            Label(c, names[i], 24 + i * 148 + 64 - w / 2, y + 150, 12, Ink);
        }
        y += 170;

        Label(c, "MEDALS", 24, y + 14, 13, Dim);
        Label(c, "GUIDE", 24 + 330, y + 14, 13, Dim);
        Label(c, "CONTROLS", 24 + 330 + 4 * 144, y + 14, 13, Dim);
        y += 24;
        for (int i = 0; i < 3; i++) c.DrawImage(GameArt.Medal(i), 24 + i * 104, y + 16);
        string[] guides = { "NO GUIDE", "SHORT", "MEDIUM", "LONG" };
        for (int i = 0; i < 4; i++)
        {
            c.DrawImage(GameArt.GuidePicture(i), 24 + 330 + i * 144, y);
            Label(c, guides[i], 24 + 330 + i * 144, y + 146, 11, Dim);
        }
        string[] controls = { "DRAG N RELEASE", "SET POWER", "HIT WITH CUE", "POWER FLICK" };
        for (int i = 0; i < 4; i++)
        {
            c.DrawImage(GameArt.ControlPicture(i), 24 + 330 + 4 * 144 + i * 144, y);
            Label(c, controls[i], 24 + 330 + 4 * 144 + i * 144, y + 146, 11, Dim);
        }
        y += 170;

        Label(c, "BUTTON SYMBOLS AND THE SPIN PANEL", 24, y + 14, 13, Dim);
        y += 24;
        var icons = Enum.GetValues<UiIcon>();
        for (int i = 0; i < icons.Length; i++)
        {
            int x = 24 + (i % 10) * 84, yy = y + (i / 10) * 96;
            c.Draw(new RoundRect(x, yy, x + 72, yy + 72, 12), new Color(0.2f, 0.42f, 0.7f));
            c.DrawImage(GameArt.Icon(icons[i]), x + 4, yy + 4);
            string n = icons[i].ToString().ToUpperInvariant();
            Label(c, n, x + 36 - Glyphs.Measure(n) * 9 / 2, yy + 88, 9, Dim);
        }
        c.DrawImage(GameArt.SpinBall(), 24 + 10 * 84 + 20, y - 10);
        c.DrawImage(GameArt.SpinMarker(), 24 + 10 * 84 + 20 + 128 + 40, y - 10 + 128 - 50);
        y += 260;

        c.Draw(new RoundRect(24, y, 24 + 1024, y + 256, 12), new Color(0.22f, 0.3f, 0.26f));
        c.DrawImage(GameArt.Logo(), 24, y);
        c.DrawImageScaled(GameArt.Logo(), 24 + 1060, y + 64, 512, 128);
        y += 270;

        Label(c, "LETTERING", 24, y + 14, 13, Dim);
        y += 30;
        Label(c, "ABCDEFGHIJKLMNOPQRSTUVWXYZ 0123456789 -.,/+!?:&", 24, y + 32, 32, Ink, 0.14f);
        Label(c, "THE QUICK BROWN FOX JUMPS OVER THE LAZY DOG", 24, y + 72, 20, Ink, 0.16f);
        y += 90;

        var img = c.ToImage("art-sheet");
        return Crop(img, y + 20);
    }

    /// <summary>The cloth tints of the table choices (white for the first three), to show what the tinted cloth becomes.</summary>
    static readonly Color[] ClothTints =
    {
        Color.White, Color.White, Color.White, Color.FromBytes(211, 211, 211), Color.FromBytes(255, 148, 0),
        Color.FromBytes(255, 55, 40), Color.FromBytes(85, 255, 150), Color.FromBytes(220, 50, 255),
        Color.FromBytes(255, 220, 0), Color.FromBytes(0, 240, 255), Color.FromBytes(102, 102, 102),
    };

    static PixelImage Crop(PixelImage img, int height)
    {
        height = Math.Min(height, img.Height);
        var o = new PixelImage(img.Width, height, img.Name);
        Array.Copy(img.Rgba, o.Rgba, o.Rgba.Length);
        return o;
    }

    static PixelImage Multiply(PixelImage a, PixelImage b)
    {
        // both are the same size (cloths and patterns are made alike); the pattern darkens the cloth as the shader will
        var o = new PixelImage(a.Width, a.Height);
        for (int i = 0; i < o.Rgba.Length; i++)
            o.Rgba[i] = (byte)((a.Rgba[i] * b.Rgba[i] + 127) / 255);
        return o;
    }

    static PixelImage Tint(PixelImage a, Color t)
    {
        var o = new PixelImage(a.Width, a.Height);
        for (int p = 0; p < o.Rgba.Length; p += 4)
        {
            o.Rgba[p] = Canvas.ToByte(a.Rgba[p] / 255f * t.R);
            o.Rgba[p + 1] = Canvas.ToByte(a.Rgba[p + 1] / 255f * t.G);
            o.Rgba[p + 2] = Canvas.ToByte(a.Rgba[p + 2] / 255f * t.B);
            o.Rgba[p + 3] = 255;
        }
        return o;
    }

    /// <summary>
    /// The texture on a lit sphere seen from outside (orthographic, right-handed, up = +Y), turned by yaw and
    /// pitch (radians) from looking straight at the first number circle — what a player sees of the ball.
    /// </summary>
    public static PixelImage SpherePreview(PixelImage tex, int size, float yaw, float pitch, BallLayout layout = BallLayout.PolesOnY)
    {
        var c = new Canvas(size, size);
        var (pole, label) = BallArt.AxesOf(layout);
        Vector3 right = Vector3.Cross(pole, label);
        // a view frame on the ball: forward = towards the viewer = label, up = pole, right = pole × label
        float cy = ArtMath.Cos(yaw), sy = ArtMath.Sin(yaw), cp = ArtMath.Cos(pitch), sp = ArtMath.Sin(pitch);
        var light = ArtMath.Unit(new Vector3(-0.45f, 0.6f, 0.66f));
        var half = ArtMath.Unit(light + Vector3.UnitZ);
        float r = size / 2f - 1;
        var disc = new Circle(size / 2f, size / 2f, r);
        c.Draw(disc, new FuncPaint((x, y) =>
        {
            float nx = (x - size / 2f) / r, ny = -(y - size / 2f) / r;
            float nz = ArtMath.Sqrt(1 - nx * nx - ny * ny);
            // rotate the view normal into the ball: pitch about the view's x, then yaw about its y
            float y1 = ny * cp - nz * sp, z1 = ny * sp + nz * cp;
            float x2 = nx * cy + z1 * sy, z2 = -nx * sy + z1 * cy;
            var d = right * x2 + pole * y1 + label * z2;
            var uv = BallArt.UvOf(layout, d);
            var col = Bilinear(tex, uv.X * tex.Width - 0.5f, uv.Y * tex.Height - 0.5f);
            var n = new Vector3(nx, ny, nz);
            float diff = 0.3f + 0.7f * MathF.Max(0, ArtMath.Dot(n, light));
            float shine = 0.55f * ArtMath.Pow(MathF.Max(0, ArtMath.Dot(n, half)), 60);
            return new Color(col.R * diff + shine, col.G * diff + shine, col.B * diff + shine);
        }));
        return c.ToImage("preview");
    }

    /// <summary>Texture sampling as a GPU's linear filter does it, wrapping round in x and clamping in y.</summary>
    static Color Bilinear(PixelImage t, float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int Wx(int v) => ((v % t.Width) + t.Width) % t.Width;
        int Cy(int v) => Math.Clamp(v, 0, t.Height - 1);
        var a = Color.Lerp(t.GetPixel(Wx(x0), Cy(y0)), t.GetPixel(Wx(x0 + 1), Cy(y0)), fx);
        var b = Color.Lerp(t.GetPixel(Wx(x0), Cy(y0 + 1)), t.GetPixel(Wx(x0 + 1), Cy(y0 + 1)), fx);
        return Color.Lerp(a, b, fy);
    }
}
