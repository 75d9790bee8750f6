using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>An element that scrolls: it gets the mouse wheel when the pointer is over it, and the drags that start on
/// buttons inside it once they have moved far enough to be a drag and not a tap.</summary>
public interface IScrollHandler : IPointerTarget
{
    void OnScroll(float notches);
}

/// <summary>
/// A viewport (this element, usually with a <see cref="RectMask"/>) over a larger <see cref="Content"/> that is dragged
/// or wheeled within it and kept inside its bounds; a flicked list glides on and slows down.
/// </summary>
public sealed class ScrollRect : Behaviour, IScrollHandler
{
    public RectTransform Content;
    public bool Horizontal, Vertical = true;
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep = 60;
    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float DecelerationRate = 0.135f;
    Vector2 velocity;
    bool dragging;

    RectTransform Viewport => GameObject.GetComponent<RectTransform>();

    /// <summary>0 at the bottom of the content, 1 at its top.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            float range = Range().Y;
            return range <= 0 ? 1 : 1 - Content.AnchoredPosition.Y / range;
        }
        set
        {
            float range = Range().Y;
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, (1 - MathUtil.Clamp01(value)) * range);
            velocity = Vector2.Zero;
        }
    }

    /// <summary>How far the content can move: content size minus viewport size, per axis (content anchored at the top left).</summary>
    Vector2 Range()
    {
        if (Content == null) return Vector2.Zero;
        var v = Viewport.Size;
        var c = Content.Size;
        return new Vector2(Math.Max(0, c.X - v.X), Math.Max(0, c.Y - v.Y));
    }

    /// <summary>Moves the content by a distance in canvas units, within bounds.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content == null) return;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var r = Range();
        var p = Content.AnchoredPosition + delta;
        p.X = Math.Clamp(p.X, -r.X, 0);
        p.Y = Math.Clamp(p.Y, 0, r.Y);
        Content.AnchoredPosition = p;
    }

    float Scale => Viewport.Canvas?.ScaleFactor ?? 1;

    void IPointerTarget.OnPointerDown(PointerEventData e) { dragging = true; velocity = Vector2.Zero; }
    void IPointerTarget.OnPointerUp(PointerEventData e) => dragging = false;

    void IPointerTarget.OnDrag(PointerEventData e)
    {
        dragging = true;
        var d = e.Delta / Scale;
        ScrollBy(d);
        float dt = Engine.Time.UnscaledDeltaTime;
        if (dt > 0) velocity = Vector2.Lerp(velocity, d / dt, 0.5f);
    }

    void IScrollHandler.OnScroll(float notches)
    {
        velocity = Vector2.Zero;
        // A wheel turned away from the player moves the list down, as on desktops.
        ScrollBy(new Vector2(0, -notches * WheelStep));
    }

    public override void Update()
    {
        if (dragging || Content == null || velocity == Vector2.Zero) return;
        float dt = Engine.Time.UnscaledDeltaTime;
        ScrollBy(velocity * dt);
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (velocity.LengthSquared() < 1) velocity = Vector2.Zero;
    }
}
