using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>
/// Runs the engine with no window, no GL and no sound: every frame advances by the same time and the input
/// comes from a script. Tests and the bench drive games through it.
/// </summary>
public sealed class HeadlessHost
{
    public const float DEFAULT_FRAME_TIME = 1f / 60f;

    public Engine Engine { get; }
    public float FrameTime;
    public readonly InputScript Script = new();
    public HeadlessOsServices Os { get; } = new();
    readonly PointerTouches pointer = new();

    public HeadlessHost(EngineOptions options = null, float frameTime = DEFAULT_FRAME_TIME, int width = 1280, int height = 720)
    {
        options ??= new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "kestrovi-headless-" + Guid.NewGuid().ToString("N")) };
        options.Headless = true;
        Engine = new Engine(options) { ScreenWidth = width, ScreenHeight = height };
        Engine.Os = Os;
        FrameTime = frameTime;
    }

    /// <summary>Seconds of frame time run so far.</summary>
    public double Clock { get; private set; }

    public void Step()
    {
        Engine.MakeCurrent();
        Script.Apply(Engine.Input, pointer, Clock, FrameTime);
        Engine.Tick(FrameTime);
        Engine.EndFrame();
        Clock += FrameTime;
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void RunSeconds(float seconds) => RunFrames((int)Math.Ceiling(seconds / FrameTime - 1e-6));
}

/// <summary>
/// Input for the headless host: events at a time (seconds of host clock), or pushed for the next frame.
/// Pointer positions are screen pixels from the bottom left.
/// </summary>
public sealed class InputScript
{
    public enum Kind { PointerDown, PointerMove, PointerUp, Wheel, KeyDown, KeyUp, Type }

    public readonly record struct Event(double Time, Kind What, Vector2 Position = default, float Amount = 0, Key Key = Key.None, string Text = null);

    readonly List<Event> events = new();
    Vector2 pos;
    bool held;

    public InputScript At(double time, Kind what, Vector2 position = default, float amount = 0, Key key = Key.None, string text = null)
    {
        events.Add(new Event(time, what, position, amount, key, text));
        return this;
    }

    /// <summary>Queues an event for the next frame.</summary>
    public InputScript Now(Kind what, Vector2 position = default, float amount = 0, Key key = Key.None, string text = null) =>
        At(double.NegativeInfinity, what, position, amount, key, text);

    public InputScript Down(float x, float y) => Now(Kind.PointerDown, new Vector2(x, y));
    public InputScript Move(float x, float y) => Now(Kind.PointerMove, new Vector2(x, y));
    public InputScript Up() => Now(Kind.PointerUp, pos);
    public InputScript Press(Key k) => Now(Kind.KeyDown, key: k).Now(Kind.KeyUp, key: k);
    public InputScript Type(string s) => Now(Kind.Type, text: s);
    public InputScript Wheel(float notches) => Now(Kind.Wheel, amount: notches);

    public bool IsEmpty => events.Count == 0;

    internal void Apply(InputState input, PointerTouches pointer, double clock, float dt)
    {
        float wheel = 0;
        var due = events.Where(e => e.Time < clock + dt - 1e-9).ToList();
        events.RemoveAll(e => e.Time < clock + dt - 1e-9);
        var pressedNow = new HashSet<Key>();
        foreach (var e in due)
        {
            switch (e.What)
            {
                case Kind.PointerDown: pos = e.Position; held = true; break;
                case Kind.PointerMove: pos = e.Position; break;
                case Kind.PointerUp:
                    // A press and a release in one frame would never be seen as a press: the release waits a frame.
                    if (held && !pointer.IsHeld) { events.Add(e with { Time = double.NegativeInfinity }); break; }
                    held = false;
                    break;
                case Kind.Wheel: wheel += e.Amount; break;
                case Kind.KeyDown: input.PressKey(e.Key); pressedNow.Add(e.Key); break;
                case Kind.KeyUp:
                    if (pressedNow.Contains(e.Key)) events.Add(e with { Time = double.NegativeInfinity });
                    else input.ReleaseKey(e.Key);
                    break;
                case Kind.Type: foreach (var c in e.Text) input.TypeChar(c); break;
            }
        }
        pointer.Feed(input, pos, held, wheel, dt);
    }
}
