using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>One picture in the pocketed-balls tray shown while the eight-ball table is open.</summary>
public readonly record struct PottedTrayBall(int ballNumber, int spriteIndex, float anchoredX, float size);

// The referee's ears on the table (the cue ball's contacts, pocketed balls, the first ball touched) and the
// eight-ball rules: groups, the legal break, the end of a rack with the 8. Handlers only record what happened;
// the shot is judged when every ball has stopped.
public sealed partial class MainScript
{
    public const string BALL_TAG = "ballTag";
    public const string COL_SIDE_TAG = "colSideTag";
    public const string COL_SIDE_END_TAG = "colSideEndTag";
    public const string COL_HOLE_TAG = "colHoleTag";
    public const string HOLES_TRIGGER = "holesTrigger";
    public const string HOLES_SOUND_TRIGGER = "holesSoundTrigger";
    public const int EIGHT_BALL_NUMBER = 8;
    public const int GROUP_SIZE = 7;
    /// <summary>A break without a pot must send more than this many different balls to a cushion.</summary>
    public const int LEGAL_BREAK_RAIL_BALLS = 3;
    public const float RERACK_DELAY = 3;
    public const float RULE_NOTIF_TIME = 3;
    public const float RERACK_NOTIF_TIME = 5;
    public const float ASSIGN_NOTIF_TIME = 4;
    public const float TRAY_BALL_SIZE = 25;
    public const string POCKETED_BALLS_LABEL = "POCKETED BALLS";

    /// <summary>The pocketed-balls tray: the pictures in order, and its label ("" when empty).</summary>
    public readonly List<PottedTrayBall> pottedTray = new();
    public string pottedTrayLabel = "";

    // ---- events from the table ----

    /// <summary>The cue ball touched something: a cushion (the cushion-first rule) or an object ball.</summary>
    public void OnCueBallCollisionEnterRules(Collision c)
    {
        if (bGameComplete || c?.Collider == null) return;
        var other = c.GameObject;
        var rb = currentCueBallRBody;
        float speed = rb.Velocity.Length();
        if (other.CompareTag(COL_SIDE_TAG) || other.CompareTag(COL_SIDE_END_TAG))
        {
            if (currentCueBallTrans.Position.Y <= CUEBALL_START_POS.Y - 0.05f) return;
            // A held ball pushed against a cushion, or one resting there, is not a shot's first contact.
            if (!collidedWithSide && ShotUnderway)
            {
                // The cue ball's first contact is a cushion: it leaves along the line the guide drew, when that line
                // is the one the ball is on. A prediction that does not fit this contact is left to the physics.
                if (CushionPredictionFits(aimColRingPosOnHit, cueBallReboundVector))
                {
                    currentCueBallTrans.Position = aimColRingPosOnHit;
                    rb.Velocity = cueBallReboundVector * speed;
                }
                collidedWithSide = true;
            }
            cueRailHit = true;
            spinApply = false;
            spinRotationY = 0;
            if (rb.Velocity == Vector3.Zero || c.Normal == Vector3.Zero || AngleDeg(rb.Velocity, c.Normal) < RAIL_HIT_SOUND_MAX_ANGLE)
                PlayRailHitSound(currentCueBallTrans.Position, RailHitVolume(speed));
            return;
        }
        if (!other.CompareTag(BALL_TAG)) return;

        float otherSpeed = c.Rigidbody?.Velocity.Length() ?? 0;
        if (speed > SPIN_VISUAL_SPEED || otherSpeed > SPIN_VISUAL_SPEED) spinRotationY = SPIN_VISUAL_START * QVUtils.GetRandomOneOrMinusOne();
        else if (spinRotationY > 0) spinRotationY = 0;

        if (!firstBallTouched)
        {
            if (bBallInHand || checkFixedUpdateBallTouch || !collidedWithSide || bBallIsStanding) return;
            CheckFirstLegalBallTouch(BallNumber(other));
            firstBallTouched = true;
        }
        if (!bBallInHand && speed > BALL_HIT_SOUND_MIN_SPEED) PlayBallHitSound(BallHitVolume(speed));
    }

    /// <summary>A shot has been struck and its balls are still rolling.</summary>
    bool ShotUnderway => strikeCount > 0 && !bBallIsStanding && !bBallInHand;

    /// <summary>The predicted cushion contact may be copied onto the cue ball only this close to where it met the cushion.</summary>
    public const float CUSHION_PREDICTION_REACH = 1f;

    /// <summary>
    /// Whether the guide's cushion contact <paramref name="p"/> and rebound <paramref name="rebound"/> describe the contact
    /// the cue ball has just made: a point near it, at its height, on the bed inside the cushions and clear of every ball.
    /// A stale prediction (a ball struck before the guide saw the aim) would otherwise throw the ball off the table.
    /// </summary>
    bool CushionPredictionFits(Vector3 p, Vector3 rebound)
    {
        var c = currentCueBallTrans.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        if (!float.IsFinite(rebound.LengthSquared()) || rebound.LengthSquared() < 0.25f || MathF.Abs(rebound.Y) > 0.1f) return false;
        if (MathF.Abs(p.X) > MAX_PLAY_AREA_LIMIT.X + 0.01f || MathF.Abs(p.Z) > MAX_PLAY_AREA_LIMIT.Z + 0.01f) return false;
        if (MathF.Abs(p.Y - c.Y) > 0.05f || Vector3.Distance(p, c) > CUSHION_PREDICTION_REACH) return false;
        return Physics.OverlapSphere(p, 0.49f, ballsLayerMask).Length == 0;
    }

    /// <summary>The cue ball entered a pocket's volume: a scratch, or only the drop sound.</summary>
    public void OnCueBallTriggerEnterRules(Collider c)
    {
        if (c == null) return;
        string name = c.GameObject.Name;
        if (bGameComplete)
        {
            // The game was decided while the balls still rolled: the cue ball stays in the pocket, as nothing counts now.
            if (name == HOLES_TRIGGER) HoldCueBallInPocket(c);
            return;
        }
        if (name == HOLES_TRIGGER)
        {
            foulInThisTurn = true;
            cueBallPotted = true;
            HoldCueBallInPocket(c);
            if (modeType == MODE_TYPE.MATRIX) MatrixOnCueBallEnterHole();
            else if (modeType == MODE_TYPE.TIME_TRIAL) TimeTrialOnCueBallEnterHole();
            else
            {
                NotificationShow("Scratch! Cue Ball Pocketed", RULE_NOTIF_TIME);
                if (foulReasonInThisShot.Length == 0) foulReasonInThisShot = "Scratch!";
            }
        }
        else if (name == HOLES_SOUND_TRIGGER) HolesSoundTriggerOnEnter();
    }

    /// <summary>
    /// The rules' part of an object ball dropping into a pocket, after the ball has been taken off the table and
    /// counted: a possible group assignment, and the current game's bookkeeping.
    /// </summary>
    public void HolesTriggerOnEnterRules(int bN)
    {
        ScheduleBallAssignment(bN);
        switch (gameMode)
        {
            case GAME_MODE.EIGHT_BALL:
            case GAME_MODE.UK_EIGHT_BALL: EightBallHolesTriggerOnEnter(bN); break;
            case GAME_MODE.NINE_BALL: NineBallHolesTriggerOnEnter(bN); break;
            case GAME_MODE.SNOOKER: SnookerHolesTriggerOnEnter(bN); break;
        }
        if (IsAIPlaying() && ballPottedInThisTurn && strikeCount > 1) aiBallsPottedInThisTurn += 1;
    }

    void EightBallHolesTriggerOnEnter(int bN)
    {
        switch (modeType)
        {
            case MODE_TYPE.TIME_TRIAL: TimeTrialOnEnterHolesTrigger(bN); return;
            case MODE_TYPE.MATRIX: MatrixOnEnterHolesTrigger(bN); return;
            case MODE_TYPE.PRACTICE: return;
        }
        if (gameMode == GAME_MODE.EIGHT_BALL && strikeCount == 1) ballPottedInThisTurn = true;
        var group = ballsAssignment[(int)currentTurn];
        if (bN < EIGHT_BALL_NUMBER)
        {
            if (group == BALLS.SOLID) ballPottedInThisTurn = true;
            ballsPottedArray[0] += 1;
        }
        else if (bN > EIGHT_BALL_NUMBER)
        {
            if (group == BALLS.STRIPES) ballPottedInThisTurn = true;
            ballsPottedArray[1] += 1;
        }
        if (!bBallsAssigned) AddToPottedTray(bN);
    }

    void AddToPottedTray(int bN)
    {
        int sprite = bN;
        if (gameMode == GAME_MODE.UK_EIGHT_BALL) sprite = bN == EIGHT_BALL_NUMBER ? 22 : bN < EIGHT_BALL_NUMBER ? 16 : 17;
        pottedTray.Add(new PottedTrayBall(bN, sprite, TRAY_BALL_SIZE * ballsPottedCount + TRAY_BALL_SIZE, TRAY_BALL_SIZE));
        pottedTrayLabel = POCKETED_BALLS_LABEL;
    }

    /// <summary>Empties the pocketed-balls tray and its label.</summary>
    public void ClearAllPottedBallsUI()
    {
        pottedTray.Clear();
        pottedTrayLabel = "";
    }

    /// <summary>The cue ball's first contact of the shot was ball <paramref name="intName"/>: a foul when it was not a legal ball.</summary>
    public void CheckFirstLegalBallTouch(int intName)
    {
        // A replayed shot's first contact was judged when it was played.
        if (bReplaying) return;
        switch (gameMode)
        {
            case GAME_MODE.EIGHT_BALL:
            case GAME_MODE.UK_EIGHT_BALL: EightBallFirstTouch(intName); break;
            case GAME_MODE.NINE_BALL: NineBallFirstTouch(intName); break;
            case GAME_MODE.SNOOKER: SnookerFirstTouch(intName); break;
        }
    }

    void EightBallFirstTouch(int n)
    {
        if (!TwoPlayerMode || UK8BallFirstFreeShot) return;
        var group = ballsAssignment[(int)currentTurn];
        string foul = null;
        if (n == EIGHT_BALL_NUMBER)
        {
            if (ballsPottedArray[(int)group] != GROUP_SIZE) foul = "Foul!\n8 Ball Hit!";
        }
        else if (bBallsAssigned && n / 8 != (int)group) foul = "Foul!\nIllegal Ball Hit!";
        if (foul == null) return;
        ContactFoul(foul);
    }

    /// <summary>The reason of a foul seen while the balls roll, carried in front of the turn message; "" when none.</summary>
    public string foulReasonInThisShot = "";

    /// <summary>
    /// A foul seen during the shot: "Foul!\n" + reason shows at once, and the reason goes in front of the next turn
    /// message too, since a soft shot ends (and the turn message replaces the banner) before it can be read.
    /// </summary>
    public void ContactFoul(string message)
    {
        NotificationShow(message, RULE_NOTIF_TIME);
        foulInThisTurn = true;
        if (foulReasonInThisShot.Length == 0) foulReasonInThisShot = message.StartsWith("Foul!\n", StringComparison.Ordinal) ? message["Foul!\n".Length..] : message;
    }

    /// <summary>At the end of a fouled shot: the reason seen during the shot goes in front of the next message.</summary>
    void CarryFoulReason()
    {
        if (foulInThisTurn && foulReasonInThisShot.Length > 0 && string.IsNullOrEmpty(NotificationScript.optionalTextPrefix))
            NotificationScript.optionalTextPrefix = foulReasonInThisShot + "\n";
        foulReasonInThisShot = "";
    }

    // ---- groups ----

    /// <summary>The first ball pocketed on an open table gives its group to the shooter, to be confirmed at the end of the shot.</summary>
    public void ScheduleBallAssignment(int bN)
    {
        if (assignBallsScheduled || bBallsAssigned || !TwoPlayerMode) return;
        if (gameMode != GAME_MODE.EIGHT_BALL && gameMode != GAME_MODE.UK_EIGHT_BALL) return;
        if (gameMode == GAME_MODE.EIGHT_BALL && !legalBreakDone) return;
        if (bN == EIGHT_BALL_NUMBER) return;
        var mine = (BALLS)(bN / 8);
        ballsAssignment[(int)currentTurn] = mine;
        ballsAssignment[1 - (int)currentTurn] = mine == BALLS.SOLID ? BALLS.STRIPES : BALLS.SOLID;
        assignBallsScheduled = true;
    }

    string GroupName(BALLS g) => gameMode == GAME_MODE.UK_EIGHT_BALL
        ? (g == BALLS.SOLID ? "Reds" : "Yellows")
        : (g == BALLS.SOLID ? "Solids" : "Stripes");

    /// <summary>End of the shot: a scheduled assignment stands when the shot was clean and is withdrawn after a foul.</summary>
    public void AssignBalls()
    {
        if (!assignBallsScheduled || !TwoPlayerMode) return;
        if (!foulInThisTurn)
        {
            string group = GroupName(ballsAssignment[(int)currentTurn]);
            string msg = modeType == MODE_TYPE.VS_CPU && currentTurn == TURN.PLAYER_2
                ? SaveSystem.saveData.playerNames[1] + " is on " + group
                : "You are on " + group;
            NotificationShow(msg, ASSIGN_NOTIF_TIME);
            bBallsAssigned = true;
            ClearAllPottedBallsUI();
        }
        // A foul never fixes the groups. The withdrawn groups stay in ballsAssignment: on an open table that is the
        // group a first contact with the 8 and a pot are judged by, until the next pot schedules anew.
        else bBallsAssigned = false;
        assignBallsScheduled = false;
    }

    // ---- end of the shot ----

    /// <summary>The 8 went down in this shot: a re-rack before the break is accepted, otherwise the end of the rack.</summary>
    public void EightBallOnBalStand(out bool sR)
    {
        sR = false;
        if (!TwoPlayerMode) return;
        var eight = balls[EIGHT_BALL_NUMBER - 1];
        if (eight?.gObj == null || eight.gObj.ActiveSelf) return;

        if (!legalBreakDone)
        {
            ReRack("Re-racking...\n8 Ball Pocketed");
            sR = true;
            return;
        }
        var group = ballsAssignment[(int)currentTurn];
        if (bBallsAssigned && ballsPottedArray[(int)group] == GROUP_SIZE && !cueBallPotted) gameWinner = currentTurn;
        else SetOtherPlayerAsWinner();
        CalculateRacks();
        ScheduleGameOverWithNotif("8 Ball Pocketed");
        sR = true;
    }

    /// <summary>The rack's break stands when it fouled, pocketed a ball, or sent at least four balls to a cushion.</summary>
    public void CheckForLegalBreak(out bool sR)
    {
        sR = false;
        if (legalBreakDone || strikeCount <= 0 || !TwoPlayerMode || gameMode == GAME_MODE.SNOOKER) return;
        if (foulInThisTurn || ballPottedInThisTurn || railHitCountInThisShot > LEGAL_BREAK_RAIL_BALLS)
        {
            legalBreakDone = true;
            return;
        }
        ReRack("You must pocket a ball or\ncause " + (LEGAL_BREAK_RAIL_BALLS + 1) + " balls to hit the rail.");
        sR = true;
    }

    /// <summary>The same player breaks again: the message, the cue ball back where it was struck from, the balls re-racked 3 s later.</summary>
    void ReRack(string msg)
    {
        ballsReplaced = false;
        NotificationShow(msg, RERACK_NOTIF_TIME);
        if (IsAIPlaying()) bBallInHand = true;
        else currentCueBallTrans.Position = cueBallPosOnHit;
        CueBallRBReset();
        Invoke(nameof(ReplaceAllBalls), () => ReplaceAllBalls(), RERACK_DELAY);
    }
}
