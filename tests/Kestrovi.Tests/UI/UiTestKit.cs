/*
 * Runs UI tests on a headless engine: the constructor registers a scene, loads it and steps the
 * host, and the caller's build callback fills the canvas from inside that scene's setup. Tests
 * then feed pointer input through the helpers, which step the host themselves, and read back the
 * strings an event log collected.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.UI;

/// <summary>A headless 1280 × 720 host with a scene holding one canvas (scale 1: canvas units are pixels).</summary>
public sealed class UiFixture
{
    public readonly HeadlessHost Host;
    public GameObject Canvas { get; private set; }
    public RectTransform Root => Canvas.GetComponent<RectTransform>();

    public UiFixture(Action<UiFixture> build = null, int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(width: width, height: height);
        Host.Engine.Scenes.Register("ui", _ =>
        {
            // Must be set before the callback runs, since callbacks parent their widgets through
            // Root, which dereferences Canvas.
            Canvas = UiKit.Canvas();
            build?.Invoke(this);
        });
        Host.Engine.Scenes.LoadScene("ui");
        Host.Step();
    }

    public UiSystem Ui => UiSystem.For(Host.Engine);

    /// <summary>A flat image that catches the pointer, placed by its lower-left corner in canvas units.</summary>
    public Image Box(Component parent, string name, float x, float y, float w, float h)
    {
        var img = UiKit.Image(parent, name, Color.White, new Vector2(w, h));
        var rt = img.RectTransform;
        // With anchors and pivot at zero, x = 100 and w = 50 cover 100 to 150 from the parent's
        // left edge.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        return img;
    }

    public void Press(float x, float y) { Host.Script.Down(x, y); Host.Step(); }
    public void Drag(float x, float y) { Host.Script.Move(x, y); Host.Step(); }
    /// <summary>
    /// Advances two steps where Press and Drag advance one, which matters to tests that count
    /// frames.
    /// </summary>
    public void Release() { Host.Script.Up(); Host.Step(); Host.Step(); }
}

/// <summary>Counts a selectable's pointer events.</summary>
public sealed class EventLog
{
    public readonly List<string> Events = new();

    /// <summary>
    /// All watched buttons append to one list, so it keeps the order of events across them;
    /// returning this lets calls chain.
    /// </summary>
    public EventLog Watch(Button b, string name)
    {
        b.OnPointerDown.AddListener(() => Events.Add(name + ":down"));
        b.OnPointerUp.AddListener(() => Events.Add(name + ":up"));
        b.OnClick.AddListener(() => Events.Add(name + ":click"));
        return this;
    }
}
