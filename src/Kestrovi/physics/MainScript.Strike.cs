using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// Striking the cue ball. The first contact with an object ball is not left to the collision solver: at the strike
// the guide's prediction is frozen, and when the cue ball reaches the predicted contact both balls are sent the
// way the guide showed, so what the player aimed is what happens.
public sealed partial class MainScript
{
    public const float FULL_POWER_SPEED = 100;
    public const float STRIKE_CAST_DISTANCE = 100;
    /// <summary>The scripted contact fires this far before the predicted contact point.</summary>
    public const float CONTACT_LEAD = 0.3f;
    /// <summary>At or under this cut angle a hit counts as full: the cue ball keeps <see cref="FULL_HIT_CUE_SHARE"/> of its speed.</summary>
    public const float FULL_HIT_ANGLE = 8;
    public const float FULL_HIT_CUE_SHARE = 0.11f;
    /// <summary>On the break the scattered balls get this share of the cue ball's speed.</summary>
    public const float BREAK_SCATTER_SHARE = 0.6f;
    /// <summary>A struck ball faster than this starts the cue ball's visual spin.</summary>
    public const float SPIN_VISUAL_SPEED = 15;
    public const float SPIN_VISUAL_START = 10;
    public const float SPIN_VISUAL_DECAY = 0.1f;
    public const float SPIN_DECAY = 0.94f;

    /// <summary>Strikes the cue ball with power <paramref name="s"/> in 0..1 along the cue's aim.</summary>
    public void HitTheBall(float s)
    {
        if (bGameComplete) return;
        if (StrikeIntercepted(s)) return;
        // A strike plays every ball on the table: no hold outlives it. A held ball would take the first contact's speed
        // without moving and the shot would never end (a re-spotted colour's brief hold, brought back by an instant
        // replay asked for in the frame that hold ran out).
        CancelInvoke(nameof(SnookerNonKinematicAfterReSpot));
        SetAllBallKinematic(false, 99, T_SB_COUNT, balls);
        canRePlaceCueBall = false;
        strikeCount += 1;
        ShowPlaceCueButton(false);
        ShowSpinButton(false);

        // The computer strikes from a delayed call, between frames: the prediction frozen now is the one for its aim
        // as it stands, not the last frame's guide.
        if (IsAIPlaying() && ballsReplaced) UpdateGuide();
        cueBallPosOnHit = currentCueBallTrans.Position;
        aimColRingPosOnHit = guideColRingPosVec;
        cueBallReboundVector = guideDirCueBallTrans != null ? guideDirCueBallTrans.Forward : Vector3.Zero;

        var f = MathUtil.SafeNormalize(cueParentObjTransform.Forward);
        currentCueBallRBody.Velocity = f * FULL_POWER_SPEED * s;

        // A ball in a pocket's mouth can lie behind the cushion's nose: the cue ball meets the cushion first, so the
        // contact is the cushion's (played out by the cushion handler), not a scripted one with the ball.
        if (StrikeCast(cueBallPosOnHit, f, out var hitBall, out var hitNormal, out float ballDistance) && !CushionBefore(cueBallPosOnHit, f, ballDistance))
        {
            checkFixedUpdateBallTouch = true;
            velocityOnHit = currentCueBallRBody.Velocity.Length();
            firstTargetBallToHit = hitBall;
            angleOnHit = AngleDeg(f, -hitNormal);
            cueBallToAimColRingDistanceOnHit = Vector3.Distance(cueBallPosOnHit, aimColRingPosOnHit);
            cueBallHitVector = f;
        }
        else checkFixedUpdateBallTouch = false;

        PlayCueBallHitSound();
        ToggleSelectedCue(false);
        ShowGuideWithType(GUIDE_TYPE.NO);

        bBallIsStanding = false;
        collidedWithSide = false;
        spinApply = false;
        ballPottedInThisTurn = false;
        firstBallTouched = false;
        foulInThisTurn = false;
        cueBallPotted = false;
        cueRailHit = false;

        if (modeType == MODE_TYPE.TIME_TRIAL) TimeTrialOnStrike();
        if (gameMode == GAME_MODE.SNOOKER) SnookerOnCueBallHit(s);

        railHitCountInThisShot = 0;
        ballsPottedInThisShot = 0;
        foulReasonInThisShot = "";
        railHitBallArray = new int[T_SB_COUNT];

        var scheme = SaveSystem.saveData.controlMode[(int)currentTurn];
        if (scheme == CONTROLS.SET_POWER && !IsAIPlaying()) controlSetPowerLastPower = s;
        ShowPowerMeter(false);
        HideBottomBlinkingText();

        if (!IsAIPlaying() && scheme == CONTROLS.DRAG_N_RELEASE && showDragReleaseHelpHand)
        {
            showDragReleaseHelpHand = false;
            HideDragReleaseHelpHand();
            CancelInvoke("HelpStart");
            CancelInvoke("HelpStep1");
            CancelInvoke("HelpStep2");
            CancelInvoke("HelpStep3");
        }
        RecordShotStart();
    }

    /// <summary>The first object ball that a sphere of the cue ball's size meets when swept from <paramref name="origin"/> along <paramref name="dir"/>.</summary>
    bool StrikeCast(Vector3 origin, Vector3 dir, out GameObject hit, out Vector3 normal, out float distance)
    {
        hit = null;
        normal = Vector3.Zero;
        distance = 0;
        if (dir == Vector3.Zero || !Physics.SphereCast(origin, S_CAST_RADIUS_BIG, dir, out var h, STRIKE_CAST_DISTANCE, ballsLayerMask)) return false;
        hit = h.Collider.GameObject;
        normal = h.Normal;
        distance = h.Distance;
        return true;
    }

    /// <summary>Whether the swept cue ball meets a cushion before it has gone <paramref name="distance"/>.</summary>
    bool CushionBefore(Vector3 origin, Vector3 dir, float distance) =>
        Physics.SphereCast(origin, S_CAST_RADIUS_BIG, dir, out var h, distance, tableSideLayerMask) && h.Distance < distance - CUSHION_FIRST_MARGIN;

    /// <summary>A cushion met this much nearer than the ball counts as met first.</summary>
    public const float CUSHION_FIRST_MARGIN = 0.01f;

    static float AngleDeg(Vector3 a, Vector3 b)
    {
        if (a == Vector3.Zero || b == Vector3.Zero) return 0;
        return MathUtil.Angle(a, b);
    }

    /// <summary>Every physics step: plays the predicted first contact once the cue ball reaches it.</summary>
    public void CheckFirstBallColFxdUp()
    {
        if (!checkFixedUpdateBallTouch || firstBallTouched || bBallIsStanding) return;
        float d = Vector3.Distance(currentCueBallTrans.Position, cueBallPosOnHit);
        if (d <= cueBallToAimColRingDistanceOnHit - CONTACT_LEAD) return;

        checkFixedUpdateBallTouch = false;
        firstBallTouched = true;

        int n = BallNumber(firstTargetBallToHit);
        var target = n > 0 ? balls[n - 1] : null;
        if (target != null)
        {
            var v = lastTargetVector * velocityOnHit * MathF.Abs(1 - angleOnHit / 90);
            target.rb.Velocity = v;
            if (v.Length() > SPIN_VISUAL_SPEED) spinRotationY = SPIN_VISUAL_START * QVUtils.GetRandomOneOrMinusOne();
        }

        if (strikeCount == 1 && gameMode != GAME_MODE.SNOOKER)
        {
            bfrArray = gameMode == GAME_MODE.UK_EIGHT_BALL ? bfrUK8BallArray : gameMode == GAME_MODE.NINE_BALL ? bfr9BallArray : bfr8BallArray;
            for (int i = 0; i < BF_BC; i++)
            {
                int b = bfrArray[i];
                if (b + 1 == n) continue;
                var ball = balls[b];
                if (ball?.gObj == null || !ball.gObj.ActiveSelf) continue;
                ball.rb.Velocity = lastTargetVector * velocityOnHit * BREAK_SCATTER_SHARE;
            }
        }

        PlayBallHitSound(BallHitVolume(currentCueBallRBody.Velocity.Length()));

        float c = angleOnHit > FULL_HIT_ANGLE ? angleOnHit / 90 * velocityOnHit : velocityOnHit * FULL_HIT_CUE_SHARE;
        currentCueBallRBody.Velocity = cueBallReboundVector * c;

        collidedWithSide = true;
        spinApply = true;
        CheckFirstLegalBallTouch(n);
    }

    /// <summary>Every physics step: the cue ball's visual spin, and follow or draw after the first contact.</summary>
    public void ApplySpinFxdUp()
    {
        if (spinRotationY != 0 && !float.IsNaN(spinRotationY))
        {
            cueBallMeshParentTrans?.Rotate(new Vector3(0, spinRotationY, 0), true);
            spinRotationY += spinRotationY > 0 ? -SPIN_VISUAL_DECAY : SPIN_VISUAL_DECAY;
            if (MathF.Abs(spinRotationY) < 0.01f) spinRotationY = 0;
        }
        if (spinApply)
        {
            currentCueBallRBody.Velocity += cueBallHitVector * spinValues.Y;
            spinValues.Y *= SPIN_DECAY;
        }
    }
}
