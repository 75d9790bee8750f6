using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>One corner of a UI triangle: canvas units (y up), texture coordinates (v down) and colour.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;
}

/// <summary>One character to draw: its pen position on the baseline in canvas units, and its colour.</summary>
public struct UiGlyph
{
    public int Codepoint;
    public Vector2 Pen;
    public Color Color;
}

public enum UiDrawKind { Triangles, Glyphs }

/// <summary>A run of triangles with one texture (null: plain colour), or a run of glyphs of one font and size.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public PixelImage Texture;
    public int First, Count;
    public UiFont Font;
    /// <summary>Glyph size in canvas units (the font size times the element's scale).</summary>
    public float FontSize;
    /// <summary>The text's direction on the canvas (unit x axis of the element), for rotated text.</summary>
    public Vector2 AxisX;
    public Canvas Canvas;
    public bool Clipped;
    /// <summary>The clip rectangle in canvas units, when <see cref="Clipped"/>.</summary>
    public Rect Clip;
}

/// <summary>
/// The drawing of the UI as plain data: triangles and glyph runs in canvas units, in the order of the tree. Built
/// without a window (so tests and the headless host can look at it); the window's renderer turns it into pixels.
/// </summary>
public sealed class UiDrawList
{
    public readonly List<UiVertex> Vertices = new();
    public readonly List<UiGlyph> Glyphs = new();
    public readonly List<UiDrawCommand> Commands = new();

    Canvas canvas;
    bool clipped;
    Rect clip;
    float time;

    public void Clear()
    {
        Vertices.Clear();
        Glyphs.Clear();
        Commands.Clear();
    }

    /// <summary>Seconds of unscaled time, for blinking carets.</summary>
    public float Time => time;

    internal void AddCanvas(Canvas c, float unscaledTime)
    {
        canvas = c;
        time = unscaledTime;
        clipped = false;
        var rt = c.RectTransform;
        Walk(rt, default, Matrix3x2.Identity, 1f, true);
        canvas = null;
    }

    void Walk(RectTransform rt, Rect parentRect, Matrix3x2 parentM, float alpha, bool isRoot)
    {
        var go = rt.GameObject;
        if (!go.ActiveSelf) return;
        Rect rect;
        Matrix3x2 m;
        if (isRoot) { rect = new Rect(0, 0, rt.SizeDelta.X, rt.SizeDelta.Y); m = Matrix3x2.Identity; }
        else
        {
            rt.Resolve(parentRect, out rect, out var local);
            var sel = go.GetComponent<Selectable>();
            if (sel != null && sel.VisualScale != 1) local = Matrix3x2.CreateScale(sel.VisualScale) * local;
            m = local * parentM;
        }
        var group = go.GetComponent<CanvasGroup>();
        if (group != null) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        // A transparent group draws nothing of its own, but a child group may ignore it.
        bool visible = alpha > 0.0005f;

        bool savedClipped = clipped;
        Rect savedClip = clip;

        foreach (var comp in go.Components)
        {
            if (visible && comp is Graphic g && g.Enabled)
            {
                var c = g.Color * g.StateTint;
                c.A *= alpha;
                if (c.A > 0.0005f) g.Populate(this, rect, m, c);
            }
        }

        if (go.GetComponent<RectMask>() != null)
        {
            var box = BoundingBox(rect, m);
            clip = clipped ? clip.Intersect(box) : box;
            clipped = true;
        }
        foreach (var child in rt.Transform.Children)
        {
            var crt = child.GameObject.GetComponent<RectTransform>();
            if (crt != null) Walk(crt, rect, m, alpha, false);
        }
        clipped = savedClipped;
        clip = savedClip;
    }

    static Rect BoundingBox(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var c = Vector2.Transform(r.Max, m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    ref UiDrawCommand TriangleCommand(PixelImage tex)
    {
        int n = Commands.Count;
        if (n > 0)
        {
            var last = Commands[n - 1];
            if (last.Kind == UiDrawKind.Triangles && last.Texture == tex && last.Canvas == canvas && last.Clipped == clipped && (!clipped || last.Clip.Equals(clip)))
                return ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Commands)[n - 1];
        }
        Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Triangles, Texture = tex, First = Vertices.Count, Canvas = canvas, Clipped = clipped, Clip = clip });
        return ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Commands)[Commands.Count - 1];
    }

    void V(Vector2 p, Vector2 uv, Color c) => Vertices.Add(new UiVertex { Position = p, Uv = uv, Color = c });

    /// <summary>An axis-aligned quad of the element's space from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void AddQuad(PixelImage tex, Matrix3x2 m, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        ref var cmd = ref TriangleCommand(tex);
        var p00 = Vector2.Transform(min, m);
        var p01 = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var p11 = Vector2.Transform(max, m);
        var p10 = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var u00 = uvMin;
        var u01 = new Vector2(uvMin.X, uvMax.Y);
        var u11 = uvMax;
        var u10 = new Vector2(uvMax.X, uvMin.Y);
        V(p00, u00, c); V(p01, u01, c); V(p11, u11, c);
        V(p00, u00, c); V(p11, u11, c); V(p10, u10, c);
        cmd.Count += 6;
    }

    public void AddTriangle(PixelImage tex, Matrix3x2 m, Vector2 a, Vector2 b, Vector2 c, Vector2 ua, Vector2 ub, Vector2 uc, Color color)
    {
        ref var cmd = ref TriangleCommand(tex);
        V(Vector2.Transform(a, m), ua, color);
        V(Vector2.Transform(b, m), ub, color);
        V(Vector2.Transform(c, m), uc, color);
        cmd.Count += 3;
    }

    /// <summary>A quad of any shape given in canvas units (particles).</summary>
    public void AddCanvasQuad(PixelImage tex, Vector2 p00, Vector2 p01, Vector2 p11, Vector2 p10, Color c)
    {
        ref var cmd = ref TriangleCommand(tex);
        V(p00, new Vector2(0, 1), c); V(p01, new Vector2(0, 0), c); V(p11, new Vector2(1, 0), c);
        V(p00, new Vector2(0, 1), c); V(p11, new Vector2(1, 0), c); V(p10, new Vector2(1, 1), c);
        cmd.Count += 6;
    }

    /// <summary>Starts a glyph run; add its glyphs with <see cref="AddGlyph"/>.</summary>
    internal void BeginGlyphs(UiFont font, float canvasSize, Vector2 axisX)
    {
        Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Glyphs, Font = font, FontSize = canvasSize, AxisX = axisX, First = Glyphs.Count, Canvas = canvas, Clipped = clipped, Clip = clip });
    }

    internal void AddGlyph(int codepoint, Vector2 canvasPen, Color c)
    {
        Glyphs.Add(new UiGlyph { Codepoint = codepoint, Pen = canvasPen, Color = c });
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Commands)[Commands.Count - 1].Count++;
    }
}
