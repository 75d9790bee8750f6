using System.Numerics;

namespace Kestrovi.Assets;

/// <summary>
/// A 2D shape given by its signed distance in pixels (negative inside). Coverage of a pixel is taken from the
/// distance at its centre (0.5 − d, clamped), which anti-aliases every edge by about one pixel without supersampling.
/// </summary>
public abstract class Shape
{
    /// <summary>Signed distance from (x, y) to the outline, in the same units as the coordinates.</summary>
    public abstract float Distance(float x, float y);

    /// <summary>A box that holds the whole shape (min x, min y, max x, max y).</summary>
    public abstract (float x0, float y0, float x1, float y1) Bounds { get; }

    public Shape Union(Shape o) => new Combined(this, o, 0);
    public Shape Minus(Shape o) => new Combined(this, o, 1);
    public Shape Intersect(Shape o) => new Combined(this, o, 2);
    /// <summary>The shape grown by <paramref name="r"/> (shrunk when negative).</summary>
    public Shape Grow(float r) => new Offset(this, r);
    /// <summary>The band of width 2 × <paramref name="halfWidth"/> centred on the outline.</summary>
    public Shape Outline(float halfWidth) => new OutlineShape(this, halfWidth);

    sealed class Combined(Shape a, Shape b, int op) : Shape
    {
        public override float Distance(float x, float y) => op switch
        {
            0 => MathF.Min(a.Distance(x, y), b.Distance(x, y)),
            1 => MathF.Max(a.Distance(x, y), -b.Distance(x, y)),
            _ => MathF.Max(a.Distance(x, y), b.Distance(x, y)),
        };

        public override (float, float, float, float) Bounds
        {
            get
            {
                var p = a.Bounds;
                if (op == 1) return p;
                var q = b.Bounds;
                return op == 0
                    ? (MathF.Min(p.Item1, q.Item1), MathF.Min(p.Item2, q.Item2), MathF.Max(p.Item3, q.Item3), MathF.Max(p.Item4, q.Item4))
                    : (MathF.Max(p.Item1, q.Item1), MathF.Max(p.Item2, q.Item2), MathF.Min(p.Item3, q.Item3), MathF.Min(p.Item4, q.Item4));
            }
        }
    }

    sealed class Offset(Shape s, float r) : Shape
    {
        public override float Distance(float x, float y) => s.Distance(x, y) - r;
        public override (float, float, float, float) Bounds
        {
            get { var b = s.Bounds; return (b.Item1 - r, b.Item2 - r, b.Item3 + r, b.Item4 + r); }
        }
    }

    sealed class OutlineShape(Shape s, float w) : Shape
    {
        public override float Distance(float x, float y) => MathF.Abs(s.Distance(x, y)) - w;
        public override (float, float, float, float) Bounds
        {
            get { var b = s.Bounds; return (b.Item1 - w, b.Item2 - w, b.Item3 + w, b.Item4 + w); }
        }
    }
}

public sealed class Circle(float cx, float cy, float r) : Shape
{
    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        return ArtMath.Sqrt(dx * dx + dy * dy) - r;
    }
    public override (float, float, float, float) Bounds => (cx - r, cy - r, cx + r, cy + r);
}

/// <summary>An axis-aligned ellipse; the distance is approximate away from the outline, exact enough on it for anti-aliasing.</summary>
public sealed class Ellipse(float cx, float cy, float rx, float ry) : Shape
{
    public override float Distance(float x, float y)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        float k = ArtMath.Sqrt(dx * dx + dy * dy);
        if (k < 1e-6f) return -MathF.Min(rx, ry);
        // first-order distance: (k − 1) / |∇k|
        float gx = dx / (k * rx), gy = dy / (k * ry);
        return (k - 1) / ArtMath.Sqrt(gx * gx + gy * gy);
    }
    public override (float, float, float, float) Bounds => (cx - rx, cy - ry, cx + rx, cy + ry);
}

public sealed class RoundRect(float x0, float y0, float x1, float y1, float radius) : Shape
{
    public override float Distance(float x, float y)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        float hx = (x1 - x0) / 2 - radius, hy = (y1 - y0) / 2 - radius;
        float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return ArtMath.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }
    public override (float, float, float, float) Bounds => (x0, y0, x1, y1);
}

/// <summary>A closed polygon (any winding, may be concave); even-odd inside test.</summary>
public sealed class Polygon : Shape
{
    readonly Vector2[] pts;
    readonly (float, float, float, float) bounds;

    public Polygon(params Vector2[] points)
    {
        pts = points;
        float a = float.MaxValue, b = float.MaxValue, c = float.MinValue, d = float.MinValue;
        foreach (var p in points) { a = MathF.Min(a, p.X); b = MathF.Min(b, p.Y); c = MathF.Max(c, p.X); d = MathF.Max(d, p.Y); }
        bounds = (a, b, c, d);
    }

    public override float Distance(float x, float y)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            Vector2 a = pts[j], b = pts[i];
            best = MathF.Min(best, Strokes.SegmentDistanceSq(x, y, a.X, a.Y, b.X, b.Y));
            if ((b.Y > y) != (a.Y > y) && x < (a.X - b.X) * (y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
        }
        float d = ArtMath.Sqrt(best);
        return inside ? -d : d;
    }
    public override (float, float, float, float) Bounds => bounds;
}

/// <summary>
/// Open polylines drawn with a round pen of half width <c>HalfWidth</c>: the letters and digits, arrows and line art.
/// </summary>
public sealed class Strokes : Shape
{
    readonly List<(float ax, float ay, float bx, float by)> segs = new();
    public float HalfWidth;
    float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;

    public Strokes(float halfWidth) { HalfWidth = halfWidth; }

    public int SegmentCount => segs.Count;

    public Strokes Add(float ax, float ay, float bx, float by)
    {
        grid = null;
        segs.Add((ax, ay, bx, by));
        minX = MathF.Min(minX, MathF.Min(ax, bx)); maxX = MathF.Max(maxX, MathF.Max(ax, bx));
        minY = MathF.Min(minY, MathF.Min(ay, by)); maxY = MathF.Max(maxY, MathF.Max(ay, by));
        return this;
    }

    public Strokes Line(params Vector2[] points)
    {
        for (int i = 1; i < points.Length; i++) Add(points[i - 1].X, points[i - 1].Y, points[i].X, points[i].Y);
        if (points.Length == 1) Add(points[0].X, points[0].Y, points[0].X, points[0].Y);
        return this;
    }

    /// <summary>An elliptical arc from angle a0 to a1 (degrees, counter-clockwise positive in the coordinates given).</summary>
    public Strokes Arc(float cx, float cy, float rx, float ry, float a0, float a1)
    {
        int n = Math.Max(4, (int)(MathF.Abs(a1 - a0) / 5f));
        float px = 0, py = 0;
        for (int i = 0; i <= n; i++)
        {
            double a = (a0 + (a1 - a0) * i / (double)n) * ArtMath.PI_D / 180;
            float x = cx + rx * (float)ArtMath.CosD(a), y = cy + ry * (float)ArtMath.SinD(a);
            if (i > 0) Add(px, py, x, y);
            px = x; py = y;
        }
        return this;
    }

    public static float SegmentDistanceSq(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay, wx = px - ax, wy = py - ay;
        float len = dx * dx + dy * dy;
        float t = len > 0 ? ArtMath.Clamp01((wx * dx + wy * dy) / len) : 0;
        float ex = wx - t * dx, ey = wy - t * dy;
        return ex * ex + ey * ey;
    }

    /// <summary>
    /// Distances beyond this (outside the ink) are not needed exactly: any value at least this large is returned
    /// instead, which lets a grid of nearby segments answer each query. Infinite (exact everywhere) by default.
    /// </summary>
    public float MaxDistance = float.PositiveInfinity;

    // what "far" reads as: so large that growing the shape or a soft shadow never pulls it inside by mistake
    const float FAR = 1e9f;
    const int GRID = 24;
    List<int>[] grid;
    float gx0, gy0, gcw, gch;

    void BuildGrid()
    {
        var (x0, y0, x1, y1) = Bounds; // the grid reaches MaxDistance beyond the ink, where answers must still be exact
        x0 -= MaxDistance; y0 -= MaxDistance; x1 += MaxDistance; y1 += MaxDistance;
        gx0 = x0; gy0 = y0;
        gcw = MathF.Max((x1 - x0) / GRID, 1e-6f); gch = MathF.Max((y1 - y0) / GRID, 1e-6f);
        float halfDiag = ArtMath.Sqrt(gcw * gcw + gch * gch) / 2;
        float reach = HalfWidth + MaxDistance + halfDiag;
        grid = new List<int>[GRID * GRID];
        for (int j = 0; j < GRID; j++)
            for (int i = 0; i < GRID; i++)
            {
                float cx = gx0 + (i + 0.5f) * gcw, cy = gy0 + (j + 0.5f) * gch;
                var list = new List<int>();
                for (int k = 0; k < segs.Count; k++)
                {
                    var s = segs[k];
                    if (SegmentDistanceSq(cx, cy, s.ax, s.ay, s.bx, s.by) <= reach * reach) list.Add(k);
                }
                grid[j * GRID + i] = list;
            }
    }

    public override float Distance(float x, float y)
    {
        if (float.IsPositiveInfinity(MaxDistance) || segs.Count < 8) return Exact(x, y);
        if (grid == null) BuildGrid();
        int ci = (int)MathF.Floor((x - gx0) / gcw), cj = (int)MathF.Floor((y - gy0) / gch);
        if (ci < 0 || cj < 0 || ci >= GRID || cj >= GRID) return FAR;
        var cell = grid[cj * GRID + ci];
        if (cell.Count == 0) return FAR;
        float best = float.MaxValue;
        foreach (int k in cell)
        {
            var s = segs[k];
            best = MathF.Min(best, SegmentDistanceSq(x, y, s.ax, s.ay, s.bx, s.by));
        }
        return ArtMath.Sqrt(best) - HalfWidth;
    }

    float Exact(float x, float y)
    {
        float best = float.MaxValue;
        foreach (var s in segs)
        {
            // skip segments whose box is already farther than the best distance found
            float bx = MathF.Max(MathF.Max(MathF.Min(s.ax, s.bx) - x, x - MathF.Max(s.ax, s.bx)), 0);
            float by = MathF.Max(MathF.Max(MathF.Min(s.ay, s.by) - y, y - MathF.Max(s.ay, s.by)), 0);
            if (bx * bx + by * by >= best) continue;
            best = MathF.Min(best, SegmentDistanceSq(x, y, s.ax, s.ay, s.bx, s.by));
        }
        return ArtMath.Sqrt(best) - HalfWidth;
    }

    public override (float, float, float, float) Bounds => segs.Count == 0
        ? (0, 0, 0, 0)
        : (minX - HalfWidth, minY - HalfWidth, maxX + HalfWidth, maxY + HalfWidth);
}

/// <summary>Anything drawn in a shape's place: a plain colour or a colour that varies over the picture.</summary>
public abstract class Paint
{
    public abstract Kestrovi.Platform.Color At(float x, float y);
    public static implicit operator Paint(Kestrovi.Platform.Color c) => new SolidPaint(c);
}

public sealed class SolidPaint(Kestrovi.Platform.Color c) : Paint
{
    public readonly Kestrovi.Platform.Color Color = c;
    public override Kestrovi.Platform.Color At(float x, float y) => Color;
}

/// <summary>A linear gradient from <c>a</c> at point 0 to <c>b</c> at point 1.</summary>
public sealed class LinearPaint(float x0, float y0, Kestrovi.Platform.Color a, float x1, float y1, Kestrovi.Platform.Color b) : Paint
{
    public override Kestrovi.Platform.Color At(float x, float y)
    {
        float dx = x1 - x0, dy = y1 - y0;
        float t = ((x - x0) * dx + (y - y0) * dy) / (dx * dx + dy * dy);
        return Kestrovi.Platform.Color.Lerp(a, b, t);
    }
}

/// <summary>A radial gradient from <c>inner</c> at the centre to <c>outer</c> at radius r.</summary>
public sealed class RadialPaint(float cx, float cy, float r, Kestrovi.Platform.Color inner, Kestrovi.Platform.Color outer) : Paint
{
    public override Kestrovi.Platform.Color At(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        return Kestrovi.Platform.Color.Lerp(inner, outer, ArtMath.Sqrt(dx * dx + dy * dy) / r);
    }
}

/// <summary>Any function of position.</summary>
public sealed class FuncPaint(Func<float, float, Kestrovi.Platform.Color> f) : Paint
{
    public override Kestrovi.Platform.Color At(float x, float y) => f(x, y);
}
