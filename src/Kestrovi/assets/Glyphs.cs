using System.Numerics;

namespace Kestrovi.Assets;

/// <summary>
/// Our own stroke lettering: digits, capitals and a little punctuation as centre lines drawn with a round pen,
/// so numbers and words come out the same on every machine with no font file, no window and no GL.
/// Glyph space: cap height 1, baseline 0, y up; each glyph has an advance width.
/// </summary>
public static class Glyphs
{
    sealed class Glyph
    {
        public float Advance;
        public readonly List<Vector2[]> Lines = new();
    }

    sealed class Builder
    {
        readonly Glyph g = new();
        readonly List<Vector2> cur = new();
        public Builder(float advance) { g.Advance = advance; }

        public Builder M(float x, float y) { Flush(); cur.Add(new(x, y)); return this; }
        public Builder L(float x, float y) { cur.Add(new(x, y)); return this; }
        /// <summary>Arc of an ellipse around (cx, cy) from a0 to a1 degrees (counter-clockwise when a1 &gt; a0), joined to the path.</summary>
        public Builder A(float cx, float cy, float rx, float ry, float a0, float a1)
        {
            int n = Math.Max(6, (int)(MathF.Abs(a1 - a0) / 6f));
            for (int i = 0; i <= n; i++)
            {
                double a = (a0 + (a1 - a0) * i / (double)n) * ArtMath.PI_D / 180;
                cur.Add(new(cx + rx * (float)ArtMath.CosD(a), cy + ry * (float)ArtMath.SinD(a)));
            }
            return this;
        }
        void Flush()
        {
            if (cur.Count > 0) g.Lines.Add(cur.ToArray());
            cur.Clear();
        }
        public Glyph Done() { Flush(); return g; }
    }

    static Builder G(float advance) => new(advance);

    static readonly Dictionary<char, Glyph> table = Build();

    static Dictionary<char, Glyph> Build()
    {
        var t = new Dictionary<char, Glyph>
        {
            ['0'] = G(0.62f).M(0.04f, 0.7f).A(0.31f, 0.7f, 0.27f, 0.3f, 180, 0).L(0.58f, 0.3f).A(0.31f, 0.3f, 0.27f, 0.3f, 0, -180).L(0.04f, 0.7f).Done(),
            ['1'] = G(0.46f).M(0.06f, 0.78f).L(0.3f, 1f).L(0.3f, 0f).Done(),
            ['2'] = G(0.62f).M(0.06f, 0.8f).A(0.31f, 0.73f, 0.26f, 0.27f, 165, -35).L(0.05f, 0f).L(0.58f, 0f).Done(),
            ['3'] = G(0.62f).M(0.07f, 0.88f).A(0.3f, 0.765f, 0.24f, 0.235f, 150, -90)
                .A(0.3f, 0.27f, 0.28f, 0.265f, 90, -150).Done(),
            ['4'] = G(0.64f).M(0.46f, 0f).L(0.46f, 1f).L(0.03f, 0.3f).L(0.62f, 0.3f).Done(),
            ['5'] = G(0.62f).M(0.55f, 1f).L(0.12f, 1f).A(0.31f, 0.32f, 0.28f, 0.32f, 140, -145).Done(),
            ['6'] = G(0.62f).M(0.5f, 1f).L(0.09f, 0.46f).M(0.58f, 0.3f).A(0.31f, 0.3f, 0.27f, 0.3f, 0, 360).Done(),
            ['7'] = G(0.6f).M(0.03f, 1f).L(0.57f, 1f).L(0.2f, 0f).Done(),
            ['8'] = G(0.62f).M(0.31f, 0.55f).A(0.31f, 0.775f, 0.22f, 0.225f, -90, 270)
                .M(0.31f, 0.55f).A(0.31f, 0.275f, 0.27f, 0.275f, 90, 450).Done(),
            ['9'] = G(0.62f).M(0.12f, 0f).L(0.53f, 0.54f).M(0.58f, 0.7f).A(0.31f, 0.7f, 0.27f, 0.3f, 0, 360).Done(),
            ['A'] = G(0.68f).M(0.02f, 0f).L(0.34f, 1f).L(0.66f, 0f).M(0.13f, 0.34f).L(0.55f, 0.34f).Done(),
            ['B'] = G(0.64f).M(0.06f, 0.52f).L(0.34f, 0.52f).A(0.34f, 0.76f, 0.22f, 0.24f, -90, 90).L(0.06f, 1f).L(0.06f, 0f)
                .L(0.36f, 0f).A(0.36f, 0.26f, 0.24f, 0.26f, -90, 90).L(0.3f, 0.52f).Done(),
            ['C'] = G(0.68f).M(0.64f, 0.82f).A(0.38f, 0.5f, 0.34f, 0.5f, 40, 320).Done(),
            ['D'] = G(0.7f).M(0.06f, 0f).L(0.06f, 1f).L(0.3f, 1f).A(0.3f, 0.5f, 0.36f, 0.5f, 90, -90).L(0.06f, 0f).Done(),
            ['E'] = G(0.6f).M(0.54f, 1f).L(0.06f, 1f).L(0.06f, 0f).L(0.54f, 0f).M(0.06f, 0.52f).L(0.46f, 0.52f).Done(),
            ['F'] = G(0.58f).M(0.54f, 1f).L(0.06f, 1f).L(0.06f, 0f).M(0.06f, 0.5f).L(0.46f, 0.5f).Done(),
            ['G'] = G(0.72f).M(0.66f, 0.8f).A(0.38f, 0.5f, 0.34f, 0.5f, 38, 360).L(0.72f, 0.44f).L(0.44f, 0.44f).Done(),
            ['H'] = G(0.68f).M(0.06f, 0f).L(0.06f, 1f).M(0.62f, 0f).L(0.62f, 1f).M(0.06f, 0.52f).L(0.62f, 0.52f).Done(),
            ['I'] = G(0.2f).M(0.1f, 0f).L(0.1f, 1f).Done(),
            ['J'] = G(0.56f).M(0.5f, 1f).L(0.5f, 0.28f).A(0.28f, 0.28f, 0.22f, 0.28f, 0, -180).Done(),
            ['K'] = G(0.64f).M(0.06f, 0f).L(0.06f, 1f).M(0.6f, 1f).L(0.06f, 0.36f).M(0.25f, 0.57f).L(0.62f, 0f).Done(),
            ['L'] = G(0.56f).M(0.06f, 1f).L(0.06f, 0f).L(0.52f, 0f).Done(),
            ['M'] = G(0.82f).M(0.06f, 0f).L(0.06f, 1f).L(0.41f, 0.28f).L(0.76f, 1f).L(0.76f, 0f).Done(),
            ['N'] = G(0.7f).M(0.06f, 0f).L(0.06f, 1f).L(0.64f, 0f).L(0.64f, 1f).Done(),
            ['O'] = G(0.76f).M(0.72f, 0.5f).A(0.38f, 0.5f, 0.34f, 0.5f, 0, 360).Done(),
            ['P'] = G(0.62f).M(0.06f, 0f).L(0.06f, 1f).L(0.32f, 1f).A(0.32f, 0.73f, 0.26f, 0.27f, 90, -90).L(0.06f, 0.46f).Done(),
            ['Q'] = G(0.76f).M(0.72f, 0.5f).A(0.38f, 0.5f, 0.34f, 0.5f, 0, 360).M(0.46f, 0.24f).L(0.74f, -0.06f).Done(),
            ['R'] = G(0.64f).M(0.06f, 0f).L(0.06f, 1f).L(0.32f, 1f).A(0.32f, 0.73f, 0.26f, 0.27f, 90, -90).L(0.06f, 0.46f)
                .M(0.3f, 0.46f).L(0.6f, 0f).Done(),
            ['S'] = G(0.62f).M(0.55f, 0.84f).A(0.31f, 0.75f, 0.25f, 0.25f, 20, 270).A(0.31f, 0.255f, 0.27f, 0.255f, 90, -160).Done(),
            ['T'] = G(0.62f).M(0.01f, 1f).L(0.61f, 1f).M(0.31f, 1f).L(0.31f, 0f).Done(),
            ['U'] = G(0.68f).M(0.06f, 1f).L(0.06f, 0.32f).A(0.34f, 0.32f, 0.28f, 0.32f, 180, 360).L(0.62f, 1f).Done(),
            ['V'] = G(0.66f).M(0.01f, 1f).L(0.33f, 0f).L(0.65f, 1f).Done(),
            ['W'] = G(0.92f).M(0.01f, 1f).L(0.24f, 0f).L(0.46f, 0.72f).L(0.68f, 0f).L(0.91f, 1f).Done(),
            ['X'] = G(0.64f).M(0.04f, 1f).L(0.6f, 0f).M(0.6f, 1f).L(0.04f, 0f).Done(),
            ['Y'] = G(0.64f).M(0.01f, 1f).L(0.32f, 0.5f).L(0.63f, 1f).M(0.32f, 0.5f).L(0.32f, 0f).Done(),
            ['Z'] = G(0.62f).M(0.04f, 1f).L(0.58f, 1f).L(0.04f, 0f).L(0.6f, 0f).Done(),
            [' '] = G(0.34f).Done(),
            ['-'] = G(0.44f).M(0.07f, 0.42f).L(0.37f, 0.42f).Done(),
            ['.'] = G(0.22f).M(0.11f, 0.02f).L(0.11f, 0.02f).Done(),
            [','] = G(0.22f).M(0.12f, 0.04f).L(0.06f, -0.14f).Done(),
            ['/'] = G(0.46f).M(0.02f, -0.06f).L(0.44f, 1.04f).Done(),
            ['+'] = G(0.6f).M(0.06f, 0.45f).L(0.54f, 0.45f).M(0.3f, 0.21f).L(0.3f, 0.69f).Done(),
            ['!'] = G(0.22f).M(0.11f, 1f).L(0.11f, 0.3f).M(0.11f, 0.02f).L(0.11f, 0.02f).Done(),
            ['?'] = G(0.56f).M(0.05f, 0.76f).A(0.28f, 0.74f, 0.23f, 0.26f, 170, -60).L(0.28f, 0.32f).M(0.28f, 0.02f).L(0.28f, 0.02f).Done(),
            [':'] = G(0.22f).M(0.11f, 0.02f).L(0.11f, 0.02f).M(0.11f, 0.6f).L(0.11f, 0.6f).Done(),
            ['&'] = G(0.72f).M(0.68f, 0f).L(0.16f, 0.62f).A(0.32f, 0.8f, 0.17f, 0.2f, 220, -40).L(0.12f, 0.38f)
                .A(0.32f, 0.26f, 0.26f, 0.26f, 150, 320).L(0.66f, 0.36f).Done(),
        };
        return t;
    }

    /// <summary>True when <paramref name="c"/> can be drawn (lower-case letters are drawn as capitals).</summary>
    public static bool Has(char c) => table.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Width of <paramref name="text"/> at cap height 1, from the first glyph's origin to the last glyph's advance.</summary>
    public static float Measure(string text, float tracking = 0.1f)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (!table.TryGetValue(char.ToUpperInvariant(text[i]), out var g)) g = table['?'];
            w += g.Advance + (i < text.Length - 1 ? tracking : 0);
        }
        return w;
    }

    /// <summary>
    /// The strokes of <paramref name="text"/> in pixel coordinates (y down): the baseline starts at (x, y),
    /// capitals are <paramref name="capHeight"/> pixels tall, the pen is <paramref name="weight"/> × cap height wide,
    /// and <paramref name="slant"/> leans the letters (x += slant × height above the baseline).
    /// </summary>
    public static Strokes Layout(string text, float x, float y, float capHeight, float weight = 0.16f, float tracking = 0.1f, float slant = 0)
    {
        // pixel coordinates: beyond a few pixels outside the ink only "far" matters (set it larger for soft shadows)
        var s = new Strokes(weight * capHeight / 2) { MaxDistance = 3 };
        float pen = 0;
        foreach (char ch in text)
        {
            if (!table.TryGetValue(char.ToUpperInvariant(ch), out var g)) g = table['?'];
            foreach (var line in g.Lines)
            {
                Vector2 Map(Vector2 p) => new(x + (pen + p.X + slant * p.Y) * capHeight, y - p.Y * capHeight);
                if (line.Length == 1) { var p = Map(line[0]); s.Add(p.X, p.Y, p.X, p.Y); continue; }
                for (int i = 1; i < line.Length; i++)
                {
                    Vector2 a = Map(line[i - 1]), b = Map(line[i]);
                    s.Add(a.X, a.Y, b.X, b.Y);
                }
            }
            pen += g.Advance + tracking;
        }
        return s;
    }

    /// <summary>Strokes of <paramref name="text"/> centred on (cx, cy), the middle of the capitals at cy.</summary>
    public static Strokes Centered(string text, float cx, float cy, float capHeight, float weight = 0.16f, float tracking = 0.1f, float slant = 0)
    {
        float w = Measure(text, tracking) * capHeight;
        return Layout(text, cx - w / 2 - slant * capHeight / 2, cy + capHeight / 2, capHeight, weight, tracking, slant);
    }

    /// <summary>
    /// A glyph run for drawing on curved surfaces, in glyph units: its centre at (0, 0), cap height 1, x right and
    /// y down (query a point with v up as (u, −v)).
    /// </summary>
    public static Strokes CenteredUnit(string text, float weight, float tracking = 0.08f)
    {
        float w = Measure(text, tracking);
        return Layout(text, -w / 2, 0.5f, 1f, weight, tracking);
    }
}
