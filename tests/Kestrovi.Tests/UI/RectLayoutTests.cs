using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.UI;

public class RectLayoutTests
{
    // Parent: 400 × 200 with its lower-left corner at canvas (100, 50).
    // Columns: anchor min, anchor max, pivot, anchored position, size delta → expected canvas rectangle (x, y, w, h).
    public static TheoryData<float[], float[]> Cases => new()
    {
        // centred anchor and pivot
        { new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50 }, new float[] { 250, 125, 100, 50 } },
        // top-left corner, pivot top-left, pushed right and down
        { new float[] { 0, 1, 0, 1, 0, 1, 10, -20, 50, 30 }, new float[] { 110, 200, 50, 30 } },
        // stretched both ways with a margin of 10 and 20
        { new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -20, -40 }, new float[] { 110, 70, 380, 160 } },
        // right edge, pivot on the right, 5 in from the edge
        { new float[] { 1, .5f, 1, .5f, 1, .5f, -5, 0, 80, 40 }, new float[] { 415, 130, 80, 40 } },
        // a strip along the top: stretched horizontally, 30 high, pivot at its top
        { new float[] { 0, 1, 1, 1, .5f, 1, 0, 0, 0, 30 }, new float[] { 100, 220, 400, 30 } },
        // pivot at the lower-left corner on a centred anchor
        { new float[] { .5f, .5f, .5f, .5f, 0, 0, 0, 0, 100, 100 }, new float[] { 300, 150, 100, 100 } },
        // stretched anchors with the pivot off centre: the anchored position moves the pivot, the size follows the anchors
        { new float[] { .25f, 0, .75f, 1, 0, 0, 10, 5, 0, -10 }, new float[] { 210, 55, 200, 190 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(float[] c, float[] want)
    {
        RectTransform child = null;
        new UiFixture(f =>
        {
            var parent = UiKit.Element(f.Root, "Parent", new Vector2(400, 200));
            parent.AnchorMin = parent.AnchorMax = parent.Pivot = Vector2.Zero;
            parent.AnchoredPosition = new Vector2(100, 50);
            child = UiKit.Element(parent, "Child");
            child.AnchorMin = new Vector2(c[0], c[1]);
            child.AnchorMax = new Vector2(c[2], c[3]);
            child.Pivot = new Vector2(c[4], c[5]);
            child.AnchoredPosition = new Vector2(c[6], c[7]);
            child.SizeDelta = new Vector2(c[8], c[9]);
        });
        var r = child.CanvasRect;
        Assert.Equal(want[0], r.X, 3);
        Assert.Equal(want[1], r.Y, 3);
        Assert.Equal(want[2], r.Width, 3);
        Assert.Equal(want[3], r.Height, 3);
    }

    [Fact]
    public void Scale_and_rotation_turn_about_the_pivot_and_carry_to_children()
    {
        RectTransform box = null, inner = null;
        new UiFixture(f =>
        {
            box = UiKit.Element(f.Root, "Box", new Vector2(100, 40), new Vector2(0, 0));
            box.Transform.LocalScale = new Vector3(2, 2, 1);
            inner = UiKit.Element(box, "Inner", new Vector2(10, 10));
            inner.Anchor(new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f));
        });
        // The canvas is 1280 × 720; the box's centre stays at (640, 360) and it doubles.
        var r = box.CanvasRect;
        Assert.Equal(540, r.X, 3);
        Assert.Equal(320, r.Y, 3);
        Assert.Equal(200, r.Width, 3);
        var c = inner.CanvasRect.Center;
        Assert.Equal(740, c.X, 3);
        Assert.Equal(360, c.Y, 3);

        box.RotationZ = 90;
        // Turned a quarter counter-clockwise, the right edge's middle is now straight above the centre.
        c = inner.CanvasRect.Center;
        Assert.Equal(640, c.X, 2);
        Assert.Equal(460, c.Y, 2);
        Assert.Equal(90, box.RotationZ, 3);
    }

    [Fact]
    public void Reparenting_with_the_position_kept_leaves_the_element_where_it_is()
    {
        RectTransform a = null, b = null, item = null;
        new UiFixture(f =>
        {
            a = UiKit.Element(f.Root, "A", new Vector2(200, 200), new Vector2(-300, 0));
            b = UiKit.Element(f.Root, "B", new Vector2(100, 100), new Vector2(250, 120));
            item = UiKit.Element(a, "Item", new Vector2(20, 20), new Vector2(30, -40));
        });
        var before = item.CanvasRect;
        item.SetParent(b, true);
        Assert.Same(b, item.Parent);
        Assert.Equal(before, item.CanvasRect);
        item.SetParent(a, false);
        Assert.Equal(new Vector2(30 - 300 - 250, -40 - 120), item.AnchoredPosition);
    }

    [Theory]
    [InlineData(CanvasScaleMode.Expand, 1280, 720, 1f, 1280, 720)]
    [InlineData(CanvasScaleMode.Expand, 1920, 1080, 1.5f, 1280, 720)]
    [InlineData(CanvasScaleMode.Expand, 1024, 768, 0.8f, 1280, 960)]
    [InlineData(CanvasScaleMode.Expand, 2560, 1080, 1.5f, 1706.7f, 720)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 2560, 720, 1.414214f, 1810.2f, 509.1f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 1024, 768, 1f, 1024, 768)]
    public void The_canvas_scales_the_reference_resolution_to_the_window(CanvasScaleMode mode, int w, int h, float scale, float cw, float ch)
    {
        var f = new UiFixture(width: w, height: h);
        var canvas = f.Canvas.GetComponent<Canvas>();
        canvas.ScaleMode = mode;
        f.Host.Step();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(cw, canvas.Size.X, 0);
        Assert.Equal(ch, canvas.Size.Y, 0);
        // A pointer at the window's top-right corner is at the canvas' top-right corner.
        Assert.Equal(new Vector2(cw, ch), canvas.ScreenToCanvas(new Vector2(w, h)), new Vector2Comparer(0.1f));
    }

    sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        readonly float tolerance;
        public Vector2Comparer(float tolerance) { this.tolerance = tolerance; }
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
