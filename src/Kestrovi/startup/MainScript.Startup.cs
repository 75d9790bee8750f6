using System.Collections;
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// From the controller's creation in "main" to levelLoadingDone: the save record, the title fade, the game scene
// loaded additively, a four-second pause behind the first-loading overlay, then every subsystem in a fixed order.
public sealed partial class MainScript
{
    public const string GAME_SCENE = "kestrovi";
    public const string MAIN_SCENE = "main";
    public const float TITLE_FADE_TIME = 0.8f;
    public const float GAME_SCENE_LOAD_AT = 1.0f;
    public const float ADS_INIT_DELAY = 0.5f;
    public const float LEVEL_CONTINUE_DELAY = 4f;

    public GameObject firstLoadingParentObj;
    /// <summary>Alpha of the game's title on the first-loading overlay ("FirstLoadingParent/CanvasFirstLoading/Name").</summary>
    public float firstLoadingTitleAlpha;
    /// <summary>The first match of this run opens without the help screen (a command-line start).</summary>
    bool skipHelpScreen;

    /// <summary>Set by the command line: the match to start as soon as start-up is done, instead of the main menu.</summary>
    public static MatchRequest launchMatch { get => GameContext.Current?.LaunchMatch; set => GameContext.Running.LaunchMatch = value; }

    public override void Awake()
    {
        if (instance != null && instance != this && instance.GameObject != null && !instance.GameObject.IsDestroyed && instance.Engine == Engine)
            QVUtils.DebugLog("Ye ek hi hona chahiye", LogType.Error);
        ResetClassWideState();
        instance = this;
        LoadSavedData();
        FirstLoadingInit();
    }

    public override void OnEnable() => Engine.Scenes.SceneLoaded += OnLevelFinishedLoading;
    public override void OnDisable() => Engine.Scenes.SceneLoaded -= OnLevelFinishedLoading;

    public override void Start()
    {
        cueBallLayerMask = LayerMask.GetMask("cueBall");
        cueLayerMask = LayerMask.GetMask("cueLayer");
        ballReSpotLayerMask = LayerMask.GetMask("cueBall", "ballsLayer");
        igTouchableLayerMask = LayerMask.GetMask("igTouchableLayer");
    }

    void LoadSavedData()
    {
        saveSystem = new SaveSystem(Engine);
        var s = SaveSystem.saveData;
        qvPSID = s.qvPlayerID;
        if (string.IsNullOrEmpty(s.playerNames[1])) s.playerNames[1] = avatarNames[s.chosenAvatar[1]];
        snookerRedCountVal = snookerRedCountArray[s.snkrRedSelected];
    }

    void FirstLoadingInit()
    {
        firstLoadingParentObj = GameObject.Find("FirstLoadingParent");
        // the simulation is compiled on a worker while the overlay runs its wait, in a world of its own
        PhysicsWarmUp.RunOnceInBackground();
        StartCoroutine(FirstLoadingTitleFade());
    }

    IEnumerator FirstLoadingTitleFade()
    {
        var title = GameObject.Find("FirstLoadingParent/CanvasFirstLoading/Name")?.GetComponent<CanvasGroup>();
        float t = 0;
        while (true)
        {
            if (t >= GAME_SCENE_LOAD_AT)
            {
                firstLoadingTitleAlpha = 1;
                if (title != null) title.Alpha = 1;
                if (Engine.Scenes.IsRegistered(GAME_SCENE)) Engine.Scenes.LoadSceneAsync(GAME_SCENE, LoadSceneMode.Additive);
                else QVUtils.DebugLog("there is no game scene \"" + GAME_SCENE + "\" to load", LogType.Error);
                yield break;
            }
            t += Time.deltaTime;
            firstLoadingTitleAlpha = Math.Clamp(t / TITLE_FADE_TIME, 0, 1);
            if (title != null) title.Alpha = firstLoadingTitleAlpha;
            yield return null;
        }
    }

    /// <summary>The loaded notification also comes for "main" itself; only the game scene starts the four-second wait.
    /// (The game loads no other scene once "main" is up; a test scene that carries a controller starts nothing.)</summary>
    void OnLevelFinishedLoading(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != GAME_SCENE) return;
        if (scene.Name == GAME_SCENE) GameSceneWiring.Attach(scene);
        // both scenes are built: what building them left behind goes back before the table's pictures go up
        Engine.Os.ReleaseFreeMemory();
        CancelInvoke(nameof(AdsInitRequest));
        Invoke(nameof(AdsInitRequest), ADS_INIT_DELAY);
        CancelInvoke(nameof(LevelLoadingFinishedContinue));
        Invoke(nameof(LevelLoadingFinishedContinue), LEVEL_CONTINUE_DELAY);
    }

    /// <summary>The advertising service's start is requested here; this build has no advertising, so nothing is done.</summary>
    public void AdsInitRequest() { }

    public void LevelLoadingFinishedContinue() => StartAfterLevelLoaded();

    void StartAfterLevelLoaded()
    {
        Time.timeScale = 1;
        screenWidth = Engine.ScreenWidth;
        screenHeight = Engine.ScreenHeight;
        screenMul = screenWidth / SCREEN_REF_WIDTH;
        var canvasRect = GameObject.Find("Canvas")?.GetComponent<RectTransform>();
        canvasSize = canvasRect != null ? canvasRect.Rect : new Rect(0, 0, screenWidth, screenHeight);
        iPadRatioDevice = MathF.Floor(screenWidth / screenHeight * 100) < 145;
        HighScoresClientInit();
        KeyboardInit();
        ResourcesInit();
        if (!FindGameObjects()) return;
        inputToRotValue = inputToRotTarget = new Vector2(0, camParentRotTargetY);
        CameraInit();
        GuideInit();
        BallInHandInit();
        SetupUIFunctions();
        FindUIObjects();
        CreateDeveloperConsole();
        SelectCueInit();
        SettingsInit();
        StatsInit();
        AvatarsInit();
        EnterNameInit();
        RulesUIInit();
        InGameUIInit();
        PowerControlsInit();
        GameOverInit();
        MsgBoxInit("Canvas/A/MessageBox/Box/");
        RateGameInit();
        CustomizeInit();
        MenuSystemInit();
        AIInit();
        ActivateBalls(false);
        SwitchControls();
        firstLoadingParentObj?.SetActive(false);
        levelLoadingDone = true;
        CreateSoloModeObjects();
        if (launchMatch != null) StartRequestedMatch();
        // every scene is built and behind the overlay: what building them left over goes back
        Engine.Os.ReleaseFreeMemory();
    }

    void ResourcesInit() => resourcesComp = GameObject.Find("ResourcesObj")?.GetComponent<ResourcesKestrovi>();

    /// <summary>The paths the match cannot run without.</summary>
    static IEnumerable<string> RequiredPaths()
    {
        yield return "cueBall";
        foreach (var p in new[] { "parent", "parent/meshParent", "parent/meshParent/type0", "parent/meshParent/type1" }) yield return "cueBall/" + p;
        for (int n = 1; n <= T_SB_COUNT; n++)
        {
            yield return "BallsParent/pool/" + n;
            yield return "BallsParent/pool/" + n + "/in";
            if (n <= T_POOL_GOLA_COUNT)
                for (int j = 0; j < T_BALL_TYPES; j++) yield return "BallsParent/pool/" + n + "/in/r/type" + j;
            yield return "BallPositions/pool/" + n;
        }
        for (int k = 0; k < T_HOLES_COUNT; k++) yield return "holePoses/holePos" + k;
    }

    /// <summary>Finds the game scene's objects; false (with the missing paths logged) when the scene lacks any, and start-up stops there.</summary>
    bool FindGameObjects()
    {
        var missing = RequiredPaths().Where(p => GameObject.Find(p) == null).ToList();
        foreach (var n in Enumerable.Range(1, T_SB_COUNT))
            if (GameObject.Find("BallsParent/pool/" + n)?.GetComponent<Rigidbody>() == null && !missing.Contains("BallsParent/pool/" + n)) missing.Add("BallsParent/pool/" + n + " (rigid body)");
        if (GameObject.Find("cueBall") != null && GameObject.Find("cueBall").GetComponent<Rigidbody>() == null) missing.Add("cueBall (rigid body)");
        if (missing.Count > 0)
        {
            QVUtils.DebugLog("the game scene lacks " + string.Join(", ", missing.Take(8)) + (missing.Count > 8 ? " and " + (missing.Count - 8) + " more" : "") + "; the match cannot start", LogType.Error);
            return false;
        }
        var cue = GameObject.Find("cueBall");
        cueBallTransform = cue.Transform;
        cueBallRigidbody = cue.GetComponent<Rigidbody>();
        cueBallParentTrans = cueBallTransform.Find("parent");
        cueBallMeshParentTrans = cueBallTransform.Find("parent/meshParent");
        cueBallTypesArray[0] = cueBallTransform.Find("parent/meshParent/type0").GameObject;
        cueBallTypesArray[1] = cueBallTransform.Find("parent/meshParent/type1").GameObject;
        currentCueBallTrans = cueBallTransform;
        currentCueBallRBody = cueBallRigidbody;

        FindAudioSources();

        for (int n = 1; n <= T_SB_COUNT; n++)
        {
            var go = GameObject.Find("BallsParent/pool/" + n);
            var marker = GameObject.Find("BallPositions/pool/" + n);
            balls[n - 1] = new Ball(go, go.Transform, go.GetComponent<Rigidbody>(), go.Transform.Find("in"), marker.Transform.Position);
            if (n <= T_POOL_GOLA_COUNT)
                for (int j = 0; j < T_BALL_TYPES; j++) ballsTypesArray[n - 1, j] = go.Transform.Find("in/r/type" + j).GameObject;
        }
        for (int k = 0; k < T_HOLES_COUNT; k++) holesTriggerPos[k] = GameObject.Find("holePoses/holePos" + k).Transform.Position;
        ukBallLimit = GameObject.Find("tableOnly/ukBallLimit");
        // The layer masks the scene decides, and the cue's pivot on the cue ball that carries the aim.
        ballLineLayerMask = ScenePaths.BALL_LINE_LAYER_MASK;
        ballsLayerMask = ScenePaths.BALLS_LAYER_MASK;
        tableSideLayerMask = ScenePaths.TABLE_SIDE_LAYER_MASK;
        boundingBoxLayerMask = ScenePaths.BOUNDING_BOX_LAYER_MASK;
        cueParentObjTransform ??= GameObject.Find(ScenePaths.CUE_PARENT)?.Transform;
        return true;
    }

    private partial void FindAudioSources();

    /// <summary>The command line's --snapshot: the saved match, with its save record, goes on from where it was saved.</summary>
    void StartFromSnapshot(MatchRequest m)
    {
        exitAtGameOver = m.ExitAtGameOver;
        try
        {
            m.Snapshot.Restore(this, withSaveRecord: true);
            m.SnapshotRestored = true;
        }
        catch (SnapshotException e)
        {
            m.SnapshotFailure = e.Message;
            QVUtils.DebugLog("the snapshot could not be put back: " + e.Message, LogType.Error);
            Engine.Os.Quit();
        }
    }

    /// <summary>An online match the server has started: racked as a match from the command line, from the menu.</summary>
    internal void StartOnlineMatch(MatchRequest m)
    {
        launchMatch = m;
        StartRequestedMatch();
    }

    /// <summary>The command line's match: chosen game and mode, straight onto the table without the menus.</summary>
    void StartRequestedMatch()
    {
        var m = launchMatch;
        launchMatch = null;
        if (m.FromSnapshot)
        {
            StartFromSnapshot(m);
            return;
        }
        var s = SaveSystem.saveData;
        SetGameMode(m.Game);
        SetModeType(m.Mode);
        racksSelected = Array.IndexOf(racksToPlay, m.Racks) is int r && r >= 0 ? r : 0;
        if (m.RedsIndex >= 0) s.snkrRedSelected = m.RedsIndex;
        snookerRedCountVal = snookerRedCountArray[s.snkrRedSelected];
        if (m.Difficulty.HasValue) s.aiDifficulty = m.Difficulty.Value;
        if (m.Player1 != null) s.playerNames[0] = m.Player1;
        if (m.Mode is MODE_TYPE.VS_CPU or MODE_TYPE.VS_HUMAN)
        {
            s.playerNames[1] = m.Player2 ?? SecondRowName(m.Mode);
            if (m.Player2 != null) s.secondPlayerNames[m.Mode == MODE_TYPE.VS_CPU ? 1 : 0] = m.Player2;
        }
        else if (m.Player2 != null) s.playerNames[1] = m.Player2;
        if (string.IsNullOrEmpty(s.playerNames[0])) s.playerNames[0] = avatarNames[s.chosenAvatar[0]];
        // The help screen waits for a tap that a scripted start never gives.
        skipHelpScreen = !m.ShowHelp;
        cameraMode = cameraPrevMode = m.Camera;
        cpuOnBothSides = m.Autoplay;
        bSnookerPracticeReSpot = m.ReSpot;
        exitAtGameOver = m.ExitAtGameOver;
        // The menus slide the title away on the way to a match; a direct start skips them, so it goes at once.
        GameNameShow(false);
        gameNamePos = 1;
        bGameNameHidden = true;
        gameNameObj?.SetActive(false);
        StartNewGame(false);
    }
}

/// <summary>A match asked for on the command line.</summary>
public sealed class MatchRequest
{
    /// <summary>The match is <see cref="Snapshot"/>'s (--snapshot); the other choices do not apply.</summary>
    public bool FromSnapshot;
    public MatchSnapshot Snapshot;
    /// <summary>Why the snapshot could not be put back; null once it was, or before start-up got there.</summary>
    public string SnapshotFailure;
    public bool SnapshotRestored;
    public GAME_MODE Game;
    public MODE_TYPE Mode;
    public int Racks = 1;
    /// <summary>Index into the choosable numbers of reds, or −1 to keep the saved choice.</summary>
    public int RedsIndex = -1;
    public AI_DIFFICULTY? Difficulty;
    public string Player1, Player2;
    public bool ShowHelp;
    /// <summary>Snooker practice re-spots the colours while reds remain.</summary>
    public bool ReSpot;
    /// <summary>The player's view for the match (normal or top), as if chosen with the camera button.</summary>
    public CAMERA_MODE Camera = CAMERA_MODE.NORMAL;
    /// <summary>The computer plays both sides.</summary>
    public bool Autoplay;
    /// <summary>The run ends when the match's game-over screen comes up.</summary>
    public bool ExitAtGameOver;
}
