using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The hit-with-cue scheme (CONTROLS.DRAG_CUE): the 3D cue itself is pressed, pulled back for power and pushed
// forward to strike; a slow push loses power.
public sealed partial class MainScript
{
    /// <summary>Pixels (at the 480-pixel reference width) of cue pull that make full power.</summary>
    public const float DRAG_CUE_FULL_PULL = 70;

    public bool settingPowerNow;
    public float controlDragSliderVal;
    public Vector2 controlDragTapStartPos;
    public float controlDragShotStartTime;

    /// <summary>Pulling the 3D cue back and pushing it forward; once per frame while a human may shoot.</summary>
    public void PowerMeterUpdateDragCue()
    {
        var input = Engine.Input;
        if (input.TouchCount > 1)
        {
            if (!controlDragDone) CancelCuePull();
            return;
        }
        var pointer = input.PointerPosition;
        if (input.PointerDownThisFrame && PointerHitsCue(pointer)) BeginCuePull(pointer);
        if (input.PointerUpThisFrame)
        {
            settingPowerNow = false;
            controlDragDone = true;
            if (!(strikePowerVal > 0 && controlDragSliderVal < strikePowerVal / 3f && !CueStroke())) ShowPowerValDisplay(false);
            controlDragShotStartTime = controlDragSliderVal = strikePowerVal = cueDistance = 0;
        }
        if (settingPowerNow)
        {
            float pixels = cameraMode != CAMERA_MODE.TOP ? controlDragTapStartPos.Y - pointer.Y : controlDragMouseClickArea switch
            {
                MOUSE_CLICK_AREA.TOP => pointer.Y - controlDragTapStartPos.Y,
                MOUSE_CLICK_AREA.RIGHT => pointer.X - controlDragTapStartPos.X,
                MOUSE_CLICK_AREA.BOTTOM => controlDragTapStartPos.Y - pointer.Y,
                _ => controlDragTapStartPos.X - pointer.X,
            };
            float pull = Math.Clamp(pixels / (screenMul * DRAG_CUE_FULL_PULL), 0, 1);
            controlDragSliderVal = pull;
            if (pull > strikePowerVal) strikePowerVal = pull;
            if (pull < strikePowerVal && controlDragShotStartTime == 0) controlDragShotStartTime = Time.timeSinceLevelLoad;
            if (strikePowerVal > 0 && pull == 0)
            {
                CueStroke();
                controlDragShotStartTime = controlDragSliderVal = strikePowerVal = 0;
            }
            SetPowerValText(PercentText(strikePowerVal, clamp: false));
            cueDistance = controlDragSliderVal;
        }
    }

    /// <summary>A press on the cue: the pull starts here. In the top view the pull direction follows the cue's yaw.</summary>
    public void BeginCuePull(Vector2 pointer)
    {
        settingPowerNow = true;
        controlDragTapStartPos = pointer;
        controlDragDone = false;
        ShowPowerValDisplay(true);
        if (cameraMode != CAMERA_MODE.TOP || cueParentObjTransform == null) return;
        float y = cueParentObjTransform.EulerAngles.Y;
        if (y > 225 && y < 315) controlDragMouseClickArea = MOUSE_CLICK_AREA.TOP;
        else if (y > 135 && y < 225) controlDragMouseClickArea = MOUSE_CLICK_AREA.LEFT;
        else if (y > 45 && y < 135) controlDragMouseClickArea = MOUSE_CLICK_AREA.BOTTOM;
        else if (y < 45 || y > 315) controlDragMouseClickArea = MOUSE_CLICK_AREA.RIGHT;
    }

    void CancelCuePull()
    {
        settingPowerNow = false;
        strikePowerVal = 0;
        controlDragDone = true;
        cueDistance = 0;
        ShowPowerValDisplay(false);
    }

    /// <summary>The forward stroke: a slow push loses power, a push of a second or more halves it.</summary>
    bool CueStroke()
    {
        float elapsed = Time.timeSinceLevelLoad - controlDragShotStartTime;
        float power = strikePowerVal / (1 + Math.Clamp(elapsed, 0, 1));
        strikePowerVal = power;
        return TryStrike(power);
    }
}
