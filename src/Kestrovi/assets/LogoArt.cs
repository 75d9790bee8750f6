using Kestrovi.Platform;

namespace Kestrovi.Assets;

/// <summary>
/// The word KESTROVI: leaning heavy capitals in warm gold with a dark outline and a soft shadow, the O drawn as
/// a glossy red ball, and a cue stroke sweeping under the word.
/// </summary>
public static class LogoArt
{
    public const string WORD = "KESTROVI";

    public static PixelImage Logo(int width = 1024)
    {
        int height = width / 4;
        var c = new Canvas(width, height);
        float s = width / 1024f;
        float cap = 130 * s, weight = 0.26f, tracking = 0.16f, slant = 0.22f;
        float gap = cap * 0.08f; // extra room either side of the ball, which is rounder and larger than an O
        float textW = Glyphs.Measure(WORD, tracking) * cap + slant * cap + 2 * gap;
        float x0 = (width - textW) / 2, baseY = 168 * s;

        // the O's place: measure up to it to put the ball there instead of the letter
        string before = WORD[..WORD.IndexOf('O')];
        float oLeft = x0 + (Glyphs.Measure(before, tracking) + tracking) * cap + gap;
        float oWidth = Glyphs.Measure("O", 0) * cap;
        float ballR = cap * 0.5f + cap * weight * 0.35f;
        float ballX = oLeft + oWidth / 2 + slant * cap / 2, ballY = baseY - cap / 2;
        // the letters either side of the ball, laid out separately so the ball keeps the O's room
        var left = Glyphs.Layout(before, x0, baseY, cap, weight, tracking, slant);
        var right = Glyphs.Layout(WORD[(WORD.IndexOf('O') + 1)..], oLeft + oWidth + tracking * cap + gap, baseY, cap, weight, tracking, slant);
        // the outline and the shadow reach well beyond the ink: keep distances exact that far out
        left.MaxDistance = right.MaxDistance = 40 * s;
        Shape word = left.Union(right);

        // cue stroke under the word
        var cue = new Polygon(new(x0 - 10 * s, baseY + 30 * s), new(x0 + textW + 20 * s, baseY + 18 * s),
            new(x0 + textW + 20 * s, baseY + 27 * s), new(x0 - 10 * s, baseY + 33 * s));
        c.Shadow(cue, 4 * s, 6 * s, 6 * s, new Color(0, 0, 0, 0.35f));
        c.Draw(cue, new LinearPaint(x0, 0, new Color(0.95f, 0.85f, 0.65f), x0 + textW, 0, new Color(0.45f, 0.22f, 0.1f)));
        c.Draw(new Polygon(new(x0 + textW + 8 * s, baseY + 18.6f * s), new(x0 + textW + 20 * s, baseY + 18 * s),
            new(x0 + textW + 20 * s, baseY + 27 * s), new(x0 + textW + 8 * s, baseY + 27.6f * s)), new Color(0.25f, 0.45f, 0.85f));

        // shadow, outline, fill with a gold gradient, a light edge on top
        c.Shadow(word.Grow(7 * s), 6 * s, 8 * s, 8 * s, new Color(0, 0, 0, 0.45f));
        c.Draw(word.Grow(7 * s), new Color(0.16f, 0.08f, 0.05f));
        c.Draw(word, new LinearPaint(0, baseY - cap, new Color(1f, 0.93f, 0.55f), 0, baseY, new Color(0.93f, 0.52f, 0.1f)));
        c.Draw(word.Intersect(new RoundRect(0, 0, width, baseY - cap * 0.62f, 0)), new Color(1, 1, 1, 0.35f));

        // the ball as the O
        c.Shadow(new Circle(ballX, ballY, ballR + 7 * s), 6 * s, 8 * s, 8 * s, new Color(0, 0, 0, 0.45f));
        c.Draw(new Circle(ballX, ballY, ballR + 7 * s), new Color(0.16f, 0.08f, 0.05f));
        IconArt.DrawBall(c, ballX, ballY, ballR, new BallArt.Design(new Color(0.85f, 0.1f, 0.1f), number: "K",
            label: BallArt.Ivory, digits: new Color(0.1f, 0.06f, 0.06f)), false);
        return c.ToImage("logo");
    }
}
