namespace Kestrovi.Platform;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    public string Name { get; }
    internal readonly List<GameObject> roots = new();
    public IReadOnlyList<GameObject> Roots => roots;
    public bool IsLoaded { get; internal set; }

    internal Scene(string name) { Name = name; }

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); go.Scene = this; }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);
    internal void MoveRoot(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public GameObject FindRoot(string name) => roots.FirstOrDefault(r => r.Name == name);
    public override string ToString() => Name;
}

/// <summary>
/// A scene load in progress. While <see cref="AllowSceneActivation"/> is false the load stops at a progress of 0.9;
/// once allowed, the scene is built and activated on the next frame and <see cref="IsDone"/> turns true.
/// </summary>
public sealed class AsyncOperation
{
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation = true;
    internal string sceneName;
    internal LoadSceneMode mode;
    public event Action<AsyncOperation> Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Builds scenes from code registered under a name, and keeps the loaded ones.</summary>
public sealed class SceneManager
{
    /// <summary>Each frame a pending load advances by this much of its progress, so loading is seen to take a few frames.</summary>
    public const float LOAD_PROGRESS_PER_FRAME = 0.15f;

    readonly Engine engine;
    readonly Dictionary<string, Action<Scene>> builders = new();
    readonly List<Scene> loaded = new();
    readonly List<AsyncOperation> pending = new();
    Scene building;
    readonly Scene limbo = new("(none)");

    public event Action<Scene, LoadSceneMode> SceneLoaded;

    internal SceneManager(Engine engine) { this.engine = engine; }

    public IReadOnlyList<Scene> LoadedScenes => loaded;
    public Scene ActiveScene { get; private set; }
    public bool IsRegistered(string name) => builders.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => builders.Keys;

    /// <summary>The scene that new objects join: the one being built, else the active one.</summary>
    internal Scene SceneForNewObjects => building ?? ActiveScene ?? limbo;

    public void Register(string name, Action<Scene> build) => builders[name] = build ?? throw new ArgumentNullException(nameof(build));

    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"no scene is registered as \"{name}\"", nameof(name));
        return Activate(name, mode);
    }

    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"no scene is registered as \"{name}\"", nameof(name));
        var op = new AsyncOperation { sceneName = name, mode = mode };
        pending.Add(op);
        return op;
    }

    public Scene GetSceneByName(string name) => loaded.FirstOrDefault(s => s.Name == name);

    public void UnloadScene(string name)
    {
        var s = GetSceneByName(name);
        if (s == null) return;
        DestroyScene(s);
        if (ActiveScene == s) ActiveScene = loaded.FirstOrDefault();
    }

    /// <summary>Advances pending loads by one frame; called by the engine at the start of each frame.</summary>
    internal void UpdatePending()
    {
        foreach (var op in pending.ToArray())
        {
            if (op.Progress < 0.9f)
            {
                op.Progress = Math.Min(0.9f, op.Progress + LOAD_PROGRESS_PER_FRAME);
                continue;
            }
            if (!op.AllowSceneActivation) continue;
            pending.Remove(op);
            Activate(op.sceneName, op.mode);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }

    Scene Activate(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded.ToArray()) DestroyScene(s);
        }
        var scene = new Scene(name);
        loaded.Add(scene);
        if (mode == LoadSceneMode.Single || ActiveScene == null) ActiveScene = scene;
        var previous = building;
        building = scene;
        try { builders[name](scene); }
        finally { building = previous; }
        scene.IsLoaded = true;
        engine.Time.sceneLoadTime = engine.Time.gameTime;
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    void DestroyScene(Scene s)
    {
        foreach (var root in s.roots.ToArray()) GameObject.Destroy(root);
        s.IsLoaded = false;
        loaded.Remove(s);
    }

    /// <summary>Finds by path from the roots of every loaded scene; a leading "/" is allowed.</summary>
    public GameObject FindByPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        string first = slash < 0 ? trimmed : trimmed.Substring(0, slash);
        string rest = slash < 0 ? "" : trimmed.Substring(slash + 1);
        foreach (var scene in loaded)
            foreach (var root in scene.roots)
            {
                if (root.Name != first) continue;
                var t = rest.Length == 0 ? root.Transform : root.Transform.Find(rest);
                if (t != null) return t.GameObject;
            }
        return null;
    }
}
