namespace Kestrovi.Platform;

/// <summary>
/// The engine's clocks. Game time advances by frame time × <see cref="TimeScale"/>; a time scale of 0 stops
/// physics, the game clock, delayed calls and scaled waits, while unscaled and real time go on.
/// Inside a physics step <see cref="DeltaTime"/> is the fixed step and <see cref="GameTime"/> the fixed clock.
/// </summary>
public sealed class TimeState
{
    public const float DEFAULT_FIXED_STEP = 0.02f;

    /// <summary>The physics step in seconds of game time.</summary>
    public float FixedDeltaTime = DEFAULT_FIXED_STEP;

    /// <summary>Longest frame the game clock accepts; a slower frame is cut to this so physics cannot spiral (five steps).</summary>
    public float MaximumDeltaTime = 0.1f;

    float timeScale = 1f;
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            timeScale = value;
        }
    }

    internal double gameTime, fixedTime, unscaledTime, realTime, sceneLoadTime;
    internal float deltaTime, unscaledDeltaTime;
    internal bool inFixedStep;
    internal double accumulator;
    public long FrameCount { get; internal set; }
    /// <summary>Physics steps run so far (a replay's extra steps are not counted): the game's clock in steps.</summary>
    public long StepCount { get; internal set; }
    public int StepsThisFrame { get; internal set; }

    public float DeltaTime => inFixedStep ? FixedDeltaTime * (timeScale > 0 ? 1 : 0) : deltaTime;
    public float UnscaledDeltaTime => unscaledDeltaTime;
    public float GameTime => (float)(inFixedStep ? fixedTime : gameTime);
    public double GameTimeExact => inFixedStep ? fixedTime : gameTime;
    public float UnscaledTime => (float)unscaledTime;
    public float RealtimeSinceStartup => (float)realTime;
    public float TimeSinceLevelLoad => (float)(gameTime - sceneLoadTime);
    public float FixedTime => (float)fixedTime;

    /// <summary>The clocks that decide when the next physics step, delayed call and timed wait come.</summary>
    public GameClock Clock => new(gameTime, fixedTime, accumulator, timeScale);

    /// <summary>Sets the game clock, the fixed clock and the part of a step already owed, so the steps and calls that
    /// follow fall on the same frames as they did where <paramref name="c"/> was read. Unscaled and real time go on.</summary>
    public void SetClock(GameClock c)
    {
        if (!double.IsFinite(c.GameTime) || !double.IsFinite(c.FixedTime) || !double.IsFinite(c.Accumulator) || c.Accumulator < 0)
            throw new ArgumentException("a game clock must be finite and owe no negative time");
        gameTime = c.GameTime;
        fixedTime = c.FixedTime;
        accumulator = c.Accumulator;
        TimeScale = c.TimeScale;
    }
}

/// <summary>The game clock, the fixed clock, the time owed to the next physics step and the time scale.</summary>
public readonly record struct GameClock(double GameTime, double FixedTime, double Accumulator, float TimeScale);

/// <summary>The running engine's clocks, for code that does not hold the engine.</summary>
public static class Time
{
    static TimeState S => Engine.Current.Time;
    public static float deltaTime => S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float fixedDeltaTime => S.FixedDeltaTime;
    public static float time => S.GameTime;
    public static float unscaledTime => S.UnscaledTime;
    public static float realtimeSinceStartup => S.RealtimeSinceStartup;
    public static float timeSinceLevelLoad => S.TimeSinceLevelLoad;
    public static long frameCount => S.FrameCount;
    public static float timeScale { get => S.TimeScale; set => S.TimeScale = value; }
}
