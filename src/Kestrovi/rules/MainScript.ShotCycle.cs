using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The end of every shot: when every ball has stopped, ask the current game's referee what the shot meant, add the
// fouls every pool game shares, pass the turn, grant ball in hand and get the next shot ready. It lives with the
// rules because judging the shot is most of what it does; what a decided rack leads to (the game-over screen, the
// statistics, the save) is the match's own and is in core/MainScript.MatchEnd.cs.
public sealed partial class MainScript
{
    public const float TURN_NOTIF_TIME = 3;

    /// <summary>After every physics step in game: runs the shot cycle after the first step that leaves every ball on the
    /// table still (the settling wait over a pocket is counted on the step clock).</summary>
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
                    // still means still throughout: a ball that jiggles in a pocket's hole starts the wait again
                    bBallIsStanding = false;
                    stillSince = -1;
                    break;
                }
                if (!BallMotion.IsFrozenVertically(b.rb)) inPocketMouth = true;
            }
            // A ball that flies into a pocket stops dead against the back of its cup for an instant before it
            // drops; ending the shot then would leave it hanging in the jaws, not potted. So while a ball is
            // over a pocket, the table must stay still a little longer first. Still is told by where the balls
            // are, not by their speed: one rolling over a jaw's lip is stopped dead by the damping every step and
            // set going again by the hole's pull, so it creeps into the hole reading under the standing speed.
            if (bBallIsStanding && inPocketMouth)
            {
                if (stillSince < 0 || TableMovedSinceStill())
                {
                    stillSince = Time.time;
                    KeepWhereStill();
                }
                if (Time.time - stillSince < POCKET_SETTLE_TIME) bBallIsStanding = false;
            }
            if (bBallIsStanding)
            {
                stillSince = -1;
                var judging = lastShot;
                OnBallStand();
                if (lastShot != judging) ShotJudged(lastShot);
            }
        }
        else stillSince = -1;
    }

    /// <summary>How long the table must stay still while a ball sits in a pocket mouth before the shot ends.</summary>
    public const float POCKET_SETTLE_TIME = 0.1f;
    /// <summary>A ball that moves further than this during the wait over a pocket has not settled.</summary>
    public const float POCKET_SETTLE_DISTANCE = 1e-4f;
    float stillSince = -1;
    /// <summary>Where the balls were when the wait over a pocket began: the cue ball first, then the object balls.</summary>
    Vector3[] stillAt = new Vector3[T_SB_COUNT + 1];

    void KeepWhereStill()
    {
        stillAt[0] = currentCueBallTrans.Position;
        for (int i = 0; i < T_SB_COUNT; i++)
            if (balls[i]?.trans != null) stillAt[i + 1] = balls[i].trans.Position;
    }

    bool TableMovedSinceStill()
    {
        if (Vector3.Distance(stillAt[0], currentCueBallTrans.Position) > POCKET_SETTLE_DISTANCE) return true;
        for (int i = 0; i < T_SB_COUNT; i++)
        {
            var b = balls[i];
            if (b?.gObj == null || !b.gObj.ActiveInHierarchy) continue;
            if (Vector3.Distance(stillAt[i + 1], b.trans.Position) > POCKET_SETTLE_DISTANCE) return true;
        }
        return false;
    }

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
        if (gameMode == GAME_MODE.SNOOKER)
        {
            // the break ends with the visit, and the display beside the ball on says so as the turn passes
            snkrCurrentBreak = 0;
            SnookerUpdateDisplay();
        }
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
