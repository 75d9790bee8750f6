/*
 * Checks the art, icons and sounds the program generates, mostly by comparing content hashes, and
 * otherwise by reading pixels or decoding the PNG files that the command line writes. GameArt
 * hands out cached pictures from state shared by the tests, so a test that needs pictures drawn
 * afresh calls ClearCache immediately before each pass. Everything and Seams gather and measure
 * pictures for GameArtTests. The later classes cover the icon set, what is kept after pixels are
 * dropped, pictures made only on first use, and generation on several threads at once.
 */
using Kestrovi.Assets;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Assets;

public class GameArtTests
{
    /// <summary>
    /// An iterator: nothing is drawn until a caller enumerates it, and each enumeration asks
    /// GameArt again. The fixed order lets two passes be compared item by item.
    /// </summary>
    static IEnumerable<PixelImage> Everything()
    {
        for (int t = 0; t < GameArt.BALL_TYPES; t++)
            for (int n = 1; n <= 15; n++) yield return GameArt.BallTexture(n, t, BallLayout.PolesOnY, 64);
        // Numbers 16 to 21 are asked for in type 0 only, which adds six pictures, whereas 1 to 15
        // are asked for in every ball type.
        for (int n = 16; n <= 21; n++) yield return GameArt.BallTexture(n, 0, BallLayout.PolesOnZ, 64);
        for (int t = 0; t < GameArt.CUE_BALL_TYPES; t++) yield return GameArt.CueBallTexture(t, BallLayout.PolesOnY, 64);
        foreach (var i in GameArt.TableTextures()) yield return i;
        foreach (var i in GameArt.TablePatterns()) yield return i;
    }

    [Fact]
    public void TwoFreshGenerationsAreIdentical()
    {
        // The cache is emptied before each pass. Without the second clearing, the second list
        // would hold hashes of the very pictures the first pass made, and the comparison would
        // prove nothing.
        GameArt.ClearCache();
        // ToList runs the lazy sequence here, before the next ClearCache. Names are kept beside
        // the hashes so a picture that changes place or name also fails.
        var first = Everything().Select(i => (i.Name, i.Hash())).ToList();
        GameArt.ClearCache();
        var second = Everything().Select(i => (i.Name, i.Hash())).ToList();
        Assert.Equal(first, second);
        // and pictures meant to differ do: the 15 US balls, the snooker colours, the pool cue ball, cloths and patterns
        var mustDiffer = first.Where(f => f.Name.Contains(".type0.") || f.Name.StartsWith("cloth") || f.Name.StartsWith("pattern")).ToList();
        // The parts add up to 37 pictures. Checking the count first stops a renamed picture from
        // slipping out of the filter and making the distinctness check weaker.
        Assert.Equal(15 + 6 + 1 + 4 + 11, mustDiffer.Count);
        Assert.Equal(mustDiffer.Count, mustDiffer.Select(f => f.Item2).Distinct().Count());
    }

    [Fact]
    public void PicturesAreCachedAndSized()
    {
        // Assert.Same compares references, so an equal picture drawn a second time would fail.
        Assert.Same(GameArt.BallTexture(5, 0), GameArt.BallTexture(5, 0));
        Assert.Equal((2 * GameArt.BALL_TEXTURE_SIZE, GameArt.BALL_TEXTURE_SIZE), (GameArt.BallTexture(5, 0).Width, GameArt.BallTexture(5, 0).Height));
        // The layout turns the proportions round: with size 64, PolesOnZ is 64 wide and 128 high,
        // while the default layout is twice as wide as high.
        Assert.Equal((64, 128), (GameArt.BallTexture(5, 0, BallLayout.PolesOnZ, 64).Width, GameArt.BallTexture(5, 0, BallLayout.PolesOnZ, 64).Height));
        Assert.Equal(4, GameArt.TableTextures().Length);
        Assert.Equal(11, GameArt.TablePatterns().Length);
        Assert.All(GameArt.TableTextures().Concat(GameArt.TablePatterns()), i => Assert.Equal((256, 256), (i.Width, i.Height)));
    }

    /// <summary>Mean colour difference across the wrap (last column to first) against that between neighbouring columns.</summary>
    static (float wrap, float inner) Seams(PixelImage img)
    {
        // Both totals take one pixel pair per row and one per column, 512 pairs for a 256 by 256
        // picture, so they can be compared without dividing.
        float wrap = 0, inner = 0;
        for (int y = 0; y < img.Height; y++)
        {
            wrap += Diff(img.GetPixel(img.Width - 1, y), img.GetPixel(0, y));
            // The inner pair straddles the middle: columns 127 and 128 when the width is 256.
            inner += Diff(img.GetPixel(img.Width / 2 - 1, y), img.GetPixel(img.Width / 2, y));
        }
        for (int x = 0; x < img.Width; x++)
        {
            wrap += Diff(img.GetPixel(x, img.Height - 1), img.GetPixel(x, 0));
            inner += Diff(img.GetPixel(x, img.Height / 2 - 1), img.GetPixel(x, img.Height / 2));
        }
        return (wrap, inner);
    }

    /// <summary>
    /// Sums the absolute differences of red, green and blue; alpha plays no part.
    /// </summary>
    static float Diff(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [Fact]
    public void ClothsAndPatternsTileWithoutASeam()
    {
        foreach (var img in GameArt.TableTextures().Concat(GameArt.TablePatterns()))
        {
            var (wrap, inner) = Seams(img);
            // The factor allows for chance variation along the edge. The added 1 matters for
            // nearly flat pictures, where the inner sum is close to 0 and the factor alone would
            // leave no room.
            Assert.True(wrap <= inner * 1.5f + 1f, $"{img.Name}: seam {wrap} against {inner} inside");
        }
    }

    [Fact]
    public void PatternsAreNeutralAndSubtle()
    {
        // Pattern 0 is plain opaque white, alpha included. The loop below starts at 1 because a
        // darkest value of 255 could not pass its range check.
        var none = GameArt.Pattern(0);
        Assert.All(Enumerable.Range(0, none.Rgba.Length), i => Assert.Equal(255, none.Rgba[i]));
        for (int p = 1; p < ClothArt.PATTERN_COUNT; p++)
        {
            var img = GameArt.Pattern(p);
            int min = 255, marked = 0;
            // Four bytes make a pixel, so the step of 4 lands on red each time.
            for (int i = 0; i < img.Rgba.Length; i += 4)
            {
                Assert.True(img.Rgba[i] == img.Rgba[i + 1] && img.Rgba[i] == img.Rgba[i + 2], "patterns are gray");
                min = Math.Min(min, img.Rgba[i]);
                if (img.Rgba[i] < 240) marked++;
            }
            Assert.True(min >= 190 && min <= 225, $"pattern {p}: darkest {min}");  // visible but never dark
            // For 65536 pixels the accepted range is 1311 to 39321 marked ones.
            float share = marked / (float)(img.Width * img.Height);
            Assert.True(share >= 0.02f && share <= 0.6f, $"pattern {p}: {share:P0} marked"); // a motif, not a wash
        }
    }

    [Fact]
    public void ArtSheetCommandWritesAReadablePngWithoutAHost()
    {
        string path = Path.Combine(Path.GetTempPath(), "kestrovi-sheet-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // Main runs inside the test process and its return value is the exit code: 0 for
            // success, 1 for a failed write, 2 for wrong usage.
            Assert.Equal(0, Program.Main(new[] { "--art-sheet", path }));
            var (w, h, _, _) = PngWriterTests.Decode(File.ReadAllBytes(path));
            Assert.True(w >= 1000 && h >= 1000);
        }
        finally { File.Delete(path); }
        // a missing value is a usage error, an unwritable place a clear failure; neither throws
        Assert.Equal(2, Program.Main(new[] { "--art-sheet" }));
        // GetTempFileName creates a real file, so a path beneath it cannot be written, whatever
        // rights the user has.
        string notADir = Path.GetTempFileName();
        try { Assert.Equal(1, Program.Main(new[] { "--art-sheet", Path.Combine(notADir, "sheet.png") })); }
        finally { File.Delete(notADir); }
    }
}

/// <summary>The game's icon, as the release ships it: every size an icon theme looks for, drawn from the game's art.</summary>
public class AppIconTests
{
    [Fact]
    public void The_icons_option_writes_every_size_as_an_icon_theme_lays_them_out()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrovi-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program.Main(new[] { "--icons", dir }));
            foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
            {
                var (w, h, rgba, _) = PngWriterTests.Decode(File.ReadAllBytes(Path.Combine(dir, $"{size}x{size}", "apps", "kestrovi.png")));
                Assert.Equal((size, size), (w, h));
                // The corners are see-through (a rounded tile), the middle is the red ball, opaque.
                Assert.Equal(0, rgba[3]);
                // A point 70% of the way down the middle column. At size 16 this is row 11, column
                // 8, so the byte index is (11 * 16 + 8) * 4 = 736.
                int mid = ((h / 2 + h / 5) * w + w / 2) * 4;
                Assert.Equal(255, rgba[mid + 3]);
                Assert.True(rgba[mid] > 2 * rgba[mid + 1], $"{size}: the ball is not red ({rgba[mid]}, {rgba[mid + 1]}, {rgba[mid + 2]})");
            }
            // The loop proves that the eight sizes exist; this count proves that no other PNG was
            // written beside them.
            Assert.Equal(8, Directory.GetFiles(dir, "*.png", SearchOption.AllDirectories).Length);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        Assert.Equal(2, Program.Main(new[] { "--icons", "/tmp/x", "--headless" }));
    }
}

/// <summary>What the window's renderer may let go once a picture is uploaded, and what it must keep.</summary>
public class PixelsAfterUploadTests
{
    [Fact]
    public void A_generated_picture_let_go_comes_back_the_same_and_one_drawn_by_hand_is_kept()
    {
        var ball = GameArt.BallTexture(7, 1, BallLayout.PolesOnZ, 48);
        ulong before = ball.Hash();
        Assert.True(ball.CanDropPixels);
        ball.DropPixels();
        // HasPixels must be read before Hash, because hashing brings the pixels back.
        Assert.False(ball.HasPixels);
        Assert.Equal(before, ball.Hash());   // made again on the first read
        Assert.True(ball.HasPixels);

        // Pixels set by hand cannot be generated again, so DropPixels has to leave them in place.
        var drawn = new PixelImage(4, 4, "drawn");
        drawn.SetPixel(1, 2, Color.White);
        drawn.DropPixels();
        Assert.True(drawn.HasPixels);
        Assert.Equal(Color.White, drawn.GetPixel(1, 2));
    }

    [Fact]
    public void The_table_makes_no_ball_picture_until_a_ball_is_drawn_in_that_look()
    {
        var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        var mats = new SceneMaterials();
        var looks = new List<ImageTexture>();
        // Looks are added number by number with three types each, so number n in type t sits at (n
        // - 1) * 3 + t; number 9 in type 2 is at 26.
        for (int n = 1; n <= 15; n++)
            for (int t = 0; t < 3; t++) looks.Add((ImageTexture)mats.BallLooks[n, t].MainTexture);
        looks.AddRange(mats.Colours.Select(m => (ImageTexture)m.MainTexture));
        looks.Add((ImageTexture)mats.CueBallPool.MainTexture);
        Assert.All(looks, t => Assert.False(t.IsMade, t.Name));
        // the renderer's first use makes it, and it is the ball's own picture
        Assert.Equal(GameArt.BallTexture(9, 2).Hash(), looks[(9 - 1) * 3 + 2].Image.Hash());
        // Reading one Image must make that picture alone, not its neighbours.
        Assert.Equal(1, looks.Count(t => t.IsMade));
    }
}

/// <summary>Start-up makes pictures and sounds on worker threads: they must come out as the main thread makes them.</summary>
public class MadeOnWorkersTests
{
    [Fact]
    public async Task Pictures_and_sounds_made_on_several_threads_at_once_are_those_made_on_one()
    {
        static ulong[] Pictures() => new[]
        {
            GameArt.BallTexture(3, 0, BallLayout.PolesOnY, 40).Hash(), GameArt.BallTexture(12, 1, BallLayout.PolesOnY, 40).Hash(),
            GameArt.CueBallTexture(1, BallLayout.PolesOnY, 40).Hash(), GameArt.GuidePicture(2).Hash(),
            SceneTextures.Wood(new Color(0.1f, 0.04f, 0.02f), new Color(0.27f, 0.11f, 0.05f), 5).Hash(), SceneTextures.Rug(41).Hash(),
        };
        static ulong Sounds()
        {
            // Folds the bits of each sample into one number. The multiplication wraps on overflow,
            // and the result depends on the order of clips and samples.
            ulong h = 14695981039346656037UL;
            var c = Kestrovi.Audio.GameSounds.Make();
            foreach (var clip in c.cueballHitSounds.Concat(c.ballsHitSound).Concat(c.ballPocketSounds).Append(c.railHitSoundClip).Append(c.gameWinSound))
                foreach (float f in clip.Samples) { h ^= BitConverter.SingleToUInt32Bits(f); h *= 1099511628211UL; }
            return h;
        }
        GameArt.ClearCache();
        var alone = Pictures();
        ulong soundsAlone = Sounds();
        // Cleared again so that the workers compete to fill an empty cache instead of reading what
        // the single-threaded pass left there.
        GameArt.ClearCache();
        // Each of the four tasks makes the full set, so the same pictures are requested at the
        // same time.
        var together = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => (Pictures(), Sounds()))));
        Assert.All(together, t => { Assert.Equal(alone, t.Item1); Assert.Equal(soundsAlone, t.Item2); });
    }
}
