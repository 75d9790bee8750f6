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
    /// <summary>In the top view, the screen direction (unit, y up) that draws the cue back: away from the ball along it.</summary>
    public Vector2 controlDragPullDir = -Vector2.UnitX;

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
            // A press that already struck (pushed past its start) or never took the cue leaves the display alone:
            // it is fading out after the strike, or showing the too-short hint.
            bool pulling = settingPowerNow;
            settingPowerNow = false;
            controlDragDone = true;
            if (pulling && !(strikePowerVal > 0 && controlDragSliderVal < strikePowerVal / 3f && !CueStroke())) ShowPowerValDisplay(false);
            controlDragShotStartTime = controlDragSliderVal = strikePowerVal = cueDistance = 0;
        }
        if (settingPowerNow)
        {
            var moved = pointer - controlDragTapStartPos;
            // Drawn back along the pull direction: down the screen behind the ball in the low views; from above,
            // away from the ball along the cue, whichever way it lies.
            float pixels = cameraMode != CAMERA_MODE.TOP ? -moved.Y : Vector2.Dot(moved, controlDragPullDir);
            float pull = Math.Clamp(pixels / (screenMul * DRAG_CUE_FULL_PULL), 0, 1);
            controlDragSliderVal = pull;
            if (pull > strikePowerVal) strikePowerVal = pull;
            if (pull < strikePowerVal && controlDragShotStartTime == 0) controlDragShotStartTime = Time.timeSinceLevelLoad;
            if (strikePowerVal > 0 && pull == 0)
            {
                // Pushed past its start: the stroke is played, and the rest of this press does nothing. A stroke
                // that struck lets the display fade; one too short to strike leaves its hint up.
                bool struck = CueStroke();
                controlDragShotStartTime = controlDragSliderVal = strikePowerVal = cueDistance = 0;
                settingPowerNow = false;
                controlDragDone = true;
                if (struck) ShowPowerValDisplay(false);
                return;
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
        // The cue's forward direction as the top camera shows it, whichever way that camera is turned: the pull is
        // the opposite way, and the click area names the screen side it leans to most.
        var cam = GameCamera;
        var ball = cueParentObjTransform.Position;
        var fwd = Flat(cueParentObjTransform.Forward);
        if (cam == null || fwd == Vector3.Zero) return;
        var a = cam.WorldToScreenPoint(ball);
        var b = cam.WorldToScreenPoint(ball + fwd);
        var onScreen = new Vector2(b.X - a.X, b.Y - a.Y);
        if (onScreen.LengthSquared() < 1e-6f) return;
        controlDragPullDir = -Vector2.Normalize(onScreen);
        var d = controlDragPullDir;
        controlDragMouseClickArea = MathF.Abs(d.X) >= MathF.Abs(d.Y)
            ? (d.X > 0 ? MOUSE_CLICK_AREA.RIGHT : MOUSE_CLICK_AREA.LEFT)
            : (d.Y > 0 ? MOUSE_CLICK_AREA.TOP : MOUSE_CLICK_AREA.BOTTOM);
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
