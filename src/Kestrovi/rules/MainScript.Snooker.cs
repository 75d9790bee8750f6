using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The snooker referee. Balls 1–15 are reds (worth 1), 16–21 the colours yellow to black (worth number − 14), each
// colour's spot its rack position. The ball on is 1 for a red, 99 for any colour after a red, 2–7 for that colour
// once the reds are gone. A colour is nominated by aiming at it; a shot that nominates nothing counts the first
// colour it touches as nominated. The handlers only record; the shot is judged once the balls have stopped.
public sealed partial class MainScript
{
    /// <summary>The ball on: a red, and any colour after a red (the final sequence uses the colour's value).</summary>
    public const int SNOOKER_ON_RED = 1, SNOOKER_ON_ANY_COLOUR = 99;
    /// <summary>Values of the first and last colour (yellow, black).</summary>
    public const int SNOOKER_YELLOW = 2, SNOOKER_BLACK = 7;
    /// <summary>Indices into <see cref="balls"/> of the yellow and the black.</summary>
    public const int SNOOKER_YELLOW_INDEX = 15, SNOOKER_BLACK_INDEX = 20;
    public const int SNOOKER_MIN_PENALTY = 4, SNOOKER_MAX_PENALTY = 7;
    /// <summary>The computer offers to concede when the human's lead exceeds the points on the table by more than this.</summary>
    public const int SNOOKER_CONCEDE_MARGIN = 8;
    public const float SNOOKER_RESPOT_RELEASE_DELAY = 0.5f;
    public const float SNOOKER_TIE_NOTIF_TIME = 7;
    /// <summary>Covered spots: the re-spotted ball is tried this far apart along the table's long axis.</summary>
    public const float SNOOKER_RESPOT_STEP = 0.5f;
    public const int SNOOKER_RESPOT_STEPS = 15;

    /// <summary>A ball's value: 1 for a red, 2 (yellow) to 7 (black) for a colour.</summary>
    public static int SnookerBallValue(int ballNumber) => ballNumber <= T_POOL_GOLA_COUNT ? 1 : ballNumber - 14;

    bool SnookerRedsRemain => snookerRedPottedCount < snookerRedCountVal;

    // ---- at the strike ----

    void SnookerOnCueBallHit(float s)
    {
        snookerFirstTouchedBallNum = 0;
        snookerPointsCurShot = 0;
        // A re-spot holds every ball still for a moment; a shot struck within it must meet balls that move.
        if (IsInvoking(nameof(SnookerNonKinematicAfterReSpot)))
        {
            CancelInvoke(nameof(SnookerNonKinematicAfterReSpot));
            SnookerNonKinematicAfterReSpot();
        }
        // The colour aimed at is the colour nominated.
        if (snookerTargetBall != SNOOKER_ON_RED && checkFixedUpdateBallTouch)
        {
            int n = BallNumber(firstTargetBallToHit);
            if (n > T_POOL_GOLA_COUNT) snookerNominatedBall = n - 14;
        }
        // The break-off without spin set gets follow, so the cue ball runs on into the reds instead of stopping dead.
        if (strikeCount == 1 && spinValues == Vector2.Zero) spinValues.Y = s > 0.5f ? 1 : s > 0.2f ? 0.3f : 0;
    }

    // ---- what happened on the table ----

    void SnookerFirstTouch(int n)
    {
        if (!TwoPlayerMode || n < 1 || n > T_SB_COUNT) return;
        int kind;
        if (n <= T_POOL_GOLA_COUNT)
        {
            snookerFirstTouchedBallNum = 1;
            kind = SNOOKER_ON_RED;
        }
        else
        {
            int v = SnookerBallValue(n);
            snookerFirstTouchedBallNum = v;
            kind = snookerTargetBall == SNOOKER_ON_ANY_COLOUR || SnookerRedsRemain ? SNOOKER_ON_ANY_COLOUR : v;
            if (snookerNominatedBall == 1) snookerNominatedBall = v;
        }
        if (kind == snookerTargetBall) return;
        ContactFoul("Foul! Illegal Ball Hit!");
    }

    void SnookerHolesTriggerOnEnter(int bN)
    {
        if (modeType == MODE_TYPE.PRACTICE)
        {
            if (bN <= T_POOL_GOLA_COUNT) snookerRedPottedCount += 1;
            return;
        }
        if (!TwoPlayerMode) return;
        int value = SnookerBallValue(bN), kind;
        if (bN <= T_POOL_GOLA_COUNT)
        {
            snookerRedPottedCount += 1;
            kind = SNOOKER_ON_RED;
        }
        else if (snookerTargetBall == SNOOKER_ON_ANY_COLOUR)
            // Only the nominated colour, and only as the shot's first ball down, is on.
            kind = value == snookerNominatedBall && snookerPointsCurShot == 0 ? SNOOKER_ON_ANY_COLOUR : value;
        else kind = SnookerRedsRemain ? 0 : value;

        if (kind == snookerTargetBall) ballPottedInThisTurn = true;
        else ContactFoul("Foul! Illegal Ball Pocketed!");
        snookerPointsCurShot += value;
    }

    // ---- the end of the shot ----

    /// <summary>Scores or penalises the shot, ends the frame on the last black, re-spots colours and moves the ball on.</summary>
    public void SnookerOnBalStand(out bool sR)
    {
        sR = false;
        if (!TwoPlayerMode) return;

        if (!firstBallTouched)
        {
            foulInThisTurn = true;
            if (cueBallPotted) SnookerGivePenaltyPoints(snookerFirstTouchedBallNum);
            else
            {
                SnookerGivePenaltyPoints(snookerNominatedBall);
                NotificationScript.optionalTextPrefix = "Missed! ";
            }
        }
        else if (foulInThisTurn)
            SnookerGivePenaltyPoints(ballPottedInThisTurn ? Math.Max(snookerFirstTouchedBallNum, snookerPointsCurShot) : snookerFirstTouchedBallNum);
        else
        {
            SnookerGiveScorePoints(currentTurn, snookerPointsCurShot);
            snkrCurrentBreak += snookerPointsCurShot;
            var save = SaveSystem.saveData;
            if (currentTurn == TURN.PLAYER_1 && snkrCurrentBreak > save.snHiBrk) save.snHiBrk = snkrCurrentBreak;
        }

        var black = balls[SNOOKER_BLACK_INDEX];
        if (!black.gObj.ActiveSelf && snookerTargetBall == SNOOKER_BLACK)
        {
            if (snookerScoresVal[0] != snookerScoresVal[1])
            {
                gameWinner = snookerScoresVal[0] > snookerScoresVal[1] ? TURN.PLAYER_1 : TURN.PLAYER_2;
                CalculateRacks();
                ScheduleGameOverWithNotif("Game Completed");
                // The last black is down: nothing is left on the table.
                SnookerUpdateDisplay(0);
                sR = true;
                return;
            }
            SnookerReSpotBlackOnTie();
        }

        bool fouled = foulInThisTurn;
        if (SnookerRedsRemain || snookerTargetBall == SNOOKER_ON_ANY_COLOUR) SnookerReSpotColorBall(SNOOKER_YELLOW_INDEX);
        if (fouled && !SnookerRedsRemain) SnookerReSpotColorBall(snookerTargetBall + 13);

        if (ballPottedInThisTurn)
        {
            if (snookerTargetBall == SNOOKER_ON_RED) snookerTargetBall = SNOOKER_ON_ANY_COLOUR;
            else if (snookerTargetBall == SNOOKER_ON_ANY_COLOUR) snookerTargetBall = SnookerRedsRemain ? SNOOKER_ON_RED : SNOOKER_YELLOW;
            else if (!fouled) snookerTargetBall = Math.Min(snookerTargetBall + 1, SNOOKER_BLACK);
        }
        if ((fouled || !ballPottedInThisTurn) && snookerTargetBall == SNOOKER_ON_ANY_COLOUR)
            snookerTargetBall = SnookerRedsRemain ? SNOOKER_ON_RED : SNOOKER_YELLOW;

        SnookerShowBallOn();
        snookerNominatedBall = 1;
        SnookerUpdateDisplay();
    }

    /// <summary>Scores level after the last black: the black goes back on its spot and the same player plays from the D.</summary>
    void SnookerReSpotBlackOnTie()
    {
        SnookerReSpotColorBall(SNOOKER_BLACK_INDEX);
        ResetCueBallToStart();
        bBallInHand = true;
        if (IsHumanPlayer()) GoToBallInHand();
        SetAllBallKinematic(true, 99, T_SB_COUNT, balls);
        NotificationShow("Scores Tied, Re-spotting the Black.\n" + SaveSystem.saveData.playerNames[(int)currentTurn] + " won the toss and will strike first.", SNOOKER_TIE_NOTIF_TIME);
    }

    /// <summary>The ball-on indicator: a red, the any-colour picture, or the colour on with the one after it beside it.</summary>
    void SnookerShowBallOn()
    {
        if (snookerTargetBall == SNOOKER_ON_ANY_COLOUR)
        {
            SetBallPicture(guiBallDisplayImg, 23);
            return;
        }
        SetBallPicture(guiBallDisplayImg, snookerTargetBall + 15);
        if (snookerTargetBall == SNOOKER_ON_RED || guiBallDisplay2ndImg == null) return;
        bool next = snookerTargetBall < SNOOKER_BLACK;
        guiBallDisplay2ndImg.GameObject.SetActive(next);
        if (next) SetBallPicture(guiBallDisplay2ndImg, snookerTargetBall + 16);
    }

    /// <summary>Beside the ball on: the current break and the points still on the table.</summary>
    public Text snookerInfoText;

    /// <summary>Shows or hides the break and remaining-points text; it is filled whenever it is shown.</summary>
    void SnookerInfoShow(bool show)
    {
        snookerInfoText ??= Find(IN_GAME + InGameHudBuilder.SNOOKER_INFO)?.GetComponent<Text>();
        snookerInfoText?.GameObject.SetActive(show);
        if (show) SnookerUpdateDisplay();
    }

    void SnookerUpdateDisplay(int? remaining = null) =>
        SetText(snookerInfoText, "BREAK " + Hi(snkrCurrentBreak) + "\nREMAINING " + Hi(remaining ?? SnookerCalculateRemainingPoints()));

    // ---- points ----

    /// <summary>The points still on the table: eight for each red left with its colour, and all the colours; once the
    /// reds are gone, the colours from the ball on.</summary>
    public int SnookerCalculateRemainingPoints()
    {
        int reds = snookerRedCountVal - snookerRedPottedCount;
        if (reds > 0) return 8 * reds + 27;
        return snookerTargetBall switch
        {
            SNOOKER_ON_RED or SNOOKER_ON_ANY_COLOUR => 34,
            2 => 27,
            3 => 25,
            4 => 22,
            5 => 18,
            6 => 13,
            7 => 7,
            _ => 0,
        };
    }

    public void SnookerGiveScorePoints(TURN toPlayer, int val)
    {
        snookerScoresVal[(int)toPlayer] += val;
        SetText(igPlayerScoreTexts[(int)toPlayer], snookerScoresVal[(int)toPlayer].ToString());
    }

    /// <summary>A foul's penalty, between 4 and 7, goes to the player not on turn.</summary>
    public void SnookerGivePenaltyPoints(int val) =>
        SnookerGiveScorePoints(currentTurn == TURN.PLAYER_1 ? TURN.PLAYER_2 : TURN.PLAYER_1, Math.Max(SNOOKER_MIN_PENALTY, Math.Min(val, SNOOKER_MAX_PENALTY)));

    // ---- re-spotting ----

    /// <summary>
    /// Puts back on the table every colour from ball index <paramref name="l"/> (15 yellow … 20 black; below 15 means from
    /// the yellow) that is off it: on its own spot if free, else on the highest free spot, else as near its own spot as
    /// the balls allow, toward the top cushion first. Every ball is held still for half a second meanwhile.
    /// </summary>
    public void SnookerReSpotColorBall(int l)
    {
        SetAllBallKinematic(true, 99, T_SB_COUNT, balls);
        for (int i = Math.Max(l, SNOOKER_YELLOW_INDEX); i <= SNOOKER_BLACK_INDEX; i++)
        {
            var b = balls[i];
            if (b?.gObj == null || b.gObj.ActiveSelf) continue;
            var p = SnookerReSpotPosition(i);
            b.trans.Position = p;
            b.gObj.SetActive(true);
            b.rb.Velocity = Vector3.Zero;
            FreezeVertical(b.rb);
            b.rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
            b.rb.IsKinematic = true;
            if (modeType == MODE_TYPE.PRACTICE && bSnookerPracticeReSpot) ballsPottedCount -= 1;
        }
        CancelInvoke(nameof(SnookerNonKinematicAfterReSpot));
        Invoke(nameof(SnookerNonKinematicAfterReSpot), SNOOKER_RESPOT_RELEASE_DELAY);
    }

    /// <summary>Where colour index <paramref name="i"/> goes back on the table.</summary>
    public Vector3 SnookerReSpotPosition(int i)
    {
        var own = balls[i].startPos;
        if (SnookerSpotFree(own)) return own;
        for (int k = SNOOKER_BLACK_INDEX; k >= SNOOKER_YELLOW_INDEX; k--)
            if (SnookerSpotFree(balls[k].startPos)) return balls[k].startPos;

        // Every spot covered: behind its own spot toward the top cushion, slid back against whatever covers it; else
        // in front of it toward the baulk end.
        int upSteps = i >= SNOOKER_BLACK_INDEX - 1 ? (int)MathF.Floor(MAX_PLAY_AREA_LIMIT.Z - own.Z) * 2 : SNOOKER_RESPOT_STEPS;
        if (SnookerStepToFree(own, +1, upSteps, out var p)) return SnookerSlideTowardSpot(p, -1);
        SnookerStepToFree(own, -1, SNOOKER_RESPOT_STEPS, out p);
        return SnookerSlideTowardSpot(p, +1);
    }

    bool SnookerSpotFree(Vector3 p) => !Physics.CheckSphere(p, TableGeometry.BALL_RADIUS, ballReSpotLayerMask);

    /// <summary>From <paramref name="from"/>, half a unit at a time along z in direction <paramref name="dir"/>, the first
    /// free position within <paramref name="steps"/> steps; <paramref name="p"/> is the last one tried either way.</summary>
    bool SnookerStepToFree(Vector3 from, int dir, int steps, out Vector3 p)
    {
        p = from;
        for (int k = 1; k <= steps; k++)
        {
            p = from + new Vector3(0, 0, dir * k * SNOOKER_RESPOT_STEP);
            if (SnookerSpotFree(p)) return true;
        }
        return false;
    }

    Vector3 SnookerSlideTowardSpot(Vector3 p, int dir)
    {
        var d = new Vector3(0, 0, dir);
        return Physics.SphereCast(p, TableGeometry.BALL_RADIUS, d, out var hit, STRIKE_CAST_DISTANCE, ballReSpotLayerMask) ? p + d * hit.Distance : p;
    }

    /// <summary>Half a second after a re-spot: the balls move again, unless a ball in hand holds them until it is placed.</summary>
    public void SnookerNonKinematicAfterReSpot()
    {
        if (!bBallInHand) SetAllBallKinematic(false, 99, T_SB_COUNT, balls);
    }

    // ---- conceding ----

    /// <summary>Against the computer: the offer to let a hopelessly behind computer concede, once per frame.</summary>
    void SnookerOfferConcede()
    {
        if (modeType != MODE_TYPE.VS_CPU || snookerAskedToConcedeCPU || bGameComplete || !IsHumanPlayer()) return;
        int lead = snookerScoresVal[0] - snookerScoresVal[1];
        if (lead <= 0 || lead - SNOOKER_CONCEDE_MARGIN <= SnookerCalculateRemainingPoints()) return;
        string cpu = SaveSystem.saveData.playerNames[1];
        MessageBoxShow(2, cpu + " wants to concede the match.\nDo you want to allow " + cpu + " to concede or would you like to keep playing?",
            new Action[] { null, CallbackAcceptConcedeCPU }, new[] { "KEEP PLAYING", "ACCEPT CONCEDE" });
        snookerAskedToConcedeCPU = true;
    }

    public void CallbackAcceptConcedeCPU() => DoThisAfterAnim(AcceptConcedeCPUNextStep);

    public void AcceptConcedeCPUNextStep()
    {
        if (bGameComplete) return;
        gameWinner = TURN.PLAYER_1;
        SnookerEndByConcede(TURN.PLAYER_2);
    }

    private partial void CallbackHumanConcedeStep()
    {
        BlurGameView(false);
        SwitchScreen(Parda.InGame);
        DoThisAfterAnim(HumanConcedeNextStep);
    }

    public void HumanConcedeNextStep()
    {
        if (bGamePaused) PauseUnpauseGame();
        if (bGameComplete) return;
        SetOtherPlayerAsWinner();
        SnookerEndByConcede(currentTurn);
    }

    /// <summary>The frame ends at once: the conceding player's message, and the cue, guide and meter of the shot that
    /// was waiting put away.</summary>
    void SnookerEndByConcede(TURN who)
    {
        CalculateRacks();
        ScheduleGameOverWithNotif(SaveSystem.saveData.playerNames[(int)who] + " Conceded The Match");
        ToggleSelectedCue(false);
        ShowGuideWithType(GUIDE_TYPE.NO);
        ShowPowerMeter(false);
        ShowSpinButton(false);
        ShowPlaceCueButton(false);
    }
}
