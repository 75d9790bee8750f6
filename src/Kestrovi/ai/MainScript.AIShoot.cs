using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// Carrying out the computer's choice the way a player would be seen to: the cue turns round the cue ball in small
// steps until the object ball's predicted path lines up with the pocket (or, on HARD, is set on the contact point at
// once), the first ball met must be a legal one and the cue ball must not follow into a pocket, then the cue is
// drawn back and pushed through. All of it runs as named calls on the game clock, so a pause freezes it.
public sealed partial class MainScript
{
    /// <summary>Sweep and search steps: the first after this delay, then one every <see cref="AI_STEP_RATE"/>.</summary>
    public const float AI_SWEEP_DELAY = 0.1f, AI_STEP_RATE = 0.01f;
    /// <summary>The stroke's first step comes this long after the cue is brought to the ball.</summary>
    public const float AI_STROKE_DELAY = 1.1f;
    /// <summary>Degrees per sweep step for an object ball farther than <see cref="AI_NEAR_BALL"/> from the cue ball, and nearer.</summary>
    public const float AI_TURN_FAR = 0.04f, AI_TURN_NEAR = 0.2f, AI_NEAR_BALL = 4f;
    /// <summary>Degrees per step of the cushion-first search.</summary>
    public const float AI_REBOUND_TURN = 0.8f;
    /// <summary>The cushion-first search takes a line that meets its ball at most this thin (degrees from full): off a
    /// real cushion the cue ball does not quite come off as a mirror would send it, and a grazing line misses.</summary>
    public const float AI_REBOUND_MAX_CUT = 60;
    /// <summary>A pocket jaw this close along the cue ball's path after contact means a scratch.</summary>
    public const float AI_SCRATCH_DISTANCE = 9f;
    public const float AI_CAST_LENGTH = 100f;
    /// <summary>Pull-back per stroke step, and the push forward once the cue is drawn past full pull-back.</summary>
    public const float AI_CUE_PULL_STEP = 0.03f, AI_CUE_PUSH_STEP = -0.065f;
    /// <summary>Every computer stroke's power lies in this range.</summary>
    public const float AI_MIN_POWER = 0.2f, AI_MAX_POWER = 0.7f;
    public const float AI_PLACE_DELAY = 1.0f;
    /// <summary>A placement redraws (a few times at most) where it would overlap an object ball.</summary>
    public const int AI_PLACE_TRIES = 12;

    public float aiTurningSpeed;
    public Vector3 aisaTargetToHoleDir;
    public int aisaTargetHole;
    public bool aiDoingPerfectShotInHard;
    public float aiReboundTurningStartCueX;
    public bool aiReboundTargetFound;
    public float aiCueAnimValue;
    /// <summary>The computer plays both sides of a two-player match (the strength and soak benches, a demo).</summary>
    public bool cpuOnBothSides;
    /// <summary>How the last computer shot came about ("pot-accepted", "sweep-miss", "scratch-avoid", "rebound-found",
    /// "rebound-failed"; empty for a plain hit chosen outright), for diagnosis: the strength bench reports how often each kind pots.</summary>
    public string aiShotKind = "";

    // ---- pot attempt ----

    /// <summary>Sets up a pot of <see cref="aiBallNum"/> into pocket <paramref name="targetHole"/> and starts the sweep.</summary>
    public void AIShoot(int targetHole)
    {
        var ball = balls[aiBallNum].trans.Position;
        cueRotValueX = AIFace(ball);
        var dir = AIPocketAimPoint(targetHole) - ball;
        aiDoingPerfectShotInHard = false;
        if (AILevel == AI_DIFFICULTY.HARD)
        {
            if (aiBallsPottedInThisTurn > AI_MAX_POT_LIMIT_HARD) aisaAngleCheckForShot = AISA_MAX_ANGLE_CHECK;
            else
            {
                // Straight onto the ghost ball: where the cue ball's centre is at a perfect contact.
                cueRotValueX = AIFace(ball - MathUtil.SafeNormalize(dir));
                aiDoingPerfectShotInHard = true;
            }
        }
        aisaTargetToHoleDir = dir;
        aisaTargetHole = targetHole;
        aiTurningSpeed = Vector3.Distance(currentCueBallTrans.Position, ball) > AI_NEAR_BALL ? AI_TURN_FAR : AI_TURN_NEAR;
        var a = cueParentObjTransform.Position - ball;
        float side = a.Z * dir.X - a.X * dir.Z;
        if (side > 0) aisaHoleIsOnLeft = true;
        else if (side < 0) aisaHoleIsOnLeft = false;
        aiShotKind = "pot";
        InvokeRepeating(nameof(AISetAngle), AI_SWEEP_DELAY, AI_STEP_RATE);
    }

    /// <summary>One step of the sweep: turn, look at what the cue ball would hit, and accept the first line inside the tolerance.</summary>
    public void AISetAngle()
    {
        if (!aiDoingPerfectShotInHard)
        {
            cueRotValueX += aisaHoleIsOnLeft ? aiTurningSpeed : -aiTurningSpeed;
            cueParentObjTransform.Rotation = MathUtil.Euler(0, cueRotValueX, 0);
        }
        var c = currentCueBallTrans.Position;
        var f = cueParentObjTransform.Forward;
        if (!Physics.SphereCast(c, S_CAST_RADIUS_BIG, f, out var hit, AI_CAST_LENGTH, ballsLayerMask) || !AILegalSweepBall(BallNumber(hit.Collider.GameObject)))
        {
            aiShotKind = "sweep-miss";
            AIJustHitTargetBall(0);
            return;
        }
        if (!aiDoingPerfectShotInHard && MathUtil.Angle(aisaTargetToHoleDir, -hit.Normal) >= aisaAngleCheckForShot) return;

        if (AILevel != AI_DIFFICULTY.EASY && AICueBallWouldScratch())
        {
            CancelInvoke(nameof(AISetAngle));
            aiShotKind = "scratch-avoid";
            AIJustHitTargetBall(0);
            return;
        }
        aiShotKind = aiShotKind + "-accepted";
        CancelInvoke(nameof(AISetAngle));
        float cut = MathUtil.Angle(f, hit.Normal);
        var ball = balls[aiBallNum].trans.Position;
        aiHitForce = (180 - cut) / 360 + (Vector3.Distance(c, ball) + Vector3.Distance(ball, AIPocketAimPoint(aisaTargetHole))) / AIFD;
        AICueAnimStart();
    }

    /// <summary>Whether the guide's after-contact line of the cue ball meets a pocket jaw close by.</summary>
    bool AICueBallWouldScratch()
    {
        if (guideDirCueBallTrans == null) return false;
        // The guide is laid out every frame, and the sweep turns the cue between frames (several steps of it in one
        // frame at a low frame rate): read it for the aim as it is now, not as the last frame saw it.
        UpdateGuide();
        var d = guideDirCueBallTrans.Forward;
        if (d == Vector3.Zero) return false;
        return Physics.Raycast(guideColRingPosVec, d, out var hit, AI_CAST_LENGTH, tableSideLayerMask)
            && hit.Collider.GameObject.CompareTag(COL_HOLE_TAG) && hit.Distance < AI_SCRATCH_DISTANCE;
    }

    /// <summary>Whether ball number <paramref name="n"/> may be the first the sweep's line meets.</summary>
    public bool AILegalSweepBall(int n)
    {
        if (n <= 0) return false;
        if (SoloAutoplay) return true;
        switch (gameMode)
        {
            case GAME_MODE.NINE_BALL: return n - 1 == aiBallNum;
            case GAME_MODE.SNOOKER:
                if (n <= T_POOL_GOLA_COUNT) return snookerTargetBall == 1;
                return snookerTargetBall == 99 || (snookerRedPottedCount == snookerRedCountVal && n - 14 == snookerTargetBall);
            default:
                if (n == EIGHT_BALL_NUMBER) return AIGroupComplete;
                return !bBallsAssigned || n / 8 == (int)ballsAssignment[(int)currentTurn];
        }
    }

    // ---- cushion-first search ----

    /// <summary>No pot is on: turn the cue round the cue ball looking for a cushion that sends it onto a legal ball.</summary>
    public void AIReboundShot()
    {
        switch (gameMode)
        {
            case var _ when SoloAutoplay:
                if (!AIBallOnTable(aiBallNum)) AIFirstOnTable(0, T_SB_COUNT);
                break;
            case GAME_MODE.NINE_BALL: break;
            case GAME_MODE.SNOOKER:
                if (snookerTargetBall == 99) AIFirstOnTable(15, T_SB_COUNT);
                else if (snookerTargetBall == 1 && snookerRedCountVal > 0) AIFirstOnTable(0, snookerRedCountVal);
                break;
            default:
                if (AIGroupComplete) aiBallNum = EIGHT_BALL_NUMBER - 1;
                else
                {
                    aiBallNum = 0;
                    int start = bBallsAssigned && ballsAssignment[(int)currentTurn] == BALLS.STRIPES ? 8 : 0;
                    AIFirstOnTable(start, start + GROUP_SIZE);
                }
                break;
        }
        cueRotValueX = aiReboundTurningStartCueX = AIFace(balls[aiBallNum].trans.Position);
        aiReboundTargetFound = false;
        aiShotKind = "rebound";
        InvokeRepeating(nameof(AIReboundTurningInvoke), AI_SWEEP_DELAY, AI_STEP_RATE);
    }

    /// <summary><see cref="aiBallNum"/> := the first ball on the table among indices [from, to); unchanged when there is none.</summary>
    void AIFirstOnTable(int from, int to)
    {
        for (int i = from; i < to; i++)
            if (AIBallOnTable(i))
            {
                aiBallNum = i;
                return;
            }
    }

    /// <summary>One step of the cushion-first search; after a full turn without a line it settles for a plain hit.</summary>
    public void AIReboundTurningInvoke()
    {
        cueRotValueX += AI_REBOUND_TURN;
        cueParentObjTransform.Rotation = MathUtil.Euler(0, cueRotValueX, 0);
        // The cushion's bounce is read off the guide: lay it out for this step's aim (see AICueBallWouldScratch).
        UpdateGuide();
        var c = currentCueBallTrans.Position;
        if (Physics.SphereCast(c, S_CAST_RADIUS_BIG, cueParentObjTransform.Forward, out var side, AI_CAST_LENGTH, ballLineLayerMask)
            && side.Collider.GameObject.CompareTag(COL_SIDE_TAG)
            && guideReflectDirVec != Vector3.Zero
            && Physics.SphereCast(guideColRingPosVec, S_CAST_RADIUS_BIG, guideReflectDirVec, out var target, AI_CAST_LENGTH, ballsLayerMask)
            && AILegalReboundBall(BallNumber(target.Collider.GameObject))
            && MathUtil.Angle(guideReflectDirVec, -target.Normal) < AI_REBOUND_MAX_CUT)
        {
            aiReboundTargetFound = true;
            aiShotKind = "rebound-found";
            CancelInvoke(nameof(AIReboundTurningInvoke));
            aiHitForce = (Vector3.Distance(c, guideColRingPosVec) + Vector3.Distance(guideColRingPosVec, target.Point)) / AIFRD;
            AICueAnimStart();
            return;
        }
        if (cueRotValueX > aiReboundTurningStartCueX + 360)
        {
            CancelInvoke(nameof(AIReboundTurningInvoke));
            aiShotKind = "rebound-failed";
            AIJustHitTargetBall(0);
        }
    }

    /// <summary>Whether ball number <paramref name="n"/> is a target of the cushion-first search. In the eight-ball
    /// games an open table has no exception: the group table then holds stripes for the computer.</summary>
    public bool AILegalReboundBall(int n)
    {
        if (n <= 0) return false;
        if (SoloAutoplay) return true;
        switch (gameMode)
        {
            case GAME_MODE.NINE_BALL: return n - 1 == aiBallNum;
            case GAME_MODE.SNOOKER:
                if (snookerTargetBall == 99) return n > T_POOL_GOLA_COUNT;
                if (snookerTargetBall == 1) return n <= T_POOL_GOLA_COUNT;
                return n - 1 == aiBallNum;
            default:
                if (n == EIGHT_BALL_NUMBER) return AIGroupComplete;
                return n / 8 == (int)ballsAssignment[(int)currentTurn];
        }
    }

    // ---- stroke ----

    /// <summary>Brings the cue to the ball and starts the stroke.</summary>
    public void AICueAnimStart()
    {
        ToggleSelectedCue(true);
        aiCueAnimValue = AI_CUE_PULL_STEP;
        InvokeRepeating(nameof(AIAnimateCue), AI_STROKE_DELAY, AI_STEP_RATE);
    }

    /// <summary>One stroke step: draw back past full pull-back, push forward, and strike when the cue reaches the ball.</summary>
    public void AIAnimateCue()
    {
        cueDistance += aiCueAnimValue;
        if (cueDistance > 1) aiCueAnimValue = AI_CUE_PUSH_STEP;
        if (cueDistance > 0) return;
        CancelInvoke(nameof(AIAnimateCue));
        HitTheBall(Math.Clamp(aiHitForce, AI_MIN_POWER, AI_MAX_POWER));
    }

    // ---- ball in hand ----

    /// <summary>Puts the cue ball in hand down where the game allows it, and goes on a second later.</summary>
    public void AIPlaceBall()
    {
        var visual = cueBallParentTrans;
        visual?.SetParent(null, true);
        var p = AIPlacePosition();
        for (int i = 1; i < AI_PLACE_TRIES && AIPlaceOverlaps(p); i++) p = AIPlacePosition();
        currentCueBallTrans.Position = p;
        // Left behind in the world while the ball moved, the visual glides back onto it.
        visual?.SetParent(currentCueBallTrans, true);
        currentCueBallRBody.Velocity = Vector3.Zero;
        if (cueParentObjTransform != null) cueParentObjTransform.Position = p;
        Invoke(nameof(AINextStepPlaceBall), AI_PLACE_DELAY);
    }

    /// <summary>A random spot for the cue ball in hand in the current game.</summary>
    public Vector3 AIPlacePosition()
    {
        switch (gameMode)
        {
            case GAME_MODE.SNOOKER:
                {
                    var s = CUEBALL_START_SNOOKER_POS;
                    if (strikeCount == 0) return s + CUEBALL_SNOOKER_START_OFFSET;
                    // Anywhere in the D, not only the break-off's two spots: from a fixed spot a stroke that
                    // scratched once scratches again, and two computers can trade that stroke for ever.
                    return AIPlaceInD(s.Y, CUEBALL_START_POS.Z - 1, s.Z);
                }
            case GAME_MODE.UK_EIGHT_BALL:
                return AIPlaceInD(CUEBALL_START_POS.Y, CUEBALL_START_POS.Z - 1, CUEBALL_START_POS.Z);
            default:
                {
                    float x = Rng.Range(-8f, 8f);
                    float z = (SoloAutoplay ? strikeCount > 0 : legalBreakDone) ? Rng.Range(-8f, 8f) : Rng.Range(CUEBALL_START_POS.Z - 1, CUEBALL_START_POS.Z);
                    return new Vector3(x, CUEBALL_START_POS.Y, z);
                }
        }
    }

    /// <summary>A random spot in the strip between <paramref name="zMin"/> and <paramref name="zMax"/> kept inside the D.</summary>
    Vector3 AIPlaceInD(float y, float zMin, float zMax)
    {
        var p = new Vector3(Rng.Range(-D_RADIUS, D_RADIUS), y, Rng.Range(zMin, zMax));
        // The strip's far corners lie just outside the D; the computer keeps to the D as a player must.
        var d = p - CUEBALL_START_POS;
        d.Y = 0;
        return d.Length() > D_RADIUS ? new Vector3(CUEBALL_START_POS.X, y, CUEBALL_START_POS.Z) + Vector3.Normalize(d) * D_RADIUS : p;
    }

    bool AIPlaceOverlaps(Vector3 p) => Physics.CheckSphere(p, 0.52f, ballsLayerMask);

    /// <summary>Ends the placement and runs the game's step again, now with the cue ball down.</summary>
    public void AINextStepPlaceBall()
    {
        bBallInHand = false;
        SetAllBallKinematic(false, 99, T_SB_COUNT, balls);
        if (showGuideForAI) ShowGuideWithType(SaveSystem.saveData.guideType);
        AIModeBasedCall();
    }
}
