using System.Numerics;

namespace Kestrovi.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger this frame. Positions are in screen pixels with the origin at the bottom left, y up.</summary>
public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public float DeltaTime;
}

/// <summary>The hardware keys the game reads.</summary>
public enum Key
{
    None, Escape, Return, KeypadEnter, Space, Backspace, Tab, Delete,
    Up, Down, Left, Right, LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, BackQuote,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    LeftAlt, RightAlt,
}

/// <summary>
/// The input of the current frame, filled by the host before the frame step: touches (the window host turns
/// the left mouse button into one finger and the wheel into a two-finger pinch), the primary pointer,
/// keys and the characters typed.
/// </summary>
public sealed class InputState
{
    readonly List<Touch> touches = new();
    readonly HashSet<Key> held = new(), down = new(), up = new(), quiet = new();
    readonly System.Text.StringBuilder typed = new();

    public Vector2 PointerPosition;
    public bool PointerHeld { get; private set; }
    public bool PointerDownThisFrame { get; private set; }
    public bool PointerUpThisFrame { get; private set; }
    public float WheelDelta { get; private set; }

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    public IReadOnlyList<Touch> Touches => touches;
    public string InputString => typed.ToString();

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => down.Contains(k);
    public bool GetKeyUp(Key k) => up.Contains(k);

    /// <summary>The first connected gamepad (none connected: every axis 0, no button held).</summary>
    public readonly GamepadState Pad = new();

    // ---- fed by hosts ----

    public void SetTouches(IEnumerable<Touch> frameTouches)
    {
        touches.Clear();
        touches.AddRange(frameTouches);
    }

    public void SetPointer(Vector2 position, bool heldNow, bool downNow, bool upNow)
    {
        PointerPosition = position;
        PointerHeld = heldNow;
        PointerDownThisFrame |= downNow;
        PointerUpThisFrame |= upNow;
    }

    public void SetWheel(float delta) => WheelDelta = delta;

    /// <summary>
    /// One press of <paramref name="k"/>. Every press counts, also a second one within the frame: the typed string
    /// gets '\b' for Backspace, '\n' for Return and ' ' for Space, in order with the characters typed.
    /// </summary>
    public void PressKey(Key k)
    {
        held.Add(k);
        down.Add(k);
        quiet.Remove(k);
        if (k == Key.Backspace) typed.Append('\b');
        if (k == Key.Return || k == Key.KeypadEnter) typed.Append('\n');
        if (k == Key.Space) typed.Append(' ');
    }

    /// <summary>A key the host used itself (Alt+Return for fullscreen): held, but no press and nothing typed reaches the game.</summary>
    public void HoldKeyQuietly(Key k)
    {
        if (held.Add(k)) quiet.Add(k);
    }

    public void ReleaseKey(Key k)
    {
        if (held.Remove(k) && !quiet.Remove(k)) up.Add(k);
    }

    public void TypeChar(char c) => typed.Append(c);

    internal void EndFrame()
    {
        down.Clear();
        up.Clear();
        typed.Clear();
        PointerDownThisFrame = PointerUpThisFrame = false;
        WheelDelta = 0;
        Pad.EndFrame();
    }
}

/// <summary>The running engine's input, for code that does not hold the engine.</summary>
public static class Input
{
    static InputState S => Engine.Current.Input;
    public static int touchCount => S.TouchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static Vector2 mousePosition => S.PointerPosition;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerDownThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerUpThisFrame;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static string inputString => S.InputString;
}
