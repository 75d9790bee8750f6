using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.UI;

public class TextTests
{
    static string Describe(List<TextRun> runs) =>
        string.Join("|", runs.Select(r => r.Color is Color c ? $"{r.Text}@{c.ToHex()}" : r.Text));

    [Theory]
    [InlineData("Rack: <color=#FFE000>2</color>\n", "Rack: |2@#FFE000FF|\n")]
    [InlineData("<color=#FF000080>half</color>", "half@#FF000080")]
    [InlineData("<color=red>a<color=#00FF00>b</color>c</color>d", "a@#FF0000FF|b@#00FF00FF|c@#FF0000FF|d")]
    [InlineData("<COLOR=Yellow>x</Color>", "x@#FFFF00FF")]
    // Unclosed, stray and unknown tags, and a colour that does not parse, are shown as typed.
    [InlineData("<color=red>abc", "<color=red>abc")]
    [InlineData("x</color>y", "x</color>y")]
    [InlineData("<b>bold</b> <size=40>big</size>", "<b>bold</b> <size=40>big</size>")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>")]
    // One unclosed opening inside a closed pair: the inner one stays text, the pair still colours.
    [InlineData("<color=red>a<color=blue>b</color>", "<color=red>a|b@#0000FFFF")]
    [InlineData("a < b > c", "a < b > c")]
    public void Colour_tags_nest_and_anything_else_is_plain_text(string text, string want)
    {
        Assert.Equal(want, Describe(RichText.Parse(text)));
    }

    [Fact]
    public void With_rich_text_off_a_players_name_is_shown_exactly_as_typed()
    {
        const string name = "<color=red>Bob</color>";
        Assert.Equal(name, Describe(RichText.Parse(name, rich: false)));
        var font = UiFont.Fallback;
        var on = TextLayout.Build(name, true, font, 20, 1, float.PositiveInfinity);
        var off = TextLayout.Build(name, false, font, 20, 1, float.PositiveInfinity);
        Assert.Equal(3, on.Lines[0].Glyphs.Count);
        Assert.Equal(name.Length, off.Lines[0].Glyphs.Count);
        Assert.All(off.Lines[0].Glyphs, g => Assert.Null(g.Color));
    }

    [Fact]
    public void Preferred_size_of_multi_line_text_is_the_widest_line_by_the_line_count()
    {
        Text t = null;
        new UiFixture(f =>
        {
            t = UiKit.Label(f.Root, "T", "", 20, rectSize: new Vector2(500, 100));
            t.Font = UiFont.Fallback;
        });
        // The fallback measure: every character 0.6 of the size wide, lines one size apart.
        t.Value = "ab\nabcd\nabc";
        Assert.Equal(4 * 0.6f * 20, t.PreferredWidth, 3);
        Assert.Equal(3 * 20, t.PreferredHeight, 3);

        // Colour tags take no room; the trailing space of a line does not count.
        t.Value = "<color=#FFE000>abcd </color>\nab";
        Assert.Equal(4 * 0.6f * 20, t.PreferredWidth, 3);
        t.LineSpacing = 1.5f;
        Assert.Equal(2 * 30, t.PreferredHeight, 3);

        // Wrapped at the rectangle's width: "aaaa bbbb cccc" in 10 characters of room makes two lines.
        t.LineSpacing = 1;
        t.RectTransform.SizeDelta = new Vector2(10 * 12 + 1, 100);
        t.Value = "aaaa bbbb cccc";
        Assert.Equal(2 * 20, t.PreferredHeight, 3);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(20, t.PreferredHeight, 3);
    }

    [Fact]
    public void Wrapping_breaks_at_the_last_space_that_fits_and_splits_words_longer_than_a_line()
    {
        var font = UiFont.Fallback; // 12 units per character at size 20
        var l = TextLayout.Build("one two three", false, font, 20, 1, 12 * 8);
        Assert.Equal(new[] { "one two", "three" }, l.Lines.Select(x => string.Concat(x.Glyphs.Select(g => (char)g.Codepoint))).ToArray());
        Assert.Equal(0, l.Lines[1].Glyphs[0].X);
        var w = TextLayout.Build("abcdefghij", false, font, 20, 1, 12 * 4);
        Assert.Equal(new[] { "abcd", "efgh", "ij" }, w.Lines.Select(x => string.Concat(x.Glyphs.Select(g => (char)g.Codepoint))).ToArray());
    }

    [Fact]
    public void The_system_font_is_read_without_graphics_and_measures_proportionally()
    {
        var font = UiFont.Get();
        if (font.IsFallback) return; // no TrueType font on this machine: the fallback measure is covered above
        Assert.Equal(1f, font.Ascent - font.Descent, 4);
        Assert.True(font.Advance('W', 24) > font.Advance('i', 24) * 2);
        Assert.Equal(font.Advance('A', 48), 2 * font.Advance('A', 24), 4);
        Assert.True(font.HasGlyph('é'));
        // A file that is not a font is refused with a message, not a crash.
        var path = Path.Combine(Path.GetTempPath(), "kestrovi-not-a-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllText(path, "hello");
        try { Assert.Null(UiFont.Load(path)); }
        finally { File.Delete(path); }
        Assert.Null(UiFont.Load(path));
    }

    [Fact]
    public void Best_fit_shrinks_a_caption_until_it_fits_but_not_below_its_minimum()
    {
        Text t = null;
        new UiFixture(f =>
        {
            t = UiKit.Label(f.Root, "Caption", "PLAY AGAIN", 30, rectSize: new Vector2(120, 40));
            t.Font = UiFont.Fallback;
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            t.BestFit = true;
            t.MinSize = 8;
        });
        var rect = t.RectTransform.Rect;
        // Ten characters of 0.6 × size in 120 units: size 20 fits exactly, to the half unit below.
        float size = t.ResolvedSize(rect);
        Assert.InRange(size, 19.5f, 20f);
        Assert.True(10 * 0.6f * size <= 120.01f);
        t.Value = "OK";
        Assert.Equal(30, t.ResolvedSize(rect));
        t.Value = new string('W', 200);
        Assert.Equal(8, t.ResolvedSize(rect));
    }
}
