using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrovi.Platform;

/// <summary>An element that takes the keyboard while it is selected (an input field).</summary>
public interface IKeyboardTarget
{
    /// <summary>Called every frame while selected, with this frame's keys and typed characters.</summary>
    void OnKeyboard(InputState input);
    void OnSelect();
    void OnDeselect();
}

/// <summary>
/// The UI of one engine: its canvases, the layout pass, and the routing of the pointer and the keyboard. Every frame,
/// before the frame steps, the topmost raycast target under the pointer is found; the element owning it (the first
/// <see cref="IPointerTarget"/> on it or up its ancestors) gets pointer down, drags while pressed, pointer up, and a
/// click when the pointer goes up over the same element it went down on. Keys and typed characters go to the
/// selected <see cref="IKeyboardTarget"/>.
/// </summary>
public sealed class UiSystem
{
    static readonly ConditionalWeakTable<Engine, UiSystem> systems = new();

    public static UiSystem For(Engine engine) => systems.GetValue(engine, e => new UiSystem(e));
    public static UiSystem Current => For(Engine.Current);

    /// <summary>True when the pointer is over an element that catches it: the game should leave the pointer alone.</summary>
    public static bool IsPointerOverUI => Current.PointerOverUI;

    public Engine Engine { get; }
    readonly List<Canvas> canvases = new();
    int registrations;

    public bool PointerOverUI { get; private set; }
    /// <summary>The object whose graphic is under the pointer this frame, or null.</summary>
    public GameObject HoveredObject { get; private set; }
    /// <summary>The element that got the pointer down and has not had its up yet.</summary>
    public GameObject PressedObject => pressedTarget is Component c ? c.GameObject : null;
    /// <summary>The pointer went down over the UI and is still held: the whole drag belongs to the UI, wherever it goes.</summary>
    public bool PressStartedOverUI { get; private set; }

    /// <summary>Screen pixels a press on a button inside a scrolling list may move before it becomes a scroll.</summary>
    public const float DRAG_THRESHOLD = 12;
    public IKeyboardTarget Selected { get; private set; }
    /// <summary>An input field has the keyboard: the game should not treat keys as commands.</summary>
    public bool IsTyping => Selected is Component c && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy;

    IPointerTarget pressedTarget, hoverTarget;
    Vector2 pressPosition, lastPosition;
    int particleSeeds;

    UiSystem(Engine engine)
    {
        Engine = engine;
        engine.BeforeUpdate += Frame;
    }

    internal void Register(Canvas c)
    {
        c.registration = registrations++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal ulong NextParticleSeed() => 0x5EED0000UL + (ulong)particleSeeds++;

    /// <summary>Live canvases from bottom to top.</summary>
    public List<Canvas> Canvases
    {
        get
        {
            canvases.RemoveAll(c => c.GameObject.IsDestroyed);
            // A canvas inside another canvas is part of that one's tree, not a root of its own.
            var list = canvases.Where(c => c.GameObject.ActiveInHierarchy && !HasCanvasAbove(c)).ToList();
            list.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.registration.CompareTo(b.registration));
            return list;
        }
    }

    static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    /// <summary>Fits the canvases to the window and runs the layout groups and size fitters.</summary>
    public void UpdateLayout()
    {
        foreach (var c in Canvases)
        {
            c.UpdateSize(Engine.ScreenWidth, Engine.ScreenHeight);
            UiLayout.Run(c.RectTransform);
        }
    }

    void Frame()
    {
        UpdateLayout();
        RoutePointer();
        RouteKeyboard();
    }

    // ---- pointer ----

    /// <summary>The topmost graphic that catches the pointer at a screen point, or null.</summary>
    public Graphic Raycast(Vector2 screen)
    {
        var list = Canvases;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            var hit = RaycastNode(c.RectTransform, default, Matrix3x2.Identity, screen / c.ScaleFactor, true, true);
            if (hit != null) return hit;
        }
        return null;
    }

    static Graphic RaycastNode(RectTransform rt, Rect parentRect, Matrix3x2 parentM, Vector2 p, bool blocks, bool isRoot)
    {
        var go = rt.GameObject;
        if (!go.ActiveSelf) return null;
        Rect rect;
        Matrix3x2 m;
        if (isRoot) { rect = new Rect(0, 0, rt.SizeDelta.X, rt.SizeDelta.Y); m = Matrix3x2.Identity; }
        else
        {
            rt.Resolve(parentRect, out rect, out var local);
            m = local * parentM;
        }
        var group = go.GetComponent<CanvasGroup>();
        if (group != null) blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        if (!Matrix3x2.Invert(m, out var inv)) return null;
        var lp = Vector2.Transform(p, inv);
        if (go.GetComponent<RectMask>() != null && !rect.Contains(lp)) return null;
        var children = rt.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var crt = children[i].GameObject.GetComponent<RectTransform>();
            if (crt == null) continue;
            var hit = RaycastNode(crt, rect, m, p, blocks, false);
            if (hit != null) return hit;
        }
        if (!blocks) return null;
        var g = go.GetComponent<Graphic>();
        if (g != null && g.Enabled && g.RaycastTarget && g.IsRaycastHit(lp, rect)) return g;
        return null;
    }

    static T Find<T>(GameObject go) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is T pt && (c is not Behaviour b || b.Enabled)) return pt;
        return null;
    }

    /// <summary>Whether the element keeps a drag for itself (a slider) rather than handing it to a list around it.</summary>
    static bool KeepsDrags(IPointerTarget t) => t is Slider or IScrollHandler or PointerEvents;

    static IPointerTarget TargetOf(GameObject go)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is IPointerTarget pt && (c is not Behaviour b || b.Enabled)) return pt;
        return null;
    }

    void RoutePointer()
    {
        var input = Engine.Input;
        var pos = input.PointerPosition;
        var hit = Raycast(pos);
        HoveredObject = hit?.GameObject;
        PointerOverUI = hit != null;
        var target = TargetOf(HoveredObject);
        var e = new PointerEventData { Position = pos, Delta = pos - lastPosition, PressPosition = pressPosition, Hit = HoveredObject, Pressed = PressedObject };

        if (!ReferenceEquals(target, hoverTarget))
        {
            if (hoverTarget != null && IsAlive(hoverTarget)) hoverTarget.OnPointerExit(e);
            hoverTarget = target;
            target?.OnPointerEnter(e);
        }

        if (pressedTarget != null && !IsAlive(pressedTarget)) pressedTarget = null;

        if (input.WheelDelta != 0 && hit != null) Find<IScrollHandler>(HoveredObject)?.OnScroll(input.WheelDelta);

        if (input.PointerDownThisFrame)
        {
            PressStartedOverUI = hit != null;
            pressPosition = pos;
            e.PressPosition = pos;
            pressedTarget = target;
            e.Pressed = PressedObject;
            // A press anywhere but on the selected field takes the keyboard away from it.
            if (Selected != null && !ReferenceEquals(Selected, target)) Deselect();
            if (target != null)
            {
                if (target is IKeyboardTarget kt && !ReferenceEquals(Selected, kt)) Select(kt);
                target.OnPointerDown(e);
            }
        }
        else if (pressedTarget != null && input.PointerHeld && pos != lastPosition)
        {
            e.Dragging = true;
            if (!KeepsDrags(pressedTarget) && Vector2.Distance(pos, pressPosition) > DRAG_THRESHOLD
                && pressedTarget is Component pc && Find<IScrollHandler>(pc.Transform.Parent?.GameObject) is IScrollHandler list)
            {
                // A press that moves on a button inside a list is a scroll: the button lets go without a click.
                var button = pressedTarget;
                pressedTarget = list;
                button.OnPointerUp(e);
                list.OnPointerDown(e);
            }
            pressedTarget.OnDrag(e);
        }

        if (input.PointerUpThisFrame) PressStartedOverUI = false;
        if (input.PointerUpThisFrame && pressedTarget != null)
        {
            var pressed = pressedTarget;
            pressedTarget = null;
            pressed.OnPointerUp(e);
            if (ReferenceEquals(pressed, target)) pressed.OnPointerClick(e);
        }
        lastPosition = pos;
    }

    static bool IsAlive(object target) => target is not Component c || (!c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy);

    // ---- keyboard ----

    public void Select(IKeyboardTarget target)
    {
        if (ReferenceEquals(Selected, target)) return;
        Deselect();
        Selected = target;
        target?.OnSelect();
    }

    public void Deselect()
    {
        var s = Selected;
        Selected = null;
        s?.OnDeselect();
    }

    void RouteKeyboard()
    {
        if (Selected == null) return;
        if (!IsTyping) { Deselect(); return; }
        Selected.OnKeyboard(Engine.Input);
    }

    /// <summary>The drawing of every canvas this frame, bottom to top (after the layout pass).</summary>
    public UiDrawList BuildDrawList(UiDrawList into = null)
    {
        UpdateLayout();
        var list = into ?? new UiDrawList();
        list.Clear();
        foreach (var c in Canvases) list.AddCanvas(c, Engine.Time.UnscaledTime);
        return list;
    }
}
