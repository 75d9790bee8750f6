using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>What the game-over screen shows at the end of a rack or a solo game.</summary>
public sealed class GameOverTexts
{
    public bool solo;
    public string title = "";
    /// <summary>Solo: the label over the score.</summary>
    public string scoreTitle = "";
    public int score;
    /// <summary>Solo: the best-score line, with its colour mark-up.</summary>
    public string bestLine = "";
    /// <summary>Two players: each player's score line ("N Points" in snooker, else empty).</summary>
    public string[] playerScores = { "", "" };
    public TURN winner;
    public string rackLine = "";
    /// <summary>The two buttons' captions.</summary>
    public string[] buttons = { "", "" };
    /// <summary>The first button shows the next-rack picture instead of the play-again one.</summary>
    public bool nextRackPicture;
}

// The end of every shot: when every ball has stopped, ask the current game's referee what the shot meant, add the
// fouls every pool game shares, pass the turn, grant ball in hand and get the next shot ready. Also the end of a
// rack: the delayed move to the game-over screen, the lifetime statistics and the save.
public sealed partial class MainScript
{
    public const float GAME_OVER_NOTIF_TIME = 1.5f;
    public const float GAME_OVER_DELAY = 2.5f;
    public const float TURN_NOTIF_TIME = 3;

    /// <summary>What the last game-over screen was filled with.</summary>
    public GameOverTexts gameOverTexts;

    /// <summary>Every frame in game: runs the shot cycle on the first frame in which every ball on the table is still.</summary>
    public void DetermineBallStand()
    {
        if (currentCueBallRBody.Velocity.Length() < BALL_STANDING_VEL && spinRotationY == 0 && !bBallIsStanding)
        {
            bBallIsStanding = true;
            bool inPocketMouth = !BallMotion.IsFrozenVertically(currentCueBallRBody);
            foreach (var b in balls)
            {
                if (b?.gObj == null || !b.gObj.ActiveInHierarchy) continue;
                if (b.rb.Velocity.Length() > BALL_STANDING_VEL)
                {
                    bBallIsStanding = false;
                    break;
                }
                if (!BallMotion.IsFrozenVertically(b.rb)) inPocketMouth = true;
            }
            // A ball that flies into a pocket stops dead against the back of its cup for an instant before it
            // drops; ending the shot then would leave it hanging in the jaws, not potted. So while a ball is
            // over a pocket, the table must stay still a little longer first.
            if (bBallIsStanding && inPocketMouth)
            {
                if (stillSince < 0) stillSince = Time.time;
                if (Time.time - stillSince < POCKET_SETTLE_TIME) bBallIsStanding = false;
            }
            if (bBallIsStanding)
            {
                stillSince = -1;
                OnBallStand();
            }
        }
        else stillSince = -1;
    }

    /// <summary>How long the table must stay still while a ball sits in a pocket mouth before the shot ends.</summary>
    public const float POCKET_SETTLE_TIME = 0.1f;
    float stillSince = -1;

    bool TwoPlayerMode => modeType == MODE_TYPE.VS_CPU || modeType == MODE_TYPE.VS_HUMAN;

    /// <summary>The shot cycle, run once per shot when the balls have come to rest.</summary>
    public void OnBallStand()
    {
        RecordShotEnd();
        if (bGameComplete) return;
        ResetSpinSetUI();
        if (cueBallPotted) ResetCueBallToStart();

        bool sR;
        switch (gameMode)
        {
            case GAME_MODE.EIGHT_BALL:
            case GAME_MODE.UK_EIGHT_BALL:
                EightBallOnBalStand(out sR);
                if (sR) return;
                break;
            case GAME_MODE.NINE_BALL:
                if (modeType != MODE_TYPE.PRACTICE)
                {
                    NineBallOnBalStand(out sR);
                    if (sR) return;
                }
                break;
            case GAME_MODE.SNOOKER:
                if (modeType != MODE_TYPE.PRACTICE && strikeCount > 0)
                {
                    SnookerOnBalStand(out sR);
                    if (sR) return;
                }
                break;
        }

        switch (modeType)
        {
            case MODE_TYPE.PRACTICE: PracticeOnBalStand(); break;
            case MODE_TYPE.TIME_TRIAL: TimeTrialOnBalStand(); break;
            case MODE_TYPE.MATRIX: MatrixOnBalStand(); break;
        }
        // A solo game decided by this shot stops here, as a decided rack does.
        if (bGameComplete) return;

        if (!legalBreakDone && strikeCount > 0 && TwoPlayerMode && gameMode != GAME_MODE.SNOOKER)
        {
            CheckForLegalBreak(out sR);
            if (sR) return;
        }

        AssignBalls();
        CheckFoulsByOmission();
        CarryFoulReason();
        if (foulInThisTurn) UK8BallFreeShotOn = false;

        // The reason of a foul leads the turn message; in UK eight-ball the visits message replaces that one in the
        // same frame, so it leads that one instead.
        foulReasonShown = NotificationScript.optionalTextPrefix ?? "";
        SwitchTurn();
        UK8BallVisits();
        foulReasonShown = "";
        if (foulInThisTurn) BallInHandOnBalStand();

        if (cueParentObjTransform != null) cueParentObjTransform.Position = currentCueBallTrans.Position;

        if (bTossDone)
        {
            if (!bBallInHand)
            {
                if (IsHumanPlayer())
                {
                    ShowGuideWithType(SaveSystem.saveData.guideType);
                    ToggleSelectedCue(true);
                    ShowPowerMeter(true);
                    ShowSpinButton(true);
                }
                currentCueBallRBody.Velocity = Vector3.Zero;
            }
            if (modeType == MODE_TYPE.VS_CPU || IsAIPlaying())
            {
                if (IsAIPlaying())
                {
                    Engine.Os.SetScreenSleep(true);
                    AIStart();
                }
                else
                {
                    Engine.Os.SetScreenSleep(false);
                    dmgKhelatHai = false;
                    CameraSwitchMode(cameraMode);
                    if (gameMode == GAME_MODE.SNOOKER) SnookerOfferConcede();
                }
            }
        }

        DoAutoTarget();
        cueBallPotted = false;
    }

    /// <summary>Fouls every pool game shares: a shot that hit nothing, or hit a ball but sent nothing to a cushion.</summary>
    void CheckFoulsByOmission()
    {
        if (!legalBreakDone || ballPottedInThisTurn || foulInThisTurn || !TwoPlayerMode || gameMode == GAME_MODE.SNOOKER) return;
        if (!firstBallTouched)
        {
            foulInThisTurn = true;
            UK8BallFreeShotOn = false;
            NotificationScript.optionalTextPrefix = "Missed! ";
        }
        // A pocketed object ball meets the cushion requirement as well as a ball sent to a cushion does.
        else if (railHitCountInThisShot == 0 && !cueRailHit && ballsPottedInThisShot == 0)
        {
            foulInThisTurn = true;
            UK8BallFreeShotOn = false;
            NotificationScript.optionalTextPrefix = "Didn't Hit Rail\n";
        }
    }

    /// <summary>The foul's reason that the turn message of this shot's end was given.</summary>
    string foulReasonShown = "";

    /// <summary>UK eight-ball: after a foul the incoming player has two visits, the first of them a free shot.</summary>
    void UK8BallVisits()
    {
        if (gameMode != GAME_MODE.UK_EIGHT_BALL || !TwoPlayerMode) return;
        string name = SaveSystem.saveData.playerNames[(int)currentTurn];
        if (!ballPottedInThisTurn && UK8BallFreeShotOn)
        {
            UK8BallFreeShotOn = false;
            NotificationShow(name + " is awarded a 2nd visit.", TURN_NOTIF_TIME);
        }
        UK8BallFirstFreeShot = false;
        if (foulInThisTurn)
        {
            UK8BallFreeShotOn = true;
            UK8BallFirstFreeShot = true;
            if (foulReasonShown.Length > 0 && string.IsNullOrEmpty(NotificationScript.optionalTextPrefix)) NotificationScript.optionalTextPrefix = foulReasonShown;
            NotificationShow(name + " has two visits.", TURN_NOTIF_TIME);
        }
    }

    /// <summary>Hands the turn to the other player unless the shooter earned another shot or holds an extra visit.</summary>
    public void SwitchTurn()
    {
        if (!TwoPlayerMode) return;
        if (ballPottedInThisTurn && !foulInThisTurn) return;
        if (UK8BallFreeShotOn) return;

        currentTurn = currentTurn == TURN.PLAYER_1 ? TURN.PLAYER_2 : TURN.PLAYER_1;
        NotificationShow(SaveSystem.saveData.playerNames[(int)currentTurn] + " to Play", TURN_NOTIF_TIME);
        if (IsHumanPlayer())
        {
            SwitchControls();
            ShowSpinButton(true);
        }
        if (IsAIPlaying()) aiBallsPottedInThisTurn = 0;
        MoveTurnIndicator();
        if (gameMode == GAME_MODE.SNOOKER) snkrCurrentBreak = 0;
    }

    public void SetOtherPlayerAsWinner() => gameWinner = currentTurn == TURN.PLAYER_1 ? TURN.PLAYER_2 : TURN.PLAYER_1;

    /// <summary>
    /// Makes the active balls of <paramref name="bs"/> (indices 0..<paramref name="lc"/>−1, all but <paramref name="e"/>)
    /// fixed obstacles (<paramref name="v"/> true), as while the cue ball is placed by hand, or free again.
    /// </summary>
    public void SetAllBallKinematic(bool v, int e, int lc, Ball[] bs)
    {
        for (int i = 0; i < lc && i < bs.Length; i++)
        {
            if (i == e || bs[i]?.gObj == null || !bs[i].gObj.ActiveSelf) continue;
            var rb = bs[i].rb;
            if (v)
            {
                rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
                rb.IsKinematic = true;
            }
            else
            {
                rb.IsKinematic = false;
                rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            }
        }
    }

    /// <summary>The rules' way to end a rack or a solo game: everything stops, the message shows, the end follows 2.5 s later.</summary>
    public void ScheduleGameOverWithNotif(string text)
    {
        bGameComplete = true;
        NotificationShow(text, GAME_OVER_NOTIF_TIME);
        Invoke(nameof(GOverWithLoading), GAME_OVER_DELAY);
    }

    public void GOverWithLoading() => DoLoadingThen(GameCompleteEvent);

    /// <summary>The end of a rack or solo game: the game-over screen, statistics, high score and save.</summary>
    public void GameCompleteEvent()
    {
        bGameComplete = true;
        var save = SaveSystem.saveData;
        var t = new GameOverTexts();
        if (modeType == MODE_TYPE.MATRIX || modeType == MODE_TYPE.TIME_TRIAL)
        {
            t.solo = true;
            t.title = "GAME OVER";
            t.scoreTitle = "YOUR FINAL SCORE";
            t.score = scoreValue;
            int best = modeType == MODE_TYPE.MATRIX ? save.matrixBestScore : save.ttBestScore;
            if (scoreValue > best)
            {
                best = scoreValue;
                if (modeType == MODE_TYPE.MATRIX) save.matrixBestScore = best; else save.ttBestScore = best;
                t.bestLine = "<color=#f90>NEW</color> BEST SCORE: " + best;
            }
            else t.bestLine = "BEST SCORE: " + best;
            Invoke(nameof(PlayGameWinSoundInvoke), 0.3f);
        }
        else
        {
            t.winner = gameWinner;
            if (gameMode == GAME_MODE.SNOOKER)
            {
                t.playerScores = new[] { snookerScoresVal[0] + " Points", snookerScoresVal[1] + " Points" };
                save.snHiFrmScr = Math.Max(save.snHiFrmScr, snookerScoresVal[0]);
            }
            string racks = playersRackWonArray[0] + " - " + playersRackWonArray[1];
            if (racksPlayed < racksToPlay[racksSelected])
            {
                t.title = "Rack " + racksPlayed + " Complete";
                t.buttons = new[] { "NEXT RACK", "QUIT GAME" };
                t.nextRackPicture = true;
                t.rackLine = racks;
            }
            else
            {
                t.title = "Game Complete";
                t.buttons = new[] { "PLAY AGAIN", "MAIN MENU" };
                t.rackLine = racksSelected > 0 ? racks : "";
            }
            if (modeType == MODE_TYPE.VS_HUMAN || (modeType == MODE_TYPE.VS_CPU && gameWinner == TURN.PLAYER_1))
                Invoke(nameof(PlayGameWinSoundInvoke), 0.7f);
        }
        gameOverTexts = t;
        ShowGameOverScreen(t);

        CalculateCommonStats();
        if (modeType == MODE_TYPE.VS_HUMAN)
        {
            save.gamesPlayedVsHuman += 1;
            if (gameWinner == TURN.PLAYER_1) save.gamesWonVsHuman += 1;
        }
        else if (modeType == MODE_TYPE.VS_CPU)
        {
            save.gamesPlayedVsCPU += 1;
            if (gameWinner == TURN.PLAYER_1) save.gamesWonVsCPU += 1;
        }
        HighScoresSubmit(save.playerNames[0], save.gamesWonVsCPU + save.gamesWonVsHuman);
        saveSystem?.Save();
        BlurGameView(true);
        // The whole match is over (not only a rack of a longer one): a run asked to stop here stops.
        if (exitAtGameOver && (t.solo || racksPlayed >= racksToPlay[racksSelected])) Engine.Os.Quit();
    }

    /// <summary>The command line's --exit-at-game-over: the run ends with the match.</summary>
    public bool exitAtGameOver;

    /// <summary>Adds the game time played since the last call to the lifetime statistic. Paused time is not counted.</summary>
    public void CalculateCommonStats()
    {
        double clock = Engine.Time.GameTimeExact;
        SaveSystem.saveData.timePlayed += (int)Math.Floor(clock - timeAlreadySaved);
        timeAlreadySaved = (int)clock;
    }

    public void PlayGameWinSoundInvoke() => PlayGameWinSound();

    /// <summary>Shows <paramref name="text"/> in the banner for <paramref name="seconds"/> seconds of game time.</summary>
    public void NotificationShow(string text, float seconds)
    {
        if (NotificationScript.instance == null)
        {
            QVUtils.DebugLog("no banner for: " + text, LogType.Normal);
            return;
        }
        NotificationScript.instance.Show(text, seconds);
    }
}
