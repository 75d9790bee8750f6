/*
 * Ties the shot controls on screen to the handlers that turn input into power and strikes.
 * PowerControlsInit must run first: it looks the widgets up by path, stores them in shared fields
 * and attaches the slider and button handlers. Those handlers and the fades then write back
 * through the small setters and the PowerValDisplay and HelpHand properties. LayoutControlsForHand
 * mirrors the controls for the playing hand, and ShowPowerPanelFor picks the panel for the control
 * scheme. A widget that was not found stays null and is skipped, so shot logic runs without it.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The in-game shot controls as widgets: found once at start-up, bound to the power handlers, laid out per hand.
public sealed partial class MainScript
{
    public const string IN_GAME_PATH = "Canvas/A/InGame/";

    public RectTransform powerMetersParentRectTrans, lsbParentRectTrans, okBtnParentRectTrans, spinControlGroupRectTrans;
    public GameObject powerMeterSetPowerObj, powerMeterDragReleaseObj, powerMeterPowerFlickObj;
    public Slider setPowerSliderObj, dragReleaseSliderObj, powerFlickSliderObj;
    public Image setPowerFillImgComp, dragReleaseFillImgComp, powerFlickFillImgComp;
    public Button setPowerStrikeBtn;
    public GameObject powerValDisplayObj, okBtnObj;
    public CanvasGroup powerValDisplayCanvasGrp;
    public Text powerValDisplayText;
    public GameObject hhDnRParentObj, hhDnRFlipperObj, hhDnRTextRightObj, hhDnRTextLeftObj;
    public RectTransform hhDnRRectTrans;
    public CanvasGroup hhDnRCanvasGrp;

    /// <summary>Finds the power meters, value display, help hand and OK button and binds them to their handlers.</summary>
    public void PowerControlsInit()
    {
        // The meters stand for the whole screen here: without them the method returns before
        // looking up the OK button and the value display, so those stay null and unbound too.
        var meters = Find(IN_GAME_PATH + PowerControlsBuilder.POWER_METERS);
        if (meters == null)
        {
            QVUtils.DebugLog("no power meters on the in-game screen", LogType.Error);
            return;
        }
        powerMetersParentRectTrans = meters.GetComponent<RectTransform>();
        // LayoutControlsForHand reads the same flag to pick the longer shift, so this scale and
        // that distance must change together.
        if (iPadRatioDevice) meters.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        string p = IN_GAME_PATH + PowerControlsBuilder.POWER_METERS + "/" + PowerControlsBuilder.PARENT + "/";

        powerMeterSetPowerObj = Find(p + PowerControlsBuilder.SET_POWER);
        setPowerSliderObj = Find(p + "SetPower/Slider")?.GetComponent<Slider>();
        setPowerFillImgComp = Find(p + "SetPower/Slider/Fill")?.GetComponent<Image>();
        setPowerStrikeBtn = Find(p + "SetPower/StrikeBtn")?.GetComponent<Button>();
        powerMeterDragReleaseObj = Find(p + PowerControlsBuilder.DRAG_RELEASE);
        dragReleaseSliderObj = Find(p + "DragRelease/Slider")?.GetComponent<Slider>();
        dragReleaseFillImgComp = Find(p + "DragRelease/Slider/Fill")?.GetComponent<Image>();
        powerMeterPowerFlickObj = Find(p + PowerControlsBuilder.POWER_FLICK);
        powerFlickSliderObj = Find(p + "PowerFlick/Slider")?.GetComponent<Slider>();
        powerFlickFillImgComp = Find(p + "PowerFlick/Slider/Fill")?.GetComponent<Image>();

        hhDnRParentObj = Find(p + "DragRelease/HelpHandParent");
        hhDnRFlipperObj = Find(p + "DragRelease/HelpHandParent/HandFlipper");
        var hand = Find(p + "DragRelease/HelpHandParent/HandFlipper/HelpHand");
        hhDnRRectTrans = hand?.GetComponent<RectTransform>();
        hhDnRCanvasGrp = hand?.GetComponent<CanvasGroup>();
        // The resting position is taken from the widget's own layout, before HelpHandPosition
        // writes to it; without the widget helpHandStartPos is left as it was.
        if (hhDnRRectTrans != null) helpHandStartPos = hhDnRRectTrans.AnchoredPosition;
        hhDnRTextRightObj = Find(p + "DragRelease/HelpHandParent/TextRight");
        hhDnRTextLeftObj = Find(p + "DragRelease/HelpHandParent/TextLeft");

        powerValDisplayObj = Find(IN_GAME_PATH + PowerControlsBuilder.POWER_VAL_DISPLAY);
        powerValDisplayCanvasGrp = powerValDisplayObj?.GetComponent<CanvasGroup>();
        powerValDisplayText = Find(IN_GAME_PATH + "PowerValDisplay/Text")?.GetComponent<Text>();
        okBtnObj = Find(IN_GAME_PATH + PowerControlsBuilder.OK_BTN);
        okBtnParentRectTrans = okBtnObj?.GetComponent<RectTransform>();
        lsbParentRectTrans = Find(IN_GAME_PATH + "LSB")?.GetComponent<RectTransform>();
        spinControlGroupRectTrans = Find(IN_GAME_PATH + "SpinControl")?.GetComponent<RectTransform>();

        okBtnObj?.GetComponent<Button>()?.OnClick.AddListener(OnClickPlaceBallOkBtn);
        if (setPowerSliderObj != null)
        {
            // The value handler stores the power, while pointer down and up show or fade the
            // percentage and stop the camera turning during the drag. Nothing strikes from this
            // slider; that is left to the button below.
            setPowerSliderObj.OnValueChanged.AddListener(SetStrikePowerVal_SetPower);
            setPowerSliderObj.OnPointerDown.AddListener(() => SetPowerOnPointer(true));
            setPowerSliderObj.OnPointerUp.AddListener(() => SetPowerOnPointer(false));
        }
        if (setPowerStrikeBtn != null)
        {
            setPowerStrikeBtn.OnClick.AddListener(SetPowerOnStrikeBtn);
            // Holding the button also blocks camera turning, so a finger that slides off it does
            // not swing the aim before the click is handled.
            setPowerStrikeBtn.OnPointerDown.AddListener(() => SetPowerStrikeBtnOnPointer(true));
            setPowerStrikeBtn.OnPointerUp.AddListener(() => SetPowerStrikeBtnOnPointer(false));
        }
        if (dragReleaseSliderObj != null)
        {
            dragReleaseSliderObj.OnValueChanged.AddListener(SetStrikePowerVal_DragRelease);
            dragReleaseSliderObj.OnPointerDown.AddListener(DragReleaseOnPointerDown);
            dragReleaseSliderObj.OnPointerUp.AddListener(DragReleaseOnPointerUp);
        }
        if (powerFlickSliderObj != null)
        {
            // The value handler keeps the deepest point and strikes when the slider is back at 0.
            // Letting go strikes only below half that depth: from a peak of 0.8, release at 0.3
            // plays the shot and release at 0.5 drops it.
            powerFlickSliderObj.OnValueChanged.AddListener(SetStrikePowerVal_PowerFlick);
            powerFlickSliderObj.OnPointerDown.AddListener(PowerFlickOnPointerDown);
            powerFlickSliderObj.OnPointerUp.AddListener(PowerFlickOnPointerUp);
        }
    }

    static GameObject Find(string path) => GameObject.Find(path);

    // ---- what the power handlers change on screen ----

    static void SetSliderValue(Slider slider, float value)
    {
        // Handlers clear strikePowerVal before resetting a slider through here, as
        // PowerFlickOnPointerUp does, so a value event raised by the reset finds no power and
        // cannot strike again.
        if (slider != null) slider.Value = value;
    }

    static void SetFillAmount(Image fill, float amount)
    {
        if (fill != null) fill.FillAmount = amount;
    }

    static void SetFillColor(Image fill, Color color)
    {
        if (fill != null) fill.Color = color;
    }

    void SetPowerValText(string text)
    {
        if (powerValDisplayText != null) powerValDisplayText.Value = text;
    }

    /// <summary>The value display's opacity (0 while it has no canvas group).</summary>
    public float PowerValDisplayAlpha
    {
        // Without a canvas group the last value set is returned, held to 0–1, so a fade still
        // starts from where the previous one stopped.
        get => powerValDisplayCanvasGrp?.Alpha ?? powerValDisplayAlphaPlain;
        set
        {
            powerValDisplayAlphaPlain = Math.Clamp(value, 0, 1);
            if (powerValDisplayCanvasGrp != null) powerValDisplayCanvasGrp.Alpha = value;
        }
    }
    float powerValDisplayAlphaPlain;

    // The help hand's pose; kept here too so the cycle runs the same without the widgets.
    Vector2 helpHandPos;
    float helpHandScale = 1, helpHandAlpha;

    public Vector2 HelpHandPosition
    {
        // Reads come from the stored pose, not the widget, so code that moves the widget directly
        // would go unnoticed here.
        get => helpHandPos;
        set { helpHandPos = value; if (hhDnRRectTrans != null) hhDnRRectTrans.AnchoredPosition = value; }
    }

    public float HelpHandScale
    {
        get => helpHandScale;
        set { helpHandScale = value; if (hhDnRRectTrans != null) hhDnRRectTrans.Transform.LocalScale = new Vector3(value, value, 1); }
    }

    public float HelpHandAlpha
    {
        get => helpHandAlpha;
        set { helpHandAlpha = value; if (hhDnRCanvasGrp != null) hhDnRCanvasGrp.Alpha = value; }
    }

    /// <summary>
    /// Switches the hand alone; its parent and the two help texts keep their own state.
    /// </summary>
    void SetHelpHandActive(bool on) => hhDnRRectTrans?.GameObject.SetActive(on);

    // ---- layout per hand and scheme ----

    void LayoutControlsForHand(HAND_MODE hand)
    {
        // Any value other than RIGHT is laid out as left-handed.
        bool right = hand == HAND_MODE.RIGHT;
        // For the right hand, anchor 1 with pivot 0 puts the panel's left side on the right screen
        // edge, wholly outside, until the negative targetPosX brings it in.
        if (powerMetersParentRectTrans != null) SetHorizontal(powerMetersParentRectTrans, right ? 1 : 0, right ? 0 : 1);
        // The meters hang from the screen edge by their inner side and are scaled about it, so at half scale a
        // panel needs a longer shift to come as far in: 150 leaves it 15 units clear of the edge, where 70 would
        // leave it half off the screen.
        UIAnimatorPowerMeter.targetPosX = (right ? -1 : 1) * (iPadRatioDevice ? 150 : 130);
        // This group goes to the side opposite the meters. Right-handed, its right side is pinned
        // 100 units in from the left screen edge; left-handed it mirrors to -100.
        if (lsbParentRectTrans != null)
        {
            SetHorizontal(lsbParentRectTrans, right ? 0 : 1, right ? 1 : 0);
            lsbParentRectTrans.AnchoredPosition = new Vector2(right ? 100 : -100, lsbParentRectTrans.AnchoredPosition.Y);
        }
        // Equal anchor and pivot measure the button from its outer side, on the same side as the
        // meters.
        if (okBtnParentRectTrans != null) SetHorizontal(okBtnParentRectTrans, right ? 1 : 0, right ? 1 : 0);
        if (powerValDisplayObj?.GetComponent<RectTransform>() is RectTransform display)
        {
            // The offset changes sign with the hand because it must point inward from whichever
            // edge the display is anchored to.
            SetHorizontal(display, right ? 1 : 0, right ? 1 : 0);
            display.AnchoredPosition = new Vector2((right ? -1 : 1) * PowerControlsBuilder.POWER_VAL_DISPLAY_EDGE, display.AnchoredPosition.Y);
        }
        if (spinControlGroupRectTrans != null)
        {
            // Only the anchors change side here, opposite the meters; pivot and offset are left
            // alone, and the panel's animator is told the hand separately.
            float ax = right ? 0 : 1;
            spinControlGroupRectTrans.AnchorMin = new Vector2(ax, spinControlGroupRectTrans.AnchorMin.Y);
            spinControlGroupRectTrans.AnchorMax = new Vector2(ax, spinControlGroupRectTrans.AnchorMax.Y);
        }
        // The animator is found by SpinUIInit, so a layout done before that call does not pass the
        // hand on.
        if (spinControlGroupAnimScript != null) spinControlGroupAnimScript.handModeSpinControl = hand;
        // A negative X scale mirrors the hand picture. The texts sit outside the flipper, since
        // mirrored lettering would be unreadable, so one of two is shown instead.
        if (hhDnRFlipperObj != null) hhDnRFlipperObj.Transform.LocalScale = new Vector3(right ? 1 : -1, 1, 1);
        hhDnRTextRightObj?.SetActive(right);
        hhDnRTextLeftObj?.SetActive(!right);
    }

    static void SetHorizontal(RectTransform rt, float anchorX, float pivotX)
    {
        // Setting both anchors to the same X keeps the element from stretching with the screen
        // width; the Y parts are carried over unchanged.
        rt.AnchorMin = new Vector2(anchorX, rt.AnchorMin.Y);
        rt.AnchorMax = new Vector2(anchorX, rt.AnchorMax.Y);
        rt.Pivot = new Vector2(pivotX, rt.Pivot.Y);
    }

    void ShowPowerPanelFor(CONTROLS scheme)
    {
        // At most one panel is on. A scheme without a panel, such as DRAG_CUE, turns all three
        // off.
        powerMeterDragReleaseObj?.SetActive(scheme == CONTROLS.DRAG_N_RELEASE);
        powerMeterSetPowerObj?.SetActive(scheme == CONTROLS.SET_POWER);
        powerMeterPowerFlickObj?.SetActive(scheme == CONTROLS.POWER_FLICK);
    }

    /// <summary>The ball-in-hand OK button.</summary>
    private partial void ShowOkButton(bool show) => okBtnObj?.SetActive(show);
}
