using System.Numerics;
using Kestrovi.Assets;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// The in-game camera button, at the top of the side column of in-game buttons ("LSB", the column the hand mode
/// moves between the screen's left and right edge). The column is made here when nothing else has made it yet.
/// </summary>
public static class CameraButtonBuilder
{
    public const string LSB = "LSB", CAMERA_BTN = "CameraBtn", BTN = "Btn", ICON = "Icon";
    public static readonly Vector2 LSB_SIZE = new(90, 420);
    public static readonly Vector2 BUTTON_SIZE = new(76, 76);
    /// <summary>Up from the column's middle, leaving the lower places to the spin and place-cue buttons.</summary>
    public const float CAMERA_BTN_Y = 150;

    public static Button Build(RectTransform inGame)
    {
        var lsb = inGame.Transform.Find(LSB)?.GameObject.GetComponent<RectTransform>();
        if (lsb == null)
        {
            lsb = UiKit.Element(inGame, LSB, LSB_SIZE);
            // Laid out for the right hand: the column's right edge 100 units in from the left of the screen.
            lsb.Anchor(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
            lsb.AnchoredPosition = new Vector2(100, 0);
        }
        var holder = UiKit.Element(lsb, CAMERA_BTN, BUTTON_SIZE, new Vector2(0, CAMERA_BTN_Y));
        var btn = UiKit.Button(holder, BTN, "", BUTTON_SIZE, null, ButtonStyle.Wood);
        btn.RectTransform.Stretch();
        var icon = UiKit.Image(btn.RectTransform, ICON, UiTheme.Cream, BUTTON_SIZE * 0.62f, null,
            new Sprite(GameArt.Icon(UiIcon.Camera), pixelsPerUnit: 1) { Name = "icon-camera" });
        icon.RaycastTarget = false;
        return btn;
    }
}
