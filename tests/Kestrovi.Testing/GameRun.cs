using Kestrovi.Platform;

namespace Kestrovi.Testing;

/// <summary>
/// A headless game from the "main" scene (or the splash), on the small stand-in table (<see cref="TableFixture"/>) or the
/// game's own, with a data folder of its own and its log kept: the one way the tests and the benches start the game.
/// </summary>
public sealed class GameRun : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string DataDir;
    public readonly List<(bool error, string text)> Log = new();
    /// <summary>The data folder was given by the caller, who removes it: a later run may start on it again.</summary>
    readonly bool keepData;
    // The log as the caller had it (a bench keeps it quiet all along): put back at the end.
    readonly Action<bool, string> listenerBefore = Kestrovi.Platform.Log.Listener;
    readonly bool quietBefore = Kestrovi.Platform.Log.Quiet;

    /// <param name="realScene">Play on the game's own scene instead of the small fixture.</param>
    /// <param name="dataDir">A data folder to start on (kept after the run, as a restarted game would find it).</param>
    /// <param name="resources">Fills the asset catalogue; none by default, so the scenes build without the generated art.</param>
    public GameRun(ulong seed = 1, Action<ResourcesKestrovi> resources = null, bool realScene = false, string dataDir = null, int width = 1280, int height = 720)
    {
        keepData = dataDir != null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "kestrovi-game-" + Guid.NewGuid().ToString("N"));
        Kestrovi.Platform.Log.Quiet = true;
        Kestrovi.Platform.Log.Listener = (e, t) => Log.Add((e, t));
        Host = new HeadlessHost(new EngineOptions { DataDirectory = DataDir, Seed = seed }, width: width, height: height);
        Boot.RegisterScenes(Host.Engine);
        if (!realScene) Host.Engine.Scenes.Register(MainScript.GAME_SCENE, TableFixture.Build);
        Game.FillResources = resources;
    }

    public Kestrovi.Platform.Engine Engine => Host.Engine;
    /// <summary>This run's game: its controller, save record, banner (never another run's).</summary>
    public GameContext Game => GameContext.Of(Engine);
    public MainScript Main => Game.Main;
    public float Clock => (float)Host.Clock;

    /// <summary>Loads "main" and runs until start-up is done.</summary>
    public MainScript StartToMenu(int maxFrames = 1000)
    {
        Engine.Scenes.LoadScene(MainScript.MAIN_SCENE);
        if (!Host.RunUntil(() => Main is { levelLoadingDone: true }, maxFrames))
            throw new InvalidOperationException($"the game did not finish starting up within {maxFrames} frames");
        return Main;
    }

    /// <summary>Starts <paramref name="match"/> as the command line does, straight from start-up, and runs until its
    /// toss is done: the first shot is the player's to take.</summary>
    public MainScript StartMatch(MatchRequest match, int maxFrames = 2000)
    {
        Game.LaunchMatch = match;
        var m = StartToMenu(maxFrames);
        if (!Host.RunUntil(() => m.bTossDone, maxFrames)) throw new InvalidOperationException($"the match did not start within {maxFrames} frames");
        return m;
    }

    public void Dispose()
    {
        Kestrovi.Platform.Log.Listener = listenerBefore;
        Kestrovi.Platform.Log.Quiet = quietBefore;
        try { if (!keepData && Directory.Exists(DataDir)) Directory.Delete(DataDir, true); }
        catch (IOException e) { Console.Error.WriteLine($"the test game's data folder {DataDir} could not be removed: {e.Message}"); }
    }
}
