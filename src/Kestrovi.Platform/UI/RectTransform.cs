using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>An axis-aligned rectangle: x and y of the lower left corner (y up), width and height.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;
    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The overlap of two rectangles (zero-sized where they do not meet).</summary>
    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(XMin, o.XMin), y0 = MathF.Max(YMin, o.YMin);
        return MinMax(x0, y0, MathF.Max(x0, MathF.Min(XMax, o.XMax)), MathF.Max(y0, MathF.Min(YMax, o.YMax)));
    }

    public bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override string ToString() => FormattableString.Invariant($"(x {X:0.##}, y {Y:0.##}, w {Width:0.##}, h {Height:0.##})");
}

/// <summary>
/// The rectangle of a UI element, placed in its parent's rectangle. The anchors (fractions of the parent's size,
/// min and max per axis) mark a reference area in the parent; the element's size is that area's size plus
/// <see cref="SizeDelta"/>, and its pivot (a fraction of its own size) sits at <see cref="AnchoredPosition"/>
/// from the point of the anchor area that the pivot fractions pick. Canvas units, y up. Scale and the z rotation
/// come from the object's <see cref="Transform"/>, which also carries the hierarchy.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>The nearest ancestor's rectangle, or null for a root (a canvas).</summary>
    public RectTransform Parent => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    public Vector2 LocalScale2 { get { var s = Transform.LocalScale; return new Vector2(s.X, s.Y); } }

    /// <summary>Rotation about the screen axis in degrees, counter-clockwise on screen.</summary>
    public float RotationZ
    {
        get
        {
            var q = Transform.LocalRotation;
            return 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
        }
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    Vector2 ParentSize(out Vector2 parentMin)
    {
        var p = Parent;
        if (p == null) { parentMin = Vector2.Zero; return Vector2.Zero; }
        var r = p.Rect;
        parentMin = r.Min;
        return r.Size;
    }

    /// <summary>The element's rectangle in its own space, whose origin is the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size => (AnchorMax - AnchorMin) * ParentSize(out _) + SizeDelta;
    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Where the pivot sits in the parent's space (origin at the parent's pivot).</summary>
    public Vector2 LocalPivotPosition
    {
        get
        {
            var ps = ParentSize(out var pmin);
            var anchorRef = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
            return pmin + anchorRef * ps + AnchoredPosition;
        }
    }

    /// <summary>Size and placement inside a parent rectangle already known (the tree walks use it instead of climbing up).</summary>
    internal void Resolve(Rect parentRect, out Rect rect, out Matrix3x2 local)
    {
        var ps = parentRect.Size;
        var size = (AnchorMax - AnchorMin) * ps + SizeDelta;
        rect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        var pos = parentRect.Min + (AnchorMin + (AnchorMax - AnchorMin) * Pivot) * ps + AnchoredPosition;
        local = Matrix3x2.CreateScale(LocalScale2);
        float rot = RotationZ;
        if (rot != 0) local *= Matrix3x2.CreateRotation(rot * (MathF.PI / 180f));
        local *= Matrix3x2.CreateTranslation(pos);
    }

    /// <summary>From this element's space to its parent's (row vectors: p' = p · M).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var s = LocalScale2;
            var m = Matrix3x2.CreateScale(s);
            float rot = RotationZ;
            if (rot != 0) m *= Matrix3x2.CreateRotation(rot * (MathF.PI / 180f));
            m *= Matrix3x2.CreateTranslation(LocalPivotPosition);
            return m;
        }
    }

    /// <summary>From this element's space to canvas units (origin at the canvas' lower left corner).</summary>
    public Matrix3x2 CanvasMatrix
    {
        get
        {
            var m = LocalMatrix;
            var p = Parent;
            return p == null ? m : m * p.CanvasMatrix;
        }
    }

    /// <summary>The four corners in canvas units: lower left, upper left, upper right, lower right.</summary>
    public Vector2[] GetCanvasCorners()
    {
        var r = Rect;
        var m = CanvasMatrix;
        return new[]
        {
            Vector2.Transform(new Vector2(r.XMin, r.YMin), m), Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m), Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
        };
    }

    /// <summary>The bounding box of the element in canvas units.</summary>
    public Rect CanvasRect
    {
        get
        {
            var c = GetCanvasCorners();
            float x0 = c.Min(p => p.X), y0 = c.Min(p => p.Y), x1 = c.Max(p => p.X), y1 = c.Max(p => p.Y);
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>The canvas this element is drawn on (the nearest ancestor with one).</summary>
    public Canvas Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>A screen point (pixels from the lower left) in this element's space; false when it has no canvas or no area.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = Canvas;
        if (canvas == null || canvas.ScaleFactor <= 0) return false;
        if (!Matrix3x2.Invert(CanvasMatrix, out var inv)) return false;
        local = Vector2.Transform(screen / canvas.ScaleFactor, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocal(screen, out var l) && Rect.Contains(l);

    /// <summary>Sets the width (axis 0) or height (axis 1) whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentSize(out _);
        if (axis == 0) SizeDelta.X = size - (AnchorMax.X - AnchorMin.X) * ps.X;
        else SizeDelta.Y = size - (AnchorMax.Y - AnchorMin.Y) * ps.Y;
    }

    /// <summary>Anchors both corners at one point of the parent (fractions), with the pivot there too unless given.</summary>
    public RectTransform Anchor(Vector2 anchor, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Moves the element under <paramref name="newParent"/>; with <paramref name="keepCanvasPosition"/> its pivot
    /// stays where it is on the canvas (the anchored position absorbs the difference), otherwise its values are kept.</summary>
    public void SetParent(RectTransform newParent, bool keepCanvasPosition)
    {
        Vector2 before = Vector2.Transform(Vector2.Zero, CanvasMatrix);
        Transform.SetParent(newParent?.Transform, false);
        if (!keepCanvasPosition) return;
        var p = Parent;
        Vector2 wanted = before;
        if (p != null && Matrix3x2.Invert(p.CanvasMatrix, out var inv)) wanted = Vector2.Transform(before, inv);
        AnchoredPosition += wanted - LocalPivotPosition;
    }
}
