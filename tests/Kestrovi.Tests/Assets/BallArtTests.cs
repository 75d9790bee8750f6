using System.Numerics;
using Kestrovi.Assets;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Assets;

public class BallArtTests
{
    static Color At(PixelImage img, BallLayout layout, Vector3 d)
    {
        var uv = BallArt.UvOf(layout, d);
        return img.GetPixel(Math.Min((int)(uv.X * img.Width), img.Width - 1), Math.Min((int)(uv.Y * img.Height), img.Height - 1));
    }

    static float Dist(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [Theory]
    [InlineData(BallLayout.PolesOnY)]
    [InlineData(BallLayout.PolesOnZ)]
    public void UvOfInvertsDirectionAt(BallLayout layout)
    {
        for (float u = 0.03f; u < 1; u += 0.11f)
            for (float v = 0.05f; v < 1; v += 0.09f)
            {
                var d = BallArt.DirectionAt(layout, u, v);
                Assert.Equal(1f, d.Length(), 4);
                var uv = BallArt.UvOf(layout, d);
                Assert.Equal(u, uv.X, 3);
                Assert.Equal(v, uv.Y, 3);
            }
        var (w, h) = BallArt.SizeFor(layout, 64);
        Assert.Equal(layout == BallLayout.PolesOnY ? (128, 64) : (64, 128), (w, h));
    }

    [Theory]
    [InlineData(BallLayout.PolesOnY)]
    [InlineData(BallLayout.PolesOnZ)]
    public void StripeBallIsWhiteAtThePolesAndColouredAtTheEquator(BallLayout layout)
    {
        var (pole, label) = BallArt.AxesOf(layout);
        var side = Vector3.Cross(pole, label); // on the equator, away from both number circles
        for (int n = 9; n <= 15; n++)
        {
            var img = GameArt.BallTexture(n, 0, layout, 64);
            var band = BallArt.PoolColors[n - 8];
            Assert.True(Dist(At(img, layout, pole), BallArt.Ivory) < 0.03f, $"ball {n} top pole");
            Assert.True(Dist(At(img, layout, -pole), BallArt.Ivory) < 0.03f, $"ball {n} bottom pole");
            Assert.True(Dist(At(img, layout, side), band) < 0.03f, $"ball {n} equator");
            Assert.True(Dist(At(img, layout, -side), band) < 0.03f, $"ball {n} far equator");
        }
        // a solid is its colour at the poles too
        var solid = GameArt.BallTexture(3, 0, layout, 64);
        Assert.True(Dist(At(solid, layout, pole), BallArt.PoolColors[3]) < 0.03f);
    }

    /// <summary>Pixels of the label circle facing <paramref name="axis"/>: how many are the ball's colour, the label's, and the digits'.</summary>
    static (int total, int light, int dark, int baseColored) LabelPixels(PixelImage img, BallLayout layout, Vector3 axis, Color baseColor)
    {
        int total = 0, light = 0, dark = 0, baseColored = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var d = BallArt.DirectionAt(layout, (x + 0.5f) / img.Width, (y + 0.5f) / img.Height);
                if (Vector3.Dot(d, axis) < MathF.Cos(BallArt.LABEL_RADIUS * 0.85f)) continue;
                total++;
                var c = img.GetPixel(x, y);
                float lum = (c.R + c.G + c.B) / 3;
                if (lum > 0.85f) light++;
                if (lum < 0.2f) dark++;
                if (Dist(c, baseColor) < 0.05f) baseColored++;
            }
        return (total, light, dark, baseColored);
    }

    [Theory]
    [InlineData(BallLayout.PolesOnY)]
    [InlineData(BallLayout.PolesOnZ)]
    public void EightBallCarriesALegibleEightOnBothSides(BallLayout layout)
    {
        var img = GameArt.BallTexture(8, 0, layout, 128);
        var (_, label) = BallArt.AxesOf(layout);
        foreach (var axis in new[] { label, -label })
        {
            var (total, light, dark, _) = LabelPixels(img, layout, axis, BallArt.PoolColors[8]);
            Assert.True(total > 200);
            // a white circle with black strokes: both clearly present, neither swamping the other
            Assert.InRange(light / (float)total, 0.4f, 0.9f);
            Assert.InRange(dark / (float)total, 0.08f, 0.5f);
        }
        // the UK black 8 has its number as well; UK reds and snooker reds have none
        var uk8 = LabelPixels(GameArt.BallTexture(8, 1, layout, 128), layout, label, BallArt.PoolColors[8]);
        Assert.True(uk8.light > uk8.total / 3);
        foreach (var (n, t, c) in new[] { (3, 1, BallArt.UkRed), (12, 1, BallArt.UkYellow), (5, 2, BallArt.SnookerRed) })
        {
            var plain = LabelPixels(GameArt.BallTexture(n, t, layout, 128), layout, label, c);
            Assert.Equal(plain.total, plain.baseColored);
        }
    }

    [Theory]
    [InlineData(BallLayout.PolesOnY, false)]
    [InlineData(BallLayout.PolesOnZ, false)]
    [InlineData(BallLayout.PolesOnY, true)]
    public void DigitsStandUprightAndUnmirroredSeenFromOutside(BallLayout layout, bool mirror)
    {
        // Look at the 7's circle from outside: up is the pole, right is pole × label (left of that when mirrored).
        // A 7 has its bar at the top and its foot left of centre; a mirror, a transpose or a flip each break one of these.
        var img = GameArt.BallTexture(7, 0, layout, 128, mirror);
        var (pole, label) = BallArt.AxesOf(layout);
        var right = Vector3.Cross(pole, label) * (mirror ? -1 : 1);
        bool Dark(float a, float b)
        {
            var d = label * MathF.Sqrt(1 - a * a - b * b) + right * a + pole * b;
            var c = At(img, layout, d);
            return (c.R + c.G + c.B) / 3 < 0.4f;
        }
        Assert.True(Dark(0.1f, 0.25f), "bar at the top right");
        Assert.True(Dark(-0.1f, 0.25f), "bar at the top left");
        Assert.True(Dark(-0.05f, -0.24f), "foot left of centre");
        Assert.False(Dark(0.12f, -0.2f), "nothing at the bottom right");
        Assert.False(Dark(-0.1f, 0.05f), "nothing left of the stem's middle");
    }

    [Fact]
    public void DifferentNumbersDrawDifferentDigits()
    {
        // every numbered ball differs from the others inside its label (catches a missing or repeated glyph)
        var seen = new HashSet<ulong>();
        for (int n = 1; n <= 15; n++)
        {
            var design = BallArt.DesignOf(n, 0);
            // same colours for all, so only the digits can differ
            var neutral = new BallArt.Design(Color.Gray, number: design.Number, label: Color.White, digits: Color.Black);
            Assert.True(seen.Add(BallArt.Render(neutral, BallLayout.PolesOnY, 64).Hash()), $"ball {n} looks like an earlier one");
        }
    }

    [Fact]
    public void SnookerColoursAndCueBallsHaveTheirColours()
    {
        var expected = new[] { (16, "yellow"), (17, "green"), (18, "brown"), (19, "blue"), (20, "pink"), (21, "black") };
        foreach (var (n, _) in expected)
        {
            var img = GameArt.BallTexture(n, 0, BallLayout.PolesOnY, 32);
            Assert.True(Dist(img.GetPixel(10, 16), BallArt.SnookerColors[n - 16]) < 0.02f);
        }
        var snookerCue = GameArt.CueBallTexture(1, BallLayout.PolesOnY, 32);
        var poolCue = GameArt.CueBallTexture(0, BallLayout.PolesOnY, 32);
        Assert.All(Enumerable.Range(0, 32), y => Assert.True(snookerCue.GetPixel(7, y).R > 0.9f));
        Assert.NotEqual(snookerCue.Hash(), poolCue.Hash());
        // the pool cue ball's spots sit on the poles
        Assert.True(At(poolCue, BallLayout.PolesOnY, Vector3.UnitY).G < 0.5f);
    }

    [Fact]
    public void MirroredTextureIsTheMirrorImage()
    {
        var a = GameArt.BallTexture(12, 0, BallLayout.PolesOnY, 64);
        var m = GameArt.BallTexture(12, 0, BallLayout.PolesOnY, 64, mirror: true);
        Assert.NotEqual(a.Hash(), m.Hash());
        // mirroring right ↔ left about the first label's centre (u = 0.5) maps column x to 127 − x
        for (int y = 0; y < 64; y += 3)
            for (int x = 0; x < 128; x++)
                Assert.Equal(a.GetPixel(x, y), m.GetPixel(127 - x, y));
        // and the first label is in the middle of the image: light label, dark digits, ball colour at the quarter
        Assert.True(a.GetPixel(63, 25).R > 0.9f && a.GetPixel(63, 25).B > 0.85f); // above the digits
        Assert.True(Dist(a.GetPixel(32, 32), BallArt.PoolColors[4]) < 0.03f);
    }

    [Fact]
    public void RejectsNumbersAndLooksOutOfRange()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => BallArt.DesignOf(0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => BallArt.DesignOf(22, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => BallArt.DesignOf(4, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => BallArt.CueDesign(2));
    }
}
