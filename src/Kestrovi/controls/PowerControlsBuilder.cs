using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// Builds the in-game shot controls under the in-game screen: the three power-meter panels, the power value
/// display and the ball-in-hand OK button. Laid out for the right hand; <see cref="MainScript.SwitchControls"/>
/// mirrors them for the left.
/// </summary>
public static class PowerControlsBuilder
{
    public const string POWER_METERS = "PowerMeters", PARENT = "Parent";
    public const string SET_POWER = "SetPower", DRAG_RELEASE = "DragRelease", POWER_FLICK = "PowerFlick";
    public const string SLIDER = "Slider", FILL = "Fill", STRIKE_BTN = "StrikeBtn";
    public const string HELP_HAND_PARENT = "HelpHandParent", HAND_FLIPPER = "HandFlipper", HELP_HAND = "HelpHand", TEXT_RIGHT = "TextRight", TEXT_LEFT = "TextLeft";
    public const string POWER_VAL_DISPLAY = "PowerValDisplay", OK_BTN = "OkBtn";
    public static readonly Vector2 POWER_VAL_DISPLAY_SIZE = new(150, 70);
    /// <summary>The power display's distance from the screen's bottom and side edges.</summary>
    public const float POWER_VAL_DISPLAY_EDGE = 20;

    /// <summary>Where a panel sits when shown, in from the screen edge.</summary>
    public const float PANEL_X = -130;
    /// <summary>Where the help hand starts its downward stroke, on the drag-and-release slider.</summary>
    public static readonly Vector2 HELP_HAND_START = new(0, 150);

    static readonly Vector2 PANEL_SIZE = new(120, 470);
    static readonly Vector2 SLIDER_SIZE = new(64, 380);

    public static void Build(RectTransform inGame)
    {
        var meters = UiKit.Element(inGame, POWER_METERS, PANEL_SIZE);
        meters.Anchor(new Vector2(1, 0.5f), new Vector2(0, 0.5f));
        meters.AnchoredPosition = new Vector2(0, -10);
        var parent = UiKit.Element(meters, PARENT).Stretch();

        // Set power: a slider that keeps its value and a strike button under it.
        var setPower = Panel(parent, SET_POWER);
        var sp = PowerSlider(setPower, 0, 1, 1, SliderDirection.BottomToTop, new Vector2(0, 45), new Vector2(64, 330));
        var spFill = Fill(sp, UiTheme.Gold, filledFrom: FillOrigin.Bottom);
        spFill.FillAmount = 1;
        var strike = UiKit.Button(setPower, STRIKE_BTN, "HIT", new Vector2(100, 64), new Vector2(0, -175), ButtonStyle.Danger, 28);
        _ = strike;

        // Drag and release: pull the handle down; letting go shoots. The fill whitens with the power.
        var dragRelease = Panel(parent, DRAG_RELEASE);
        var dr = PowerSlider(dragRelease, MainScript.DRAG_RELEASE_REST, 1, MainScript.DRAG_RELEASE_REST, SliderDirection.TopToBottom, Vector2.Zero, SLIDER_SIZE);
        var drFill = Fill(dr, new Color(1, 1, 1, 0), filledFrom: null);
        _ = drFill;
        HelpHand(dragRelease);

        // Power flick: pull down to the power wanted and flick back up; the fill keeps the peak.
        var flick = Panel(parent, POWER_FLICK);
        var pf = PowerSlider(flick, 0, 1, 0, SliderDirection.TopToBottom, Vector2.Zero, SLIDER_SIZE);
        var pfFill = Fill(pf, UiTheme.Gold, filledFrom: FillOrigin.Top);
        pfFill.FillAmount = 0;

        // The power in figures while a power is being set: in the bottom corner under the meters (the controller
        // moves it to the meters' side), off the balls, the guide and the cue in every view.
        var display = UiKit.RoundedImage(inGame, POWER_VAL_DISPLAY, new Color(0, 0, 0, 0.55f), 18, POWER_VAL_DISPLAY_SIZE);
        display.RectTransform.Anchor(new Vector2(1, 0), new Vector2(1, 0));
        display.RectTransform.AnchoredPosition = new Vector2(-POWER_VAL_DISPLAY_EDGE, POWER_VAL_DISPLAY_EDGE);
        display.RaycastTarget = false;
        display.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        var text = UiKit.Label(display.RectTransform, "Text", "0%", 46, UiTheme.GoldLight, style: FontStyle.Bold);
        text.RectTransform.Stretch(8, 4, 8, 4);
        // The hint for a pull too short to strike takes two smaller lines.
        text.BestFit = true;
        text.MinSize = 16;
        text.RaycastTarget = false;
        display.GameObject.SetActive(false);

        // Confirms the cue ball's place when it is in hand.
        var ok = UiKit.Button(inGame, OK_BTN, "OK", new Vector2(130, 80), null, ButtonStyle.Gold, 34);
        ok.RectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        ok.RectTransform.AnchoredPosition = new Vector2(-40, -10);
        ok.GameObject.SetActive(false);
    }

    static RectTransform Panel(RectTransform parent, string name)
    {
        var rt = UiKit.Element(parent, name, PANEL_SIZE);
        rt.AnchoredPosition = new Vector2(PANEL_X, 0);
        rt.GameObject.AddComponent<CanvasGroup>();
        rt.GameObject.AddComponent<UIAnimatorPowerMeter>();
        var back = UiKit.RoundedImage(rt, "Back", new Color(0, 0, 0, 0.35f), 24);
        back.RectTransform.Stretch();
        back.RaycastTarget = false;
        return rt;
    }

    static Slider PowerSlider(RectTransform panel, float min, float max, float value, SliderDirection dir, Vector2 pos, Vector2 size)
    {
        var s = UiKit.Slider(panel, SLIDER, min, max, value, false, size, pos, dir);
        // The toolkit's own fill bar is not used: each scheme paints its "Fill" image itself.
        var area = s.FillRect?.Transform.Parent;
        if (area != null) area.GameObject.SetActive(false);
        s.FillRect = null;
        return s;
    }

    /// <summary>The scheme's "Fill" image inside the slider's groove, drawn under the handle.</summary>
    static Image Fill(Slider s, Color color, FillOrigin? filledFrom)
    {
        var img = UiKit.RoundedImage(s.RectTransform, FILL, color, 12);
        img.RectTransform.Stretch(18, 0, 18, 0);
        img.RaycastTarget = false;
        if (filledFrom.HasValue)
        {
            img.Type = ImageType.Filled;
            img.FillMethod = FillMethod.Vertical;
            img.FillOrigin = filledFrom.Value;
        }
        // Under the handle, over the groove.
        img.Transform.SetSiblingIndex(1);
        return img;
    }

    static void HelpHand(RectTransform panel)
    {
        var parent = UiKit.Element(panel, HELP_HAND_PARENT).Stretch();
        var flipper = UiKit.Element(parent, HAND_FLIPPER).Stretch();
        var hand = UiKit.Image(flipper, HELP_HAND, new Color(1, 1, 1, 0.9f), new Vector2(56, 56), HELP_HAND_START, UiSprites.Circle);
        hand.RaycastTarget = false;
        var ring = UiKit.Image(hand.RectTransform, "Ring", UiTheme.GoldLight, null, null, UiSprites.Ring);
        ring.RectTransform.Stretch(-8, -8, -8, -8);
        ring.RaycastTarget = false;
        hand.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        hand.GameObject.SetActive(false);
        // The hint sits on the open side of the meter: left of it on the right hand, right of it on the left.
        var right = UiKit.Label(parent, TEXT_RIGHT, "DRAG DOWN\nAND RELEASE", 20, UiTheme.Cream, TextAnchor.MiddleRight, new Vector2(200, 60), new Vector2(-170, 0), FontStyle.Bold);
        right.RaycastTarget = false;
        var left = UiKit.Label(parent, TEXT_LEFT, "DRAG DOWN\nAND RELEASE", 20, UiTheme.Cream, TextAnchor.MiddleLeft, new Vector2(200, 60), new Vector2(170, 0), FontStyle.Bold);
        left.RaycastTarget = false;
        left.GameObject.SetActive(false);
    }
}
