using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Assets;

/// <summary>
/// The small pictures of the interface: ball icons (by the HUD's index), medals, the guide-length and
/// control-scheme pictures. Transparent backgrounds; drawn at the size asked, so the UI can ask for what it shows.
/// </summary>
public static class IconArt
{
    public const int BALL_PICTURE_COUNT = 24, MEDAL_COUNT = 3, GUIDE_PICTURE_COUNT = 4, CONTROL_PICTURE_COUNT = 4;

    static readonly Color DigitInk = new(0.07f, 0.07f, 0.08f);

    /// <summary>Lights a drawn disc as a glossy sphere: diffuse from the upper left, a specular spot, a darker rim.</summary>
    public static void ShadeSphere(Canvas c, float cx, float cy, float r, float gloss = 1)
    {
        var light = ArtMath.Unit(new Vector3(-0.5f, 0.62f, 0.6f));
        var half = ArtMath.Unit(light + Vector3.UnitZ);
        c.Modify(new Circle(cx, cy, r), (x, y, col) =>
        {
            float nx = (x - cx) / r, ny = -(y - cy) / r;
            float nz = ArtMath.Sqrt(MathF.Max(0, 1 - nx * nx - ny * ny));
            var n = new Vector3(nx, ny, nz);
            float diff = 0.38f + 0.72f * MathF.Max(0, ArtMath.Dot(n, light));
            float shine = gloss * (0.7f * ArtMath.Pow(MathF.Max(0, ArtMath.Dot(n, half)), 48) + 0.12f * ArtMath.Pow(MathF.Max(0, ArtMath.Dot(n, half)), 6));
            float rim = 1 - 0.25f * ArtMath.Pow(1 - nz, 3);
            return new Color(col.R * diff * rim + shine, col.G * diff * rim + shine, col.B * diff * rim + shine, col.A);
        });
    }

    /// <summary>A ball as seen from the front: base, stripe, number circle, digits, then the lighting.</summary>
    public static void DrawBall(Canvas c, float cx, float cy, float r, BallArt.Design d, bool shadow = true)
    {
        var disc = new Circle(cx, cy, r);
        if (shadow) c.Shadow(new Ellipse(cx, cy + r * 0.86f, r * 0.8f, r * 0.22f), 0, 0, r * 0.16f, new Color(0, 0, 0, 0.35f));
        c.Draw(disc, d.Base);
        if (d.Striped)
        {
            float half = r * ArtMath.Sin(BallArt.STRIPE_HALF);
            c.Draw(disc.Intersect(new RoundRect(cx - r - 1, cy - half, cx + r + 1, cy + half, 0)), d.Band);
        }
        if (d.Labelled)
        {
            float lr = r * (d.Number.Length > 1 ? 0.56f : 0.52f);
            c.Draw(new Circle(cx, cy, lr), d.Label);
            float cap = r * (d.Number.Length > 1 ? 0.5f : 0.56f);
            c.Draw(Glyphs.Centered(d.Number, cx, cy, cap, 0.2f, 0.05f), d.Digits);
            if (d.Number is "6" or "9")
                c.Draw(new RoundRect(cx - cap * 0.3f, cy + cap * 0.62f, cx + cap * 0.3f, cy + cap * 0.74f, cap * 0.06f), d.Digits);
        }
        if (d.Dotted) c.Draw(new Circle(cx + r * 0.2f, cy + r * 0.15f, r * 0.1f), d.Dots);
        ShadeSphere(c, cx, cy, r);
    }

    /// <summary>
    /// Ball picture <paramref name="index"/> as the HUD indexes them: 0 an empty slot, 1–15 the US pool balls,
    /// 16 red, 17 yellow, 18 green, 19 brown, 20 blue, 21 pink, 22 black, 23 any colour.
    /// </summary>
    public static PixelImage BallPicture(int index, int size = 64)
    {
        if ((uint)index >= BALL_PICTURE_COUNT) throw new ArgumentOutOfRangeException(nameof(index), "ball pictures are 0–23");
        var c = new Canvas(size, size);
        float cx = size / 2f, cy = size / 2f - size * 0.02f, r = size * 0.44f;
        if (index == 0)
        {
            // an empty slot: a sunken, dim hollow
            c.Draw(new Circle(cx, cy, r), new RadialPaint(cx, cy - r * 0.3f, r * 1.4f, new Color(0, 0, 0, 0.55f), new Color(0.15f, 0.16f, 0.2f, 0.35f)));
            c.Draw(new Circle(cx, cy, r).Outline(size * 0.02f), new Color(1, 1, 1, 0.28f));
        }
        else if (index <= 15) DrawBall(c, cx, cy, r, BallArt.DesignOf(index, 0));
        else if (index == 16) DrawBall(c, cx, cy, r, new BallArt.Design(BallArt.SnookerRed));
        else if (index <= 22) DrawBall(c, cx, cy, r, new BallArt.Design(BallArt.SnookerColors[index - 17]));
        else
        {
            // any colour: the six colours as wedges of one ball
            c.Shadow(new Ellipse(cx, cy + r * 0.86f, r * 0.8f, r * 0.22f), 0, 0, r * 0.16f, new Color(0, 0, 0, 0.35f));
            var disc = new Circle(cx, cy, r);
            for (int k = 0; k < 6; k++)
            {
                double a0 = (-90 + k * 60) * ArtMath.PI_D / 180, a1 = (-90 + (k + 1) * 60) * ArtMath.PI_D / 180;
                float R = r * 1.6f;
                var wedge = new Polygon(new Vector2(cx, cy),
                    new Vector2(cx + R * (float)ArtMath.CosD(a0), cy + R * (float)ArtMath.SinD(a0)),
                    new Vector2(cx + R * (float)ArtMath.CosD((a0 + a1) / 2), cy + R * (float)ArtMath.SinD((a0 + a1) / 2)),
                    new Vector2(cx + R * (float)ArtMath.CosD(a1), cy + R * (float)ArtMath.SinD(a1)));
                c.Draw(disc.Intersect(wedge.Grow(0.4f)), BallArt.SnookerColors[k]);
            }
            ShadeSphere(c, cx, cy, r);
        }
        return c.ToImage("ball picture " + index);
    }

    static readonly (Color light, Color mid, Color dark)[] metals =
    {
        (new(1f, 0.93f, 0.55f), new(0.96f, 0.74f, 0.17f), new(0.66f, 0.45f, 0.06f)),   // gold
        (new(0.98f, 0.99f, 1f), new(0.78f, 0.8f, 0.85f), new(0.47f, 0.5f, 0.56f)),      // silver
        (new(0.98f, 0.76f, 0.55f), new(0.8f, 0.5f, 0.26f), new(0.5f, 0.28f, 0.12f)),    // bronze
    };

    /// <summary>Medal 0 gold, 1 silver, 2 bronze (the first three rows of the leaderboard): a ribboned disc with its rank.</summary>
    public static PixelImage Medal(int index, int size = 96)
    {
        if ((uint)index >= MEDAL_COUNT) throw new ArgumentOutOfRangeException(nameof(index), "medals are 0–2");
        var (light, mid, dark) = metals[index];
        var c = new Canvas(size, size);
        float s = size / 96f;
        float cx = 48 * s, cy = 58 * s, r = 32 * s;
        // ribbon: two bands from the top corners to behind the disc
        Color ribbonA = index switch { 0 => new(0.8f, 0.1f, 0.14f), 1 => new(0.13f, 0.32f, 0.72f), _ => new(0.1f, 0.5f, 0.3f) };
        Color ribbonB = Color.Lerp(ribbonA, Color.White, 0.35f);
        c.Draw(new Polygon(new(18 * s, 0), new(38 * s, 0), new(58 * s, 40 * s), new(40 * s, 44 * s)), ribbonA);
        c.Draw(new Polygon(new(78 * s, 0), new(58 * s, 0), new(38 * s, 40 * s), new(56 * s, 44 * s)), ribbonB);
        c.Draw(new Polygon(new(26 * s, 0), new(30 * s, 0), new(50 * s, 41 * s), new(46 * s, 42 * s)), new Color(1, 1, 1, 0.5f));
        c.Shadow(new Circle(cx, cy, r), 0, 2 * s, 3 * s, new Color(0, 0, 0, 0.4f));
        // disc: bright upper left to dark lower right, then a bevelled rim and an inner field
        c.Draw(new Circle(cx, cy, r), new LinearPaint(cx - r, cy - r, light, cx + r, cy + r, dark));
        c.Draw(new Circle(cx, cy, r * 0.8f), new LinearPaint(cx - r, cy - r, dark, cx + r, cy + r, light));
        c.Draw(new Circle(cx, cy, r * 0.74f), new RadialPaint(cx - r * 0.3f, cy - r * 0.35f, r * 1.2f, light, mid));
        // laurel dots around the field
        for (int k = 0; k < 16; k++)
        {
            double a = k * ArtMath.PI_D / 8;
            c.Draw(new Circle(cx + r * 0.87f * (float)ArtMath.CosD(a), cy + r * 0.87f * (float)ArtMath.SinD(a), r * 0.045f), Color.Lerp(light, Color.White, 0.5f));
        }
        string rank = (index + 1).ToString();
        var digits = Glyphs.Centered(rank, cx, cy, r * 0.78f, 0.22f);
        c.Draw(Glyphs.Centered(rank, cx + 1.2f * s, cy + 1.5f * s, r * 0.78f, 0.22f), new Color(dark.R, dark.G, dark.B, 0.8f));
        c.Draw(digits, Color.Lerp(light, Color.White, 0.4f));
        c.Draw(digits.Outline(0.6f * s), new Color(dark.R, dark.G, dark.B, 0.6f));
        // glint
        c.Draw(new Ellipse(cx - r * 0.35f, cy - r * 0.45f, r * 0.22f, r * 0.1f), new Color(1, 1, 1, 0.45f));
        return c.ToImage("medal " + index);
    }

    static readonly Color Felt = new(0.08f, 0.42f, 0.24f), FeltEdge = new(0.36f, 0.22f, 0.12f);
    static readonly Color GuideWhite = new(1, 1, 1, 0.9f);

    static void TablePanel(Canvas c, float size)
    {
        float m = size * 0.04f;
        c.Shadow(new RoundRect(m, m, size - m, size - m, size * 0.1f), 0, size * 0.015f, size * 0.02f, new Color(0, 0, 0, 0.4f));
        c.Draw(new RoundRect(m, m, size - m, size - m, size * 0.1f), new LinearPaint(0, 0, Color.Lerp(FeltEdge, Color.White, 0.15f), 0, size, FeltEdge));
        float k = size * 0.1f;
        c.Draw(new RoundRect(k, k, size - k, size - k, size * 0.05f), new RadialPaint(size / 2, size * 0.4f, size * 0.75f, Color.Lerp(Felt, Color.White, 0.12f), Felt));
    }

    static Strokes DashedLine(Vector2 a, Vector2 b, float halfWidth, float dash, float gap)
    {
        var s = new Strokes(halfWidth);
        float len = ArtMath.Length(b - a);
        var dir = (b - a) / len;
        for (float t = 0; t < len; t += dash + gap)
        {
            var p = a + dir * t; var q = a + dir * MathF.Min(len, t + dash);
            s.Add(p.X, p.Y, q.X, q.Y);
        }
        return s;
    }

    static Strokes Arrow(Vector2 from, Vector2 to, float halfWidth, float head)
    {
        var dir = ArtMath.Unit(to - from);
        var n = new Vector2(-dir.Y, dir.X);
        var s = new Strokes(halfWidth);
        s.Line(from, to);
        s.Line(to - dir * head + n * head * 0.75f, to, to - dir * head - n * head * 0.75f);
        return s;
    }

    /// <summary>
    /// Guide picture by guide type: 0 no guide, 1 short (aim line and ghost ring), 2 medium and 3 long (with the
    /// two after-contact lines, long ones 2.5 times longer, as in play).
    /// </summary>
    public static PixelImage GuidePicture(int guideType, int size = 128)
    {
        if ((uint)guideType >= GUIDE_PICTURE_COUNT) throw new ArgumentOutOfRangeException(nameof(guideType), "guide types are 0–3");
        var c = new Canvas(size, size);
        float s = size / 128f;
        TablePanel(c, size);
        float br = 8.5f * s;
        var cue = new Vector2(28 * s, 100 * s);
        var target = new Vector2(64 * s, 56 * s);
        // ghost-ball position: one ball diameter back from the target along the line of centres (a gentle cut)
        var lineOfCentres = ArtMath.Unit(new Vector2(0.86f, -0.5f));
        var ghost = target - lineOfCentres * 2 * br;
        var aimDir = ArtMath.Unit(ghost - cue);
        if (guideType >= 1)
        {
            c.Draw(new Strokes(1.2f * s).Line(cue + aimDir * br, ghost - aimDir * br), GuideWhite);
            c.Draw(new Circle(ghost.X, ghost.Y, br).Outline(1.2f * s), GuideWhite);
        }
        if (guideType >= 2)
        {
            // after contact: the object ball along the line of centres, the cue ball off at right angles to it;
            // the long guide's lines are two and a half times the medium's, as in play
            float k = guideType == 2 ? 1 : 2.5f;
            var tEnd = target + lineOfCentres * (br + 12 * k * s);
            c.Draw(Arrow(target + lineOfCentres * br, tEnd, 1.4f * s, 4.5f * s), new Color(1, 1, 1, 0.9f));
            var tangent = new Vector2(lineOfCentres.Y, -lineOfCentres.X);
            if (ArtMath.Dot(tangent, aimDir) < 0) tangent = -tangent;
            var cEnd = ghost + tangent * (br + 7 * k * s);
            c.Draw(DashedLine(ghost + tangent * br, cEnd, 1.3f * s, 3.5f * s, 2.5f * s), new Color(1, 1, 1, 0.85f));
        }
        DrawBall(c, target.X, target.Y, br, new BallArt.Design(BallArt.PoolColors[3]), false);
        DrawBall(c, cue.X, cue.Y, br, new BallArt.Design(BallArt.Ivory), false);
        if (guideType == 0)
        {
            // a ring with a bar through it, the common sign for "off"
            var o = new Vector2(92 * s, 92 * s);
            c.Draw(new Circle(o.X, o.Y, 14 * s), new Color(0, 0, 0, 0.35f));
            c.Draw(new Circle(o.X, o.Y, 11 * s).Outline(2.2f * s), new Color(0.95f, 0.3f, 0.25f));
            c.Draw(new Strokes(2.2f * s).Line(new(o.X - 7.5f * s, o.Y + 7.5f * s), new(o.X + 7.5f * s, o.Y - 7.5f * s)), new Color(0.95f, 0.3f, 0.25f));
        }
        return c.ToImage("guide " + guideType);
    }

    static readonly Color Panel = new(0.12f, 0.15f, 0.22f), Track = new(0.05f, 0.06f, 0.09f), Accent = new(1f, 0.76f, 0.15f), Hand = new(1f, 1f, 1f, 0.92f);

    /// <summary>A fingertip: a filled circle with a soft halo, where the player touches.</summary>
    static void Finger(Canvas c, float x, float y, float s)
    {
        c.Draw(new Circle(x, y, 9 * s), new Color(1, 1, 1, 0.22f));
        c.Draw(new Circle(x, y, 5.5f * s), Hand);
    }

    static void PowerSlider(Canvas c, float s, float x, float y0, float y1, float fill)
    {
        c.Draw(new RoundRect(x - 7 * s, y0, x + 7 * s, y1, 7 * s), Track);
        float fy = y0 + (y1 - y0) * (1 - fill);
        c.Draw(new RoundRect(x - 5 * s, fy, x + 5 * s, y1 - 2 * s, 5 * s),
            new LinearPaint(0, y0, new Color(1f, 0.3f, 0.15f), 0, y1, new Color(0.3f, 0.9f, 0.3f)));
    }

    static void CueStick(Canvas c, Vector2 tip, Vector2 butt, float s)
    {
        var dir = ArtMath.Unit(butt - tip);
        var n = new Vector2(-dir.Y, dir.X);
        float w0 = 1.6f * s, w1 = 3.6f * s;
        c.Draw(new Polygon(tip + n * w0, butt + n * w1, butt - n * w1, tip - n * w0), new Color(0.86f, 0.7f, 0.45f));
        var wrapA = tip + (butt - tip) * 0.62f;
        c.Draw(new Polygon(wrapA + n * (w0 + (w1 - w0) * 0.62f), butt + n * w1, butt - n * w1, wrapA - n * (w0 + (w1 - w0) * 0.62f)), new Color(0.2f, 0.12f, 0.08f));
        c.Draw(new Polygon(tip + n * w0, tip + dir * 3 * s + n * w0, tip + dir * 3 * s - n * w0, tip - n * w0), new Color(0.3f, 0.5f, 0.9f));
    }

    /// <summary>
    /// Control-scheme picture: 0 drag and release, 1 set power (slider and strike button), 2 hit with the cue,
    /// 3 power flick. Drawn for the right hand; the UI mirrors it for the left.
    /// </summary>
    public static PixelImage ControlPicture(int scheme, int size = 128)
    {
        if ((uint)scheme >= CONTROL_PICTURE_COUNT) throw new ArgumentOutOfRangeException(nameof(scheme), "control schemes are 0–3");
        var c = new Canvas(size, size);
        float s = size / 128f;
        c.Shadow(new RoundRect(6 * s, 6 * s, 122 * s, 122 * s, 16 * s), 0, 2 * s, 3 * s, new Color(0, 0, 0, 0.4f));
        c.Draw(new RoundRect(6 * s, 6 * s, 122 * s, 122 * s, 16 * s), new LinearPaint(0, 0, Color.Lerp(Panel, Color.White, 0.1f), 0, size, Panel));
        switch (scheme)
        {
            case 0: // drag the slider down, let go to shoot
                PowerSlider(c, s, 92 * s, 18 * s, 110 * s, 0.62f);
                c.Draw(Arrow(new(64 * s, 26 * s), new(64 * s, 80 * s), 2.4f * s, 8 * s), Accent);
                Finger(c, 92 * s, 52 * s, s);
                DrawBall(c, 30 * s, 96 * s, 9 * s, new BallArt.Design(BallArt.Ivory), false);
                c.Draw(new Strokes(1.8f * s).Arc(30 * s, 96 * s, 15 * s, 15 * s, -150, -30), new Color(1, 1, 1, 0.6f));
                break;
            case 1: // a slider that keeps its value, and a separate strike button
                PowerSlider(c, s, 92 * s, 18 * s, 110 * s, 0.45f);
                c.Draw(new RoundRect(80 * s, 62 * s, 104 * s, 70 * s, 4 * s), Hand);
                c.Shadow(new Circle(38 * s, 80 * s, 20 * s), 0, 2 * s, 2 * s, new Color(0, 0, 0, 0.4f));
                c.Draw(new Circle(38 * s, 80 * s, 20 * s), new LinearPaint(0, 60 * s, new Color(1f, 0.85f, 0.3f), 0, 100 * s, new Color(0.9f, 0.5f, 0.05f)));
                DrawBall(c, 38 * s, 80 * s, 9 * s, new BallArt.Design(BallArt.Ivory), false);
                Finger(c, 46 * s, 88 * s, s);
                c.Draw(Glyphs.Centered("GO", 38 * s, 38 * s, 16 * s, 0.2f), Accent);
                break;
            case 2: // pull the cue back and push it through the ball
                {
                    var ball = new Vector2(30 * s, 96 * s);
                    var dir = ArtMath.Unit(new Vector2(1, -1));
                    CueStick(c, ball + dir * 16 * s, ball + dir * 108 * s, s);
                    DrawBall(c, ball.X, ball.Y, 9 * s, new BallArt.Design(BallArt.Ivory), false);
                    var n = new Vector2(dir.Y, -dir.X);
                    var mid = ball + dir * 50 * s - n * 16 * s;
                    c.Draw(Arrow(mid - dir * 16 * s, mid + dir * 16 * s, 2.2f * s, 7 * s), Accent);
                    c.Draw(Arrow(mid + dir * 16 * s - n * 10 * s, mid - dir * 16 * s - n * 10 * s, 2.2f * s, 7 * s), Accent);
                    Finger(c, ball.X + dir.X * 80 * s, ball.Y + dir.Y * 80 * s, s);
                    break;
                }
            default: // pull down and flick back up
                {
                    PowerSlider(c, s, 92 * s, 18 * s, 110 * s, 0.8f);
                    var arc = new Strokes(2.4f * s).Line(new(60 * s, 24 * s), new(60 * s, 70 * s)).Arc(50 * s, 70 * s, 10 * s, 12 * s, 0, 180);
                    c.Draw(arc, Accent);
                    c.Draw(Arrow(new(40 * s, 70 * s), new(40 * s, 22 * s), 2.4f * s, 8 * s), Accent);
                    Finger(c, 92 * s, 96 * s, s);
                    c.Draw(new Strokes(1.4f * s).Line(new(26 * s, 30 * s), new(20 * s, 24 * s)).Line(new(26 * s, 20 * s), new(26 * s, 14 * s)).Line(new(32 * s, 24 * s), new(38 * s, 18 * s)), new Color(1, 1, 1, 0.7f));
                    break;
                }
        }
        return c.ToImage("control " + scheme);
    }
}
