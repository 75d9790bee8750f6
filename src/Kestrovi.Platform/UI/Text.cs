using System.Numerics;

namespace Kestrovi.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Text laid out in lines: each character's pen position from the line start, and the line widths.</summary>
public sealed class TextLayout
{
    public struct Glyph { public int Codepoint; public float X; public Color? Color; public int SourceIndex; }
    public sealed class Line { public readonly List<Glyph> Glyphs = new(); public float Width; }

    public readonly List<Line> Lines = new();
    public float LineHeight;
    public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);
    public float Height => Lines.Count * LineHeight;

    /// <summary>Lays out <paramref name="text"/>; lines break at "\n" and, when <paramref name="wrapWidth"/> is finite,
    /// at the last space that keeps a line within it (a word longer than a line is broken between characters).</summary>
    public static TextLayout Build(string text, bool rich, UiFont font, float size, float lineSpacing, float wrapWidth)
    {
        var layout = new TextLayout { LineHeight = font.LineHeight(size) * lineSpacing };
        var chars = new List<Glyph>();
        int src = 0;
        foreach (var run in RichText.Parse(text ?? "", rich))
        {
            var s = run.Text;
            for (int i = 0; i < s.Length; i++)
            {
                int cp = char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s[i], s[++i]) : s[i];
                chars.Add(new Glyph { Codepoint = cp, Color = run.Color, SourceIndex = src++ });
            }
        }
        var line = new Line();
        layout.Lines.Add(line);
        float x = 0;
        int lastSpace = -1;
        for (int i = 0; i < chars.Count; i++)
        {
            var g = chars[i];
            if (g.Codepoint == '\n')
            {
                line = new Line();
                layout.Lines.Add(line);
                x = 0;
                lastSpace = -1;
                continue;
            }
            if (g.Codepoint == '\r') continue;
            float adv = font.Advance(g.Codepoint, size);
            if (!float.IsInfinity(wrapWidth) && g.Codepoint != ' ' && x + adv > wrapWidth + 0.01f && line.Glyphs.Count > 0)
            {
                var next = new Line();
                if (lastSpace >= 0)
                {
                    // Move the word after the last space to the next line; the space itself is dropped.
                    var moved = line.Glyphs.GetRange(lastSpace + 1, line.Glyphs.Count - lastSpace - 1);
                    line.Glyphs.RemoveRange(lastSpace, line.Glyphs.Count - lastSpace);
                    float x0 = moved.Count > 0 ? moved[0].X : 0;
                    foreach (var m in moved) next.Glyphs.Add(m with { X = m.X - x0 });
                    x = moved.Count > 0 ? moved[^1].X - x0 + font.Advance(moved[^1].Codepoint, size) : 0;
                }
                else x = 0;
                line = next;
                layout.Lines.Add(line);
                lastSpace = -1;
            }
            if (g.Codepoint == ' ') lastSpace = line.Glyphs.Count;
            g.X = x;
            line.Glyphs.Add(g);
            x += adv;
        }
        foreach (var l in layout.Lines)
        {
            float w = 0;
            for (int i = l.Glyphs.Count - 1; i >= 0; i--)
            {
                if (l.Glyphs[i].Codepoint == ' ') continue;
                w = l.Glyphs[i].X + font.Advance(l.Glyphs[i].Codepoint, size);
                break;
            }
            l.Width = w;
        }
        return layout;
    }
}

/// <summary>
/// A text in a rectangle: font, size (canvas units), colour, alignment, wrapping, line spacing and the colour
/// mark-up. Turn <see cref="SupportRichText"/> off for text that comes from outside (player names), so a name
/// such as "&lt;color=red&gt;" is shown as typed.
/// </summary>
public sealed class Text : Graphic, IHashedState
{
    string text = "";
    public string Value { get => text; set => text = value ?? ""; }

    // What a text says is state: a score, a turn, a banner are read by players and by the tests from here.
    public void HashState(StateHasher hash) => hash.Add(text);
    public FontStyle FontStyle = FontStyle.Normal;
    public float FontSize = 24;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate;
    public float LineSpacing = 1;
    public bool SupportRichText = true;
    /// <summary>Shrinks the size (down to <see cref="MinSize"/>) until the text fits its rectangle.</summary>
    public bool BestFit;
    public float MinSize = 10;
    /// <summary>A caret is drawn before the character at this index of the shown text (−1: none); input fields set it.</summary>
    internal int CaretIndex = -1;
    internal Color CaretColor = Color.White;

    public Text() { RaycastTarget = false; }

    UiFont font;
    /// <summary>The font used: the system font of <see cref="FontStyle"/> unless one is set.</summary>
    public UiFont Font { get => font ?? UiFont.Get(FontStyle); set => font = value; }

    /// <summary>The width the text needs on one line per paragraph (no wrapping).</summary>
    public override float PreferredWidth => Layout(FontSize, float.PositiveInfinity).Width;

    /// <summary>The height the text needs, wrapped at the current width when it wraps.</summary>
    public override float PreferredHeight
    {
        get
        {
            float w = HorizontalOverflow == HorizontalWrapMode.Wrap && RectTransform != null ? RectTransform.Width : float.PositiveInfinity;
            return Layout(FontSize, w).Height;
        }
    }

    // The last two layouts asked for, as texts are measured and drawn every frame with the same values.
    (string text, bool rich, UiFont font, float size, float spacing, float wrap, TextLayout layout) cacheA, cacheB;

    TextLayout Layout(float size, float wrap)
    {
        var f = Font;
        bool Hit(in (string text, bool rich, UiFont font, float size, float spacing, float wrap, TextLayout layout) c) =>
            c.layout != null && ReferenceEquals(c.text, text) && c.rich == SupportRichText && c.font == f && c.size == size && c.spacing == LineSpacing && c.wrap.Equals(wrap);
        if (Hit(cacheA)) return cacheA.layout;
        if (Hit(cacheB)) { (cacheA, cacheB) = (cacheB, cacheA); return cacheA.layout; }
        var l = TextLayout.Build(text, SupportRichText, f, size, LineSpacing, wrap);
        cacheB = cacheA;
        cacheA = (text, SupportRichText, f, size, LineSpacing, wrap, l);
        return l;
    }

    /// <summary>The size actually used: the font size, or the best fit for the rectangle.</summary>
    public float ResolvedSize(Rect rect)
    {
        if (!BestFit) return FontSize;
        var key = (text, rect.Size, FontSize, MinSize, LineSpacing, Font, SupportRichText, HorizontalOverflow);
        if (fitKey.Equals(key)) return fitSize;
        float lo = Math.Min(MinSize, FontSize), hi = FontSize;
        float size = hi;
        if (!Fits(rect, hi))
        {
            for (int i = 0; i < 12; i++)
            {
                float mid = (lo + hi) * 0.5f;
                if (Fits(rect, mid)) lo = mid; else hi = mid;
            }
            size = MathF.Floor(lo * 2) / 2;
        }
        fitKey = key;
        fitSize = size;
        return size;
    }

    (string, Vector2, float, float, float, UiFont, bool, HorizontalWrapMode) fitKey;
    float fitSize;

    bool Fits(Rect rect, float size)
    {
        float wrap = HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity;
        var l = Layout(size, wrap);
        return l.Height <= rect.Height + 0.01f && l.Width <= rect.Width + 0.01f;
    }

    /// <summary>The layout as drawn in <paramref name="rect"/>, and where the first line's baseline starts.</summary>
    public TextLayout LayoutIn(Rect rect, out float size)
    {
        size = ResolvedSize(rect);
        float wrap = HorizontalOverflow == HorizontalWrapMode.Wrap ? Math.Max(rect.Width, 1) : float.PositiveInfinity;
        var layout = Layout(size, wrap);
        if (VerticalOverflow == VerticalWrapMode.Truncate && layout.LineHeight > 0)
        {
            int fit = Math.Max(1, (int)MathF.Floor((rect.Height + 0.01f) / layout.LineHeight));
            if (layout.Lines.Count > fit)
            {
                // A shortened copy: the cached layout stays whole for measuring.
                var cut = new TextLayout { LineHeight = layout.LineHeight };
                cut.Lines.AddRange(layout.Lines.Take(fit));
                return cut;
            }
        }
        return layout;
    }

    internal override void Populate(UiDrawList list, Rect rect, Matrix3x2 m, Color color)
    {
        var layout = LayoutIn(rect, out float size);
        var font = Font;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float blockH = layout.Height;
        float top = row == 0 ? rect.YMax : row == 1 ? rect.Center.Y + blockH / 2 : rect.YMin + blockH;
        // The baseline sits the ascender below the line's top, with any line gap shared above and below.
        float lead = (layout.LineHeight - size) * 0.5f;
        float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        var axis = new Vector2(m.M11, m.M12);
        axis = axis.LengthSquared() > 0 ? Vector2.Normalize(axis) : Vector2.UnitX;
        var shadow = GameObject.GetComponent<TextShadow>();
        if (shadow != null && shadow.Enabled)
        {
            // The same glyphs first, offset and in one colour, so the text reads over a busy background.
            var sc = shadow.Color;
            sc.A *= color.A;
            list.BeginGlyphs(font, size * scale, axis);
            // The offset stays down and to the side on screen, whatever the text's rotation.
            var sm = m * Matrix3x2.CreateTranslation(shadow.Offset * scale);
            for (int li = 0; li < layout.Lines.Count; li++)
            {
                var line = layout.Lines[li];
                float x0 = col == 0 ? rect.XMin : col == 1 ? rect.Center.X - line.Width / 2 : rect.XMax - line.Width;
                float baseline = top - li * layout.LineHeight - lead - font.Ascent * size;
                foreach (var g in line.Glyphs)
                    if (g.Codepoint != ' ' && g.Codepoint != '\t')
                        list.AddGlyph(g.Codepoint, Vector2.Transform(new Vector2(x0 + g.X, baseline), sm), sc);
            }
        }
        list.BeginGlyphs(font, size * scale, axis);
        Vector2 caretAt = default;
        bool caretFound = false;
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            float x0 = col == 0 ? rect.XMin : col == 1 ? rect.Center.X - line.Width / 2 : rect.XMax - line.Width;
            float baseline = top - li * layout.LineHeight - lead - font.Ascent * size;
            foreach (var g in line.Glyphs)
            {
                if (g.SourceIndex == CaretIndex) { caretAt = new Vector2(x0 + g.X, baseline); caretFound = true; }
                if (g.Codepoint == ' ' || g.Codepoint == '\t') continue;
                var c = g.Color is Color rc ? new Color(rc.R, rc.G, rc.B, rc.A * color.A) : color;
                list.AddGlyph(g.Codepoint, Vector2.Transform(new Vector2(x0 + g.X, baseline), m), c);
            }
            if (CaretIndex >= 0 && !caretFound && li == layout.Lines.Count - 1)
            {
                float end = line.Glyphs.Count == 0 ? 0 : line.Glyphs[^1].X + font.Advance(line.Glyphs[^1].Codepoint, size);
                caretAt = new Vector2(x0 + end, baseline);
                caretFound = true;
            }
        }
        if (CaretIndex >= 0 && caretFound)
        {
            var cc = CaretColor;
            cc.A *= color.A;
            float w = MathF.Max(1.5f, size * 0.07f);
            list.AddQuad(null, m, new Vector2(caretAt.X, caretAt.Y + font.Descent * size), new Vector2(caretAt.X + w, caretAt.Y + font.Ascent * size), Vector2.Zero, Vector2.One, cc);
        }
    }
}

/// <summary>Draws a text a second time behind itself, offset (canvas units, y up) and in one colour.</summary>
public sealed class TextShadow : Behaviour
{
    public Vector2 Offset = new(2, -2);
    public Color Color = new(0, 0, 0, 0.6f);
}
