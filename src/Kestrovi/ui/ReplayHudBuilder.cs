using System.Numerics;
using Kestrovi.Assets;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// The instant replay's controls: the replay button in the side column (shown while the last shot can be watched
/// again) and, while it plays, a "REPLAY" title with the keys that end it and a skip button.
/// </summary>
public static class ReplayHudBuilder
{
    /// <summary>The replay button's place in the side column: below the place-cue button, above the ball indicator.</summary>
    public const float REPLAY_BTN_Y = CameraButtonBuilder.CAMERA_BTN_Y - 300;
    public const string SKIP_BTN = "SkipBtn", TITLE = "Title", HINT = "Hint";

    public static void Build(RectTransform inGame)
    {
        var lsb = inGame.Transform.Find(CameraButtonBuilder.LSB).GameObject.GetComponent<RectTransform>();
        var bs = CameraButtonBuilder.BUTTON_SIZE;
        var btn = UiKit.Button(lsb, MainScript.REPLAY_BTN, "", bs, new Vector2(0, REPLAY_BTN_Y), ButtonStyle.Wood);
        var icon = UiKit.Image(btn.RectTransform, "Icon", UiTheme.Cream, bs * 0.62f, null,
            new Sprite(GameArt.Icon(UiIcon.Again), pixelsPerUnit: 1) { Name = "icon-replay" });
        icon.RaycastTarget = false;
        btn.GameObject.SetActive(false);

        var hud = UiKit.Element(inGame, MainScript.REPLAY_HUD).Stretch();
        var title = UiKit.Label(hud, TITLE, "REPLAY", 44, UiTheme.GoldLight, TextAnchor.MiddleCenter, new Vector2(400, 56), null, FontStyle.Bold);
        title.RectTransform.Anchor(new Vector2(0.5f, 1));
        title.RectTransform.AnchoredPosition = new Vector2(0, -130);
        title.RaycastTarget = false;
        title.GameObject.AddComponent<TextShadow>();
        var hint = UiKit.Label(hud, HINT, "R, SPACE OR ESC SKIPS  ·  C CHANGES THE VIEW", 20, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(700, 28), null);
        hint.RectTransform.Anchor(new Vector2(0.5f, 1));
        hint.RectTransform.AnchoredPosition = new Vector2(0, -170);
        hint.RaycastTarget = false;
        hint.GameObject.AddComponent<TextShadow>();
        var skip = UiKit.Button(hud, SKIP_BTN, "SKIP", new Vector2(200, 64), null, ButtonStyle.Gold, 28);
        skip.RectTransform.Anchor(new Vector2(0.5f, 0));
        skip.RectTransform.AnchoredPosition = new Vector2(0, 60);
        hud.GameObject.SetActive(false);
    }
}
