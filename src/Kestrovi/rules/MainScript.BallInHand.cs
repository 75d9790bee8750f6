using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// Ball in hand: who gets it after a foul, entering the placement, and the area the cue ball may be placed in.
// x runs across the table and z along it, with the breaking end toward −z; a placed ball never changes height.
public sealed partial class MainScript
{
    /// <summary>UK eight-ball and snooker place the cue ball inside the half-circle of this radius behind the baulk line.</summary>
    public const float D_RADIUS = 4.5f;

    /// <summary>After a foul: ball in hand for the incoming player where the game grants it, with every object ball held still.</summary>
    public void BallInHandOnBalStand()
    {
        switch (gameMode)
        {
            case GAME_MODE.EIGHT_BALL:
            case GAME_MODE.NINE_BALL:
                bBallInHand = true;
                break;
            case GAME_MODE.UK_EIGHT_BALL:
            case GAME_MODE.SNOOKER:
                if (cueBallPotted) bBallInHand = true;
                break;
        }
        if (!bBallInHand) return;
        TakeBallInHand();
    }

    /// <summary>The incoming player holds the cue ball: on the cloth, picked up by a human, every object ball still.</summary>
    void TakeBallInHand()
    {
        PutCueBallOnCloth();
        if (IsHumanPlayer()) GoToBallInHand();
        SetAllBallKinematic(true, 99, T_SB_COUNT, balls);
    }

    /// <summary>
    /// A cue ball that came to rest in a pocket's jaws, below the cloth and free to drop, is put back on the cloth
    /// before it is picked up: placed balls keep their height, and a sunk one would be held under the table.
    /// </summary>
    void PutCueBallOnCloth()
    {
        var cp = currentCueBallTrans.Position;
        float bed = gameMode == GAME_MODE.SNOOKER ? CUEBALL_START_SNOOKER_POS.Y : CUEBALL_START_POS.Y;
        if (cp.Y != bed || !BallMotion.IsFrozenVertically(currentCueBallRBody))
        {
            currentCueBallTrans.Position = new Vector3(cp.X, bed, cp.Z);
            CueBallRBReset();
        }
    }

    /// <summary>A human picks up the cue ball to place it: cue, guide and power meter go away, the indicator and OK button come up.</summary>
    public void GoToBallInHand()
    {
        PutCueBallOnCloth();
        ShowPlaceCueButton(false);
        ShowSpinButton(false);
        bBallInHand = true;
        MoveBallInHandIndicatorToCueBall();
        ShowBallInHandIndicator(true);
        ShowOkButton(true);
        if (cameraMode != CAMERA_MODE.TOP && !IsAIPlaying()) ShowBallHandUIAnim(true);
        bCamMovingInBallHand = false;
        ToggleSelectedCue(false);
        ShowGuideWithType(GUIDE_TYPE.NO);
        ShowPowerMeter(false);
        SetAllBallKinematic(true, 99, T_SB_COUNT, balls);
        if (cueParentObjTransform != null) cueParentObjTransform.Rotation = MathUtil.Euler(0, inputToRotValue.X, 0);
    }

    /// <summary>Keeps the cue ball in hand inside the area the current game allows; the cue follows it.</summary>
    public void LimitBallInHand()
    {
        var p = currentCueBallTrans.Position;
        bool practice = modeType == MODE_TYPE.PRACTICE;
        if ((gameMode == GAME_MODE.SNOOKER || gameMode == GAME_MODE.UK_EIGHT_BALL) && !practice)
        {
            var d = p - CUEBALL_START_POS;
            d.Y = 0;
            if (d.Length() > D_RADIUS) p = new Vector3(CUEBALL_START_POS.X, p.Y, CUEBALL_START_POS.Z) + Vector3.Normalize(d) * D_RADIUS;
        }

        float maxZ;
        if (practice || ((gameMode == GAME_MODE.EIGHT_BALL || gameMode == GAME_MODE.NINE_BALL) && strikeCount > 0)) maxZ = MAX_PLAY_AREA_LIMIT.Z;
        else if (gameMode == GAME_MODE.SNOOKER) maxZ = CUEBALL_START_SNOOKER_POS.Z;
        else maxZ = CUEBALL_START_POS.Z;

        p.X = Math.Clamp(p.X, -MAX_PLAY_AREA_LIMIT.X, MAX_PLAY_AREA_LIMIT.X);
        p.Z = Math.Clamp(p.Z, -MAX_PLAY_AREA_LIMIT.Z, maxZ);
        currentCueBallTrans.Position = p;

        if (cueParentObjTransform != null) cueParentObjTransform.Position = p;
        currentCueBallRBody.Velocity = Vector3.Zero;
    }
}
