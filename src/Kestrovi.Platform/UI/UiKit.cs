using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>The colours of the kit's look: deep green, polished wood, brass and gold, cream lettering.</summary>
public static class UiTheme
{
    public static readonly Color Green = Color.FromBytes(22, 104, 62);
    public static readonly Color GreenDark = Color.FromBytes(13, 66, 40);
    public static readonly Color GreenLight = Color.FromBytes(40, 140, 86);
    public static readonly Color Wood = Color.FromBytes(112, 62, 30);
    public static readonly Color WoodDark = Color.FromBytes(70, 36, 16);
    public static readonly Color WoodLight = Color.FromBytes(150, 92, 48);
    public static readonly Color Gold = Color.FromBytes(222, 178, 74);
    public static readonly Color GoldLight = Color.FromBytes(255, 224, 120);
    public static readonly Color GoldDark = Color.FromBytes(150, 108, 34);
    public static readonly Color Cream = Color.FromBytes(247, 238, 214);
    public static readonly Color Ink = Color.FromBytes(36, 24, 12);
    public static readonly Color Shadow = new(0, 0, 0, 0.35f);
    public static readonly Color Danger = Color.FromBytes(196, 58, 46);
    /// <summary>The highlight colour of the game's texts (values in the pause and game-over texts).</summary>
    public static readonly Color Highlight = Color.FromBytes(255, 224, 0);
}

public enum ButtonStyle { Gold, Green, Wood, Danger }

/// <summary>
/// Builds UI objects the way the game's screens are made: each element a named object in the tree with a
/// <see cref="RectTransform"/>, so the game finds it by path ("Canvas/A/MainMenu/SettingsBtn"). Buttons have a
/// child "Text"; toggles "Background" (with "Checkmark") and "Label"; sliders "Background", "Fill Area/Fill" and
/// "Handle Slide Area/Handle"; input fields "Text" and "Placeholder".
/// </summary>
public static class UiKit
{
    public static GameObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>An empty element under <paramref name="parent"/>, anchored at the parent's centre.</summary>
    public static RectTransform Element(Transform parent, string name, Vector2? size = null, Vector2? position = null)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        if (size.HasValue) rt.SizeDelta = size.Value;
        if (position.HasValue) rt.AnchoredPosition = position.Value;
        return rt;
    }

    public static RectTransform Element(Component parent, string name, Vector2? size = null, Vector2? position = null) =>
        Element(parent.Transform, name, size, position);

    /// <summary>A plain image (no sprite: a flat colour rectangle).</summary>
    public static Image Image(Component parent, string name, Color color, Vector2? size = null, Vector2? position = null, Sprite sprite = null)
    {
        var rt = Element(parent, name, size, position);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    /// <summary>An outline of a rounded rectangle with corners of <paramref name="corner"/> canvas units, stretched over its parent with an inset.</summary>
    public static Image Outline(Component parent, string name, Color color, float corner, float inset = 0)
    {
        var img = Image(parent, name, color, null, null, UiSprites.RoundedOutline);
        img.Type = ImageType.Sliced;
        img.FillCenter = false;
        img.WithCorner(corner);
        img.RectTransform.Stretch(inset, inset, inset, inset);
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A rounded rectangle with corners of <paramref name="corner"/> canvas units.</summary>
    public static Image RoundedImage(Component parent, string name, Color color, float corner, Vector2? size = null, Vector2? position = null, bool shaded = false)
    {
        var img = Image(parent, name, color, size, position, shaded ? UiSprites.RoundedShaded : UiSprites.Rounded);
        img.Type = ImageType.Sliced;
        img.WithCorner(corner);
        return img;
    }

    /// <summary>A framed panel: a soft shadow, a wood rim, the green fill and a thin gold line. Content goes under "Content".</summary>
    public static RectTransform Panel(Component parent, string name, Vector2 size, Vector2? position = null, Color? fill = null, float corner = 22)
    {
        var root = Element(parent, name, size, position);
        var shadow = RoundedImage(root, "Shadow", new Color(0, 0, 0, 0.38f), corner + 6);
        shadow.RectTransform.Stretch(-8, -14, -8, -2);
        shadow.RaycastTarget = false;
        var wood = RoundedImage(root, "Frame", UiTheme.Wood, corner, shaded: true);
        wood.RectTransform.Stretch();
        var inner = RoundedImage(root, "Fill", fill ?? UiTheme.Green, Math.Max(4, corner - 9));
        inner.RectTransform.Stretch(10, 10, 10, 10);
        inner.RaycastTarget = false;
        if (inner.Color.A >= 1)
        {
            // An opaque fill hides the middles of the shadow and the frame: they are not drawn (software GL pays for every blended pixel).
            shadow.FillCenter = false;
            wood.FillCenter = false;
        }
        Outline(root, "Trim", UiTheme.Gold.WithAlpha(0.85f), Math.Max(4, corner - 6), 6);
        var content = Element(root, "Content");
        content.Stretch(16, 16, 16, 16);
        return root;
    }

    public static Text Label(Component parent, string name, string text, float size = 24, Color? color = null,
        TextAnchor align = TextAnchor.MiddleCenter, Vector2? rectSize = null, Vector2? position = null, FontStyle style = FontStyle.Normal)
    {
        var rt = Element(parent, name, rectSize ?? new Vector2(300, size * 1.6f), position);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color ?? UiTheme.Cream;
        t.Alignment = align;
        t.FontStyle = style;
        return t;
    }

    static (Color face, Color text) StyleColors(ButtonStyle style) => style switch
    {
        ButtonStyle.Green => (UiTheme.GreenLight, UiTheme.Cream),
        ButtonStyle.Wood => (UiTheme.WoodLight, UiTheme.Cream),
        ButtonStyle.Danger => (UiTheme.Danger, UiTheme.Cream),
        _ => (UiTheme.Gold, UiTheme.Ink),
    };

    /// <summary>A rounded, lit button with a caption in its child "Text".</summary>
    public static Button Button(Component parent, string name, string caption, Vector2 size, Vector2? position = null,
        ButtonStyle style = ButtonStyle.Gold, float fontSize = 24)
    {
        var (face, ink) = StyleColors(style);
        var img = RoundedImage(parent, name, face, Math.Min(size.Y * 0.5f, 18), size, position, shaded: true);
        var rt = img.RectTransform;
        Outline(rt, "Edge", style == ButtonStyle.Gold ? UiTheme.GoldLight.WithAlpha(0.9f) : UiTheme.Gold.WithAlpha(0.75f), Math.Min(size.Y * 0.5f, 18) - 2, 2);
        var btn = rt.GameObject.AddComponent<Button>();
        btn.TargetGraphic = img;
        var label = Label(rt, "Text", caption, fontSize, ink, TextAnchor.MiddleCenter, style: FontStyle.Bold);
        label.RectTransform.Stretch(10, 4, 10, 4);
        label.BestFit = true;
        return btn;
    }

    /// <summary>A check box with a label to its right; the box is "Background", the mark "Background/Checkmark".</summary>
    public static Toggle Toggle(Component parent, string name, string label, bool isOn, Vector2? position = null, float width = 260)
    {
        var rt = Element(parent, name, new Vector2(width, 40), position);
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var bg = RoundedImage(rt, "Background", UiTheme.GreenDark, 8, new Vector2(36, 36), shaded: true);
        bg.RectTransform.Anchor(new Vector2(0, 0.5f));
        bg.RectTransform.AnchoredPosition = new Vector2(2, 0);
        Outline(bg.RectTransform, "Rim", UiTheme.Gold, 7);
        var mark = Image(bg.RectTransform, "Checkmark", UiTheme.GoldLight, new Vector2(30, 30), null, UiSprites.Check);
        mark.RaycastTarget = false;
        var text = Label(rt, "Label", label, 22, UiTheme.Cream, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(48, 0, 0, 0);
        var t = rt.GameObject.AddComponent<Toggle>();
        t.TargetGraphic = bg;
        t.Graphic = mark;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A horizontal slider: a dark groove, a gold fill and a round handle.</summary>
    public static Slider Slider(Component parent, string name, float min, float max, float value, bool wholeNumbers,
        Vector2 size, Vector2? position = null, SliderDirection direction = SliderDirection.LeftToRight)
    {
        var rt = Element(parent, name, size, position);
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float thick = vertical ? size.X : size.Y;
        var bg = RoundedImage(rt, "Background", UiTheme.WoodDark, thick * 0.22f);
        bg.RectTransform.Stretch(vertical ? thick * 0.28f : 0, vertical ? 0 : thick * 0.28f, vertical ? thick * 0.28f : 0, vertical ? 0 : thick * 0.28f);
        var area = Element(rt, "Fill Area");
        area.Stretch(vertical ? thick * 0.28f : 0, vertical ? 0 : thick * 0.28f, vertical ? thick * 0.28f : 0, vertical ? 0 : thick * 0.28f);
        var fill = RoundedImage(area, "Fill", UiTheme.Gold, thick * 0.22f, shaded: true);
        fill.RectTransform.AnchoredPosition = Vector2.Zero;
        fill.RectTransform.SizeDelta = Vector2.Zero;
        fill.RaycastTarget = false;
        var slide = Element(rt, "Handle Slide Area");
        slide.Stretch(vertical ? 0 : thick * 0.5f, vertical ? thick * 0.5f : 0, vertical ? 0 : thick * 0.5f, vertical ? thick * 0.5f : 0);
        var handle = Image(slide, "Handle", UiTheme.Cream, new Vector2(thick, thick), null, UiSprites.Circle);
        handle.RectTransform.SizeDelta = vertical ? new Vector2(0, thick) : new Vector2(thick, 0);
        var ring = Image(handle.RectTransform, "Ring", UiTheme.GoldDark, null, null, UiSprites.Ring);
        ring.RectTransform.Stretch();
        ring.RaycastTarget = false;
        var s = rt.GameObject.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.Direction = direction;
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A one-line text box with a hint shown while it is empty.</summary>
    public static InputField InputField(Component parent, string name, string placeholder, Vector2 size, Vector2? position = null, float fontSize = 24)
    {
        var bg = RoundedImage(parent, name, UiTheme.Cream, 10, size, position);
        var rt = bg.RectTransform;
        Outline(rt, "Rim", UiTheme.WoodLight, 10);
        var text = Label(rt, "Text", "", fontSize, UiTheme.Ink, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(14, 4, 14, 4);
        text.SupportRichText = false;
        var hint = Label(rt, "Placeholder", placeholder, fontSize, UiTheme.Ink.WithAlpha(0.45f), TextAnchor.MiddleLeft);
        hint.RectTransform.Stretch(14, 4, 14, 4);
        var field = rt.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CaretColor = UiTheme.Ink;
        field.HighlightedColor = new Color(1, 1, 1);
        return field;
    }

    /// <summary>A sparkle burst source: gold and white stars flying out and falling.</summary>
    public static UiParticleSystem Sparkles(Component parent, string name, bool loop, float rate, int burst = 0)
    {
        var rt = Element(parent, name, new Vector2(10, 10));
        var ps = rt.GameObject.AddComponent<UiParticleSystem>();
        ps.Main.Loop = loop;
        ps.Main.PlayOnAwake = loop;
        ps.Main.StartColor = UiTheme.GoldLight;
        ps.Main.StartColor2 = Color.White;
        ps.Main.Gravity = -260;
        ps.Main.Drag = 1.2f;
        ps.RateOverTime = rate;
        if (burst > 0) ps.Bursts.Add(new UiParticleSystem.Burst(0, burst));
        return ps;
    }
}
