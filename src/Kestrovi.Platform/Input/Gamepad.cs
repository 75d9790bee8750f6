namespace Kestrovi.Platform;

/// <summary>The buttons of a standard pad, named by where they sit (A is the bottom face button).</summary>
public enum PadButton { A, B, X, Y, LeftBumper, RightBumper, Back, Start, DpadUp, DpadDown, DpadLeft, DpadRight }

/// <summary>The sticks (−1..1, up and right positive) and the triggers (0 released .. 1 fully pulled).</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// The first connected gamepad this frame. A pad can come and go at any time: while none is connected every axis
/// reads 0 and no button is held, so a pad unplugged mid-press lets go of everything at once.
/// </summary>
public sealed class GamepadState
{
    public const int AXIS_COUNT = 6;
    readonly float[] axes = new float[AXIS_COUNT];
    readonly HashSet<PadButton> held = new(), down = new(), up = new();

    public bool Connected { get; private set; }
    public string Name { get; private set; } = "";
    /// <summary>Set on the frame a pad appears or goes away.</summary>
    public bool ConnectedThisFrame { get; private set; }
    public bool DisconnectedThisFrame { get; private set; }

    public float Axis(PadAxis a) => axes[(int)a];
    public bool Button(PadButton b) => held.Contains(b);
    public bool ButtonDown(PadButton b) => down.Contains(b);
    public bool ButtonUp(PadButton b) => up.Contains(b);

    /// <summary>The host's report for this frame: no pad (<paramref name="connected"/> false), or its axes and held buttons.</summary>
    public void Set(bool connected, string name, ReadOnlySpan<float> axisValues, IEnumerable<PadButton> heldNow)
    {
        if (connected != Connected)
        {
            if (connected) ConnectedThisFrame = true; else DisconnectedThisFrame = true;
            Connected = connected;
            Name = connected ? name ?? "" : "";
        }
        for (int i = 0; i < AXIS_COUNT; i++)
        {
            float v = connected && i < axisValues.Length ? axisValues[i] : 0;
            // A driver's garbage (NaN, far out of range) must not turn into a wild swing of a stick or a trigger pulled all the way.
            if (!float.IsFinite(v)) v = 0;
            axes[i] = i >= (int)PadAxis.LeftTrigger ? Math.Clamp(v, 0, 1) : Math.Clamp(v, -1, 1);
        }
        var now = new HashSet<PadButton>();
        if (connected && heldNow != null) foreach (var b in heldNow) now.Add(b);
        foreach (var b in now) if (held.Add(b)) down.Add(b);
        foreach (var b in held.ToArray()) if (!now.Contains(b)) { held.Remove(b); up.Add(b); }
    }

    internal void EndFrame()
    {
        down.Clear();
        up.Clear();
        ConnectedThisFrame = DisconnectedThisFrame = false;
    }
}
