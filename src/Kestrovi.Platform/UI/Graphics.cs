using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>A picture for an <see cref="Image"/>: a region of a <see cref="PixelImage"/> (texels, row 0 at the top),
/// with borders (texels, left, bottom, right, top) that stay unstretched when the image is drawn sliced.</summary>
public sealed class Sprite
{
    public readonly PixelImage Texture;
    public readonly Rect Region;
    public readonly Vector4 Border;
    /// <summary>Texels per canvas unit: the native size is the region divided by this, and so are the borders.</summary>
    public float PixelsPerUnit = 1;
    public string Name;

    public Sprite(PixelImage texture, Rect? region = null, Vector4 border = default, float pixelsPerUnit = 1)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1;
        Name = texture.Name;
    }

    public Vector2 NativeSize => Region.Size / PixelsPerUnit;

    /// <summary>Texture coordinates (0..1, v down) of a point given in fractions of the region (y up).</summary>
    internal Vector2 Uv(float fx, float fy) =>
        new((Region.X + fx * Region.Width) / Texture.Width, (Region.Y + (1 - fy) * Region.Height) / Texture.Height);
}

/// <summary>Something drawn in a UI element's rectangle: colour, and whether it catches the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    /// <summary>False: the pointer passes through this graphic.</summary>
    public bool RaycastTarget = true;
    /// <summary>Multiplied in by the control that owns this graphic (pressed, highlighted, disabled).</summary>
    internal Color StateTint = Color.White;

    RectTransform rectTransform;
    public RectTransform RectTransform => rectTransform ??= GameObject.GetComponent<RectTransform>();

    protected internal override void OnAttached()
    {
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    /// <summary>Adds this graphic's geometry; <paramref name="color"/> already carries the groups' alpha and the state tint.</summary>
    internal abstract void Populate(UiDrawList list, Rect rect, Matrix3x2 toCanvas, Color color);

    /// <summary>Whether a point in the element's space catches the pointer (the rectangle by default).</summary>
    public virtual bool IsRaycastHit(Vector2 local, Rect rect) => rect.Contains(local);

    /// <summary>The size the graphic would like (texts measure themselves, images use the sprite); negative: none.</summary>
    public virtual float PreferredWidth => -1;
    public virtual float PreferredHeight => -1;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary>Where a fill starts: Horizontal uses Left/Right, Vertical Bottom/Top, Radial360 the four sides.</summary>
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>A sprite (or a plain colour without one), drawn stretched, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    public FillOrigin FillOrigin = FillOrigin.Left;
    /// <summary>Radial fills run clockwise from the origin when true.</summary>
    public bool FillClockwise = true;
    float fillAmount = 1;
    public float FillAmount { get => fillAmount; set => fillAmount = MathUtil.Clamp01(float.IsNaN(value) ? 0 : value); }
    public bool PreserveAspect;
    /// <summary>Scales the sliced borders: 2 makes the corners half as big.</summary>
    public float PixelsPerUnitMultiplier = 1;
    /// <summary>False: a sliced image draws only its borders (an outline need not fill, and blend, its empty middle).</summary>
    public bool FillCenter = true;

    public override float PreferredWidth => Sprite == null ? -1 : Sprite.NativeSize.X;
    public override float PreferredHeight => Sprite == null ? -1 : Sprite.NativeSize.Y;

    /// <summary>Scales a sliced sprite so its left border (a rounded sprite's corner) is <paramref name="canvasUnits"/> wide.</summary>
    public Image WithCorner(float canvasUnits)
    {
        if (Sprite != null && canvasUnits > 0) PixelsPerUnitMultiplier = Sprite.Border.X / Sprite.PixelsPerUnit / canvasUnits;
        return this;
    }

    internal override void Populate(UiDrawList list, Rect rect, Matrix3x2 m, Color color)
    {
        var tex = Sprite?.Texture;
        if (Type == ImageType.Sliced && Sprite != null && Sprite.Border != Vector4.Zero) { Sliced(list, rect, m, color); return; }
        if (PreserveAspect && Sprite != null) rect = FitAspect(rect, Sprite.NativeSize);
        if (Type == ImageType.Filled)
        {
            if (FillAmount <= 0) return;
            if (FillMethod == FillMethod.Radial360) { Radial(list, rect, m, color); return; }
            float a = FillAmount;
            float fx0 = 0, fy0 = 0, fx1 = 1, fy1 = 1;
            if (FillMethod == FillMethod.Horizontal)
            {
                if (FillOrigin == FillOrigin.Right) fx0 = 1 - a; else fx1 = a;
            }
            else
            {
                if (FillOrigin == FillOrigin.Top) fy0 = 1 - a; else fy1 = a;
            }
            Part(list, tex, rect, m, color, fx0, fy0, fx1, fy1);
            return;
        }
        Part(list, tex, rect, m, color, 0, 0, 1, 1);
    }

    static Rect FitAspect(Rect r, Vector2 native)
    {
        if (native.X <= 0 || native.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float ar = native.X / native.Y;
        if (r.Width / r.Height > ar) { float w = r.Height * ar; return new Rect(r.Center.X - w / 2, r.Y, w, r.Height); }
        float h = r.Width / ar;
        return new Rect(r.X, r.Center.Y - h / 2, r.Width, h);
    }

    /// <summary>The part of the image between fractions (fx0, fy0) and (fx1, fy1) of the rectangle, with matching texture coordinates.</summary>
    void Part(UiDrawList list, PixelImage tex, Rect r, Matrix3x2 m, Color c, float fx0, float fy0, float fx1, float fy1)
    {
        var a = new Vector2(r.X + r.Width * fx0, r.Y + r.Height * fy0);
        var b = new Vector2(r.X + r.Width * fx1, r.Y + r.Height * fy1);
        list.AddQuad(tex, m, a, b, Uv(fx0, fy0), Uv(fx1, fy1), c);
    }

    Vector2 Uv(float fx, float fy) => Sprite == null ? new Vector2(fx, 1 - fy) : Sprite.Uv(fx, fy);

    void Sliced(UiDrawList list, Rect r, Matrix3x2 m, Color c)
    {
        var s = Sprite;
        float k = 1f / (s.PixelsPerUnit * (PixelsPerUnitMultiplier > 0 ? PixelsPerUnitMultiplier : 1));
        float l = s.Border.X * k, b = s.Border.Y * k, rr = s.Border.Z * k, t = s.Border.W * k;
        // Borders that do not fit shrink together, as a rounded panel smaller than its corners becomes a pill.
        if (l + rr > r.Width && l + rr > 0) { float f = r.Width / (l + rr); l *= f; rr *= f; }
        if (b + t > r.Height && b + t > 0) { float f = r.Height / (b + t); b *= f; t *= f; }
        float[] xs = { r.XMin, r.XMin + l, r.XMax - rr, r.XMax };
        float[] ys = { r.YMin, r.YMin + b, r.YMax - t, r.YMax };
        float[] us = { 0, s.Border.X / s.Region.Width, 1 - s.Border.Z / s.Region.Width, 1 };
        float[] vs = { 0, s.Border.Y / s.Region.Height, 1 - s.Border.W / s.Region.Height, 1 };
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
                if (ix == 1 && iy == 1 && !FillCenter) continue;
                list.AddQuad(s.Texture, m, new Vector2(xs[ix], ys[iy]), new Vector2(xs[ix + 1], ys[iy + 1]),
                    s.Uv(us[ix], vs[iy]), s.Uv(us[ix + 1], vs[iy + 1]), c);
            }
    }

    /// <summary>A pie from the middle of the origin side, clockwise or not, covering FillAmount of the full turn.
    /// Angles are measured as if the rectangle were a square, so the pie's edge runs along the rectangle's sides:
    /// the fan only needs a corner wherever the sweep passes one.</summary>
    void Radial(UiDrawList list, Rect r, Matrix3x2 m, Color c)
    {
        float start = FillOrigin switch { FillOrigin.Top => 90, FillOrigin.Right => 0, FillOrigin.Bottom => 270, _ => 180 };
        float sweep = 360 * FillAmount * (FillClockwise ? -1 : 1);
        var angles = new List<float> { start };
        float dir = MathF.Sign(sweep);
        for (int k = 0; k < 4; k++)
        {
            // The corners strictly inside the sweep, as angles past the start.
            float corner = 45 + 90 * k;
            float rel = dir > 0 ? corner - start : start - corner;
            rel = ((rel % 360) + 360) % 360;
            if (rel > 0 && rel < MathF.Abs(sweep)) angles.Add(start + dir * rel);
        }
        angles.Sort((a, b) => dir > 0 ? a.CompareTo(b) : b.CompareTo(a));
        angles.Add(start + sweep);
        var center = r.Center;
        var tex = Sprite?.Texture;
        Vector2 prev = EdgePoint(r, angles[0]);
        for (int i = 1; i < angles.Count; i++)
        {
            var next = EdgePoint(r, angles[i]);
            list.AddTriangle(tex, m, center, prev, next, Frac(r, center), Frac(r, prev), Frac(r, next), c);
            prev = next;
        }
    }

    Vector2 Frac(Rect r, Vector2 p) => Uv(r.Width == 0 ? 0 : (p.X - r.X) / r.Width, r.Height == 0 ? 0 : (p.Y - r.Y) / r.Height);

    /// <summary>Where a ray from the centre at <paramref name="deg"/> leaves the rectangle (angles as if it were a square).</summary>
    static Vector2 EdgePoint(Rect r, float deg)
    {
        float a = deg * (MathF.PI / 180f);
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float k = 1f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(r.Center.X + dx * k * r.Width * 0.5f, r.Center.Y + dy * k * r.Height * 0.5f);
    }
}

/// <summary>A whole texture (or part of it, <see cref="UvRect"/> in fractions with y down from the top) stretched over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public PixelImage Texture;
    public Rect UvRect = new(0, 0, 1, 1);

    public override float PreferredWidth => Texture?.Width ?? -1;
    public override float PreferredHeight => Texture?.Height ?? -1;

    internal override void Populate(UiDrawList list, Rect rect, Matrix3x2 m, Color color)
    {
        var u = UvRect;
        list.AddQuad(Texture, m, rect.Min, rect.Max, new Vector2(u.X, u.Y + u.Height), new Vector2(u.X + u.Width, u.Y), color);
    }
}
