/*
 * Computes the sizes and positions of UI elements in a single walk down a tree of RectTransforms.
 * UiLayout.Run lets a ContentSizeFitter resize its element, has the element's LayoutGroup arrange
 * its children inside the resulting rectangle, and then recurses, so a child is handled after its
 * parent has placed it. Measuring goes the other way: PreferredWidth and PreferredHeight ask a
 * group for its Preferred size, and a linear group that controls its children asks those same
 * methods about them. LayoutElement, Padding and ContentSizeFitter only hold settings that this
 * pass reads.
 */
using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>Overrides the sizes an element reports to layout groups and size fitters; negative values are unset.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Unset is any negative value, so 0 is a real size and not the same as leaving the field
    /// alone.
    /// </summary>
    public float MinWidth = -1, MinHeight = -1;
    public float PreferredWidth = -1, PreferredHeight = -1;
    public float FlexibleWidth = -1, FlexibleHeight = -1;
    /// <summary>The element is left out of its parent's layout group.</summary>
    public bool IgnoreLayout;
}

/// <summary>Padding inside a layout group, canvas units.</summary>
public struct Padding
{
    public float Left, Right, Top, Bottom;
    public Padding(float all) { Left = Right = Top = Bottom = all; }
    public Padding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
}

/// <summary>Arranges its children in a row or a column (or a grid) and reports the size that needs.</summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding;
    public float Spacing;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Yields children in sibling order, which is the order they are placed in. Lazy, so callers
    /// that need a count and several passes take a list first.
    /// </summary>
    internal IEnumerable<RectTransform> LayoutChildren()
    {
        foreach (var t in Transform.Children)
        {
            if (!t.GameObject.ActiveSelf) continue;
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            var le = t.GameObject.GetComponent<LayoutElement>();
            if (le != null && le.IgnoreLayout) continue;
            yield return rt;
        }
    }

    /// <summary>
    /// Measures only, padding included, and moves nothing; a parent group may call it before this
    /// group has been given its own rectangle.
    /// </summary>
    internal abstract Vector2 Preferred();
    /// <summary>
    /// The groups here use only the width and height of the rectangle, because Place works from its
    /// top-left corner.
    /// </summary>
    internal abstract void Arrange(Rect rect);

    /// <summary>Places a child with its top-left corner at (x, y from the top) of the group's rectangle.</summary>
    internal static void Place(RectTransform child, float x, float yFromTop, float w, float h)
    {
        // Both anchors sit on the parent's top-left corner, so SizeDelta is the child's actual
        // size and the position is the pivot's offset from that corner. Y points up, hence the
        // negation: with a centred pivot, x 10, yFromTop 20 and size 100 by 40, the position is
        // (60, -40).
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(w, h);
        child.AnchoredPosition = new Vector2(x + child.Pivot.X * w, -yFromTop - (1 - child.Pivot.Y) * h);
    }
}

/// <summary>Children side by side (horizontal) or stacked from the top (vertical).</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public bool ControlChildWidth, ControlChildHeight;
    /// <summary>
    /// Along the row or column, expanding widens controlled children but only spreads uncontrolled
    /// ones apart. Across it, a child is stretched only when its size is controlled as well.
    /// </summary>
    public bool ChildForceExpandWidth, ChildForceExpandHeight;
    protected abstract bool Horizontal { get; }

    internal override Vector2 Preferred()
    {
        float main = 0, cross = 0;
        int n = 0;
        foreach (var c in LayoutChildren())
        {
            var s = ChildSize(c);
            main += Horizontal ? s.X : s.Y;
            cross = Math.Max(cross, Horizontal ? s.Y : s.X);
            n++;
        }
        // Spacing goes between children, not around them: widths 50 and 70 with spacing 10 and
        // padding 5 on both sides need 140. An empty group needs just its padding.
        if (n > 1) main += Spacing * (n - 1);
        return Horizontal
            ? new Vector2(main + Padding.Left + Padding.Right, cross + Padding.Top + Padding.Bottom)
            : new Vector2(cross + Padding.Left + Padding.Right, main + Padding.Top + Padding.Bottom);
    }

    /// <summary>
    /// Shared by Preferred and Arrange so that the reported size and the placed sizes start from
    /// the same numbers.
    /// </summary>
    Vector2 ChildSize(RectTransform c)
    {
        var cur = c.Size;
        float w = ControlChildWidth ? UiLayout.PreferredWidth(c) : cur.X;
        float h = ControlChildHeight ? UiLayout.PreferredHeight(c) : cur.Y;
        return new Vector2(w, h);
    }

    internal override void Arrange(Rect rect)
    {
        var kids = LayoutChildren().ToList();
        if (kids.Count == 0) return;
        float innerW = rect.Width - Padding.Left - Padding.Right, innerH = rect.Height - Padding.Top - Padding.Bottom;
        // Sizes are read before the loop, since Place overwrites them and the leftover room
        // depends on their sum.
        var sizes = kids.Select(ChildSize).ToList();
        float used = sizes.Sum(s => Horizontal ? s.X : s.Y) + Spacing * (kids.Count - 1);
        float room = (Horizontal ? innerW : innerH) - used;
        bool expandMain = Horizontal ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool controlMain = Horizontal ? ControlChildWidth : ControlChildHeight;
        // Leftover room is split evenly, either into the children (extra) or around them (gap).
        // Three 50-wide children with spacing 10 in 230 use 170 and leave 60: controlled ones
        // become 70 wide, uncontrolled ones start at 10, 90 and 170.
        float extra = expandMain && controlMain && room > 0 ? room / kids.Count : 0;
        float gap = expandMain && !controlMain && room > 0 && kids.Count > 0 ? room / kids.Count : 0;
        // Relies on TextAnchor listing its values row by row from the top, three columns to a row;
        // reordering the enum would break the alignment.
        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        // Expansion consumes positive room, so alignment along the main axis matters only without
        // it. When the children do not fit, the offset stays 0 and they run past the far edge.
        float free = room - (extra + gap) * kids.Count;
        float offset = free > 0 ? (Horizontal ? (col == 0 ? 0 : col == 1 ? free / 2 : free) : (row == 0 ? 0 : row == 1 ? free / 2 : free)) : 0;
        float pos = offset + gap / 2;
        for (int i = 0; i < kids.Count; i++)
        {
            var s = sizes[i];
            float w = s.X, h = s.Y;
            if (Horizontal)
            {
                w += extra;
                if (ControlChildHeight && ChildForceExpandHeight) h = innerH;
                float y = row == 0 ? 0 : row == 1 ? (innerH - h) / 2 : innerH - h;
                Place(kids[i], Padding.Left + pos, Padding.Top + y, w, h);
                pos += w + Spacing + gap;
            }
            else
            {
                h += extra;
                if (ControlChildWidth && ChildForceExpandWidth) w = innerW;
                float x = col == 0 ? 0 : col == 1 ? (innerW - w) / 2 : innerW - w;
                Place(kids[i], Padding.Left + x, Padding.Top + pos, w, h);
                pos += h + Spacing + gap;
            }
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup { protected override bool Horizontal => true; }
public sealed class VerticalLayoutGroup : LinearLayoutGroup { protected override bool Horizontal => false; }

/// <summary>Cells of one size in rows from the top left, <see cref="Columns"/> per row (0: as many as fit).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 CellSpacing;
    public int Columns;

    int ColumnsFor(float width, int n)
    {
        if (Columns > 0) return Columns;
        float inner = width - Padding.Left - Padding.Right;
        // N columns need N cells but N - 1 spacings, so one spacing is added to the width before
        // dividing: 320 with cells of 100 and spacing 10 gives 330 / 110 = 3. The floor of one
        // keeps cols usable as a divisor.
        return Math.Max(1, Math.Min(n, (int)MathF.Floor((inner + CellSpacing.X) / (CellSize.X + CellSpacing.X))));
    }

    internal override Vector2 Preferred()
    {
        int n = LayoutChildren().Count();
        // No width is known here, so without a fixed Columns the cells are measured as a single
        // row.
        int cols = Columns > 0 ? Columns : Math.Max(1, n);
        // Integer division rounded up: 7 children in 3 columns make (7 + 2) / 3 = 3 rows.
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        int usedCols = Math.Min(cols, n);
        return new Vector2(Padding.Left + Padding.Right + usedCols * CellSize.X + Math.Max(0, usedCols - 1) * CellSpacing.X,
            Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y);
    }

    internal override void Arrange(Rect rect)
    {
        var kids = LayoutChildren().ToList();
        int cols = ColumnsFor(rect.Width, kids.Count);
        int usedCols = Math.Min(cols, kids.Count);
        int rows = kids.Count == 0 ? 0 : (kids.Count + cols - 1) / cols;
        float gridW = usedCols * CellSize.X + Math.Max(0, usedCols - 1) * CellSpacing.X;
        float gridH = rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y;
        float innerW = rect.Width - Padding.Left - Padding.Right, innerH = rect.Height - Padding.Top - Padding.Bottom;
        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        // The offsets align the block of cells as a whole, so a short last row still starts at the
        // block's left. They may be negative: a centred grid that is too wide overhangs both sides
        // equally.
        float ox = col == 0 ? 0 : col == 1 ? (innerW - gridW) / 2 : innerW - gridW;
        float oy = row == 0 ? 0 : row == 1 ? (innerH - gridH) / 2 : innerH - gridH;
        for (int i = 0; i < kids.Count; i++)
        {
            int cx = i % cols, cy = i / cols;
            Place(kids[i], Padding.Left + ox + cx * (CellSize.X + CellSpacing.X), Padding.Top + oy + cy * (CellSize.Y + CellSpacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sets the element's own width and/or height to its preferred size every frame (a banner that fits its text).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;
}

/// <summary>The layout pass and the preferred sizes that drive it.</summary>
public static class UiLayout
{
    /// <summary>A layout element's preferred width, else a layout group's, else the graphic's, else the current width.</summary>
    public static float PreferredWidth(RectTransform rt)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        // The minimum wins over a smaller preferred size (80 with minimum 100 gives 100), and an
        // unset minimum of -1 cannot win against a value of 0 or more.
        if (le != null && le.PreferredWidth >= 0) return Math.Max(le.PreferredWidth, le.MinWidth);
        float v = -1;
        var group = rt.GameObject.GetComponent<LayoutGroup>();
        // A group takes precedence over a graphic on the same object, so a panel with a background
        // image is measured by its children, not by its sprite.
        if (group != null) v = group.Preferred().X;
        else
        {
            var g = rt.GameObject.GetComponent<Graphic>();
            if (g != null) v = g.PreferredWidth;
        }
        if (v < 0) v = rt.Width;
        if (le != null && le.MinWidth >= 0) v = Math.Max(v, le.MinWidth);
        return v;
    }

    /// <summary>
    /// The same order of sources as PreferredWidth, on the other axis; a change to one belongs in
    /// both.
    /// </summary>
    public static float PreferredHeight(RectTransform rt)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le != null && le.PreferredHeight >= 0) return Math.Max(le.PreferredHeight, le.MinHeight);
        float v = -1;
        var group = rt.GameObject.GetComponent<LayoutGroup>();
        if (group != null) v = group.Preferred().Y;
        else
        {
            var g = rt.GameObject.GetComponent<Graphic>();
            if (g != null) v = g.PreferredHeight;
        }
        if (v < 0) v = rt.Height;
        if (le != null && le.MinHeight >= 0) v = Math.Max(v, le.MinHeight);
        return v;
    }

    /// <summary>Top down: fitters size their element, then groups place their children, then the children's subtrees.</summary>
    public static void Run(RectTransform root)
    {
        // An inactive element ends the walk for its whole subtree.
        if (!root.GameObject.ActiveSelf) return;
        var go = root.GameObject;
        var fitter = go.GetComponent<ContentSizeFitter>();
        if (fitter != null)
        {
            // Width comes first, so a preferred height that depends on the width is measured
            // against the new one.
            if (fitter.HorizontalFit == FitMode.PreferredSize) root.SetSizeWithCurrentAnchors(0, PreferredWidth(root));
            if (fitter.VerticalFit == FitMode.PreferredSize) root.SetSizeWithCurrentAnchors(1, PreferredHeight(root));
        }
        var group = go.GetComponent<LayoutGroup>();
        // The rectangle is read after the fitter has run, so children are arranged in the fitted
        // size.
        group?.Arrange(root.Rect);
        foreach (var t in root.Transform.Children)
        {
            // Children left out of the group by IgnoreLayout are still visited, so their own
            // subtrees get laid out. A child without a RectTransform cuts off everything below it.
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt != null) Run(rt);
        }
    }
}
