using System.Buffers.Binary;

namespace Kestrovi.Platform;

public enum FontStyle { Normal, Bold }

/// <summary>
/// A font's measures, read from a TrueType file without any graphics call, so the headless host lays text out
/// exactly like the window. A font size is the height from the lowest descender to the highest ascender (the
/// measure the window's rasteriser uses), so a glyph's advance is its advance in font units divided by
/// (ascender − descender) times the size. Without a usable font file a fixed fallback measure is used.
/// </summary>
public sealed class UiFont
{
    /// <summary>The TTF file, or null for the fallback font.</summary>
    public readonly string Path;
    public readonly string Name;
    readonly Dictionary<int, float> advances = new();
    readonly float defaultAdvance;
    /// <summary>Ascender and descender (negative) per unit of font size; their difference is 1.</summary>
    public readonly float Ascent, Descent;
    /// <summary>Extra space between lines per unit of size.</summary>
    public readonly float LineGap;
    /// <summary>The ascender in font units and the font units per unit of size, for placing rasterised glyphs.</summary>
    internal readonly int AscentUnits;
    internal readonly float UnitsPerSize;

    public bool IsFallback => Path == null;

    UiFont(string path, string name, float ascent, float descent, float gap, float defaultAdvance, int ascentUnits, float unitsPerSize)
    {
        Path = path; Name = name; Ascent = ascent; Descent = descent; LineGap = gap;
        this.defaultAdvance = defaultAdvance; AscentUnits = ascentUnits; UnitsPerSize = unitsPerSize;
    }

    /// <summary>The measure used when no font file can be read: every character 0.6 of the size wide.</summary>
    public static readonly UiFont Fallback = new(null, "fallback", 0.8f, -0.2f, 0f, 0.6f, 800, 1000);

    public float Advance(int codepoint, float size)
    {
        if (codepoint == '\t') return Advance(' ', size) * 4;
        return (advances.TryGetValue(codepoint, out var a) ? a : defaultAdvance) * size;
    }

    public bool HasGlyph(int codepoint) => IsFallback ? codepoint >= 32 && codepoint < 127 : advances.ContainsKey(codepoint);

    /// <summary>Distance between baselines for one line spacing.</summary>
    public float LineHeight(float size) => (1 + LineGap) * size;

    public float MeasureWidth(string s, float size)
    {
        float w = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s[i], s[++i]) : s[i];
            w += Advance(cp, size);
        }
        return w;
    }

    // ---- finding and reading fonts ----

    /// <summary>Environment variable naming the font file to use, or "builtin" for the fallback font.</summary>
    public const string FONT_VARIABLE = "KESTROVI_UI_FONT";

    static readonly Dictionary<FontStyle, UiFont> byStyle = new();
    static readonly object gate = new();

    /// <summary>The system font for a style (the regular one when no bold file is found), or the fallback.</summary>
    public static UiFont Get(FontStyle style = FontStyle.Normal)
    {
        lock (gate)
        {
            if (byStyle.TryGetValue(style, out var f)) return f;
            f = null;
            var chosen = Environment.GetEnvironmentVariable(FONT_VARIABLE);
            if (!string.IsNullOrWhiteSpace(chosen))
            {
                // "builtin" asks for the fallback font; a path asks for that file (for every style).
                if (chosen.Trim().Equals("builtin", StringComparison.OrdinalIgnoreCase)) f = Fallback;
                else if ((f = Load(chosen.Trim())) == null) Log.Error($"{FONT_VARIABLE}: \"{chosen}\" is not a TrueType font this can read; looking for a system font");
                if (f != null) { byStyle[style] = f; return f; }
            }
            foreach (var path in Candidates(style))
            {
                f = Load(path);
                if (f != null) break;
            }
            if (f == null && style != FontStyle.Normal) f = Get(FontStyle.Normal);
            if (f == null)
            {
                Log.Info("no TrueType font found in the usual folders; text uses the built-in fallback font");
                f = Fallback;
            }
            byStyle[style] = f;
            return f;
        }
    }

    static readonly string[] RegularNames = { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "FreeSans.ttf", "Arial.ttf", "arial.ttf", "Verdana.ttf", "segoeui.ttf", "Helvetica.ttf" };
    static readonly string[] BoldNames = { "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "FreeSansBold.ttf", "Arial Bold.ttf", "arialbd.ttf", "Verdana Bold.ttf", "segoeuib.ttf" };

    static IEnumerable<string> FontFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        if (!string.IsNullOrEmpty(home))
        {
            yield return System.IO.Path.Combine(home, ".local/share/fonts");
            yield return System.IO.Path.Combine(home, ".fonts");
            yield return System.IO.Path.Combine(home, "Library/Fonts");
        }
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        var win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(win)) yield return win;
    }

    static IEnumerable<string> Candidates(FontStyle style)
    {
        var names = style == FontStyle.Bold ? BoldNames : RegularNames;
        var seen = new HashSet<string>();
        foreach (var name in names)
            foreach (var folder in FontFolders())
            {
                if (!Directory.Exists(folder)) continue;
                string found = null;
                try
                {
                    var direct = System.IO.Path.Combine(folder, name);
                    found = File.Exists(direct) ? direct : Directory.EnumerateFiles(folder, name, SearchOption.AllDirectories).FirstOrDefault();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The search goes on in the other folders; the one line says why this one was passed over.
                    Log.Error($"font folder {folder} could not be searched for {name}: {e.Message}");
                }
                if (found != null && seen.Add(found)) yield return found;
            }
    }

    /// <summary>Reads a TrueType file's measures; null (with a log line) when it is missing or not a font this can read.</summary>
    public static UiFont Load(string path)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            return Parse(data, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Error($"font {path} could not be read: {e.Message}");
            return null;
        }
    }

    internal static UiFont Parse(byte[] d, string path)
    {
        ushort U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o));
        short S16(int o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o));
        uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o));

        uint version = U32(0);
        if (version != 0x00010000 && version != 0x74727565) throw new FormatException("not a TrueType font");
        int numTables = U16(4);
        var tables = new Dictionary<string, int>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            tables[tag] = (int)U32(rec + 8);
        }
        foreach (var need in new[] { "head", "hhea", "hmtx", "cmap" })
            if (!tables.ContainsKey(need)) throw new FormatException($"font has no {need} table");
        int hhea = tables["hhea"];
        int ascender = S16(hhea + 4), descender = S16(hhea + 6), lineGap = S16(hhea + 8);
        int numHMetrics = U16(hhea + 34);
        float unitsPerSize = ascender - descender;
        if (unitsPerSize <= 0 || numHMetrics == 0) throw new FormatException("font has no usable vertical measures");
        int hmtx = tables["hmtx"];
        float AdvanceOf(int glyph) => U16(hmtx + 4 * Math.Min(glyph, numHMetrics - 1)) / unitsPerSize;

        var font = new UiFont(path, System.IO.Path.GetFileNameWithoutExtension(path), ascender / unitsPerSize, descender / unitsPerSize,
            Math.Max(0, lineGap) / unitsPerSize, AdvanceOf(0), ascender, unitsPerSize);

        int cmap = tables["cmap"];
        int n = U16(cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) throw new FormatException("font has no Unicode character map");
        if (U16(best) == 4)
        {
            int segX2 = U16(best + 6);
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(ends + 2 * s), start = U16(starts + 2 * s);
                short delta = S16(deltas + 2 * s);
                int ro = U16(offsets + 2 * s);
                if (start == 0xFFFF) continue;
                for (int c = start; c <= end; c++)
                {
                    int glyph;
                    if (ro == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        int at = offsets + 2 * s + ro + 2 * (c - start);
                        glyph = U16(at);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) font.advances[c] = AdvanceOf(glyph);
                }
            }
        }
        else
        {
            int groups = (int)U32(best + 12);
            for (int g = 0; g < groups; g++)
            {
                int rec = best + 16 + 12 * g;
                uint start = U32(rec), end = U32(rec + 4), glyph0 = U32(rec + 8);
                if (end - start > 0x20000) continue;
                for (uint c = start; c <= end; c++)
                {
                    uint glyph = glyph0 + (c - start);
                    if (glyph != 0) font.advances[(int)c] = AdvanceOf((int)glyph);
                }
            }
        }
        return font;
    }
}
