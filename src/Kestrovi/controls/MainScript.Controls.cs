using System.Collections;
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// Touches into aim and power: the four power schemes, the one-finger aim with its fine zone, edge strips and
// glide, the pinch zoom, the value display and the drag-and-release help hand.
public sealed partial class MainScript
{
    /// <summary>Slider rest value of drag-and-release: below zero, so an untouched slider carries no power.</summary>
    public const float DRAG_RELEASE_REST = -0.1f;
    /// <summary>Below this power a stroke would not move the ball: it does not strike, and the display says why.</summary>
    public const float MIN_STRIKE_POWER = 0.01f;
    public const string TOO_SHORT_TEXT = "Too short\nto strike";
    public const float TOO_SHORT_HINT_TIME = 1.5f;
    /// <summary>A one-finger drag in the top fifth of the screen turns the aim ten times more slowly.</summary>
    public const float FINE_ZONE_FROM = 0.8f, FINE_FACTOR = 0.1f;
    /// <summary>Touches that start this close to the left or right edge never turn the aim.</summary>
    public const float EDGE_STRIP_LEFT = 0.03f, EDGE_STRIP_RIGHT = 0.96f;
    /// <summary>Per-frame decay of the aim's glide after a fast swipe.</summary>
    public const float AIM_GLIDE_DECAY = 0.951f;
    /// <summary>Pixels (at the 480-pixel reference width) of cue pull that make full power.</summary>
    public const float DRAG_CUE_FULL_PULL = 70;
    public const float POWER_VAL_FADE_TIME = 0.2f, POWER_VAL_SHOW_TIME = 1f;

    public float strikePowerVal;
    public bool powerMeterActive;
    public bool settingPowerNow;
    public float controlDragReleaseSliderVal;
    public float controlPowerFlickSliderVal;
    public float controlDragSliderVal;
    public Vector2 controlDragTapStartPos;
    public float controlDragShotStartTime;
    public float cueDistance;
    public Vector2 helpHandStartPos = PowerControlsBuilder.HELP_HAND_START;
    public float touchSpeed;
    /// <summary>This frame's single touch, and the two touches of a pinch.</summary>
    public Touch touchDataMove, touchDataZoom0, touchDataZoom1;
    public bool camEasingActive;

    /// <summary>The control scheme of the player on turn.</summary>
    public CONTROLS CurrentControls => SaveSystem.saveData.controlMode[(int)currentTurn];

    /// <summary>The hand mode of the player on turn.</summary>
    public HAND_MODE CurrentHandMode => SaveSystem.saveData.handMode[(int)currentTurn];

    // ---- start-up and turns ----

    public void InputInit()
    {
        inputToRotValue.X = inputToRotTarget.X = 0;
        inputToRotValue.Y = inputToRotTarget.Y = camParentRotTargetY;
    }

    /// <summary>Lays the in-game controls out for the hand mode and power scheme of the player on turn.</summary>
    public void SwitchControls()
    {
        SetInitialStrikePower();
        LayoutControlsForHand(CurrentHandMode);
        ShowPowerPanelFor(CurrentControls);
    }

    public void SetInitialStrikePower()
    {
        switch (CurrentControls)
        {
            case CONTROLS.DRAG_N_RELEASE:
                strikePowerVal = 0;
                cueDistance = 0;
                SetSliderValue(dragReleaseSliderObj, DRAG_RELEASE_REST);
                break;
            case CONTROLS.SET_POWER:
                strikePowerVal = controlSetPowerLastPower;
                SetSliderValue(setPowerSliderObj, controlSetPowerLastPower);
                SetFillAmount(setPowerFillImgComp, controlSetPowerLastPower);
                cueDistance = 0;
                break;
            case CONTROLS.DRAG_CUE:
                strikePowerVal = 0;
                cueDistance = 0;
                break;
            case CONTROLS.POWER_FLICK:
                strikePowerVal = 0;
                SetSliderValue(powerFlickSliderObj, 0);
                SetFillAmount(powerFlickFillImgComp, 0);
                cueDistance = 0;
                break;
        }
    }

    public void ShowPowerMeter(bool val)
    {
        if (val)
        {
            UIAnimatorPowerMeter.animTarget = 0;
            camCanRotate = true;
            powerMeterActive = true;
            if (CurrentControls == CONTROLS.DRAG_N_RELEASE && showDragReleaseHelpHand)
            {
                CancelHelpSteps();
                Invoke(nameof(HelpStart), 0.5f);
            }
        }
        else
        {
            UIAnimatorPowerMeter.animTarget = 1;
            powerMeterActive = false;
        }
    }

    // ---- touches ----

    /// <summary>Reads the touches of this frame: one finger turns the aim and the view, two fingers pinch the camera distance.</summary>
    public void InputUpdate()
    {
        var input = Engine.Input;
        float fine = input.PointerPosition.Y > FINE_ZONE_FROM * screenHeight ? FINE_FACTOR : 1f;
        if (input.TouchCount == 1)
        {
            var t = touchDataMove = input.GetTouch(0);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    inputValues = Vector2.Zero;
                    camEasingActive = false;
                    if (bBallInHand || !bBallIsStanding) camCanRotate = true;
                    else if (CurrentControls == CONTROLS.DRAG_CUE) camCanRotate = controlDragDone;
                    if (t.Position.X > EDGE_STRIP_RIGHT * screenWidth || t.Position.X < EDGE_STRIP_LEFT * screenWidth) camCanRotate = false;
                    break;
                case TouchPhase.Moved:
                    if (!camCanRotate) break;
                    float speed = t.DeltaPosition.Length() / t.DeltaTime;
                    if (float.IsNaN(speed)) break;
                    touchSpeed = speed < 1 ? 1f / 120f : MathF.Min(speed, 1000) / 120f;
                    float sens = SaveSystem.saveData.sensitivityValue;
                    inputValues.X = fine * Math.Clamp(touchSpeed * t.DeltaPosition.X / screenMul / 24f, -11f, 11f) * sens;
                    inputValues.Y = fine * Math.Clamp(touchSpeed * t.DeltaPosition.Y / screenMul / 24f, -11f, 11f) * sens;
                    break;
                case TouchPhase.Ended:
                    if (MathF.Abs(inputValues.X) > 0.5f) camEasingActive = true;
                    else inputValues.X = 0;
                    inputValues.Y = 0;
                    camCanRotate = true;
                    break;
                default:
                    inputValues = Vector2.Zero;
                    break;
            }
        }
        else if (input.TouchCount == 2 && !spinSetOn && bTossDone && cameraMode != CAMERA_MODE.TOP && !bBallInHand)
        {
            Touch a = touchDataZoom0 = input.GetTouch(0), b = touchDataZoom1 = input.GetTouch(1);
            float previous = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            float current = Vector2.Distance(a.Position, b.Position);
            camDistance = Math.Clamp(camDistance + (previous - current) / screenMul / 24f * 5f, CAMERA_DISTANCE_MIN, CAMERA_DISTANCE_MAX);
        }

        if (camEasingActive)
        {
            inputValues.X *= AIM_GLIDE_DECAY;
            if (MathF.Abs(inputValues.X) < 0.0001f || spinSetOn || bBallInHand || cameraMode == CAMERA_MODE.TOP)
            {
                inputValues.X = 0;
                camEasingActive = false;
            }
        }
    }

    /// <summary>The aim step: this frame's input turns the yaw target, the yaw glides toward it, a clearly vertical
    /// drag tips the camera; then the cue's pivot takes the yaw.</summary>
    public void AimUpdate()
    {
        if (bTossDone && !spinSetOn)
        {
            if (cameraMode == CAMERA_MODE.TOP)
            {
                var vp = CueBallViewportPoint();
                var pointer = Engine.Input.PointerPosition;
                float dy = pointer.Y - vp.Y * screenHeight, dx = pointer.X - vp.X * screenWidth;
                inputToRotTarget.X += (dy >= 0 ? inputValues.X : -inputValues.X) - (dx >= 0 ? inputValues.Y : -inputValues.Y);
            }
            else inputToRotTarget.X += inputValues.X;
            inputToRotValue.X = MathUtil.SmoothDampAngle(inputToRotValue.X, inputToRotTarget.X, ref inputToRotVel.X, 0.05f, Time.deltaTime);
            if (cameraMode != CAMERA_MODE.TOP && MathF.Abs(inputValues.Y) > 4 * MathF.Abs(inputValues.X)) inputToRotValue.Y -= inputValues.Y;
        }
        CueAimUpdate();
        if (!IsAIPlaying() && cueParentObjTransform != null)
        {
            cueRotValueX = inputToRotValue.X;
            cueParentObjTransform.Rotation = MathUtil.Euler(0, cueRotValueX, 0);
        }
        inputToRotValue.Y = Math.Clamp(inputToRotValue.Y, CAM_Y_MIN, CAM_Y_MAX);
    }

    // ---- drag and release ----

    public void DragReleaseOnPointerDown()
    {
        if (!powerMeterActive) return;
        ShowPowerValDisplay(true);
        SetPowerValText(PercentText(strikePowerVal, clamp: true));
        camCanRotate = false;
    }

    public void SetStrikePowerVal_DragRelease(float v)
    {
        if (!powerMeterActive) return;
        controlDragReleaseSliderVal = strikePowerVal = v;
        cueDistance = MathF.Max(v, 0);
        SetFillColor(dragReleaseFillImgComp, new Color(1, 1, 1, v));
        SetPowerValText(PercentText(v, clamp: true));
    }

    public void DragReleaseOnPointerUp()
    {
        if (powerMeterActive)
        {
            bool struck = TryStrike(strikePowerVal);
            controlDragReleaseSliderVal = strikePowerVal = cueDistance = 0;
            camCanRotate = true;
            if (struck) ShowPowerValDisplay(false);
        }
        else ShowPowerValDisplay(false);
        SetSliderValue(dragReleaseSliderObj, DRAG_RELEASE_REST);
        SetFillColor(dragReleaseFillImgComp, new Color(1, 1, 1, 0));
    }

    // ---- set power ----

    public void SetStrikePowerVal_SetPower(float v)
    {
        if (!powerMeterActive) return;
        strikePowerVal = v;
        SetPowerValText(PercentText(v, clamp: false));
        SetFillAmount(setPowerFillImgComp, v);
    }

    public void SetPowerOnPointer(bool down)
    {
        if (!powerMeterActive) return;
        ShowPowerValDisplay(down);
        camCanRotate = !down;
    }

    public void SetPowerStrikeBtnOnPointer(bool down)
    {
        if (powerMeterActive) camCanRotate = !down;
    }

    public void SetPowerOnStrikeBtn()
    {
        if (powerMeterActive) TryStrike(strikePowerVal);
    }

    // ---- power flick ----

    public void PowerFlickOnPointerDown() => camCanRotate = false;

    public void SetStrikePowerVal_PowerFlick(float v)
    {
        controlPowerFlickSliderVal = v;
        if (v > strikePowerVal) strikePowerVal = v;
        if (v == 0 && strikePowerVal > 0)
        {
            float peak = strikePowerVal;
            controlPowerFlickSliderVal = strikePowerVal = v = 0;
            TryStrike(peak);
        }
        cueDistance = v;
        SetFillAmount(powerFlickFillImgComp, strikePowerVal);
    }

    public void PowerFlickOnPointerUp()
    {
        if (strikePowerVal > 0 && controlPowerFlickSliderVal < 0.5f * strikePowerVal) TryStrike(strikePowerVal);
        controlPowerFlickSliderVal = strikePowerVal = cueDistance = 0;
        SetSliderValue(powerFlickSliderObj, 0);
        camCanRotate = true;
    }

    // ---- hit with cue ----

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

    /// <summary>A player's stroke: strikes when it has the power to move the ball, otherwise says it was too short.</summary>
    bool TryStrike(float power)
    {
        if (power >= MIN_STRIKE_POWER)
        {
            HitTheBall(power);
            return true;
        }
        ShowTooShortHint();
        return false;
    }

    /// <summary>The power display stays up a moment with the reason no shot was played.</summary>
    void ShowTooShortHint()
    {
        SetPowerValText(TOO_SHORT_TEXT);
        powerValDisplayObj?.SetActive(true);
        powerValDisplayTask?.Stop();
        powerValDisplayTask = StartCoroutine(TooShortHint());
    }

    IEnumerator TooShortHint()
    {
        var show = FadeAlpha(() => PowerValDisplayAlpha, a => PowerValDisplayAlpha = a, true, TOO_SHORT_HINT_TIME, POWER_VAL_FADE_TIME, HidePowerValDisplay);
        while (show.MoveNext()) yield return show.Current;
        var hide = PowerValDisplayAnimate(false);
        while (hide.MoveNext()) yield return hide.Current;
    }

    /// <summary>The power as the display shows it: a percentage, or the hint while it is too little to strike.</summary>
    static string PercentText(float v, bool clamp)
    {
        if (!(v >= MIN_STRIKE_POWER)) return TOO_SHORT_TEXT;
        float p = 100 * v;
        if (clamp) p = Math.Clamp(p, 0, 100);
        return ((int)p).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    // ---- power value display ----

    TaskHandle powerValDisplayTask;

    public void ShowPowerValDisplay(bool val)
    {
        powerValDisplayObj?.SetActive(true);
        powerValDisplayTask?.Stop();
        powerValDisplayTask = StartCoroutine(PowerValDisplayAnimate(val));
    }

    public IEnumerator PowerValDisplayAnimate(bool val) =>
        FadeAlpha(() => PowerValDisplayAlpha, a => PowerValDisplayAlpha = a, val, POWER_VAL_SHOW_TIME, POWER_VAL_FADE_TIME, HidePowerValDisplay);

    /// <summary>
    /// Fades an overlay's alpha from where it stands to shown (1) or hidden (0) over <paramref name="fadeTime"/> of
    /// unscaled time, runs on to <paramref name="runTime"/>, and then, when hiding, calls <paramref name="whenHidden"/>.
    /// </summary>
    static IEnumerator FadeAlpha(Func<float> get, Action<float> set, bool show, float runTime, float fadeTime, Action whenHidden)
    {
        float from = get(), to = show ? 1 : 0, t = 0;
        while (t < runTime)
        {
            t += Time.unscaledDeltaTime;
            set(MathUtil.Lerp(from, to, t / fadeTime));
            yield return null;
        }
        if (!show) whenHidden();
    }

    public void HidePowerValDisplay()
    {
        powerValDisplayObj?.SetActive(false);
        PowerValDisplayAlpha = 0;
    }

    // ---- drag-and-release help hand ----

    static readonly string[] HELP_STEPS = { nameof(HelpStart), nameof(HelpStep1), nameof(HelpStep2), nameof(HelpStep3) };

    void CancelHelpSteps()
    {
        foreach (var s in HELP_STEPS) CancelInvoke(s);
    }

    /// <summary>Hides the help hand. At a rack start only the hand goes (its cycle starts again with the power meter);
    /// once the first drag-and-release shot has cleared <see cref="showDragReleaseHelpHand"/> the whole help, hints and all, goes for good.</summary>
    public void HideDragReleaseHelpHand()
    {
        SetHelpHandActive(false);
        if (!showDragReleaseHelpHand) hhDnRParentObj?.SetActive(false);
    }

    public void HelpStart()
    {
        SetHelpHandActive(true);
        HelpHandPosition = helpHandStartPos;
        HelpHandScale = 1.7f;
        HelpHandAlpha = 0;
        CancelInvoke(nameof(HelpStep1));
        InvokeRepeating(nameof(HelpStep1), 0.5f, 0.01f);
    }

    public void HelpStep1()
    {
        HelpHandAlpha += 0.03f;
        HelpHandScale = 1.7f - 0.7f * HelpHandAlpha;
        if (HelpHandAlpha < 1) return;
        CancelInvoke(nameof(HelpStep1));
        CancelInvoke(nameof(HelpStep2));
        InvokeRepeating(nameof(HelpStep2), 0.5f, 0.01f);
    }

    public void HelpStep2()
    {
        HelpHandPosition -= new Vector2(0, 3);
        if (HelpHandPosition.Y >= -160) return;
        CancelInvoke(nameof(HelpStep2));
        CancelInvoke(nameof(HelpStep3));
        InvokeRepeating(nameof(HelpStep3), 0.2f, 0.01f);
    }

    public void HelpStep3()
    {
        HelpHandAlpha -= 0.03f;
        HelpHandScale = 1 + 0.7f * (1 - HelpHandAlpha);
        if (HelpHandAlpha > 0) return;
        SetHelpHandActive(false);
        CancelInvoke(nameof(HelpStep3));
        CancelInvoke(nameof(HelpStart));
        Invoke(nameof(HelpStart), 1f);
    }

    /// <summary>The Help screen's show-help toggle.</summary>
    public void OnShowHelpToggle(bool val) => SaveSystem.saveData.bShowHelp = val;
}
