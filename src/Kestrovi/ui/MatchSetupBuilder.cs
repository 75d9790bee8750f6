/*
 * Creates the object trees of the name-entry and avatar screens, layout only: the handlers for
 * their buttons and sliders are not attached here. EnterName places two mirrored player rows
 * through PlayerRow and a row of option boxes, three of them through SliderGroup; SelectAvatar
 * fills a grid with positions from AvatarCell. The UI code looks objects up by path, so treat
 * element names and nesting as an interface and rename them only together with their lookups.
 */
using System.Numerics;
using Kestrovi.Assets;
using Kestrovi.Platform;
using Color = Kestrovi.Platform.Color;

namespace Kestrovi;

/// <summary>The name-entry screen (players' rows, match options, start) and the avatar choice.</summary>
public static class MatchSetupBuilder
{
    /// <summary>
    /// The rows' centres lie 300 either side of the middle; at 560 wide they cover 20 to 580 on
    /// each side, leaving a gap of 40 between the cards.
    /// </summary>
    public const float ROW_X = 300, ROW_Y = 118;
    public static readonly Vector2 ROW_SIZE = new(560, 210);
    public const float AVATAR_SIZE = 136;
    public const float AVATAR_STEP_X = 176, AVATAR_ROW_Y = 104;
    /// <summary>
    /// Despite the names, both offsets are used at once in SelectAvatar: the first places the
    /// pictures, the second their captions.
    /// </summary>
    public const float AVATARS_Y_SLOT0 = 20, AVATARS_Y_SLOT1 = 33;

    public static void EnterName(RectTransform a)
    {
        var s = ScreensBuilder.Screen(a, Parda.EnterName);
        ScreensBuilder.Veil(s, 0.5f);
        ScreensBuilder.Title(s, "Title", "GAME OPTIONS");
        for (int i = 0; i < 2; i++) PlayerRow(s, i);

        // Room for three boxes and two gaps: 3 × 360 + 2 × 24 = 1128. Four boxes are created in
        // the group, so the width fits only while at most three are shown.
        var options = UiKit.Element(s, "OptionsGroup", new Vector2(3 * OPTION_SIZE.X + 2 * 24, 120), new Vector2(0, -96));
        var group = UiKit.Element(options, "Group").Stretch();
        var h = group.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 24;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        // The last argument is the slider's upper end, counted from 0, so 2 offers the values 0 to
        // 2 and the reds slider's 3 offers 0 to 3.
        SliderGroup(group, "SinglePlayer", "COMPUTER LEVEL", "AILevelSlider", 2);
        SliderGroup(group, "Common", "RACKS", "RacksSelectSlider", 2);
        SliderGroup(group, "Snooker", "REDS", "SnookerRedSlider", 3);
        var practice = UiKit.RoundedImage(group, "SnookerPractice", OPTION_BACK, 14, OPTION_SIZE);
        var t = UiKit.Toggle(practice, "ReSpotToggle", "RE-SPOT POTTED COLOURS", false, new Vector2(0, 0), OPTION_SIZE.X - 40);
        // Sets the toggle's area to 320 by 44, which leaves 20 free at either side of the box.
        t.GameObject.GetComponent<RectTransform>().SizeDelta = new Vector2(OPTION_SIZE.X - 40, 44);

        var start = UiKit.Button(s, "StartGameBtn", "START GAME", new Vector2(340, 86), null, ButtonStyle.Gold, 34);
        // Anchored to the bottom edge, so the button keeps its distance from it when the canvas
        // height changes.
        start.RectTransform.Anchor(new Vector2(0.5f, 0));
        start.RectTransform.AnchoredPosition = new Vector2(0, 34);
        // A child of the start button, so the message moves with it; it takes no pointer input and
        // stays hidden until other code activates it.
        var err = UiKit.RoundedImage(start, "NameError", UiTheme.Danger, 12, new Vector2(520, 48), new Vector2(0, 80));
        err.RaycastTarget = false;
        var errText = UiKit.Label(err, "Text", "PLEASE ENTER A NAME FOR EVERY PLAYER", 22, UiTheme.Cream, TextAnchor.MiddleCenter, null, null, FontStyle.Bold);
        errText.RectTransform.Stretch(10, 2, 10, 2);
        errText.BestFit = true;
        err.GameObject.SetActive(false);
        ScreensBuilder.BackButton(s);
    }

    static void PlayerRow(RectTransform s, int slot)
    {
        var row = UiKit.Element(s, "Player" + slot, ROW_SIZE, new Vector2(slot == 0 ? -ROW_X : ROW_X, ROW_Y));
        var card = UiKit.Panel(row, "Card", ROW_SIZE, null, UiTheme.GreenDark.WithAlpha(0.94f), 20);
        card.Stretch();

        // Each row starts with the picture whose index equals its slot, so the two players look
        // different from the outset.
        var avatar = UiKit.Image(row, "AvatarBtn", Color.White, new Vector2(AVATAR_SIZE, AVATAR_SIZE), new Vector2(-180, 12), new Sprite(GameArt.Avatar(slot)));
        avatar.PreserveAspect = true;
        avatar.GameObject.AddComponent<Button>().PressedScale = 0.95f;
        UiKit.Outline(avatar, "Rim", UiTheme.Gold, 14, -3);
        var cap = UiKit.Label(avatar, "Title", slot == 0 ? "PLAYER 1" : "PLAYER 2", 20, UiTheme.GoldLight, TextAnchor.MiddleCenter, new Vector2(170, 30), new Vector2(0, -AVATAR_SIZE * 0.5f - 20), FontStyle.Bold);
        // Labels lying over a button ignore the pointer, so that a press on them reaches the
        // button.
        cap.RaycastTarget = false;

        // The field spans -80 to 240 across the row and the avatar ends at -112, so the two stay
        // 32 apart. The cue button below shares the field's centre and width; move them together.
        var name = UiKit.RoundedImage(row, "NameBtn", UiTheme.Cream, 12, new Vector2(320, 72), new Vector2(80, 40), shaded: true);
        name.GameObject.AddComponent<Button>().PressedScale = 0.97f;
        UiKit.Outline(name, "Rim", UiTheme.WoodLight, 12);
        var text = UiKit.Label(name, "Text", "", 32, UiTheme.Ink, TextAnchor.MiddleCenter, null, null, FontStyle.Bold);
        // Above the hint; a long name of wide letters shrinks to stay on one line inside the field.
        text.RectTransform.Stretch(12, 16, 12, 2);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.BestFit = true;
        // The lower limit of the shrinking; text still too wide at 16 runs past the field, since
        // overflow is allowed.
        text.MinSize = 16;
        // Names are the players' own text: no mark-up is read from them.
        text.SupportRichText = false;
        text.RaycastTarget = false;
        var hint = UiKit.Label(name, "Hint", "CLICK TO TYPE", 15, UiTheme.WoodDark, TextAnchor.LowerRight, null, null);
        hint.RectTransform.Stretch(0, 2, 10, 0);
        hint.RaycastTarget = false;
        var mark = UiKit.Image(name, "Error", UiTheme.Danger, new Vector2(34, 34), null, UiSprites.Circle);
        // Hung on the middle of the field's right edge by its own centre. With the centre 4 inside
        // the edge and a radius of 17, 13 of the mark stick out.
        mark.RectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f));
        mark.RectTransform.AnchoredPosition = new Vector2(-4, 0);
        mark.RaycastTarget = false;
        UiKit.Label(mark, "Text", "!", 24, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(34, 34), null, FontStyle.Bold).RaycastTarget = false;

        UiKit.Button(row, "CueBtn", "CHOOSE CUE", new Vector2(320, 58), new Vector2(80, -50), ButtonStyle.Wood, 24);
    }

    // An option's box: its caption at the left, the chosen value at the right, the control below. Dark enough to
    // read over the bright felt.
    public static readonly Vector2 OPTION_SIZE = new(360, 112);
    static readonly Color OPTION_BACK = new(0.02f, 0.05f, 0.03f, 0.7f);

    internal static void SliderGroup(RectTransform parent, string name, string label, string sliderName, int max)
    {
        var g = UiKit.RoundedImage(parent, name, OPTION_BACK, 14, OPTION_SIZE);
        // Caption and value share this width of 324 as 62 % and 38 %. The caption runs from -162
        // to about 39 and the value from there to 162, so a changed share needs both centre
        // offsets (0.19 and 0.31) recalculated.
        float inner = OPTION_SIZE.X - 36;
        var caption = UiKit.Label(g, "Label", label, 22, UiTheme.GoldLight, TextAnchor.MiddleLeft, new Vector2(inner * 0.62f, 34), new Vector2(-inner * 0.19f, 30), FontStyle.Bold);
        caption.BestFit = true;
        // Left empty here; the code that handles the slider has to write the chosen value, for the
        // starting position as well.
        var value = UiKit.Label(g, "Value", "", 24, UiTheme.Cream, TextAnchor.MiddleRight, new Vector2(inner * 0.38f, 34), new Vector2(inner * 0.31f, 30), FontStyle.Bold);
        value.BestFit = true;
        UiKit.Slider(g, sliderName, 0, max, 0, true, new Vector2(inner - 4, 36), new Vector2(0, -20));
    }

    public static void SelectAvatar(RectTransform a)
    {
        var s = ScreensBuilder.Screen(a, Parda.SelectAvatar);
        ScreensBuilder.Veil(s, 0.55f);
        var title = ScreensBuilder.Title(s, "Title", "Choose Avatar");
        // Mark-up in the title is shown as plain characters, as in the name fields.
        title.SupportRichText = false;
        // The height reaches from the top of the upper pictures to the bottom of the lower ones: 2
        // × 104 + 136 = 344.
        var grid = UiKit.Element(s, "Avatars", new Vector2(6 * AVATAR_STEP_X, 2 * AVATAR_ROW_Y + AVATAR_SIZE), new Vector2(0, AVATARS_Y_SLOT0));
        var names = UiKit.Element(s, "Names", grid.SizeDelta, new Vector2(0, AVATARS_Y_SLOT1));
        for (int i = 0; i < MainScript.TOTAL_AVATARS; i++)
        {
            // Picture and caption use the same cell and the same index as name, which is what
            // pairs them across the two containers. Cells 0 and 5 lie at x -440 and 440, cells 6
            // and 10 at -352 and 352; a twelfth avatar would land at 528 and leave the lower row
            // off centre.
            var at = AvatarCell(i);
            var img = UiKit.Image(grid, i.ToString(), Color.White, new Vector2(AVATAR_SIZE, AVATAR_SIZE), at, new Sprite(GameArt.Avatar(i)));
            img.PreserveAspect = true;
            img.GameObject.AddComponent<Button>().PressedScale = 0.94f;
            UiKit.Outline(img, "Rim", UiTheme.Gold, 14, -3);
            // The caption's centre is 84 below its cell, but its container sits 13 higher than the
            // grid, so it ends up 71 below the picture's centre.
            var l = UiKit.Label(names, i.ToString(), "", 20, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(AVATAR_STEP_X, 28), at + new Vector2(0, -AVATAR_SIZE * 0.5f - 16), FontStyle.Bold);
            l.RaycastTarget = false;
        }
        ScreensBuilder.BackButton(s);
    }

    /// <summary>Six avatars on the upper row, five on the lower, both centred.</summary>
    public static Vector2 AvatarCell(int i) => i < 6
        ? new Vector2((i - 2.5f) * AVATAR_STEP_X, AVATAR_ROW_Y)
        : new Vector2((i - 6 - 2f) * AVATAR_STEP_X, -AVATAR_ROW_Y);
}
