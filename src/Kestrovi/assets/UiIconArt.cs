/*
 * Draws the interface's button symbols, the spin panel's ball and the marker that sits on it, each
 * as a freshly rendered image. A symbol is first assembled as one signed-distance shape from
 * polygons, rounded boxes, circles and pen strokes, joined or cut by Union and Minus, and then
 * painted twice, as a dark halo and as white ink. Layout numbers are in units of a 64-unit square
 * with y growing downward, and every one is multiplied by size / 64 so proportions hold at any
 * size. The ball and marker skip that square and take their measures straight from the image size.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Assets;

/// <summary>Symbols for the interface's buttons, drawn white on transparent so a button can tint them.</summary>
public enum UiIcon
{
    /// <summary>
    /// Values are implicit, so they run from 0 in this order and reordering renumbers them. A
    /// member added here also needs a case in Build, or it passes the check in Icon and is drawn as
    /// the MoreGames tiles.
    /// </summary>
    Next, Again, Pause, Play, Back, Home, Settings, SoundOn, SoundOff, Music, Camera, Spin, PlaceBall, Ok, Close,
    Trophy, Star, Info, Leaderboard, MoreGames,
}

/// <summary>
/// Button symbols (see <see cref="UiIcon"/>), the spin panel's big cue ball and its tip marker. Every symbol is
/// laid out on a 64-unit square and drawn at the size asked.
/// </summary>
public static class UiIconArt
{
    public static int Count => Enum.GetValues<UiIcon>().Length;

    /// <summary>
    /// Turns layout units into pixels: at size 128, s is 2 and (16, 14) becomes (32, 28). It only
    /// scales, so it serves for offsets as well as positions.
    /// </summary>
    static Vector2 P(float x, float y, float s) => new(x * s, y * s);

    public static PixelImage Icon(UiIcon icon, int size = 64)
    {
        // Without this check an undefined value would reach the default case in Build and come
        // back as the MoreGames symbol.
        if (!Enum.IsDefined(icon)) throw new ArgumentOutOfRangeException(nameof(icon), "no such icon");
        var c = new Canvas(size, size);
        float s = size / 64f;
        Color w = Color.White;
        Shape shape = Build(icon, s);
        // a faint dark halo keeps a white symbol readable on light backgrounds too
        c.Shadow(shape, 0, 1.2f * s, 2.2f * s, new Color(0, 0, 0, 0.35f));
        c.Draw(shape, w);
        return c.ToImage("icon " + icon);
    }

    static Strokes Pen(float s, float w = 3.2f) => new(w * s);

    /// <summary>
    /// Returns the symbol in pixels, so radii, growth and pen widths need the factor s just as
    /// positions do; one left unscaled would look right only at size 64.
    /// </summary>
    static Shape Build(UiIcon icon, float s)
    {
        switch (icon)
        {
            // Growing by 2 rounds the triangle's corners and moves its tip from x = 40 to 42,
            // which leaves a one-unit gap before the bar at 43.
            case UiIcon.Next:
                return new Polygon(P(16, 14, s), P(40, 32, s), P(16, 50, s)).Grow(2 * s)
                    .Union(new RoundRect(43 * s, 13 * s, 50 * s, 51 * s, 2.5f * s));
            case UiIcon.Again:
                {
                    // With y downward, angles turn clockwise on screen: the arc runs 280° from
                    // upper right through the bottom to upper left, leaving the gap at the top.
                    var arc = Pen(s).Arc(32 * s, 33 * s, 17 * s, 17 * s, -60, 220);
                    double a = -60 * ArtMath.PI_D / 180;
                    // This repeats the arc's centre, radius and start angle to find its first
                    // point, about (40.5, 18.3) in units, so the arrowhead stays attached only if
                    // both are changed together.
                    var tip = new Vector2(32 * s + 17 * s * (float)ArtMath.CosD(a), 33 * s + 17 * s * (float)ArtMath.SinD(a));
                    var head = new Polygon(tip + P(-9, -2, s), tip + P(6, -8, s), tip + P(4, 8, s));
                    return arc.Union(head);
                }
            case UiIcon.Pause:
                return new RoundRect(17 * s, 14 * s, 28 * s, 50 * s, 3 * s).Union(new RoundRect(36 * s, 14 * s, 47 * s, 50 * s, 3 * s));
            case UiIcon.Play:
                return new Polygon(P(20, 13, s), P(50, 32, s), P(20, 51, s)).Grow(2.5f * s);
            case UiIcon.Back:
                // Both Line calls add to one Strokes, but each joins only its own points, so the
                // shaft and the head stay separate polylines that overlap at the left.
                return Pen(s, 3.6f).Line(P(50, 32, s), P(16, 32, s)).Line(P(30, 17, s), P(15, 32, s), P(30, 47, s));
            case UiIcon.Home:
                return new Polygon(P(32, 10, s), P(56, 32, s), P(49, 32, s), P(49, 54, s), P(37, 54, s), P(37, 40, s),
                    P(27, 40, s), P(27, 54, s), P(15, 54, s), P(15, 32, s), P(8, 32, s)).Grow(1 * s);
            case UiIcon.Settings:
                {
                    var teeth = new List<Vector2>();
                    for (int k = 0; k < 32; k++)
                    {
                        // eight teeth: four points per tooth, outer–outer–inner–inner
                        double a = (k * 11.25 - 5) * ArtMath.PI_D / 180;
                        // Points 0 and 1 of each four lie at radius 24, points 2 and 3 at 18. The
                        // first tooth therefore has its top from -5° to 6.25° and its valley from
                        // 17.5° to 28.75°, and the next starts at 40°.
                        float r = (k % 4) < 2 ? 24 : 18;
                        teeth.Add(new Vector2(32 * s + r * s * (float)ArtMath.CosD(a), 32 * s + r * s * (float)ArtMath.SinD(a)));
                    }
                    // The hole is cut after growing, so its radius stays 8; growing afterwards
                    // would shrink it to 7.2.
                    return new Polygon(teeth.ToArray()).Grow(0.8f * s).Minus(new Circle(32 * s, 32 * s, 8 * s));
                }
            case UiIcon.SoundOn:
            case UiIcon.SoundOff:
                {
                    Shape speaker = new Polygon(P(10, 25, s), P(20, 25, s), P(32, 14, s), P(32, 50, s), P(20, 39, s), P(10, 39, s)).Grow(1.5f * s);
                    if (icon == UiIcon.SoundOn)
                        return speaker.Union(Pen(s, 2.6f).Arc(32 * s, 32 * s, 9 * s, 9 * s, -45, 45))
                            .Union(Pen(s, 2.6f).Arc(32 * s, 32 * s, 18 * s, 18 * s, -50, 50));
                    return speaker.Union(Pen(s, 3f).Line(P(40, 24, s), P(54, 40, s))).Union(Pen(s, 3f).Line(P(54, 24, s), P(40, 40, s)));
                }
            case UiIcon.Music:
                return new Ellipse(22 * s, 46 * s, 8 * s, 6 * s).Union(new Ellipse(44 * s, 42 * s, 8 * s, 6 * s))
                    .Union(Pen(s, 2.4f).Line(P(28, 45, s), P(28, 14, s)))
                    .Union(Pen(s, 2.4f).Line(P(50, 41, s), P(50, 10, s)))
                    .Union(new Polygon(P(26, 12, s), P(52, 7, s), P(52, 15, s), P(26, 20, s)).Grow(1 * s));
            case UiIcon.Camera:
                // Order matters: the lens disc of radius 6 is added after the hole of radius 10 is
                // cut, leaving a clear ring 4 units wide. Added earlier, it would be cut away too.
                return new RoundRect(8 * s, 20 * s, 56 * s, 50 * s, 6 * s).Union(new RoundRect(22 * s, 14 * s, 42 * s, 24 * s, 3 * s))
                    .Minus(new Circle(32 * s, 35 * s, 10 * s)).Union(new Circle(32 * s, 35 * s, 6 * s));
            case UiIcon.Spin:
                return new Circle(32 * s, 32 * s, 22 * s).Outline(2.4f * s)
                    .Union(Pen(s, 1.6f).Line(P(32, 14, s), P(32, 50, s))).Union(Pen(s, 1.6f).Line(P(14, 32, s), P(50, 32, s)))
                    .Union(new Circle(39 * s, 24 * s, 6 * s));
            case UiIcon.PlaceBall:
                {
                    Shape all = new Circle(32 * s, 32 * s, 9 * s);
                    foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                    {
                        // d points outward and n is perpendicular to it, so one formula gives all
                        // four arrowheads: apex 27 units from the centre, base corners at 17 out
                        // and 7 to either side.
                        var d = new Vector2(dx, dy); var n = new Vector2(-dy, dx);
                        var o = new Vector2(32 * s, 32 * s);
                        all = all.Union(new Polygon(o + d * 27 * s, o + d * 17 * s + n * 7 * s, o + d * 17 * s - n * 7 * s).Grow(0.8f * s));
                    }
                    return all;
                }
            case UiIcon.Ok:
                return Pen(s, 4.4f).Line(P(14, 33, s), P(27, 46, s), P(50, 19, s));
            case UiIcon.Close:
                return Pen(s, 4.2f).Line(P(17, 17, s), P(47, 47, s)).Union(Pen(s, 4.2f).Line(P(47, 17, s), P(17, 47, s)));
            case UiIcon.Trophy:
                // The handles are half circles: 90° to 270° bulges left and -90° to 90° bulges
                // right.
                return new Polygon(P(18, 10, s), P(46, 10, s), P(44, 26, s), P(36, 36, s), P(28, 36, s), P(20, 26, s)).Grow(1.5f * s)
                    .Union(Pen(s, 2.4f).Arc(18 * s, 19 * s, 7 * s, 7 * s, 90, 270)).Union(Pen(s, 2.4f).Arc(46 * s, 19 * s, 7 * s, 7 * s, -90, 90))
                    .Union(new RoundRect(29 * s, 35 * s, 35 * s, 46 * s, 1 * s)).Union(new RoundRect(20 * s, 46 * s, 44 * s, 54 * s, 2 * s));
            case UiIcon.Star:
                {
                    var pts = new Vector2[10];
                    for (int i = 0; i < 10; i++)
                    {
                        // Starting at -90° puts the first outer point straight up. Centring on y =
                        // 34 balances the star, which after growing spans about 7.5 to 55.7.
                        double a = (-90 + i * 36) * ArtMath.PI_D / 180;
                        float r = i % 2 == 0 ? 25 : 10.5f;
                        pts[i] = new Vector2(32 * s + r * s * (float)ArtMath.CosD(a), 34 * s + r * s * (float)ArtMath.SinD(a));
                    }
                    return new Polygon(pts).Grow(1.5f * s);
                }
            case UiIcon.Info:
                return new Circle(32 * s, 32 * s, 23 * s).Minus(new Circle(32 * s, 32 * s, 19.5f * s))
                    .Union(new Circle(32 * s, 20 * s, 3.2f * s)).Union(new RoundRect(29 * s, 27 * s, 35 * s, 46 * s, 2 * s));
            case UiIcon.Leaderboard:
                return new RoundRect(8 * s, 30 * s, 23 * s, 54 * s, 2 * s).Union(new RoundRect(25 * s, 16 * s, 40 * s, 54 * s, 2 * s))
                    .Union(new RoundRect(42 * s, 38 * s, 57 * s, 54 * s, 2 * s));
            default: // MoreGames: four tiles
                return new RoundRect(12 * s, 12 * s, 29 * s, 29 * s, 4 * s).Union(new RoundRect(35 * s, 12 * s, 52 * s, 29 * s, 4 * s))
                    .Union(new RoundRect(12 * s, 35 * s, 29 * s, 52 * s, 4 * s)).Union(new Circle(43.5f * s, 43.5f * s, 9 * s));
        }
    }

    /// <summary>The spin panel's ball: a large lit cue ball with faint guide rings where the tip may meet it.</summary>
    public static PixelImage SpinBall(int size = 256)
    {
        var c = new Canvas(size, size);
        // At the default 256 the radius is about 118, leaving some 10 pixels around the ball for
        // the shadow.
        float r = size * 0.46f, cx = size / 2f, cy = size / 2f;
        c.Shadow(new Circle(cx, cy + r * 0.04f, r), 0, 0, r * 0.06f, new Color(0, 0, 0, 0.45f));
        c.Draw(new Circle(cx, cy, r), BallArt.Ivory);
        IconArt.ShadeSphere(c, cx, cy, r, 0.6f);
        var guide = new Color(0.3f, 0.35f, 0.45f, 0.35f);
        // Guides come after the shading so that it does not tint them. Their widths follow the
        // image size: about 2 pixels for this ring at 256.
        c.Draw(new Circle(cx, cy, r * 0.5f).Outline(size * 0.004f), guide);
        c.Draw(new Strokes(size * 0.003f).Line(new(cx - r * 0.8f, cy), new(cx + r * 0.8f, cy)), guide);
        c.Draw(new Strokes(size * 0.003f).Line(new(cx, cy - r * 0.8f), new(cx, cy + r * 0.8f)), guide);
        return c.ToImage("spin ball");
    }

    /// <summary>The marker of where the cue tip meets the ball on the spin panel: a red dot in a white ring.</summary>
    public static PixelImage SpinMarker(int size = 32)
    {
        var c = new Canvas(size, size);
        float h = size / 2f;
        c.Shadow(new Circle(h, h, h * 0.7f), 0, size * 0.03f, size * 0.08f, new Color(0, 0, 0, 0.5f));
        c.Draw(new Circle(h, h, h * 0.78f), Color.White);
        // The gradient's centre lies up and left of the disc's, which puts the lighter red there.
        // The smaller radius, 0.56 against 0.78, leaves the white ring, about 3.5 pixels wide at
        // size 32.
        c.Draw(new Circle(h, h, h * 0.56f), new RadialPaint(h * 0.8f, h * 0.8f, h * 0.7f, new Color(1f, 0.35f, 0.3f), new Color(0.75f, 0.05f, 0.05f)));
        return c.ToImage("spin marker");
    }
}
