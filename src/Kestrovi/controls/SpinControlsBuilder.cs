using System.Numerics;
using Kestrovi.Assets;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// The in-game spin and ball-in-hand widgets: the marker of the chosen tip on the spin button, the spin panel
/// "SpinControl/Group" with its big cue ball, thumb and OK button, and the ball-in-hand overlay "BallInHandUI", whose
/// strip "ForCamRotate" turns the view instead of moving the ball. Laid out for the right hand; the hand mode
/// mirrors the panel. Built after the in-game buttons.
/// </summary>
public static class SpinControlsBuilder
{
    public const string SPIN_BTN = "SpinBtn", ANCHOR = "Anchor", THUMB = "Thumb";
    public const string SPIN_CONTROL = "SpinControl", GROUP = "Group", SPIN_BALL = "SpinBall", SPIN_THUMB = "SpinThumb", OK_BTN = "OkBtn";
    public const string BALL_IN_HAND_UI = "BallInHandUI", FOR_CAM_ROTATE = "ForCamRotate", HINT = "Hint";
    public static readonly Vector2 PANEL_SIZE = new(340, 400);
    /// <summary>The big ball's diameter: the thumb travels 100 units from its centre, so it can reach the rim.</summary>
    public const float SPIN_BALL_SIZE = 236;
    public const float FOR_CAM_ROTATE_HEIGHT = 120;

    public static void Build(RectTransform inGame)
    {
        // The spin button (made with the other in-game buttons) shows the chosen tip at a sixth of the panel thumb's offset.
        var spinBtn = inGame.Transform.Find(CameraButtonBuilder.LSB + "/" + SPIN_BTN)?.GameObject.GetComponent<RectTransform>();
        if (spinBtn != null)
        {
            var anchor = UiKit.Element(spinBtn, ANCHOR, Vector2.Zero);
            var thumb = UiKit.Image(anchor, THUMB, Color.White, new Vector2(13, 13), Vector2.Zero, new Sprite(GameArt.SpinMarker(), pixelsPerUnit: 1) { Name = "spin-marker" });
            thumb.RaycastTarget = false;
        }

        // The spin panel grows out of the screen's lower corner on the column's side.
        var control = UiKit.Element(inGame, SPIN_CONTROL, Vector2.Zero);
        control.Anchor(Vector2.Zero, new Vector2(0.5f, 0.5f));
        control.AnchoredPosition = Vector2.Zero;
        var group = UiKit.Panel(control, GROUP, PANEL_SIZE);
        group.AnchoredPosition = new Vector2(290, 285);
        group.GameObject.AddComponent<CanvasGroup>();
        var title = UiKit.Label(group, "Title", "SPIN", 28, UiTheme.GoldLight, rectSize: new Vector2(300, 40), position: new Vector2(0, 160), style: FontStyle.Bold);
        title.RaycastTarget = false;
        var ball = UiKit.Image(group, SPIN_BALL, Color.White, new Vector2(SPIN_BALL_SIZE, SPIN_BALL_SIZE), new Vector2(0, 10),
            new Sprite(GameArt.SpinBall(), pixelsPerUnit: 1) { Name = "spin-ball-large" });
        var spinThumb = UiKit.Image(ball.RectTransform, SPIN_THUMB, Color.White, new Vector2(40, 40), Vector2.Zero,
            new Sprite(GameArt.SpinMarker(), pixelsPerUnit: 1) { Name = "spin-thumb" });
        spinThumb.RaycastTarget = false;
        UiKit.Button(group, OK_BTN, "OK", new Vector2(120, 52), new Vector2(0, -150), ButtonStyle.Gold, 28);
        group.GameObject.AddComponent<UIAnimatorSpinControl>();
        control.GameObject.SetActive(false);

        // The ball-in-hand overlay: a hint at the top and a strip along the bottom for turning the view.
        var overlay = UiKit.Element(inGame, BALL_IN_HAND_UI).Stretch();
        overlay.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        // Just above the strip, on the near cloth: at the top it lay over the racked balls on a narrow screen.
        var hint = UiKit.RoundedImage(overlay, HINT, new Color(0, 0, 0, 0.5f), 16, new Vector2(460, 54));
        hint.RectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        hint.RectTransform.AnchoredPosition = new Vector2(0, 16 + FOR_CAM_ROTATE_HEIGHT + 14);
        hint.RaycastTarget = false;
        var hintText = UiKit.Label(hint.RectTransform, "Text", "Drag to move the cue ball", 26, UiTheme.Cream);
        hintText.RectTransform.Stretch();
        hintText.RaycastTarget = false;
        var strip = UiKit.RoundedImage(overlay, FOR_CAM_ROTATE, new Color(0, 0, 0, 0.35f), 20, new Vector2(620, FOR_CAM_ROTATE_HEIGHT));
        strip.RectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        strip.RectTransform.AnchoredPosition = new Vector2(0, 16);
        strip.GameObject.AddComponent<PointerEvents>();
        UiKit.Outline(strip.RectTransform, "Edge", UiTheme.Cream.WithAlpha(0.35f), 18, 3);
        var icon2 = UiKit.Image(strip.RectTransform, "Icon", UiTheme.Cream.WithAlpha(0.85f), new Vector2(54, 54), new Vector2(-200, 0),
            new Sprite(GameArt.Icon(UiIcon.Camera), pixelsPerUnit: 1) { Name = "icon-camera-strip" });
        icon2.RaycastTarget = false;
        var stripText = UiKit.Label(strip.RectTransform, "Text", "Drag here to turn the view", 26, UiTheme.Cream.WithAlpha(0.9f), rectSize: new Vector2(420, 44), position: new Vector2(30, 0));
        stripText.RaycastTarget = false;
        overlay.GameObject.SetActive(false);
    }
}
