using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>
/// A control the pointer works: it tints its target graphic when hovered, pressed or disabled, shrinks a little
/// while pressed when <see cref="PressedScale"/> says so, and reports pointer down and up.
/// </summary>
public abstract class Selectable : Behaviour, IPointerTarget
{
    bool interactable = true;
    public bool Interactable { get => interactable; set { interactable = value; ApplyTint(); } }
    /// <summary>The graphic that shows the control's state (the image on the same object unless set).</summary>
    public Graphic TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(1.08f, 1.08f, 1.08f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.55f, 0.55f, 0.55f, 0.6f);
    /// <summary>Scale of the drawing while pressed (1: none).</summary>
    public float PressedScale = 1;

    public readonly UiEvent OnPointerDown = new(), OnPointerUp = new();

    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }
    internal float VisualScale => IsPressed && IsInteractable() ? PressedScale : 1;

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>();

    protected internal override void OnAttached()
    {
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    /// <summary>Interactable itself and not inside a group that switches interaction off.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !Enabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    internal void ApplyTint()
    {
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
        if (TargetGraphic == null) return;
        TargetGraphic.StateTint = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;
    }

    public override void Update() => ApplyTint();

    void IPointerTarget.OnPointerEnter(PointerEventData e) { IsHovered = true; ApplyTint(); }
    void IPointerTarget.OnPointerExit(PointerEventData e) { IsHovered = false; ApplyTint(); }

    void IPointerTarget.OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        ApplyTint();
        OnPointerDown.Invoke();
        PointerDown(e);
    }

    void IPointerTarget.OnPointerUp(PointerEventData e)
    {
        bool was = IsPressed;
        IsPressed = false;
        ApplyTint();
        if (!was) return;
        OnPointerUp.Invoke();
        PointerUp(e);
    }

    void IPointerTarget.OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) Click(e);
    }

    void IPointerTarget.OnDrag(PointerEventData e)
    {
        if (IsPressed && IsInteractable()) Drag(e);
    }

    public override void OnDisable()
    {
        IsPressed = IsHovered = false;
        ApplyTint();
    }

    protected virtual void PointerDown(PointerEventData e) { }
    protected virtual void PointerUp(PointerEventData e) { }
    protected virtual void Click(PointerEventData e) { }
    protected virtual void Drag(PointerEventData e) { }
}

/// <summary>A push button: <see cref="OnClick"/> when the pointer goes down and up on it.</summary>
public sealed class Button : Selectable
{
    public readonly UiEvent OnClick = new();
    public Button() { PressedScale = 0.96f; }
    protected override void Click(PointerEventData e) => OnClick.Invoke();
}

/// <summary>An on/off switch; its <see cref="Graphic"/> (the check mark) is shown while it is on.</summary>
public sealed class Toggle : Selectable
{
    bool isOn;
    public Graphic Graphic;
    public ToggleGroup Group;
    public readonly UiEvent<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (value == isOn) { UpdateGraphic(); return; }
        if (!value && Group != null && !Group.AllowSwitchOff && Group.ActiveToggle == this && notify) return;
        isOn = value;
        if (value && Group != null) Group.TurnOthersOff(this, notify);
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    void UpdateGraphic() { if (Graphic != null) Graphic.Enabled = isOn; }

    protected override void Click(PointerEventData e) => IsOn = !isOn;
}

/// <summary>Toggles of which at most one is on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff;
    readonly List<Toggle> toggles = new();

    public void Add(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
        t.Group = this;
    }

    public Toggle ActiveToggle => toggles.FirstOrDefault(t => t.IsOn);

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        foreach (var t in toggles)
            if (t != on && t.IsOn)
            {
                if (notify) { var keep = AllowSwitchOff; AllowSwitchOff = true; t.IsOn = false; AllowSwitchOff = keep; }
                else t.SetIsOnWithoutNotify(false);
            }
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing and dragging along the slider;
/// with <see cref="WholeNumbers"/> it snaps to integers. The fill rectangle grows with the value and the handle
/// follows it. Pressing on the handle keeps the grip point; pressing beside it jumps there.
/// </summary>
public sealed class Slider : Selectable
{
    public float MinValue = 0, MaxValue = 1;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start of its parent up to the value.</summary>
    public RectTransform FillRect;
    /// <summary>Placed at the value along its parent.</summary>
    public RectTransform HandleRect;
    public readonly UiEvent<float> OnValueChanged = new();
    float value;
    Vector2 grabOffset;

    public float Value
    {
        get => Clamped(value);
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * MathUtil.Clamp01(value);
    }

    float Clamped(float v)
    {
        if (float.IsNaN(v)) v = MinValue;
        float lo = Math.Min(MinValue, MaxValue), hi = Math.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        return v;
    }

    void Set(float v, bool notify)
    {
        v = Clamped(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        float n = MathUtil.Clamp01(NormalizedValue);
        int axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (Reversed) Set(ref min, axis, 1 - n); else Set(ref max, axis, n);
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            Set(ref min, axis, at); Set(ref max, axis, at);
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }
    }

    static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    /// <summary>The rectangle the pointer is measured along: the handle's parent, the fill's parent, or the slider.</summary>
    RectTransform Track => HandleRect?.Parent ?? FillRect?.Parent ?? RectTransform;

    protected override void PointerDown(PointerEventData e)
    {
        grabOffset = Vector2.Zero;
        if (HandleRect != null && HandleRect.ContainsScreenPoint(e.Position) && HandleRect.ScreenPointToLocal(e.Position, out var onHandle))
        {
            // Keep the grip: the value moves with the pointer, not to it.
            grabOffset = onHandle - HandleRect.Rect.Center;
            return;
        }
        FollowPointer(e.Position);
    }

    protected override void Drag(PointerEventData e) => FollowPointer(e.Position);

    void FollowPointer(Vector2 screen)
    {
        var track = Track;
        if (track == null || !track.ScreenPointToLocal(screen, out var local)) return;
        if (HandleRect != null && grabOffset != Vector2.Zero)
        {
            // Offsets measured in the handle's space; the handle is not rotated against its track here.
            local -= grabOffset;
        }
        var r = track.Rect;
        float t = Vertical ? MathUtil.InverseLerp(r.YMin, r.YMax, local.Y) : MathUtil.InverseLerp(r.XMin, r.XMax, local.X);
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }
}
