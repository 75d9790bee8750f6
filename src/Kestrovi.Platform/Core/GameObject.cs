/*
 * Holds a scene node's identity, activation flag and component list, and drives the life of what
 * is attached to it. A new object binds to the current engine and joins either its parent or a
 * scene's root list; behaviours attached later are registered with that engine. Activity in the
 * hierarchy is computed from the parents rather than stored, so SetActive compares the answer
 * before and after changing the flag. Destroy first signals deactivation, then marks the subtree
 * destroyed, then unlinks its top node.
 */
namespace Kestrovi.Platform;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer, an activation flag and a list of components.
/// Every object has exactly one <see cref="Transform"/>, which carries the hierarchy.
/// </summary>
public sealed class GameObject
{
    public string Name;
    public string Tag = "Untagged";
    int layer;
    bool activeSelf = true;
    internal bool destroyed;
    internal readonly List<Component> components = new();

    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public Engine Engine { get; }

    public GameObject(string name = "GameObject", Transform parent = null)
    {
        Engine = Engine.Current ?? throw new InvalidOperationException("no engine is running on this thread");
        Name = name;
        Transform = new Transform(this);
        // Added directly rather than through AttachComponent, so the Transform is at index 0
        // before any other component arrives.
        components.Add(Transform);
        if (parent != null)
        {
            Scene = parent.GameObject.Scene;
            Transform.SetParent(parent, false);
        }
        else
        {
            // The scene under construction wins over the active one, so objects made by a scene
            // builder land in that scene even during an additive load.
            Scene = Engine.Scenes.SceneForNewObjects;
            Scene.AddRoot(this);
        }
    }

    public int Layer
    {
        get => layer;
        set
        {
            // The cast turns a negative layer into a huge unsigned number, so one comparison
            // rejects both -1 and 32.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            if (layer == value) return;
            layer = value;
            // the physics keeps each collider's layer between steps
            foreach (var c in components)
                if (c is Collider) { Engine.Physics.StructureChanged(); break; }
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool IsDestroyed => destroyed;

    /// <summary>
    /// One inactive ancestor is enough to make this false: with A inactive above an active B, B
    /// reports false while its ActiveSelf stays true.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool isActive = ActiveInHierarchy;
        // Under an inactive parent both readings are false, so only the flag changes and nothing
        // is notified; the new flag counts once the parent is active.
        if (wasActive != isActive) Transform.NotifyActivation(isActive);
    }

    /// <summary>
    /// On an active object a behaviour's Awake and OnEnable run before this returns, so values the
    /// caller sets on the result come too late for them.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches a component made elsewhere (for components that need constructor arguments).</summary>
    public T AttachComponent<T>(T c) where T : Component
    {
        if (c.GameObject != null) throw new InvalidOperationException("component already attached");
        c.GameObject = this;
        components.Add(c);
        c.OnAttached();
        // Registration precedes activation, so the behaviour has its place in the engine's order
        // before Awake runs; behaviours that Awake adds get later places.
        if (c is Behaviour b) Engine.RegisterBehaviour(b);
        if (ActiveInHierarchy) c.HandleActivation(true);
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T result) where T : class => (result = GetComponent<T>()) != null;

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t) list.Add(t);
        return list;
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // An inactive object ends the descent here, leaving out its whole subtree even where
        // children have their own flag set.
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components)
            if (c is T t) list.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Finds an object by path from the roots of every loaded scene, e.g. "BallsParent/pool/3" or "/Canvas/A".</summary>
    public static GameObject Find(string path) => Engine.Current.Scenes.FindByPath(path);

    public static List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var scene in Engine.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                root.CollectTagged(tag, list);
        return list;
    }

    void CollectTagged(string tag, List<GameObject> list)
    {
        if (!ActiveInHierarchy) return;
        if (Tag == tag) list.Add(this);
        foreach (var child in Transform.Children) child.GameObject.CollectTagged(tag, list);
    }

    /// <summary>Removes the object and its children from the scene at once; their behaviours get disabled and destroyed.</summary>
    public static void Destroy(GameObject obj)
    {
        if (obj == null || obj.destroyed) return;
        // This must come before marking, because SetActive and ActiveInHierarchy treat a destroyed
        // object as inactive; enabled behaviours thus get OnDisable ahead of OnDestroy.
        if (obj.ActiveInHierarchy) obj.Transform.NotifyActivation(false);
        obj.MarkDestroyed();
        if (obj.Transform.Parent != null) obj.Transform.Parent.RemoveChild(obj.Transform);
        else obj.Scene?.RemoveRoot(obj);
    }

    void MarkDestroyed()
    {
        // Children go first, so their OnDestroy runs before the parent's; the copy keeps the loop
        // valid if a callback changes the child list.
        foreach (var child in Transform.Children.ToArray()) child.GameObject.MarkDestroyed();
        // Set before the callbacks, so a Destroy call on this object from its own OnDestroy
        // returns at once. The engine also reads this flag to skip and later drop the behaviours.
        destroyed = true;
        foreach (var c in components) c.OnDestroyed();
    }

    public override string ToString() => Name;
}
