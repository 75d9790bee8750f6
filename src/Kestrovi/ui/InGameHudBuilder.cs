using System.Numerics;
using Kestrovi.Assets;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// The in-game overlay around the table, built with the UI toolkit under "Canvas/A/InGame": the pause button, the
/// two player panels along the top with the turn marker, the ball indicator between them, the solo modes' score,
/// time or lives and their ball slots, the pocketed-balls tray, the blinking hint at the bottom, and the place-cue,
/// spin and matrix-number buttons in the side column. Everything the controller looks up is named here.
/// </summary>
public static class InGameHudBuilder
{
    public const string PLAYERS = "PlayersParent", SCALE_PARENT = "ScaleParent", NAME = "Name", SCORE = "Score", AVATAR = "Avatar";
    public const string TURN_INDICATOR = "TurnIndicator", PLATE = "Plate", GROUP = "Group";
    public const string BALL_DISPLAY = "GuiBallDisplay", BALL_IMAGE = "Image", BALL_2ND = "2ndNext";
    public const string SCORE_DISPLAY = "GuiScoreDisplay", MULTIPLIER = "MultiplierText";
    public const string RIGHT_SIDE = "RightSideText", TITLE = "Title";
    public const string SNOOKER_INFO = "SnookerInfo";
    public const string TT_BALLS = "BTBBallsDisplay", MATRIX_BALLS = "MatrixBallsDisplay", MATRIX_NUMS = "MatrixBallNums", TEXT = "Text";
    public const string POTTED = "AllPottedBalls", BOTTOM_TEXT = "BottomBlinkingText";
    public const string PAUSE_BTN = "PauseBtn", PLACE_CUE_BTN = "PlaceCueBtn", SPIN_BTN = "SpinBtn", UNDO_BTN = "UndoBtn", MATRIX_NUM_BTN = "MatrixBallNumBtn";

    public static readonly Vector2 PANEL_SIZE = new(330, 84);
    public const float AVATAR_SIZE = 72;
    public const float BALL_DISPLAY_SIZE = 58;
    public const float TOP_ROW_Y = -58;
    public const float SOLO_SLOT = 40;
    public const float PAUSE_SIZE = 68, EDGE = 20;
    /// <summary>The solo modes' slot rows hang this far from the top edge, above the banner's resting place.</summary>
    public const float SLOTS_TOP = 14;

    static Sprite Icon(UiIcon icon) => new(GameArt.Icon(icon), pixelsPerUnit: 1) { Name = "icon-" + icon };
    static Sprite BallSprite(int i) => new(GameArt.BallPicture(i), pixelsPerUnit: 1) { Name = "ball-" + i };

    public static RectTransform Build(RectTransform inGame)
    {
        // The pause button in the top-left corner, level with the player panels and clear of the first one even
        // when its panel has grown for the player on turn.
        var pause = IconButton(inGame, PAUSE_BTN, UiIcon.Pause, new Vector2(PAUSE_SIZE, PAUSE_SIZE));
        pause.Anchor(new Vector2(0, 1), new Vector2(0, 0.5f));
        pause.AnchoredPosition = new Vector2(EDGE, TOP_ROW_Y);

        var players = UiKit.Element(inGame, PLAYERS).Stretch();
        PlayerPanel(players, 1, new Vector2(0, 1), new Vector2(EDGE + PAUSE_SIZE + 16, TOP_ROW_Y));
        PlayerPanel(players, 2, new Vector2(1, 1), new Vector2(-40, TOP_ROW_Y));

        // The ball indicator in the bottom-left corner, clear of the banner, the side column and the meters: a dark
        // disc with the ball to play, and the one after it smaller at its lower right.
        var disp = UiKit.Element(inGame, BALL_DISPLAY, new Vector2(BALL_DISPLAY_SIZE + 12, BALL_DISPLAY_SIZE + 12));
        disp.Anchor(new Vector2(0, 0));
        disp.AnchoredPosition = new Vector2(56, 62);
        var back = UiKit.Image(disp, "Back", new Color(0, 0, 0, 0.45f), null, null, UiSprites.Circle);
        back.RectTransform.Stretch();
        back.RaycastTarget = false;
        var rim = UiKit.Image(disp, "Rim", UiTheme.Gold.WithAlpha(0.9f), null, null, UiSprites.Ring);
        rim.RectTransform.Stretch();
        rim.RaycastTarget = false;
        var ballOn = UiKit.Label(disp, "Caption", "BALL ON", 15, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(120, 20), new Vector2(0, BALL_DISPLAY_SIZE * 0.5f + 18), FontStyle.Bold);
        ballOn.GameObject.AddComponent<TextShadow>();
        var ball = UiKit.Image(disp, BALL_IMAGE, Color.White, new Vector2(BALL_DISPLAY_SIZE, BALL_DISPLAY_SIZE), null, BallSprite(1));
        ball.RaycastTarget = false;
        var second = UiKit.Image(ball, BALL_2ND, Color.White, new Vector2(28, 28), new Vector2(30, -22), BallSprite(2));
        second.RaycastTarget = false;
        second.GameObject.SetActive(false);

        // Snooker: the current break and the points still on the table, beside the ball on.
        var info = UiKit.Label(inGame, SNOOKER_INFO, "", 20, UiTheme.Cream, TextAnchor.MiddleLeft, new Vector2(220, 60), null, FontStyle.Bold);
        info.RectTransform.Anchor(new Vector2(0, 0), new Vector2(0, 0.5f));
        info.RectTransform.AnchoredPosition = new Vector2(56 + BALL_DISPLAY_SIZE + 12 + 14, 62 + (BALL_DISPLAY_SIZE + 12) / 2);
        info.GameObject.AddComponent<TextShadow>();
        info.GameObject.SetActive(false);

        // Solo modes: the score (with the time trial's multiplier) on the left, the time or the lives on the right.
        var score = UiKit.Label(inGame, SCORE_DISPLAY, "0", 44, UiTheme.GoldLight, TextAnchor.MiddleLeft, new Vector2(260, 56), null, FontStyle.Bold);
        score.RectTransform.Anchor(new Vector2(0, 1), new Vector2(0, 0.5f));
        score.RectTransform.AnchoredPosition = new Vector2(104, -48);
        score.GameObject.AddComponent<TextShadow>();
        // Under the score and flush with its left edge, as the score grows to the right.
        var mult = UiKit.Label(score.RectTransform, MULTIPLIER, "x1", 26, UiTheme.Cream, TextAnchor.MiddleLeft, new Vector2(160, 34), null, FontStyle.Bold);
        mult.RectTransform.Anchor(new Vector2(0, 0.5f));
        mult.RectTransform.AnchoredPosition = new Vector2(2, -44);
        mult.GameObject.AddComponent<TextShadow>();
        score.GameObject.SetActive(false);

        var right = UiKit.Label(inGame, RIGHT_SIDE, "4:00", 44, UiTheme.Cream, TextAnchor.MiddleRight, new Vector2(220, 56), null, FontStyle.Bold);
        right.RectTransform.Anchor(new Vector2(1, 1), new Vector2(1, 0.5f));
        right.RectTransform.AnchoredPosition = new Vector2(-40, -62);
        right.GameObject.AddComponent<TextShadow>();
        var rTitle = UiKit.Label(right.RectTransform, TITLE, "TIME", 20, UiTheme.Gold, TextAnchor.MiddleRight, new Vector2(220, 26), new Vector2(0, 36), FontStyle.Bold);
        rTitle.GameObject.AddComponent<TextShadow>();
        right.GameObject.SetActive(false);

        // Time trial: six streak slots along the top.
        var tt = UiKit.Element(inGame, TT_BALLS, new Vector2(6 * SOLO_SLOT, SOLO_SLOT));
        tt.Anchor(new Vector2(0.5f, 1));
        tt.AnchoredPosition = new Vector2(0, -SLOTS_TOP);
        for (int i = 0; i < 6; i++)
        {
            var s = UiKit.Image(tt, i.ToString(), Color.White, new Vector2(SOLO_SLOT - 4, SOLO_SLOT - 4), new Vector2((i - 2.5f) * SOLO_SLOT, 0), BallSprite(0));
            s.RaycastTarget = false;
        }
        tt.GameObject.SetActive(false);

        // Matrix: fifteen slots with the order they were pocketed in.
        var mx = UiKit.Element(inGame, MATRIX_BALLS, new Vector2(15 * SOLO_SLOT, SOLO_SLOT));
        mx.Anchor(new Vector2(0.5f, 1));
        mx.AnchoredPosition = new Vector2(0, -SLOTS_TOP);
        for (int i = 0; i < 15; i++)
        {
            var s = UiKit.Image(mx, i.ToString(), new Color(1, 1, 1, 0.3f), new Vector2(SOLO_SLOT - 4, SOLO_SLOT - 4), new Vector2((i - 7) * SOLO_SLOT, 0), BallSprite(0));
            s.RaycastTarget = false;
            var t = UiKit.Label(s.RectTransform, TEXT, "", 18, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(SOLO_SLOT, 24), null, FontStyle.Bold);
            t.GameObject.AddComponent<TextShadow>();
        }
        mx.GameObject.SetActive(false);

        // Matrix: the floating numbers over the balls on the table (placed each frame by the matrix mode).
        var nums = UiKit.Element(inGame, MATRIX_NUMS).Stretch();
        for (int i = 0; i < 15; i++)
        {
            var plate = UiKit.Image(nums, i.ToString(), new Color(0, 0, 0, 0.55f), new Vector2(30, 30), null, UiSprites.Circle);
            plate.RaycastTarget = false;
            plate.RectTransform.Anchor(Vector2.Zero);
            UiKit.Label(plate.RectTransform, TEXT, (i + 1).ToString(), 18, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(30, 30), null, FontStyle.Bold);
        }
        nums.GameObject.SetActive(false);

        // The pocketed-balls tray under the first player's panel: its label, and the pictures the referee adds.
        var tray = UiKit.Element(inGame, POTTED, new Vector2(420, 30));
        tray.Anchor(new Vector2(0, 1), new Vector2(0, 0.5f));
        tray.AnchoredPosition = new Vector2(230, -140);
        var trayLabel = UiKit.Label(tray, TEXT, "", 16, UiTheme.Cream, TextAnchor.MiddleLeft, new Vector2(200, 20), null, FontStyle.Bold);
        trayLabel.RectTransform.Anchor(new Vector2(0, 1), new Vector2(0, 0));
        // Flush with the left edge of the first picture, which the referee centres two picture widths in.
        trayLabel.RectTransform.AnchoredPosition = new Vector2(1.5f * MainScript.TRAY_BALL_SIZE, 0);
        trayLabel.GameObject.AddComponent<TextShadow>();

        // The side column: place-cue, spin and the matrix numbers below the camera button.
        var lsb = inGame.Transform.Find(CameraButtonBuilder.LSB)?.GameObject.GetComponent<RectTransform>();
        if (lsb == null)
        {
            lsb = UiKit.Element(inGame, CameraButtonBuilder.LSB, CameraButtonBuilder.LSB_SIZE);
            lsb.Anchor(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
            lsb.AnchoredPosition = new Vector2(100, 0);
        }
        var bs = CameraButtonBuilder.BUTTON_SIZE;
        var spin = IconButton(lsb, SPIN_BTN, UiIcon.Spin, bs);
        spin.AnchoredPosition = new Vector2(0, CameraButtonBuilder.CAMERA_BTN_Y - 100);
        spin.GameObject.SetActive(false);
        var place = IconButton(lsb, PLACE_CUE_BTN, UiIcon.PlaceBall, bs);
        place.AnchoredPosition = new Vector2(0, CameraButtonBuilder.CAMERA_BTN_Y - 200);
        place.GameObject.SetActive(false);
        var matrixBtn = UiKit.Button(lsb, MATRIX_NUM_BTN, "123", bs, new Vector2(0, CameraButtonBuilder.CAMERA_BTN_Y - 300), ButtonStyle.Wood, 22);
        matrixBtn.GameObject.SetActive(false);
        var undo = IconButton(lsb, UNDO_BTN, UiIcon.Back, bs);
        undo.AnchoredPosition = new Vector2(0, CameraButtonBuilder.CAMERA_BTN_Y - 300);
        undo.GameObject.SetActive(false);

        // The hint line at the bottom.
        var hint = UiKit.Label(inGame, BOTTOM_TEXT, "", 26, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(900, 40), null, FontStyle.Bold);
        hint.RectTransform.Anchor(new Vector2(0.5f, 0));
        hint.RectTransform.AnchoredPosition = new Vector2(0, 40);
        hint.GameObject.AddComponent<TextShadow>();
        hint.GameObject.AddComponent<CanvasGroup>();
        hint.GameObject.AddComponent<UIBlinkingText>();
        hint.GameObject.SetActive(false);
        return inGame;
    }

    /// <summary>A player's panel "P1"/"P2" with "ScaleParent/Avatar", "/Name" and "/Score"; the avatar is on the outer side.</summary>
    static void PlayerPanel(RectTransform players, int n, Vector2 anchor, Vector2 pos)
    {
        bool left = n == 1;
        var p = UiKit.Element(players, "P" + n, PANEL_SIZE);
        p.Anchor(anchor, new Vector2(left ? 0 : 1, 0.5f));
        p.AnchoredPosition = pos;
        // The panel grows from its avatar, so the player on turn's panel gets larger without crossing the screen's edge.
        var sp = UiKit.Element(p, SCALE_PARENT, PANEL_SIZE);
        sp.Pivot = new Vector2(left ? 0 : 1, 0.5f);
        sp.Anchor(new Vector2(left ? 0 : 1, 0.5f), sp.Pivot);
        var plate = UiKit.RoundedImage(sp, PLATE, new Color(0.04f, 0.08f, 0.06f, 0.72f), 20);
        FitPlate(plate.RectTransform, left, PANEL_SIZE.X);
        plate.RaycastTarget = false;
        var avatar = UiKit.Image(sp, AVATAR, Color.White, new Vector2(AVATAR_SIZE, AVATAR_SIZE), null, new Sprite(GameArt.Avatar(n - 1), pixelsPerUnit: 1));
        avatar.RectTransform.Anchor(new Vector2(left ? 0 : 1, 0.5f), new Vector2(left ? 0 : 1, 0.5f));
        avatar.RaycastTarget = false;
        var ring = UiKit.Image(avatar.RectTransform, "Ring", UiTheme.Gold, null, null, UiSprites.Ring);
        ring.RectTransform.Stretch(-3, -3, -3, -3);
        ring.RaycastTarget = false;
        float textX = NAME_X * (left ? 1 : -1);
        var name = UiKit.Label(sp, NAME, "", 26, UiTheme.Cream, left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight, new Vector2(PANEL_SIZE.X - NAME_X - 12, 34), null, FontStyle.Bold);
        name.RectTransform.Anchor(new Vector2(left ? 0 : 1, 0.5f), new Vector2(left ? 0 : 1, 0.5f));
        name.RectTransform.AnchoredPosition = new Vector2(textX, 8);
        // Names are typed by the players: shown as typed, never read as colour mark-up.
        name.SupportRichText = false;
        name.BestFit = true;
        name.MinSize = 16;
        var score = UiKit.Label(sp, SCORE, "0", 22, UiTheme.GoldLight, left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight, new Vector2(PANEL_SIZE.X - NAME_X - 12, 26), null, FontStyle.Bold);
        score.RectTransform.Anchor(new Vector2(left ? 0 : 1, 0.5f), new Vector2(left ? 0 : 1, 0.5f));
        score.RectTransform.AnchoredPosition = new Vector2(textX, -20);
        // The player's group in the eight-ball games, under the name once the table is no longer open.
        var group = UiKit.Label(sp, GROUP, "", 20, UiTheme.GoldLight, left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight, new Vector2(PANEL_SIZE.X - NAME_X - 12, 24), null, FontStyle.Bold);
        group.RectTransform.Anchor(new Vector2(left ? 0 : 1, 0.5f), new Vector2(left ? 0 : 1, 0.5f));
        group.RectTransform.AnchoredPosition = new Vector2(textX, -18);
        group.RaycastTarget = false;
        group.GameObject.SetActive(false);
        if (left)
        {
            // The turn marker: a gold arrow under the avatar of the player on turn, pointing up at it.
            var marker = UiKit.Image(avatar.RectTransform, TURN_INDICATOR, UiTheme.GoldLight, new Vector2(20, 20), new Vector2(0, -AVATAR_SIZE * 0.5f - 8), Icon(UiIcon.Play));
            marker.RectTransform.RotationZ = 90;
            marker.RaycastTarget = false;
            var bob = marker.GameObject.AddComponent<UIPingPongAnim>();
            bob.dirY = true;
            bob.distanceVal = 6;
        }
    }

    /// <summary>Where a panel's name starts, measured from its avatar's outer edge.</summary>
    public const float NAME_X = AVATAR_SIZE + 12, NAME_PAD = 24;

    /// <summary>The narrowest plate: room for a short name or a snooker score.</summary>
    public const float MIN_TEXT_WIDTH = 60;

    /// <summary>
    /// Sizes a panel's plate to reach from the middle of the avatar to just past a text <paramref name="textWidth"/>
    /// wide, never wider than the panel: a short name leaves more of the table in view when the panel grows.
    /// </summary>
    public static void FitPlate(RectTransform plate, bool left, float textWidth)
    {
        float width = Math.Min(PANEL_SIZE.X, NAME_X + Math.Max(textWidth, MIN_TEXT_WIDTH) + NAME_PAD);
        float inner = AVATAR_SIZE * 0.5f, outer = PANEL_SIZE.X - width;
        plate.Stretch(left ? inner : outer, 10, left ? outer : inner, 10);
    }

    static RectTransform IconButton(RectTransform parent, string name, UiIcon icon, Vector2 size)
    {
        var btn = UiKit.Button(parent, name, "", size, null, ButtonStyle.Wood);
        var img = UiKit.Image(btn.RectTransform, "Icon", UiTheme.Cream, size * 0.62f, null, Icon(icon));
        img.RaycastTarget = false;
        return btn.RectTransform;
    }
}
