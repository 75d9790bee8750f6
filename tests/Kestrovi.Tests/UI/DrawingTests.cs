/*
 * Checks what the UI system would draw and where its layout puts things, using plain numbers. A
 * test builds its elements in the UiFixture callback and keeps references to those it changes
 * later. Drawing tests then call BuildDrawList and read its commands, which point by First and
 * Count into shared vertex or glyph lists; the list is built anew after a change. Layout tests
 * step the host first, because rectangles are settled during a step, and then compare canvas
 * rectangles, whose y axis points up.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.UI;

/// <summary>The draw list the window turns into pixels, checked without a window.</summary>
public class DrawingTests
{
    /// <summary>
    /// Adds up the triangles of one command, three vertices at a time, as half the absolute cross
    /// product of two sides. The absolute value makes winding irrelevant, but overlapping triangles
    /// would be counted twice, so a match with the expected area also rules out overlap.
    /// </summary>
    static float Area(UiDrawList list, UiDrawCommand cmd)
    {
        float a = 0;
        for (int i = cmd.First; i + 2 < cmd.First + cmd.Count; i += 3)
        {
            var p = list.Vertices[i].Position; var q = list.Vertices[i + 1].Position; var r = list.Vertices[i + 2].Position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    /// <summary>
    /// The radial case of 0.125 fixes how the sweep is measured. The expected area is 20000 / 8 =
    /// 2500, which is the triangle from the centre to the middle of the left side and a corner. A
    /// true 45 degree sweep in this 200 by 100 box would cover 3750, so the sweep has to be
    /// stretched with the rectangle.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.6f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.5f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Left, 0.125f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 1f)]
    public void A_filled_image_covers_its_fill_amount_of_the_rectangle(FillMethod method, FillOrigin origin, float amount)
    {
        Image img = null;
        var f = new UiFixture(f =>
        {
            img = f.Box(f.Root, "Fill", 100, 100, 200, 100);
            img.Type = ImageType.Filled;
            img.FillMethod = method;
            img.FillOrigin = origin;
            img.FillAmount = amount;
        });
        var list = f.Ui.BuildDrawList();
        var cmd = Assert.Single(list.Commands);
        // Zero decimals compares to the nearest whole square unit, which absorbs float error in
        // areas of up to 20000.
        Assert.Equal(200 * 100 * amount, Area(list, cmd), 0);
        if (method == FillMethod.Horizontal)
        {
            // The leftmost vertex tells which side the fill grows from: at 0.6 from the right it
            // is 100 + 200 * 0.4 = 180.
            float xs = list.Vertices.Skip(cmd.First).Take(cmd.Count).Min(v => v.Position.X);
            Assert.Equal(origin == FillOrigin.Left ? 100 : 100 + 200 * (1 - amount), xs, 3);
        }
        // An empty fill must give no command at all, not one with empty triangles.
        img.FillAmount = 0;
        Assert.Empty(f.Ui.BuildDrawList().Commands);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_unless_a_group_ignores_its_parents()
    {
        Image inner = null, free = null;
        CanvasGroup outer = null;
        var f = new UiFixture(f =>
        {
            var a = UiKit.Element(f.Root, "A").Stretch();
            outer = a.GameObject.AddComponent<CanvasGroup>();
            outer.Alpha = 0.5f;
            var b = UiKit.Element(a, "B").Stretch();
            b.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            inner = f.Box(b, "Inner", 0, 0, 10, 10);
            inner.Color = new Color(1, 1, 1, 0.8f);
            var c = UiKit.Element(a, "C").Stretch();
            var g = c.GameObject.AddComponent<CanvasGroup>();
            g.IgnoreParentGroups = true;
            g.Alpha = 0.9f;
            free = f.Box(c, "Free", 20, 0, 10, 10);
        });
        var list = f.Ui.BuildDrawList();
        // Vertices follow the tree, so the first belongs to Inner and the last to Free. Inner gets
        // 0.5 * 0.5 * 0.8 = 0.2, while Free keeps the 0.9 of its own group.
        Assert.Equal(0.2f, list.Vertices[0].Color.A, 4);
        Assert.Equal(0.9f, list.Vertices.Last().Color.A, 4);
        // A group at zero hides its subtree from the drawing (but not from the pointer).
        outer.Alpha = 0;
        list = f.Ui.BuildDrawList();
        // Single proves that Inner's command is gone and that Free, under the same zero group, is
        // still drawn.
        Assert.Equal(0.9f, Assert.Single(list.Commands.Select(c => list.Vertices[c.First].Color.A)), 4);
        // Inner spans 0 to 10 both ways, so the pointer at 5, 5 is over it.
        f.Drag(5, 5);
        Assert.Equal("Inner", f.Ui.HoveredObject?.Name);
    }

    [Fact]
    public void Draw_order_follows_the_tree_and_a_mask_clips_its_children()
    {
        var f = new UiFixture(f =>
        {
            var back = f.Box(f.Root, "Back", 0, 0, 100, 100);
            // Gives Back a texture, so that its command can be told from View's, which has none.
            back.Sprite = UiSprites.Circle;
            var view = f.Box(f.Root, "View", 200, 200, 50, 50);
            view.GameObject.AddComponent<RectMask>();
            var t = UiKit.Label(view.RectTransform, "Label", "Hi <color=red>there</color>", 20);
            t.Font = UiFont.Fallback;
        });
        var list = f.Ui.BuildDrawList();
        // In tree order: the circle, the plain view, then the label's glyphs.
        Assert.Equal(3, list.Commands.Count);
        Assert.Same(UiSprites.Circle.Texture, list.Commands[0].Texture);
        Assert.False(list.Commands[0].Clipped);
        Assert.Null(list.Commands[1].Texture);
        var glyphs = list.Commands[2];
        Assert.Equal(UiDrawKind.Glyphs, glyphs.Kind);
        Assert.True(glyphs.Clipped);
        Assert.Equal(new Rect(200, 200, 50, 50), glyphs.Clip);
        // "Hi there" without its space: seven glyphs, the last five red.
        Assert.Equal(7, glyphs.Count);
        // Index 6 is the last of the seven glyphs, inside the red tag, and index 0 is the H before
        // it with the label's own colour.
        Assert.Equal(Color.Red, list.Glyphs[glyphs.First + 6].Color);
        Assert.Equal(UiTheme.Cream, list.Glyphs[glyphs.First].Color);

        // A shadow is the same glyphs once more, before the text, offset and in its own colour.
        var label = GameObject.Find("Canvas/View/Label");
        label.AddComponent<TextShadow>().Offset = new Vector2(3, -2);
        list = f.Ui.BuildDrawList();
        // The shadow takes the place the text had, and the text moves up to command 3.
        var shadow = list.Commands[2];
        var text = list.Commands[3];
        Assert.Equal(7, shadow.Count);
        Assert.Equal(list.Glyphs[text.First].Pen + new Vector2(3, -2), list.Glyphs[shadow.First].Pen);
        // The same glyph is red in the text, so this shows that rich text colours do not reach the
        // shadow.
        Assert.Equal(new Color(0, 0, 0, 0.6f), list.Glyphs[shadow.First + 6].Color);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        Image img = null;
        var f = new UiFixture(f =>
        {
            img = f.Box(f.Root, "Panel", 0, 0, 300, 100);
            img.Sprite = UiSprites.Rounded;
            img.Type = ImageType.Sliced;
            img.WithCorner(20);
        });
        var list = f.Ui.BuildDrawList();
        // The distinct x values are the vertical cuts of the sliced image: the two outer edges and
        // the inner edges of the corners.
        var xs = list.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 20f, 280f, 300f }, xs.Select(x => MathF.Round(x, 3)).ToArray());
        // Three by three pieces, each of two triangles with their own vertices, make 54; leaving
        // out the middle makes 48.
        Assert.Equal(9 * 6, list.Vertices.Count);
        // Without its middle, only the eight border pieces are drawn.
        img.FillCenter = false;
        Assert.Equal(8 * 6, f.Ui.BuildDrawList().Vertices.Count);
        img.FillCenter = true;
        // Smaller than its corners, it becomes a pill: the corners shrink to fit.
        img.RectTransform.SizeDelta = new Vector2(30, 100);
        list = f.Ui.BuildDrawList();
        // Two corners of 20 need 40 units but the width is 30, so each shrinks to 15 and they meet
        // at x = 15.
        Assert.Equal(new[] { 0f, 15f, 30f }, list.Vertices.Select(v => MathF.Round(v.Position.X, 3)).Distinct().OrderBy(x => x).ToArray());
    }

    [Fact]
    public void Layout_groups_stack_their_children_and_a_fitter_sizes_a_banner_to_its_text()
    {
        RectTransform column = null, banner = null;
        Text text = null;
        var f = new UiFixture(f =>
        {
            column = UiKit.Element(f.Root, "Column", new Vector2(200, 400));
            var v = column.GameObject.AddComponent<VerticalLayoutGroup>();
            v.Padding = new Padding(10);
            v.Spacing = 5;
            for (int i = 0; i < 3; i++) UiKit.Element(column, "Row" + i, new Vector2(50 + i * 10, 30));
            banner = UiKit.Element(f.Root, "Banner");
            var h = banner.GameObject.AddComponent<HorizontalLayoutGroup>();
            h.Padding = new Padding(35, 35, 20, 20);
            // The group takes over the label's size, and the fitter in turn takes the banner's
            // size from the group's preferred size.
            h.ControlChildWidth = h.ControlChildHeight = true;
            var fit = banner.GameObject.AddComponent<ContentSizeFitter>();
            fit.HorizontalFit = fit.VerticalFit = FitMode.PreferredSize;
            text = UiKit.Label(banner, "Text", "Missed! Bob to Play", 20);
            // The fallback font gives the fixed widths this test counts on: 12 units a character
            // at size 20.
            text.Font = UiFont.Fallback;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        });
        f.Host.Step();
        var tops = Enumerable.Range(0, 3).Select(i => column.Transform.Find("Row" + i).GetComponent<RectTransform>().CanvasRect).ToArray();
        // The column's top is at 360 + 200; rows start 10 down and 5 apart, each at the left padding.
        Assert.Equal(new[] { 550f, 515f, 480f }, tops.Select(r => r.YMax).ToArray());
        Assert.All(tops, r => Assert.Equal(640 - 100 + 10, r.X, 3));
        // Row2 was created 50 + 2 * 10 wide and keeps that width, since the column does not
        // control its children's widths.
        Assert.Equal(70f, tops[2].Width);
        // 19 characters of 12 units, plus the padding.
        Assert.Equal(19 * 12 + 70, banner.Width, 3);
        // One line of text is 20 high, with 20 of padding above and below.
        Assert.Equal(20 + 40, banner.Height, 3);
        text.Value = "Foul!";
        f.Host.Step();
        // The banner follows a new text after one step: 60 + 70 = 130, down from 298.
        Assert.Equal(5 * 12 + 70, banner.Width, 3);
    }

    [Fact]
    public void A_grid_fills_rows_from_the_top_left_and_reports_the_size_it_needs()
    {
        RectTransform grid = null;
        var f = new UiFixture(f =>
        {
            grid = UiKit.Element(f.Root, "Avatars", new Vector2(400, 300));
            // With anchors and pivot at zero the grid's lower left corner is the canvas origin, so
            // cell rectangles can be written down directly.
            grid.AnchorMin = grid.AnchorMax = grid.Pivot = Vector2.Zero;
            var g = grid.GameObject.AddComponent<GridLayoutGroup>();
            g.CellSize = new Vector2(50, 40);
            g.CellSpacing = new Vector2(10, 5);
            g.Columns = 3;
            g.Padding = new Padding(4);
            for (int i = 0; i < 5; i++) UiKit.Element(grid, i.ToString());
        });
        f.Host.Step();
        var cells = Enumerable.Range(0, 5).Select(i => grid.Transform.Find(i.ToString()).GetComponent<RectTransform>().CanvasRect).ToArray();
        Assert.Equal(new Rect(4, 300 - 4 - 40, 50, 40), cells[0]);
        Assert.Equal(new Rect(4 + 2 * 60, 300 - 4 - 40, 50, 40), cells[2]);
        // Cell 4 is the second of the second row. Its bottom lies 4 of padding and 40 + 5 + 40 =
        // 85 below the grid's top at 300, which is 211.
        Assert.Equal(new Rect(4 + 60, 300 - 4 - 85, 50, 40), cells[4]);
        // The needed size comes from the cells and not from the 400 by 300 given: 178 wide for
        // three columns and 93 high for two rows.
        Assert.Equal(8 + 3 * 50 + 2 * 10, UiLayout.PreferredWidth(grid));
        Assert.Equal(8 + 2 * 40 + 5, UiLayout.PreferredHeight(grid));
    }

    [Fact]
    public void Particles_burst_fly_and_expire_the_same_way_every_run()
    {
        // Builds a whole new fixture per call, so the seed is what the two runs have in common. It
        // returns a hash of the vertex positions after one step and hands out the particle count
        // at that moment.
        int Run(out int peak)
        {
            UiParticleSystem ps = null;
            var f = new UiFixture(f =>
            {
                ps = UiKit.Sparkles(f.Root, "Sparkle", false, 0, 25);
                ps.Seed = 7;
                ps.Main.StartLifetime = new Vector2(0.2f, 0.5f);
                ps.Main.Duration = 0.1f;
            });
            ps.Play();
            f.Host.Step();
            peak = ps.ParticleCount;
            var list = f.Ui.BuildDrawList();
            // .NET may vary these hash codes from process to process, so compare two runs made
            // here and do not store the number.
            int hash = list.Vertices.Aggregate(17, (h, v) => h * 31 + v.Position.GetHashCode());
            // 40 frames are about 0.67 s, longer than the 0.1 s duration and the longest lifetime
            // of 0.5 s together.
            f.Host.RunFrames(40);
            Assert.Equal(0, ps.ParticleCount);
            Assert.False(ps.IsPlaying);
            return hash;
        }
        int h1 = Run(out int p1), h2 = Run(out int p2);
        Assert.Equal(25, p1);
        Assert.Equal(p1, p2);
        Assert.Equal(h1, h2);
    }

    [Fact]
    public void The_gallery_runs_headless_and_its_buttons_answer()
    {
        var host = new HeadlessHost();
        Boot.Start(host.Engine, new GameOptions { Scene = UiGallery.NAME });
        host.RunFrames(60);
        var name = GameObject.Find("Canvas/A/Gallery/Controls/Content/NameField").GetComponent<InputField>();
        Assert.True(name.IsFocused, "focused");
        Assert.Equal(4, name.CaretPosition);
        var status = GameObject.Find("Canvas/A/Gallery/Status").GetComponent<Text>();
        var play = GameObject.Find("Canvas/A/Gallery/Buttons/Content/List/PlayBtn").GetComponent<RectTransform>();
        var c = play.CanvasRect.Center;
        // Press and release fall on different frames, so the UI sees the pointer go down before it
        // sees it come up.
        host.Script.Down(c.X, c.Y);
        host.Step();
        host.Script.Up();
        host.RunFrames(2);
        Assert.Equal("Clicked PLAY", status.Value);
        Assert.NotEmpty(UiSystem.For(host.Engine).BuildDrawList().Commands);
    }
}
