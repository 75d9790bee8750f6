/*
 * Tests the small interface pictures: ball pictures, avatars, medals, guide and control pictures,
 * logo, button symbols and the spin panel. They are checked for count, size, distinctness and
 * repeatability through hashes, and for content by sampling pixels at fixed coordinates. Those
 * coordinates and thresholds assume the sizes listed in the first test, so resizing a picture or
 * moving its label or highlight means adjusting the sampling too. Range checks call the drawing
 * classes directly instead of going through GameArt.
 */
using Kestrovi.Assets;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Assets;

public class PictureArtTests
{
    /// <summary>
    /// Sum of the three channel differences with alpha left out, so 0.15 amounts to 0.05 a channel
    /// on average.
    /// </summary>
    static float Dist(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [Fact]
    public void EachSetHasItsCountAndSizeAndNoTwoAlike()
    {
        // A row gives a set's name for messages, its pictures, and the expected count, width and
        // height. Single pictures are wrapped in an array so that they pass through the same
        // checks.
        var sets = new (string name, PixelImage[] images, int count, int w, int h)[]
        {
            ("ball pictures", GameArt.BallPictures(), 24, 64, 64),
            ("avatars", GameArt.Avatars(), 11, 128, 128),
            ("medals", GameArt.Medals(), 3, 96, 96),
            ("guide pictures", GameArt.GuidePictures(), 4, 128, 128),
            ("control pictures", GameArt.ControlPictures(), 4, 128, 128),
            ("logo", new[] { GameArt.Logo() }, 1, 1024, 256),
            ("button symbols", Enum.GetValues<UiIcon>().Select(GameArt.Icon).ToArray(), 20, 64, 64),
            ("spin panel", new[] { GameArt.SpinBall() }, 1, 256, 256),
        };
        foreach (var (name, images, count, w, h) in sets)
        {
            Assert.Equal(count, images.Length);
            Assert.All(images, i => Assert.Equal((w, h), (i.Width, i.Height)));
            // Distinctness is judged within one set only; equal hashes across two sets would go
            // unnoticed.
            Assert.True(images.Select(i => i.Hash()).Distinct().Count() == count, $"{name}: two pictures are the same");
            // transparent corners: these sit on the UI's own backgrounds
            Assert.All(images, i => Assert.Equal(0, i.GetPixel(0, 0).A8));
        }
    }

    [Fact]
    public void PicturesAreTheSameOnEveryGeneration()
    {
        // A local function, not a stored array, so the second call asks GameArt again after the
        // cache was cleared.
        PixelImage[] Make() => GameArt.BallPictures().Concat(GameArt.Avatars()).Concat(GameArt.Medals())
            .Concat(GameArt.GuidePictures()).Concat(GameArt.ControlPictures()).Append(GameArt.Logo())
            .Concat(Enum.GetValues<UiIcon>().Select(GameArt.Icon)).Append(GameArt.SpinBall()).Append(GameArt.SpinMarker()).ToArray();
        GameArt.ClearCache();
        var a = Make().Select(i => i.Hash()).ToArray();
        GameArt.ClearCache();
        var b = Make().Select(i => i.Hash()).ToArray();
        Assert.Equal(a, b);
    }

    [Fact]
    public void SnookerBallPicturesShowTheirColoursInHudOrder()
    {
        // 16 red, 17 yellow, 18 green, 19 brown, 20 blue, 21 pink, 22 black — sampled where the surface faces the
        // light (upper left, between rim and highlight), where the shading brightens the colour by about 8 %
        var expected = new[] { BallArt.SnookerRed }.Concat(BallArt.SnookerColors)
            .Select(e => new Color(MathF.Min(1, e.R * 1.08f + 0.06f), MathF.Min(1, e.G * 1.08f + 0.06f), MathF.Min(1, e.B * 1.08f + 0.06f))).ToArray();
        for (int i = 16; i <= 22; i++)
        {
            // Ball i belongs to entry i - 16 of the expected colours: 16 is the red at index 0, 22
            // the last one at index 6.
            var c = GameArt.BallPicture(i).GetPixel(18, 13);
            // Ranking the expected colours by distance tests two things: the nearest must be the
            // ball's own, which catches swapped colours, and it must also lie close, which catches
            // a general drift in shading.
            var others = expected.Select((e, k) => (k, Dist(c, e))).OrderBy(p => p.Item2).ToList();
            Assert.Equal(i - 16, others[0].k);
            Assert.True(others[0].Item2 < 0.15f, $"ball picture {i}: {c} is off its colour");
        }
    }

    [Fact]
    public void NumberedBallPicturesCarryTheirDigits()
    {
        // inside the label circle of every numbered ball both the white label and dark digits show
        for (int n = 1; n <= 15; n++)
        {
            var img = GameArt.BallPicture(n);
            // The window is 14 x 14, 196 pixels. Those with a mean brightness from 0.25 to 0.8,
            // such as the smoothed edges of digits, count as neither light nor dark.
            int light = 0, dark = 0;
            for (int y = 22; y < 36; y++)
                for (int x = 25; x < 39; x++)
                {
                    var c = img.GetPixel(x, y);
                    float lum = (c.R + c.G + c.B) / 3;
                    if (lum > 0.8f) light++;
                    if (lum < 0.25f) dark++;
                }
            Assert.True(light > 30 && dark > 15, $"ball picture {n}: {light} light, {dark} dark pixels in the label");
        }
        // the empty slot is dim and see-through, not a ball
        var empty = GameArt.BallPicture(0).GetPixel(32, 32);
        Assert.True(empty.A < 0.8f && empty.R < 0.3f);
    }

    [Fact]
    public void ButtonSymbolsAreWhiteInkOnClear()
    {
        // white where drawn (so the UI can tint), a real share of the square inked, and clear outside
        foreach (var icon in Enum.GetValues<UiIcon>())
        {
            var img = GameArt.Icon(icon);
            int solid = 0;
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                {
                    var c = img.GetPixel(x, y);
                    // Only nearly opaque pixels are held to white; partly transparent edge pixels
                    // are passed over.
                    if (c.A > 0.95f) { solid++; Assert.True(c.R > 0.97f && c.G > 0.97f && c.B > 0.97f, $"{icon} at {x},{y} is {c}"); }
                }
            // Integer arithmetic makes the limits 341 and 2730 of 4096 pixels, both exclusive. An
            // empty symbol fails the lower one and a filled square the upper one.
            Assert.True(solid > 64 * 64 / 12 && solid < 64 * 64 * 2 / 3, $"{icon}: {solid} solid pixels");
        }
    }

    [Fact]
    public void RejectsIndicesOutOfRange()
    {
        // Valid indices start at 0, so a set's count is its first bad index: 24 ball pictures, 3
        // medals, 4 control pictures, 11 avatars.
        Assert.Throws<ArgumentOutOfRangeException>(() => IconArt.BallPicture(24));
        Assert.Throws<ArgumentOutOfRangeException>(() => IconArt.Medal(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => IconArt.GuidePicture(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => IconArt.ControlPicture(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => AvatarArt.Avatar(11));
        Assert.Throws<ArgumentOutOfRangeException>(() => ClothArt.Cloth(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => ClothArt.Pattern(11));
        // C# lets a number outside the enum be cast to it without complaint, so the method has to
        // reject it itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => UiIconArt.Icon((UiIcon)99));
    }
}
