using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>
/// Turns a desktop pointer into the touches a phone would report: the left button is one finger with its
/// phases, and a wheel turn is a two-finger pinch about the pointer (apart to zoom in, together to zoom out).
/// Both hosts use it, so the game sees the same touches from a script as from a mouse.
/// </summary>
public sealed class PointerTouches
{
    public const float PINCH_BASE_GAP = 200f;
    public const float PINCH_PIXELS_PER_NOTCH = 24f;

    bool wasHeld;
    public bool IsHeld => wasHeld;
    Vector2 lastPos;
    float heldTime;

    public void Feed(InputState input, Vector2 pos, bool held, float wheel, float dt)
    {
        bool down = held && !wasHeld, up = !held && wasHeld;
        input.SetPointer(pos, held, down, up);
        input.SetWheel(wheel);
        var list = new List<Touch>(2);
        if (held || up)
        {
            var delta = down ? Vector2.Zero : pos - lastPos;
            var phase = down ? TouchPhase.Began : up ? TouchPhase.Ended : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            heldTime = down ? 0 : heldTime + dt;
            list.Add(new Touch { FingerId = 0, Phase = phase, Position = pos, DeltaPosition = delta, DeltaTime = dt });
        }
        else if (wheel != 0)
        {
            float half = PINCH_BASE_GAP * 0.5f, move = wheel * PINCH_PIXELS_PER_NOTCH * 0.5f;
            var a = pos - new Vector2(half + move, 0);
            var b = pos + new Vector2(half + move, 0);
            list.Add(new Touch { FingerId = 0, Phase = TouchPhase.Moved, Position = a, DeltaPosition = new Vector2(-move, 0), DeltaTime = dt });
            list.Add(new Touch { FingerId = 1, Phase = TouchPhase.Moved, Position = b, DeltaPosition = new Vector2(move, 0), DeltaTime = dt });
        }
        input.SetTouches(list);
        wasHeld = held;
        lastPos = pos;
    }
}
