namespace Kestrovi.Platform;

/// <summary>Anything attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    public GameObject GameObject { get; internal set; }
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.Tag == tag;
    public T GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Called once right after the component joins its object.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called when the object becomes active or inactive in the hierarchy.</summary>
    internal virtual void HandleActivation(bool active) { }

    /// <summary>Called when the owning object is destroyed.</summary>
    internal virtual void OnDestroyed() { }
}
