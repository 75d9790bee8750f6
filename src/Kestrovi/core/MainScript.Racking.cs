using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// Starting a match and each of its racks: the reset of the match, rack and shot state, the balls on their
// markers with the right look, the cue ball on its spot, the toss, and leaving for the main menu. It stays with
// the match rather than the rules: it sets up every part of the game for play (screens, cue, guide, camera,
// music, the save), and what the rules give it (each game's rack, who breaks) is a few lines of that.
public sealed partial class MainScript
{
    public const float TOSS_DELAY = 2f;
    public const float TOSS_NOTIFICATION_TIME = 4f;
    public const float GAME_START_AFTER_TOSS_DELAY = 1f;
    /// <summary>Nine-ball keeps these unused balls parked low and off.</summary>
    public const float PARKED_BALL_HEIGHT = 2f;


    static bool IsSoloMode(MODE_TYPE m) => m is MODE_TYPE.PRACTICE or MODE_TYPE.TIME_TRIAL or MODE_TYPE.MATRIX;

    /// <summary>Starts a new match; with <paramref name="ssl"/> behind the loading screen.</summary>
    public void StartNewGame(bool ssl)
    {
        ResetRacks();
        SetMusicVol(MUSIC_VOL_MULTIPLIER_INGAME);
        saveSystem.Save();
        if (ssl) DoLoadingThen(StartGameFunc);
        else StartGameFunc();
    }

    public void ResetRacks()
    {
        racksPlayed = 0;
        playersRackWonArray = new[] { 0, 0 };
        if (modeType == MODE_TYPE.PRACTICE) racksSelected = 0;
    }

    /// <summary>Starts a rack: the first of a match or the next one.</summary>
    public void StartGameFunc()
    {
        Time.timeScale = 1;
        CancelInvoke();
        rackStartStep = Engine.Time.StepCount;

        cueBallTransform.GameObject.SetActive(true);
        currentCueBallTrans = cueBallTransform;
        currentCueBallRBody = cueBallRigidbody;
        UsePoolBallInHandIndicatorMesh();

        ResetCueBallToStart();
        cueBallPosOnHit = currentCueBallTrans.Position;
        CueBallChangeType();

        bGamePaused = bGameComplete = bTossDone = dmgKhelatHai = bBallInHand = bBallIsStanding = canRePlaceCueBall = false;
        stillSince = -1;
        strikeCount = 0;
        ballsPottedCount = 0;
        railHitCountInThisShot = 0;
        railHitBallArray = new int[T_SB_COUNT];
        legalBreakDone = IsSoloMode(modeType) || gameMode == GAME_MODE.SNOOKER;
        ballsReplaced = true;
        currentTurn = TURN.PLAYER_1;
        ballsPottedArray = new[] { 0, 0 };
        ResetBallAssignment();
        ballPottedInThisTurn = true;
        firstBallTouched = foulInThisTurn = cueBallPotted = cueRailHit = false;
        SpinReset();

        InGameUIOnGameStart();
        ToggleSelectedCue(false);
        ShowGuideWithType(GUIDE_TYPE.NO);
        SetGuideWhite();
        ShowBallInHandIndicator(false);
        UK8BallFreeShotOn = UK8BallFirstFreeShot = false;

        ActivateBalls(true);
        SetupBallsTypes();

        float r = Rng.Range(-0.4f, 0.4f);
        inputToRotTarget.X = inputToRotValue.X = cueRotValueX = r;
        ResetCueAndCamDirection(-1);
        BlurGameView(false);

        if (playingFirstMatch && SaveSystem.saveData.bShowHelp && !skipHelpScreen) SwitchScreen(Parda.Help);
        else
        {
            SwitchScreen(Parda.InGame);
            Invoke(nameof(DoToss), TOSS_DELAY);
        }
        HideDragReleaseHelpHand();
    }

    /// <summary>Groups back to open: nothing scheduled, nothing assigned.</summary>
    public void ResetBallAssignment()
    {
        assignBallsScheduled = false;
        bBallsAssigned = false;
        ballsAssignment = new[] { BALLS.SOLID, BALLS.STRIPES };
    }

    /// <summary>With true, racks the balls of the current game; with false, takes every ball off the table.</summary>
    public void ActivateBalls(bool v)
    {
        if (!v)
        {
            foreach (var b in balls) b.gObj.SetActive(false);
            return;
        }
        switch (gameMode)
        {
            case GAME_MODE.EIGHT_BALL:
                for (int i = 0; i < T_POOL_GOLA_COUNT; i++) RackBall(i, i);
                ShowEightBallDisplayFirstIcon();
                break;
            case GAME_MODE.NINE_BALL:
                for (int i = 0; i < nBllPSA.Length; i++) RackBall(i, nBllPSA[i]);
                nineBallNextTarget = 0;
                ShowNineBallDisplayIcons();
                break;
            case GAME_MODE.UK_EIGHT_BALL:
                for (int i = 0; i < T_POOL_GOLA_COUNT; i++) RackBall(i, uk8BllPSA[i]);
                break;
            case GAME_MODE.SNOOKER:
                for (int i = 0; i < T_SB_COUNT; i++)
                {
                    RackBall(i, snkrPSA[i]);
                    // Reds past the chosen number are placed like the rest but stay off the table.
                    if (i < T_POOL_GOLA_COUNT && i >= snookerRedCountVal) balls[i].gObj.SetActive(false);
                }
                break;
        }
        ClearAllPottedBallsUI();
    }

    void RackBall(int ball, int marker)
    {
        var b = balls[ball];
        b.gObj.SetActive(true);
        b.trans.Position = balls[marker].startPos;
        b.rb.Velocity = Vector3.Zero;
        FreezeVertical(b.rb);
    }

    /// <summary>Shows one look per ball for the current game, the baulk marking where the game has one, and starts the ball display.</summary>
    public void SetupBallsTypes()
    {
        switch (gameMode)
        {
            case GAME_MODE.EIGHT_BALL:
                ShowBallLook(T_POOL_GOLA_COUNT, 0);
                ukBallLimit?.SetActive(false);
                if (modeType is MODE_TYPE.VS_CPU or MODE_TYPE.VS_HUMAN) InvokeRepeatingIfPresent("GuiBallDisplay8BallInvoke", 1f, 0.5f);
                break;
            case GAME_MODE.NINE_BALL:
                ShowBallLook(nBllPSA.Length, 0);
                ukBallLimit?.SetActive(false);
                for (int i = 13; i <= 18; i++)
                {
                    var b = balls[i];
                    var p = b.trans.Position;
                    b.trans.Position = new Vector3(p.X, PARKED_BALL_HEIGHT, p.Z);
                    b.gObj.SetActive(false);
                }
                break;
            case GAME_MODE.UK_EIGHT_BALL:
                ShowBallLook(T_POOL_GOLA_COUNT, 1);
                ukBallLimit?.SetActive(true);
                InvokeRepeatingIfPresent("GuiBallDisplayUk8BallInvoke", 0.1f, 1f);
                break;
            case GAME_MODE.SNOOKER:
                ShowBallLook(T_POOL_GOLA_COUNT, 2);
                ukBallLimit?.SetActive(true);
                break;
        }
    }

    void ShowBallLook(int count, int type)
    {
        if (!Engine.IsHeadless) StartupPrefetch.MakeBallLook(type);
        for (int i = 0; i < count; i++)
            for (int j = 0; j < T_BALL_TYPES; j++) ballsTypesArray[i, j].SetActive(j == type);
    }

    /// <summary>The in-game ball displays repeat by name; until the display that owns them exists there is nothing to repeat.</summary>
    void InvokeRepeatingIfPresent(string method, float delay, float rate)
    {
        if (GetType().GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) != null)
            InvokeRepeating(method, delay, rate);
    }

    public void ResetCueBallToStart()
    {
        currentCueBallTrans.Position = gameMode == GAME_MODE.SNOOKER ? CUEBALL_START_SNOOKER_POS + CUEBALL_SNOOKER_START_OFFSET : CUEBALL_START_POS;
        CueBallRBReset();
    }

    public void CueBallRBReset()
    {
        currentCueBallRBody.Velocity = Vector3.Zero;
        FreezeVertical(currentCueBallRBody);
        if (cueParentObjTransform != null) cueParentObjTransform.Position = currentCueBallTrans.Position;
    }

    public void CueBallChangeType()
    {
        bool snooker = gameMode == GAME_MODE.SNOOKER;
        cueBallTypesArray[0].SetActive(!snooker);
        cueBallTypesArray[1].SetActive(snooker);
    }

    /// <summary>Who breaks: the first player in the solo modes, the previous rack's winner in a later rack, else a toss.</summary>
    public void DoToss()
    {
        var names = SaveSystem.saveData.playerNames;
        switch (modeType)
        {
            case MODE_TYPE.PRACTICE:
                currentTurn = TURN.PLAYER_1;
                NotificationShow("Practice (Free Play Mode)\nRack: " + (practiceCurRackNum + 1), TOSS_NOTIFICATION_TIME);
                break;
            case MODE_TYPE.TIME_TRIAL:
                currentTurn = TURN.PLAYER_1;
                NotificationShow("Time Trial Start", TOSS_NOTIFICATION_TIME);
                break;
            case MODE_TYPE.MATRIX:
                currentTurn = TURN.PLAYER_1;
                NotificationShow("Matrix Mode Start", TOSS_NOTIFICATION_TIME);
                break;
            default:
                if (racksPlayed > 0)
                {
                    currentTurn = gameWinner;
                    NotificationShow("[ Rack: " + (racksPlayed + 1) + " ]\n" + names[(int)currentTurn] + " to Play", TOSS_NOTIFICATION_TIME);
                }
                else
                {
                    int r = Rng.Range(0, 100);
                    currentTurn = !playingFirstMatch && r > 75 ? TURN.PLAYER_2 : TURN.PLAYER_1;
                    // Online the server tossed: both games break with the same player.
                    if (onlinePlay != null) currentTurn = (TURN)onlinePlay.Breaker;
                    string prefix = racksSelected != 0 ? "[ Rack: " + (racksPlayed + 1) + " ]\n" : "";
                    NotificationShow(prefix + names[(int)currentTurn] + " has won the toss and will break.", TOSS_NOTIFICATION_TIME);
                }
                MoveTurnIndicator();
                break;
        }
        playingFirstMatch = false;
        SwitchControls();
        Invoke(nameof(GameStartAfterToss), GAME_START_AFTER_TOSS_DELAY);
    }

    public void GameStartAfterToss()
    {
        if (IsHumanPlayer()) GoToBallInHand();
        bTossDone = true;
        if (IsAIPlaying())
        {
            Engine.Os.SetScreenSleep(true);
            bBallInHand = true;
            AIStart();
        }
    }

    /// <summary>After a rack is decided (with <see cref="gameWinner"/> set): counts it, and ends the match once a player has a majority.</summary>
    public void CalculateRacks()
    {
        racksPlayed += 1;
        playersRackWonArray[(int)gameWinner] += 1;
        if (playersRackWonArray[(int)gameWinner] > racksToPlay[racksSelected] / 2) racksPlayed = racksToPlay[racksSelected];
    }

    /// <summary>"NEXT RACK" or "PLAY AGAIN" on the game-over screen.</summary>
    public void OnClickPlayAgainBtn()
    {
        // Online the next rack is racked on both games at once, by the match itself, not by one player's button.
        if (onlinePlay != null && !onlinePlay.Done && racksPlayed < racksToPlay[racksSelected]) return;
        // Online the match's end offers a rematch, which the server starts once both players asked.
        if (onlinePlay?.Start != null && racksPlayed >= racksToPlay[racksSelected])
        {
            onlinePlay.AskRematch();
            return;
        }
        HideGameOverParticles();
        if (modeType is MODE_TYPE.VS_CPU or MODE_TYPE.VS_HUMAN or MODE_TYPE.PRACTICE && racksPlayed < racksToPlay[racksSelected]) StartGameFunc();
        else StartNewGame(true);
    }

    /// <summary>Racks again without restarting the match; the caller has placed the cue ball.</summary>
    public void ReplaceAllBalls()
    {
        strikeCount = 0;
        ballsPottedCount = 0;
        ballsPottedArray = new[] { 0, 0 };
        ballsReplaced = true;
        ResetBallAssignment();
        if (gameMode == GAME_MODE.SNOOKER) snookerRedPottedCount = 0;
        if (!IsAIPlaying())
        {
            canRePlaceCueBall = true;
            ShowGuideWithType(SaveSystem.saveData.guideType);
            ToggleSelectedCue(true);
            ShowPowerMeter(true);
            ShowPlaceCueButton(true);
            ShowSpinButton(true);
        }
        ActivateBalls(true);
        if (IsAIPlaying())
        {
            Engine.Os.SetScreenSleep(true);
            AIStart();
        }
        if (modeType == MODE_TYPE.MATRIX) ResetMatrixBallDisplay();
    }

    /// <summary>The next rack of practice and the time trial.</summary>
    public void SoloAndPracticeNextRack(string msg)
    {
        ResetCueBallToStart();
        foulInThisTurn = cueBallPotted = false;
        ReplaceAllBalls();
        ResetCueAndCamDirection(-1);
        UpdateGuide();
        NotificationShow(msg, 3f);
    }

    public void QuitToMainMenu()
    {
        KeepMatchForNextStart();
        CancelInvoke();
        cpuOnBothSides = false;   // a demo started from the command line ends with its match
        if (!bGameComplete)
        {
            CalculateCommonStats();
            saveSystem.Save();
        }
        bGamePaused = bGameComplete = false;
        Time.timeScale = 1;
        CameraSwitchMode(CAMERA_MODE.MAIN_MENU);
        ActivateBalls(false);
        cueBallTransform.GameObject.SetActive(false);
        ToggleSelectedCue(false);
        ShowBallInHandIndicator(false);
        ShowGuideWithType(GUIDE_TYPE.NO);
        HideBottomBlinkingText();
        SetMusicVol(MUSIC_VOL_MULTIPLIER_MENU);
        BlurGameView(false);
        HideGameOverParticles();
        SwitchScreen(Parda.MainMenu);
        gameNameTargetPos = 0;
        LoadKeptMatch();
        AskToRate();
    }

    public void CallbackRestart() => StartNewGame(true);
    public void CallbackQuit() => QuitToMainMenu();
    public void CallbackCloseGame() => Engine.Os.Quit();
}
