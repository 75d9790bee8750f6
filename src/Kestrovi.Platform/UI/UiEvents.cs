using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>A list of listeners called in the order they were added; a failing listener is logged and the rest still run.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}

/// <summary>A list of listeners that receive a value.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}

/// <summary>What a pointer event carries. Positions are screen pixels from the lower left.</summary>
public sealed class PointerEventData
{
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    /// <summary>The element under the pointer that caught the ray (the graphic's object).</summary>
    public GameObject Hit;
    /// <summary>The element that got the pointer down.</summary>
    public GameObject Pressed;
    public bool Dragging;
}

/// <summary>Implemented by components that react to the pointer. The router sends each event to the first component
/// implementing it on the hit object or up its ancestors.</summary>
public interface IPointerTarget
{
    void OnPointerDown(PointerEventData e) { }
    void OnPointerUp(PointerEventData e) { }
    /// <summary>A down and an up on the same element.</summary>
    void OnPointerClick(PointerEventData e) { }
    /// <summary>The pointer moved while pressed on this element.</summary>
    void OnDrag(PointerEventData e) { }
    void OnPointerEnter(PointerEventData e) { }
    void OnPointerExit(PointerEventData e) { }
}

/// <summary>Pointer events for any element (a plain image such as a drag area): the Unity-style event trigger.</summary>
public sealed class PointerEvents : Component, IPointerTarget
{
    public readonly UiEvent<PointerEventData> Down = new(), Up = new(), Click = new(), Drag = new();
    void IPointerTarget.OnPointerDown(PointerEventData e) => Down.Invoke(e);
    void IPointerTarget.OnPointerUp(PointerEventData e) => Up.Invoke(e);
    void IPointerTarget.OnPointerClick(PointerEventData e) => Click.Invoke(e);
    void IPointerTarget.OnDrag(PointerEventData e) => Drag.Invoke(e);
}
