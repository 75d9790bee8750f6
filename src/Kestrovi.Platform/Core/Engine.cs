namespace Kestrovi.Platform;

/// <summary>
/// One running game: clocks, scenes, behaviours, physics, input, storage and the random source.
/// Hosts drive it one frame at a time with <see cref="Tick"/>. Code without a reference reaches the
/// engine that last ran in its flow of control through <see cref="Current"/>; everything else an app keeps per
/// game lives in the engine (<see cref="Context{T}"/>), so several engines can run side by side in one process.
/// </summary>
public sealed class Engine
{
    // Per flow of control, not per thread: a test that builds a game in one place and plays it after an await, or
    // on another worker thread, still reaches its own engine, and tests running in parallel never see each other's.
    static readonly AsyncLocal<Engine> current = new();
    // The engine whose frame is running on this thread: the behaviours' many reads of the clock and the input during a
    // frame take it without the flow-of-control lookup. Set only for the length of a frame, so never stale.
    [ThreadStatic] static Engine running;

    public static Engine Current
    {
        get => running ?? current.Value;
        internal set
        {
            current.Value = value;
            if (running != null) running = value;
        }
    }

    /// <summary>Makes this engine current, and the running one on this thread until the scope ends.</summary>
    FrameScope Enter()
    {
        var before = running;
        Current = this;
        running = this;
        return new FrameScope(before);
    }

    readonly struct FrameScope : IDisposable
    {
        readonly Engine before;
        public FrameScope(Engine before) => this.before = before;
        public void Dispose() => running = before;
    }

    public readonly TimeState Time = new();
    public readonly Scheduler Scheduler;
    public readonly TaskRunner Tasks;
    public readonly SceneManager Scenes;
    public readonly InputState Input = new();
    public readonly Layers Layers = new();
    public PhysicsWorld Physics { get; }
    /// <summary>
    /// The match's random source: the toss, the rack's order, the computer's choices, anything that decides what
    /// happens on the table. It advances only with such events, so a replay watched, a track of music ended or a frame
    /// rate changed leaves the match's future as it was.
    /// </summary>
    public GameRandom MatchRandom { get; private set; }

    /// <summary>Everything that only shows or sounds (which click a contact plays, a ball's printed face, a spin's
    /// look) draws from here, never from <see cref="MatchRandom"/>.</summary>
    public GameRandom CosmeticRandom { get; private set; }

    /// <summary>The seed both sources started from.</summary>
    public ulong Seed { get; private set; }
    public Preferences Prefs { get; }
    public string DataDirectory { get; }
    public bool IsHeadless { get; }
    public int ScreenWidth { get; internal set; } = 1280;
    public int ScreenHeight { get; internal set; } = 720;

    /// <summary>Services that only a window host provides (audio output, URL handler, quit); headless ones do nothing.</summary>
    public IOsServices Os { get; internal set; } = new HeadlessOsServices();

    /// <summary>Sound: silent (but logged) until a host installs a device backend.</summary>
    public AudioSystem Audio { get; }

    readonly List<Behaviour> behaviours = new();
    readonly Dictionary<Type, object> contexts = new();
    bool behavioursDirty;
    int nextOrder;
    public const int MAX_STEPS_PER_FRAME = 8;

    /// <summary>Runs every frame after the physics steps and before the frame steps (the UI routes the pointer here, so Update sees the result).</summary>
    public event Action BeforeUpdate;

    /// <summary>Runs once a frame is wholly done (drawn, its input consumed) and before the next begins: the place for
    /// work that must find the world between two frames, the same in a window as headless.</summary>
    public event Action BetweenFrames;

    public Engine(EngineOptions options)
    {
        IsHeadless = options.Headless;
        // Always chosen by the host: an engine made without a folder must not fall back on the player's own.
        DataDirectory = options.DataDirectory ?? throw new ArgumentException("an engine needs a data folder (EngineOptions.DataDirectory)", nameof(options));
        if (DataPaths.GuardRefuses(DataDirectory))
            throw new InvalidOperationException($"{DataPaths.GUARD_ENV_VAR} is set (a test or bench run): the player's own data folder {DataDirectory} is not to be used");
        Reseed(options.Seed);
        Scheduler = new Scheduler(Time);
        Tasks = new TaskRunner(Time);
        Scenes = new SceneManager(this);
        Prefs = new Preferences(System.IO.Path.Combine(DataDirectory, Preferences.FILE_NAME));
        Time.FixedDeltaTime = options.FixedDeltaTime;
        Audio = new AudioSystem(this);
        Current = this;
        Physics = new PhysicsWorld();
    }

    /// <summary>Makes this engine the one of the calling thread (for tests that juggle several).</summary>
    public void MakeCurrent() => Current = this;

    public void Reseed(ulong seed)
    {
        Seed = seed;
        MatchRandom = new GameRandom(seed);
        CosmeticRandom = new GameRandom(seed ^ COSMETIC_SEED_MIX);
    }

    /// <summary>Sets the cosmetic source apart from the match's, from the same seed.</summary>
    public const ulong COSMETIC_SEED_MIX = 0xC05E71C5EED5UL;

    /// <summary>
    /// This engine's one <typeparamref name="T"/>, made on first use: the state an app keeps once per running game
    /// (its controller, its save record) belongs here rather than in static fields, which every engine would share.
    /// </summary>
    public T Context<T>() where T : class, new()
    {
        if (!contexts.TryGetValue(typeof(T), out var c)) contexts[typeof(T)] = c = new T();
        return (T)c;
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        b.order = nextOrder++;
        behaviours.Add(b);
    }

    public int BehaviourCount => behaviours.Count;

    void Compact()
    {
        if (!behavioursDirty) return;
        behaviours.RemoveAll(b => b.GameObject.destroyed);
        behavioursDirty = false;
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/>: scene loads, starts, physics steps (each followed by
    /// the behaviours' after-step look and the delayed calls due by then), frame steps, tasks and late steps. The host draws after this and then calls <see cref="EndFrame"/>.</summary>
    public void Tick(float frameSeconds)
    {
        using var frame = Enter();
        if (float.IsNaN(frameSeconds) || frameSeconds < 0) frameSeconds = 0;
        Time.FrameCount++;
        Time.unscaledDeltaTime = frameSeconds;
        Time.unscaledTime += frameSeconds;
        Time.realTime += frameSeconds;

        Scenes.UpdatePending();
        StartPending();

        float scaled = Math.Min(frameSeconds, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.deltaTime = scaled;
        Time.gameTime += scaled;
        Time.accumulator += scaled;
        double step = Time.FixedDeltaTime;
        int steps = 0;
        while (Time.accumulator >= step - 1e-9 && steps < MAX_STEPS_PER_FRAME)
        {
            Time.accumulator -= step;
            Time.inFixedStep = true;
            try
            {
                ForEachLive(b => b.FixedUpdate());
                Physics.Step((float)step);
                Time.fixedTime += step;
                Time.StepCount++;
                // What follows a step is timed in steps too, whatever the frame rate: a behaviour's look at the
                // bodies as this step left them, then the delayed calls that have come due on the step clock.
                ForEachLive(b => b.AfterPhysicsStep());
                Scheduler.RunDue();
            }
            finally { Time.inFixedStep = false; }
            steps++;
        }
        if (steps == MAX_STEPS_PER_FRAME) Time.accumulator = Math.Min(Time.accumulator, step);
        Time.StepsThisFrame = steps;

        BeforeUpdate?.Invoke();
        ForEachLive(b => b.Update());
        Tasks.RunFrame();
        ForEachLive(b => b.LateUpdate());
        Compact();
    }

    /// <summary>
    /// One physics step outside the frame's own steps: every live behaviour's physics step, then the simulation, as
    /// <see cref="Tick"/> runs them. Game time and the fixed clock stand still, so a step run while the time scale is 0
    /// (re-simulating a stretch of play while the rest of the game waits) moves nothing but the bodies.
    /// </summary>
    public void RunExtraFixedStep()
    {
        using var frame = Enter();
        Time.inFixedStep = true;
        try
        {
            ForEachLive(b => b.FixedUpdate());
            Physics.Step(Time.FixedDeltaTime);
        }
        finally { Time.inFixedStep = false; }
    }

    /// <summary>After drawing: end-of-frame tasks, and the input of this frame is consumed.</summary>
    public void EndFrame()
    {
        using var frame = Enter();
        Tasks.RunEndOfFrame();
        Input.EndFrame();
        BetweenFrames?.Invoke();
    }

    void StartPending()
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.started && b.isEnabledLive)
            {
                b.started = true;
                b.Start();
            }
        }
    }

    void ForEachLive(Action<Behaviour> call)
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.GameObject.destroyed) { behavioursDirty = true; continue; }
            if (!b.isEnabledLive) continue;
            if (!b.started) { b.started = true; b.Start(); if (!b.isEnabledLive) continue; }
            call(b);
        }
    }

    /// <summary>Every live behaviour in creation order (for the physics' event delivery and the lint).</summary>
    internal IEnumerable<Behaviour> LiveBehaviours()
    {
        foreach (var b in behaviours)
            if (b.isEnabledLive && !b.GameObject.destroyed) yield return b;
    }
}

public sealed class EngineOptions
{
    public bool Headless = true;
    public string DataDirectory;
    public ulong Seed = 1;
    public float FixedDeltaTime = TimeState.DEFAULT_FIXED_STEP;
}
