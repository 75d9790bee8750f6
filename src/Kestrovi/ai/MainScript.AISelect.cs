using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The computer's choice of shot. It plays no position, no safeties and no spin (but for the snooker break-off):
// a pot is judged by the angle at the object ball between the line back to the cue ball and the line on to the
// pocket, and lines are checked for obstruction with sphere casts against the ball colliders. Every path ends in
// exactly one of AIShoot, AIReboundShot, AIJustHitTargetBall or AIPlaceBall, so the computer always plays.
public sealed partial class MainScript
{
    /// <summary>Delay, on the game clock, between being handed the shot and choosing it.</summary>
    public const float AI_STEP_DELAY = 1.0f;
    /// <summary>An angle at the object ball above this (a cut of less than 80°) counts as a clear pot.</summary>
    public const float AI_CLEAR_POT_ANGLE = 100;
    /// <summary>Power asked for on a pool break (the stroke's clamp brings it to 0.7) and on the snooker break-off.</summary>
    public const float AI_POOL_BREAK_POWER = 0.8f, AI_SNOOKER_BREAK_POWER = 0.4f;
    /// <summary>The snooker break-off aims at the rack spot of this red, whether or not a ball stands there.</summary>
    public const int AI_SNOOKER_BREAK_BALL = 13;
    /// <summary>A plain hit is turned this many degrees off the ball's centre, to one side at random.</summary>
    public const float AI_JUST_HIT_JITTER = 0.3f;
    /// <summary>How far in front of a pocket's marker the computer aims (see <see cref="AIPocketAimPoint"/>).</summary>
    public const float AI_POCKET_AIM_INSET = 1.0f;

    /// <summary>Index into <see cref="balls"/> of the object ball the computer aims at.</summary>
    public int aiBallNum;
    /// <summary>Pocket angle of the current ball per pocket; 0 for a pocket whose path is blocked.</summary>
    public float[] aiAllPossibleHoleAngles = new float[T_HOLES_COUNT];
    /// <summary>Per candidate ball: the pocket with its best angle, and that angle (0 when not a candidate).</summary>
    public int[] aiBestPossibleHoleNumPerBall = new int[T_POOL_GOLA_COUNT];
    public float[] aiBestPossibleHoleAnglePerBall = new float[T_POOL_GOLA_COUNT];
    /// <summary>Balls the computer has pocketed in its current run of shots (the break's pots are not counted).</summary>
    public int aiBallsPottedInThisTurn;
    /// <summary>Power of the coming stroke, before the stroke clamps it.</summary>
    public float aiHitForce;

    /// <summary>The side the computer's own group is read for: the second player, or whoever is on turn when the
    /// computer plays both sides.</summary>
    TURN AISide => cpuOnBothSides ? currentTurn : TURN.PLAYER_2;

    AI_DIFFICULTY AILevel => SaveSystem.saveData.aiDifficulty;

    /// <summary>Eight-ball games: every ball of the computer's group is down, so the 8 is on.</summary>
    bool AIGroupComplete => ballsPottedArray[(int)ballsAssignment[(int)AISide]] == GROUP_SIZE;

    public void AIInit()
    {
        if (Prefs.HasKey(PrefKeys.SHOW_GUIDE_FOR_AI)) showGuideForAI = Prefs.GetInt(PrefKeys.SHOW_GUIDE_FOR_AI) == 1;
    }

    /// <summary>Begins one computer shot.</summary>
    public void AIStart()
    {
        if (camShouldGoToAiCamOnAiTurn && !dmgKhelatHai) CameraSwitchMode(CAMERA_MODE.AI);
        dmgKhelatHai = true;
        aiShotKind = "";
        CancelInvoke(nameof(AISetAngle));
        ShowPlaceCueButton(false);
        ShowSpinButton(false);
        cueDistance = 0;
        if (!bBallInHand && showGuideForAI) ShowGuideWithType(SaveSystem.saveData.guideType);
        AIModeBasedCall();
        // The step runs a second later, so it aims with the narrow tolerance unless it widens it itself.
        aisaAngleCheckForShot = AISA_MIN_ANGLE_CHECK;
    }

    /// <summary>Schedules the current game's step.</summary>
    public void AIModeBasedCall()
    {
        if (SoloAutoplay)
        {
            // A solo re-rack hands over a shot that the shot cycle may hand over again.
            CancelInvoke(nameof(AIStepEightBall));
            Invoke(nameof(AIStepEightBall), AI_STEP_DELAY);
            return;
        }
        switch (gameMode)
        {
            case GAME_MODE.EIGHT_BALL:
            case GAME_MODE.UK_EIGHT_BALL: Invoke(nameof(AIStepEightBall), AI_STEP_DELAY); break;
            case GAME_MODE.NINE_BALL: Invoke(nameof(AIStepNineBall), AI_STEP_DELAY); break;
            case GAME_MODE.SNOOKER: Invoke(nameof(AIStepSnooker), AI_STEP_DELAY); break;
        }
    }

    // ---- the per-game steps ----

    /// <summary>Eight-ball and UK eight-ball (whose free shots do not change the choice).</summary>
    public void AIStepEightBall()
    {
        if (bBallInHand || PracticeAIPicksUpCueBall()) AIPlaceBall();
        else if (SoloAutoplay ? strikeCount == 0 : !legalBreakDone)
        {
            aiBallNum = 0;
            AIJustHitTargetBall(AI_POOL_BREAK_POWER);
        }
        else if (SoloAutoplay) AIStepForBestBall(T_SB_COUNT);
        else if (AIGroupComplete) AITarget8Ball();
        else AIStepForBestBall(T_POOL_GOLA_COUNT);
    }

    /// <summary>Nine-ball: always the lowest ball on the table.</summary>
    public void AIStepNineBall()
    {
        aiBallNum = nineBallNextTarget;
        if (bBallInHand) AIPlaceBall();
        else if (!legalBreakDone) AIJustHitTargetBall(AI_POOL_BREAK_POWER);
        else AIStepForTargetBallOnly();
    }

    /// <summary>Snooker: the break-off with half top spin, then the best red or colour, or the one colour that is on.</summary>
    public void AIStepSnooker()
    {
        if (bBallInHand) AIPlaceBall();
        else if (strikeCount == 0)
        {
            spinValues.Y = 0.5f;
            aiBallNum = AI_SNOOKER_BREAK_BALL;
            AIJustHitTargetBall(AI_SNOOKER_BREAK_POWER);
        }
        else if (AISnookerJammedBall() is int jammed and >= 0) AIPlayAwayFrom(jammed);
        else if (snookerTargetBall == 1 || snookerTargetBall == 99) AIStepForBestBall(T_SB_COUNT);
        else
        {
            aiBallNum = snookerTargetBall + 13;
            AIStepForTargetBallOnly();
        }
    }

    // ---- choosing among candidates ----

    /// <summary>Scores every candidate ball by its clearest pocket and starts one pot attempt, or the cushion-first search.</summary>
    public void AIStepForBestBall(int arraySize)
    {
        aiBestPossibleHoleNumPerBall = new int[arraySize];
        aiBestPossibleHoleAnglePerBall = new float[arraySize];
        AICandidateRange(out int start, out int end);
        end = Math.Min(end, arraySize);

        for (int i = start; i < end; i++)
        {
            if (!AIBallOnTable(i) || AICuePathBlocked(i, ballLineLayerMask)) continue;
            aiAllPossibleHoleAngles = AIAngleTable(i, testPockets: true);
            float m = aiAllPossibleHoleAngles.Max();
            // Ties go to the highest-numbered pocket.
            for (int k = 0; k < T_HOLES_COUNT; k++)
            {
                if (aiAllPossibleHoleAngles[k] != m) continue;
                aiBestPossibleHoleNumPerBall[i] = k;
                aiBestPossibleHoleAnglePerBall[i] = m;
            }
        }

        float best = aiBestPossibleHoleAnglePerBall.Max();
        if (best > AI_CLEAR_POT_ANGLE)
        {
            int i = Array.IndexOf(aiBestPossibleHoleAnglePerBall, best);
            aiBallNum = i;
            AIWidenTolerance(AILevel == AI_DIFFICULTY.MEDIUM ? AI_MAX_POT_LIMIT_MEDIUM : AI_MAX_POT_LIMIT_EASY);
            AIShoot(aiBestPossibleHoleNumPerBall[i]);
        }
        else if (best > 0)
        {
            // Only thin cuts have a clear pocket: play the best of them into its straightest pocket, clear or not.
            int i = Array.IndexOf(aiBestPossibleHoleAnglePerBall, best);
            aiBallNum = i;
            AIShoot(AIFirstMax(AIAngleTable(i, testPockets: false)));
        }
        else AIReboundShot();
    }

    /// <summary>The candidate indices [start, end) of the best-ball step for the current game.</summary>
    public void AICandidateRange(out int start, out int end)
    {
        if (SoloAutoplay)
        {
            // Alone at the table every ball of the rack is fair game, but for snooker practice with the colours
            // re-spotted: while reds remain a potted colour comes straight back, so only a red brings the rack's end
            // nearer. Left to pot colours, the computer potted the same colour from the same spot for ever.
            start = 0;
            end = gameMode == GAME_MODE.SNOOKER && bSnookerPracticeReSpot && snookerRedPottedCount < snookerRedCountVal ? snookerRedCountVal : T_SB_COUNT;
            return;
        }
        if (gameMode == GAME_MODE.SNOOKER)
        {
            if (snookerTargetBall == 99) { start = 15; end = T_SB_COUNT; }
            else { start = 0; end = snookerRedCountVal; }
            return;
        }
        if (bBallsAssigned) start = ballsAssignment[(int)currentTurn] == BALLS.STRIPES ? 8 : 0;
        else start = Rng.Range(0, 2) == 0 ? 0 : 8;   // an open table: one group, picked afresh each time
        end = start + GROUP_SIZE;
    }

    /// <summary>Nine-ball's lowest ball or a single snooker colour: into its straightest pocket, pocket paths untested.</summary>
    public void AIStepForTargetBallOnly()
    {
        if (AICuePathBlocked(aiBallNum, ballsLayerMask))
        {
            AIReboundShot();
            return;
        }
        var angles = AIAngleTable(aiBallNum, testPockets: false);
        if (angles.Max() <= 0)
        {
            // No pocket can be played from any contact the cue ball can reach: come at the ball off a cushion.
            AIReboundShot();
            return;
        }
        int pocket = AIFirstMax(angles);
        AIWidenTolerance(AILevel == AI_DIFFICULTY.MEDIUM ? AI_MAX_POT_LIMIT_MEDIUM - 1 : AI_MAX_POT_LIMIT_EASY);
        AIShoot(pocket);
    }

    /// <summary>The 8, once the computer's group is down.</summary>
    public void AITarget8Ball()
    {
        aiBallNum = EIGHT_BALL_NUMBER - 1;
        if (AICuePathBlocked(aiBallNum, ballLineLayerMask))
        {
            AIReboundShot();
            return;
        }
        AIGetAllPossibleHoleAngles();
        float m = aiAllPossibleHoleAngles.Max();
        if (m > AI_CLEAR_POT_ANGLE) AIShoot(Array.IndexOf(aiAllPossibleHoleAngles, m));
        else if (m > 0) AIShoot(AIFirstMax(AIAngleTable(aiBallNum, testPockets: false)));
        else AIReboundShot();
    }

    /// <summary>Fills <see cref="aiAllPossibleHoleAngles"/> for <see cref="aiBallNum"/>, blocked pockets at 0.</summary>
    public void AIGetAllPossibleHoleAngles() => aiAllPossibleHoleAngles = AIAngleTable(aiBallNum, testPockets: true);

    /// <summary>Aims straight at <see cref="aiBallNum"/> (0.3° to one side) and strikes with power <paramref name="f"/>,
    /// or with a power from the distances when <paramref name="f"/> is 0.</summary>
    public void AIJustHitTargetBall(float f)
    {
        var ball = balls[aiBallNum].trans.Position;
        cueRotValueX = AIFace(ball);
        cueRotValueX += QVUtils.GetRandomOneOrMinusOne() * AI_JUST_HIT_JITTER;
        cueParentObjTransform.Rotation = MathUtil.Euler(0, cueRotValueX, 0);

        float distance = 1;
        if (AILevel != AI_DIFFICULTY.EASY && Physics.Raycast(ball, cueParentObjTransform.Forward, out var hit, 100, tableSideLayerMask))
            distance = hit.Distance;
        CancelInvoke(nameof(AISetAngle));
        if (f == 0) f = (distance + Vector3.Distance(currentCueBallTrans.Position, ball)) / AIFD;
        aiHitForce = f;
        AICueAnimStart();
    }

    // ---- measures ----

    /// <summary>From pots beyond <paramref name="limit"/> in this run, EASY and MEDIUM aim with the wide tolerance.</summary>
    void AIWidenTolerance(int limit)
    {
        if (AILevel == AI_DIFFICULTY.HARD) return;
        if (aiBallsPottedInThisTurn > limit) aisaAngleCheckForShot = AISA_MAX_ANGLE_CHECK;
    }

    bool AIBallOnTable(int i) => balls[i]?.gObj != null && balls[i].gObj.ActiveSelf;

    /// <summary>The angle in degrees at ball <paramref name="i"/> between the cue's pivot and pocket <paramref name="h"/>:
    /// 180 is a straight pot, the cut is 180 minus it.</summary>
    public float AIPocketAngle(int i, int h)
    {
        var b = balls[i].trans.Position;
        return MathUtil.Angle(cueParentObjTransform.Position - b, AIPocketAimPoint(h) - b);
    }

    /// <summary>Where the computer sends a ball for pocket <paramref name="h"/>: the pocket's marker stands at the centre
    /// of the hole, behind the cushion noses, and a ball sent straight at it from an angle meets a jaw; this point is
    /// <see cref="AI_POCKET_AIM_INSET"/> in front of it, toward the table, in the mouth.</summary>
    public Vector3 AIPocketAimPoint(int h)
    {
        var p = holesTriggerPos[h];
        // A middle pocket opens across the table, a corner one along the diagonal.
        var inward = MathUtil.SafeNormalize(new Vector3(-MathF.Sign(p.X), 0, MathF.Abs(p.Z) > 1 ? -MathF.Sign(p.Z) : 0));
        return p + inward * AI_POCKET_AIM_INSET;
    }

    /// <summary>Whether something on <paramref name="mask"/> lies on the cue ball's way to ball <paramref name="i"/>
    /// (the cast stops a unit short, so the ball itself is not met).</summary>
    public bool AICuePathBlocked(int i, int mask)
    {
        var c = currentCueBallTrans.Position;
        var b = balls[i].trans.Position;
        float length = Vector3.Distance(c, b) - 1;
        if (length <= 0) return false;
        return Physics.SphereCast(c, S_CAST_RADIUS_SM, b - c, out _, length, mask);
    }

    /// <summary>Whether another ball lies on ball <paramref name="i"/>'s way to pocket <paramref name="h"/>.</summary>
    public bool AIPocketPathBlocked(int i, int h)
    {
        var b = balls[i].trans.Position;
        var p = AIPocketAimPoint(h);
        float d = Vector3.Distance(b, p);
        if (d <= 1e-5f) return false;
        var u = (p - b) / d;
        return Physics.SphereCast(b + u, S_CAST_RADIUS_SM, u, out _, d, ballsLayerMask);
    }

    /// <summary>The pocket angles of ball <paramref name="i"/> for all six pockets; with <paramref name="testPockets"/>
    /// a pocket whose path is blocked stays 0. A pocket whose contact point the cue ball cannot reach stays 0 too.</summary>
    public float[] AIAngleTable(int i, bool testPockets)
    {
        var t = new float[T_HOLES_COUNT];
        for (int k = 0; k < T_HOLES_COUNT; k++)
            if ((!testPockets || !AIPocketPathBlocked(i, k)) && AIContactReachable(i, k)) t[k] = AIPocketAngle(i, k);
        return t;
    }

    /// <summary>Whether the cue ball's centre can stand where it must to send ball <paramref name="i"/> at pocket
    /// <paramref name="h"/>. A ball against a cushion or in a pocket's jaws asks for a contact behind the cushion
    /// for most pockets; aimed at such a contact, the cue ball meets the cushion first and the ball barely moves, so the
    /// same shot would be chosen again from the same place, for ever.</summary>
    public bool AIContactReachable(int i, int h)
    {
        var b = balls[i].trans.Position;
        var ghost = b - MathUtil.SafeNormalize(AIPocketAimPoint(h) - b) * (2 * TableGeometry.BALL_RADIUS);
        return MathF.Abs(ghost.X) <= MAX_PLAY_AREA_LIMIT.X + AI_CONTACT_SLACK && MathF.Abs(ghost.Z) <= MAX_PLAY_AREA_LIMIT.Z + AI_CONTACT_SLACK;
    }

    /// <summary>How far past the cushion line a contact point may lie and still be played (the cushions are soft).</summary>
    public const float AI_CONTACT_SLACK = 0.05f;

    /// <summary>The lowest pocket number holding the table's maximum.</summary>
    static int AIFirstMax(float[] t) => Array.IndexOf(t, t.Max());

    /// <summary>Turns the cue's pivot, yaw only, toward <paramref name="target"/>; returns the yaw in 0..360.</summary>
    float AIFace(Vector3 target)
    {
        var d = target - cueParentObjTransform.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.RAD2DEG;
        if (yaw < 0) yaw += 360;
        cueParentObjTransform.Rotation = MathUtil.Euler(0, yaw, 0);
        return yaw;
    }
}
