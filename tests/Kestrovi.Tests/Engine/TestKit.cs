/*
 * Shared set-up for engine tests: a host with one scene loaded, and a behaviour that logs its
 * lifecycle calls and hands its frame and physics steps to the test.
 */
using Kestrovi.Platform;

namespace Kestrovi.Tests.Engine;

/// <summary>A headless host with an empty scene loaded, and a behaviour whose steps run given actions.</summary>
public static class TestKit
{
    /// <summary>
    /// The build action runs as the scene loads, before this returns, so callers can use the
    /// objects it made without stepping a frame.
    /// </summary>
    public static HeadlessHost NewHost(float frameTime = 1f / 60f, Action build = null)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        host.Engine.Scenes.Register("test", _ => build?.Invoke());
        host.Engine.Scenes.LoadScene("test");
        return host;
    }
}

public sealed class Probe : Behaviour
{
    public readonly List<string> Calls = new();
    public Action OnUpdate, OnFixed;
    public override void Awake() => Calls.Add("Awake");
    public override void OnEnable() => Calls.Add("OnEnable");
    public override void OnDisable() => Calls.Add("OnDisable");
    public override void Start() => Calls.Add("Start");
    public override void Update() => OnUpdate?.Invoke();
    public override void FixedUpdate() => OnFixed?.Invoke();
    /// <summary>
    /// The invariant culture keeps the decimal point fixed, since tests compare these strings
    /// exactly.
    /// </summary>
    public void Ping() => Calls.Add("Ping@" + Time.time.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
    public void Tick() => Calls.Add("Tick");
}
