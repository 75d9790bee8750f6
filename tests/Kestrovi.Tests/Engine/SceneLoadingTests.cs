/*
 * Checks scene loading on a headless host: an asynchronous load held back and then released, an
 * additive load, and an unknown name. Scenes are registered as callbacks that each create one
 * named object, so looking that object up by name shows which scenes are present.
 */
using Kestrovi.Platform;

namespace Kestrovi.Tests.Engine;

public class SceneLoadingTests
{
    [Fact]
    public void Held_activation_stops_progress_at_point_nine_until_allowed()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var loaded = new List<(string, LoadSceneMode)>();
        // Events are logged in load order with their mode, so the last assertion covers all three
        // loads at once.
        e.Scenes.SceneLoaded += (s, m) => loaded.Add((s.Name, m));
        e.Scenes.Register("splash", _ => new GameObject("logo"));
        e.Scenes.Register("main", _ => new GameObject("MainScriptObj"));
        e.Scenes.Register("table", _ => new GameObject("cueBall"));
        e.Scenes.LoadScene("splash");

        var op = e.Scenes.LoadSceneAsync("main");
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        // Thirty frames outlast the loading phase, while the first value must still be below 0.9,
        // so progress has to climb over more than one frame.
        for (int i = 0; i < 30; i++) { host.Step(); progress.Add(op.Progress); }
        Assert.Equal(0.9f, progress[^1]);
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First));
        Assert.True(progress[0] < 0.9f);
        Assert.False(op.IsDone);
        Assert.NotNull(GameObject.Find("logo"));

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(GameObject.Find("logo"));            // a single load replaces the splash
        Assert.NotNull(GameObject.Find("MainScriptObj"));

        e.Scenes.LoadScene("table", LoadSceneMode.Additive);
        Assert.NotNull(GameObject.Find("MainScriptObj"));
        Assert.NotNull(GameObject.Find("cueBall"));
        Assert.Equal(new[] { ("splash", LoadSceneMode.Single), ("main", LoadSceneMode.Single), ("table", LoadSceneMode.Additive) }, loaded);
    }

    [Fact]
    public void Unknown_scene_is_a_clear_error()
    {
        var host = new HeadlessHost();
        // The throw comes from the call itself, before any frame runs, and the message must carry
        // the requested name.
        var ex = Assert.Throws<ArgumentException>(() => host.Engine.Scenes.LoadSceneAsync("nowhere"));
        Assert.Contains("nowhere", ex.Message);
    }
}
