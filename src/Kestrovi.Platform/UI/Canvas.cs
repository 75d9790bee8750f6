using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>How a canvas fits its reference resolution to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The reference area always fits inside the canvas; a wider or taller window adds room on that axis.</summary>
    Expand,
    /// <summary>Blends between keeping the reference width (0) and height (1), on a logarithmic scale.</summary>
    MatchWidthOrHeight,
    /// <summary>One canvas unit is one pixel.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a UI tree. Its rectangle is the whole window in canvas units: the reference resolution scaled to
/// the window as <see cref="ScaleMode"/> says. By default the whole reference area is always on screen, so a
/// layout made for it never falls off the edges; extra room from a wider (or taller) window goes to the anchors.
///
/// Screens laid out in fixed units for one reference (1280 × 720 landscape, say: a banner 1000 units wide, gauges
/// 130 units in from the edges, rows 62 apart in a 536-high list, 25 × 25 icons) only fit together on a canvas of
/// about that size, which is what this scaling keeps.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DEFAULT_REFERENCE = new(1280, 720);

    public Vector2 ReferenceResolution = DEFAULT_REFERENCE;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.Expand;
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Canvases with a higher order are drawn later, on top, and get the pointer first.</summary>
    public int SortOrder;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1;
    public RectTransform RectTransform { get; private set; }
    public Vector2 Size => RectTransform.SizeDelta;
    internal int registration;

    protected internal override void OnAttached()
    {
        RectTransform = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        var ui = UiSystem.For(GameObject.Engine);
        ui.Register(this);
        UpdateSize(GameObject.Engine.ScreenWidth, GameObject.Engine.ScreenHeight);
    }

    internal override void OnDestroyed() => UiSystem.For(GameObject.Engine).Unregister(this);

    /// <summary>The scale for a window of the given pixel size.</summary>
    public static float ScaleFor(CanvasScaleMode mode, Vector2 reference, float match, int screenWidth, int screenHeight)
    {
        if (mode == CanvasScaleMode.ConstantPixelSize || screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0 || reference.Y <= 0) return 1;
        if (mode == CanvasScaleMode.Expand) return Math.Min(screenWidth / reference.X, screenHeight / reference.Y);
        float lw = MathF.Log2(screenWidth / reference.X), lh = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2, lw + (lh - lw) * MathUtil.Clamp01(match));
    }

    public void UpdateSize(int screenWidth, int screenHeight)
    {
        ScaleFactor = ScaleFor(ScaleMode, ReferenceResolution, MatchWidthOrHeight, screenWidth, screenHeight);
        var rt = RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(Math.Max(1, screenWidth) / ScaleFactor, Math.Max(1, screenHeight) / ScaleFactor);
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;
}

/// <summary>Opacity and input switches for a subtree: alpha multiplies down the tree, and a group can make its
/// elements transparent to the pointer or not interactable.</summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1;
    public float Alpha { get => alpha; set => alpha = MathUtil.Clamp01(float.IsNaN(value) ? 0 : value); }
    public bool Interactable = true;
    /// <summary>False: the pointer passes through every element of the subtree to whatever lies beneath.</summary>
    public bool BlocksRaycasts = true;
    /// <summary>True: the groups above this one do not affect its subtree.</summary>
    public bool IgnoreParentGroups;
}

/// <summary>Clips the drawing of its children to its rectangle (its bounding box on the canvas) and hides them from
/// the pointer outside it: scrolled lists.</summary>
public sealed class RectMask : Component { }
