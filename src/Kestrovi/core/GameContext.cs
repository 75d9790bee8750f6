using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// What the game keeps once per running engine: the controller and the helpers there is one of in a game, the save
/// record, the match asked for at start-up, the settings. Every engine has its own (<see cref="Engine.Context{T}"/>),
/// so two games run side by side in one process without sharing a turn or a save. The names the code has always used
/// (<see cref="MainScript.instance"/>, <see cref="SaveSystem.saveData"/>, ...) read the one of the engine running now.
/// </summary>
public sealed class GameContext
{
    public MainScript Main;
    public SaveBlock SaveData = new();
    /// <summary>Launches so far, this one included.</summary>
    public int StartupCounter;
    /// <summary>Set by the command line: the match to start as soon as start-up is done, instead of the main menu.</summary>
    public MatchRequest LaunchMatch;
    /// <summary>Fills the asset catalogue when "main" is built (the generated art; tests give their own or none).</summary>
    public Action<ResourcesKestrovi> FillResources;
    public ConfigSettings Config;

    /// <summary>The online match this game plays or looks for, driven between frames by <see cref="OnlineDriver"/>.</summary>
    public OnlinePlay Online;
    /// <summary>Makes <see cref="Online"/> once start-up is done (the command line's match, which needs the save's identity).</summary>
    public Func<MainScript, OnlinePlay> OnlineStarter;

    public NotificationScript Notification;
    public string NotificationPrefix = "";
    public Action<string> MessageShown;

    public KeyboardScript Keyboard;
    public int KeyboardShown;
    public HighScoresScript HighScores;
    public ConsyaScript Console;
    public MatrixHwe Matrix;
    public TimeTrialHwe TimeTrial;

    /// <summary>The power meter panels' shared slide target (0 shown, 1 hidden) and their shown x.</summary>
    public float PowerMeterTarget = 1, PowerMeterPosX;

    /// <summary>The menus' transition: whether it runs, and how far the buttons and the title are out (1) or in place (0).</summary>
    public bool MenuAnimating = true;
    public float MenuButtonsOut = 1, MenuTitleOut = 1;

    public static GameContext Of(Engine engine) => engine.Context<GameContext>();

    /// <summary>The context of the engine running now; null when none is.</summary>
    public static GameContext Current => Engine.Current?.Context<GameContext>();

    /// <summary>The context of the engine running now, for a change that must land in some game.</summary>
    public static GameContext Running => Current ?? throw new InvalidOperationException("no game is running here: make an engine first");
}
