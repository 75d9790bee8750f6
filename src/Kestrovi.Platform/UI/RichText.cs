using System.Text;

namespace Kestrovi.Platform;

/// <summary>A piece of text in one colour (null: the text element's own colour).</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// The colour mark-up of texts: <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c> or <c>&lt;color=name&gt;</c>
/// up to <c>&lt;/color&gt;</c>, nested. A tag that is never closed, a closing tag without an opening one, and any tag
/// this does not know are shown as the plain characters they are.
/// </summary>
public static class RichText
{
    static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = Color.Red,
        ["green"] = Color.FromBytes(0, 128, 0),
        ["lime"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = Color.FromBytes(255, 255, 0),
        ["cyan"] = Color.Cyan,
        ["aqua"] = Color.Cyan,
        ["magenta"] = Color.Magenta,
        ["fuchsia"] = Color.Magenta,
        ["grey"] = Color.FromBytes(128, 128, 128),
        ["gray"] = Color.FromBytes(128, 128, 128),
        ["orange"] = Color.FromBytes(255, 165, 0),
        ["purple"] = Color.FromBytes(128, 0, 128),
        ["brown"] = Color.FromBytes(165, 42, 42),
        ["navy"] = Color.FromBytes(0, 0, 128),
        ["teal"] = Color.FromBytes(0, 128, 128),
        ["olive"] = Color.FromBytes(128, 128, 0),
        ["maroon"] = Color.FromBytes(128, 0, 0),
        ["silver"] = Color.FromBytes(192, 192, 192),
        ["darkblue"] = Color.FromBytes(0, 0, 160),
        ["lightblue"] = Color.FromBytes(173, 216, 230),
    };

    public static bool TryParseColor(string value, out Color c)
    {
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out c);
        return Named.TryGetValue(value, out c);
    }

    enum Tok { Text, Open, Close }

    /// <summary>Splits a marked-up text into runs; with <paramref name="rich"/> false the whole text is one plain run.</summary>
    public static List<TextRun> Parse(string text, bool rich = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        if (!rich || text.IndexOf('<') < 0) { runs.Add(new TextRun(text, null)); return runs; }

        // Tokens: literal text, or a well-formed colour tag; matched pairs are decided afterwards.
        var toks = new List<(Tok kind, string text, Color color)>();
        int i = 0, lit = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int end = text.IndexOf('>', i + 1);
                if (end > 0)
                {
                    string inner = text.Substring(i + 1, end - i - 1);
                    Tok kind = Tok.Text;
                    Color col = default;
                    if (inner.Equals("/color", StringComparison.OrdinalIgnoreCase)) kind = Tok.Close;
                    else if (inner.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        string v = inner.Substring(6).Trim().Trim('"', '\'');
                        if (TryParseColor(v, out col)) kind = Tok.Open;
                    }
                    if (kind != Tok.Text)
                    {
                        if (i > lit) toks.Add((Tok.Text, text.Substring(lit, i - lit), default));
                        toks.Add((kind, text.Substring(i, end - i + 1), col));
                        i = end + 1;
                        lit = i;
                        continue;
                    }
                }
            }
            i++;
        }
        if (lit < text.Length) toks.Add((Tok.Text, text.Substring(lit), default));

        // Pair the tags; an unpaired one becomes text.
        var paired = new bool[toks.Count];
        var stack = new Stack<int>();
        for (int t = 0; t < toks.Count; t++)
        {
            if (toks[t].kind == Tok.Open) stack.Push(t);
            else if (toks[t].kind == Tok.Close && stack.Count > 0) { paired[stack.Pop()] = true; paired[t] = true; }
        }

        var colours = new Stack<Color>();
        var sb = new StringBuilder();
        Color? current = null;
        void Flush()
        {
            if (sb.Length == 0) return;
            if (runs.Count > 0 && runs[^1].Color == current) runs[^1] = new TextRun(runs[^1].Text + sb, current);
            else runs.Add(new TextRun(sb.ToString(), current));
            sb.Clear();
        }
        for (int t = 0; t < toks.Count; t++)
        {
            var (kind, s, col) = toks[t];
            if (kind == Tok.Text || !paired[t]) { sb.Append(s); continue; }
            Flush();
            if (kind == Tok.Open) colours.Push(col);
            else colours.Pop();
            current = colours.Count > 0 ? colours.Peek() : null;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its mark-up, as it is shown.</summary>
    public static string Strip(string text, bool rich = true) => string.Concat(Parse(text, rich).Select(r => r.Text));
}
