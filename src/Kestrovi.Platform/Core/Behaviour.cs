using System.Collections;
using System.Reflection;

namespace Kestrovi.Platform;

/// <summary>
/// Game code attached to an object. The engine calls, in this order over an object's life:
/// <see cref="Awake"/> once when it first becomes active, <see cref="OnEnable"/>/<see cref="OnDisable"/>
/// as it is switched on and off, <see cref="Start"/> before its first frame step, then
/// <see cref="FixedUpdate"/> every physics step and <see cref="Update"/>/<see cref="LateUpdate"/> every frame,
/// the contact callbacks after each physics step, and <see cref="OnDestroy"/> at the end.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool awoken, started, isEnabledLive;
    internal int order;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (GameObject != null && GameObject.ActiveInHierarchy) UpdateLiveState(true);
        }
    }

    /// <summary>True while the behaviour is enabled and its object active: it receives its steps.</summary>
    public bool IsActiveAndEnabled => isEnabledLive;

    public Engine Engine => GameObject.Engine;

    internal override void HandleActivation(bool active) => UpdateLiveState(active);

    void UpdateLiveState(bool objectActive)
    {
        if (objectActive && !awoken)
        {
            awoken = true;
            Awake();
        }
        bool live = objectActive && enabled && !GameObject.destroyed;
        if (live == isEnabledLive) return;
        isEnabledLive = live;
        if (live) OnEnable(); else OnDisable();
    }

    internal override void OnDestroyed()
    {
        Engine.Scheduler.CancelAll(this);
        Engine.Tasks.StopAll(this);
        if (awoken) OnDestroy();
    }

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }

    /// <summary>After every physics step, once the bodies have moved and the step's contacts have been delivered (on the
    /// step clock, as <see cref="FixedUpdate"/>): the place for what must see each step's outcome, such as whether
    /// everything has come to rest, so that it happens after the same step at any frame rate.</summary>
    public virtual void AfterPhysicsStep() { }
    public virtual void OnDestroy() { }

    /// <summary>A new contact of one of this object's colliders with another collider.</summary>
    public virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>This object's body entered a trigger, or a body entered this object's trigger.</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The engine tells whether a subclass overrides a contact callback, so the physics only reports to those that listen.</summary>
    internal bool WantsCollisions => overridesCollision ??= Overrides(nameof(OnCollisionEnter));
    internal bool WantsTriggers => overridesTrigger ??= Overrides(nameof(OnTriggerEnter));
    bool? overridesCollision, overridesTrigger;

    bool Overrides(string method) => overrides.GetOrAdd((GetType(), method), static key =>
    {
        var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Behaviour);
    });

    // per type, so a behaviour made for a new game does not look its type up again
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), bool> overrides = new();

    // ---- named delayed calls on the step clock ----
    // Game time measured in physics steps: a call comes due after the step that reaches its time and runs there, so
    // the same call meets the same table at 30 frames a second or at 144.

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.
    /// A pending call of the same name on this behaviour is cancelled first.</summary>
    public void Invoke(string methodName, float delay) => Engine.Scheduler.Schedule(this, methodName, ResolveMethod(methodName), delay, -1);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/>, then every <paramref name="repeatRate"/> seconds of game time.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0) throw new ArgumentOutOfRangeException(nameof(repeatRate), "a repeating call needs a positive rate");
        Engine.Scheduler.Schedule(this, methodName, ResolveMethod(methodName), delay, repeatRate);
    }

    /// <summary>Schedules an action under a name, for calls that carry values.</summary>
    public void Invoke(string name, Action action, float delay) => Engine.Scheduler.Schedule(this, name, action, delay, -1);

    /// <summary>Puts back a call read with <see cref="Scheduler.PendingOf"/>: the method of that name, due at that game time.</summary>
    public void InvokeAt(PendingCall call) => Engine.Scheduler.ScheduleAt(this, call.Name, ResolveMethod(call.Name), call.Due, call.Repeat);

    /// <summary>Puts back a named call that carries values: <paramref name="action"/> under <paramref name="name"/>, due at that game time.</summary>
    public void InvokeAt(string name, Action action, double due) => Engine.Scheduler.ScheduleAt(this, name, action, due, -1);

    public void CancelInvoke(string methodName) => Engine.Scheduler.Cancel(this, methodName);
    public void CancelInvoke() => Engine.Scheduler.CancelAll(this);
    public bool IsInvoking(string methodName) => Engine.Scheduler.IsPending(this, methodName);
    public bool IsInvoking() => Engine.Scheduler.IsPending(this, null);

    Action ResolveMethod(string name)
    {
        var key = (GetType(), name);
        if (!methodCache.TryGetValue(key, out var mi))
        {
            mi = null;
            for (var t = GetType(); t != null && mi == null; t = t.BaseType)
                mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            methodCache[key] = mi ?? throw new MissingMethodException(GetType().Name, name);
        }
        return (Action)Delegate.CreateDelegate(typeof(Action), this, mi);
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo> methodCache = new();

    // ---- tasks ----

    /// <summary>Starts a task that advances once per frame; it may yield null (next frame), <see cref="WaitForSeconds"/>,
    /// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/>, or another task.</summary>
    public TaskHandle StartCoroutine(IEnumerator routine) => Engine.Tasks.Start(this, routine);

    public void StopCoroutine(TaskHandle handle) => handle?.Stop();
    public void StopAllCoroutines() => Engine.Tasks.StopAll(this);
}
