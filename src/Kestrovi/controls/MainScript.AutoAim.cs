using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// Turning the cue for the player: toward a sensible ball when the balls come to rest, toward a tapped ball,
// and toward the rack at the start.
public sealed partial class MainScript
{
    /// <summary>A press and release on the same ball within this many seconds is a tap that aims.</summary>
    public const float TAP_TO_AIM_MAX_TIME = 0.2f;
    /// <summary>Pointer x nearer than this (in 480-wide reference pixels) to either edge is left to the side controls.</summary>
    public const float TAP_TO_AIM_EDGE = 70;
    public const float TAP_RAY_DISTANCE = 140;

    /// <summary>After every ball-stand resolution: turn the cue toward the ball the player most likely wants.</summary>
    public void DoAutoTarget()
    {
        if (!SaveSystem.saveData.autoAimEnabled || IsAIPlaying() || bBallInHand || !bTossDone) return;
        if (modeType != MODE_TYPE.VS_CPU && modeType != MODE_TYPE.VS_HUMAN) return;
        ResetCueAndCamDirection(AutoTargetIndex());
    }

    /// <summary>The index into <see cref="balls"/> auto-aim turns to.</summary>
    public int AutoTargetIndex()
    {
        switch (gameMode)
        {
            case GAME_MODE.NINE_BALL:
                return nineBallNextTarget;
            case GAME_MODE.SNOOKER:
                if (snookerTargetBall == 1)
                {
                    int firstOn = -1;
                    for (int i = 0; i < snookerRedCountVal; i++)
                    {
                        if (!BallOnTable(i)) continue;
                        if (firstOn < 0) firstOn = i;
                        if (HasClearPath(i)) return i;
                    }
                    return firstOn >= 0 ? firstOn : snookerRedCountVal - 1;
                }
                if (snookerTargetBall == 99)
                {
                    int highestOn = -1;
                    for (int i = 20; i >= 15; i--)
                    {
                        if (!BallOnTable(i)) continue;
                        if (highestOn < 0) highestOn = i;
                        if (HasClearPath(i)) return i;
                    }
                    return highestOn >= 0 ? highestOn : 15;
                }
                return snookerTargetBall + 13;
            default:
                {
                    int group = (int)ballsAssignment[(int)currentTurn];
                    if (ballsPottedArray[group] == 7) return 7;
                    if (!bBallsAssigned) group = Engine.MatchRandom.Range(0, 2);
                    int first = 8 * group, last = first + 6, firstOn = -1;
                    for (int i = first; i <= last; i++)
                    {
                        if (!BallOnTable(i)) continue;
                        if (firstOn < 0) firstOn = i;
                        if (HasClearPath(i)) return i;
                    }
                    return firstOn >= 0 ? firstOn : last;
                }
        }
    }

    bool BallOnTable(int index) => balls[index]?.gObj != null && balls[index].gObj.ActiveSelf;

    /// <summary>Nothing lies between the cue ball and ball <paramref name="index"/> for a ball-sized cast.</summary>
    public bool HasClearPath(int index)
    {
        var from = currentCueBallTrans.Position;
        var to = balls[index].trans.Position;
        float dist = Vector3.Distance(from, to) - 1;
        if (dist <= 0) return true;
        return !AimSphereCast(from, to - from, S_CAST_RADIUS_BIG, dist, ballLineLayerMask, out _);
    }

    /// <summary>Every frame while a human may shoot: a quick tap on a ball aims at it.</summary>
    public void DoTapToAim()
    {
        if (!SaveSystem.saveData.tapToAimEnabled || !controlDragDone || !camCanRotate) return;
        var input = Engine.Input;
        var pointer = input.PointerPosition;
        if (!(pointer.X > TAP_TO_AIM_EDGE * screenMul && pointer.X < screenWidth - TAP_TO_AIM_EDGE * screenMul)) return;
        if (input.PointerDownThisFrame && PointerBallNumber(pointer, out int num))
        {
            tapToAimBallNum = num;
            tapToAimStartTime = Time.timeSinceLevelLoad;
        }
        if (input.PointerUpThisFrame)
        {
            if (Time.timeSinceLevelLoad - tapToAimStartTime < TAP_TO_AIM_MAX_TIME && tapToAimBallNum > 0
                && PointerBallNumber(pointer, out int upNum) && upNum == tapToAimBallNum)
                ResetCueAndCamDirection(tapToAimBallNum - 1);
            tapToAimBallNum = -1;
        }
    }

    /// <summary>The frame loop's tap-to-aim check.</summary>
    public void TapToAimUpdate() => DoTapToAim();

    /// <summary>Turns cue and camera toward ball index <paramref name="lt"/>, or toward the rack with −1.</summary>
    public void ResetCueAndCamDirection(int lt)
    {
        DetachCameraForAimReset();
        inputValues = Vector2.Zero;
        if (cueParentObjTransform == null) return;
        Vector3 target;
        if (lt != -1) target = balls[lt].trans.Position;
        else if (gameMode == GAME_MODE.SNOOKER) target = balls[currentCueBallTrans.Position.X > 0 ? 13 : 11].trans.Position;
        else target = balls[0].trans.Position + new Vector3(Engine.MatchRandom.Range(-0.2f, 0.2f), 0, 0);
        cueParentObjTransform.LookAt(target);
        float yaw = cueParentObjTransform.EulerAngles.Y;
        inputToRotTarget.X = inputToRotValue.X = cueRotValueX = yaw;
        cueParentObjTransform.Rotation = MathUtil.Euler(0, yaw, 0);
        ReapplyCuePose();
        AimResetCamera(yaw);
    }
}
