using System.Numerics;
using Kestrovi.Assets;
using Kestrovi.Platform;
using Color = Kestrovi.Platform.Color;

namespace Kestrovi;

/// <summary>
/// The menu screens under "Canvas/A": one object per screen, named like its <see cref="Parda"/> value, plus the
/// game title, the touch sparkle and the keyboard, which stay above every screen. The controller finds all of it
/// by path, so the names here are the contract; the looks are free. Laid out on the 1280 × 720 reference canvas:
/// centred content stays centred when the window is wider or taller, edge buttons hang from their corners.
/// </summary>
public static class ScreensBuilder
{
    public static readonly Vector2 TITLE_SIZE = new(520, 130);
    public const float TITLE_TOP = -16;
    const float HELP_ROW = 46;

    /// <summary>Every screen but the in-game one (built with its controls), then the layers that lie over the screens.</summary>
    public static void Build(RectTransform a)
    {
        MainMenu(a);
        OptionsScreensBuilder.Customize(a);
        ModeTypeSelect(a);
        MatchSetupBuilder.EnterName(a);
        MatchSetupBuilder.SelectAvatar(a);
        About(a);
        OptionsScreensBuilder.Settings(a);
        OptionsScreensBuilder.Stats(a);
        Pause(a);
        Screen(a, Parda.GameOver);
        Screen(a, Parda.GameOverSolo);
        Help(a);
        RulesBuilder.Rules(a);
        HighScores(a);
        OptionsScreensBuilder.SelectCue(a);
        Loading(a);
        ConsoleBuilder.Console(a);
        MessageBox(a);
        RateGame(a);
        OnlineScreensBuilder.Online(a);
        OnlineScreensBuilder.OnlineWait(a);
    }

    /// <summary>What lies over every screen: the title, the touch sparkle and the keyboard (built after all screens).</summary>
    public static void BuildTopLayers(RectTransform a)
    {
        GameName(a);
        ConsoleBuilder.Fps(a);
        TouchParticle(a);
        KeyboardBuilder.Build(a);
    }

    // ---- pieces ----

    public static RectTransform Screen(RectTransform a, Parda p) => UiKit.Element(a, p.ToString()).Stretch();

    /// <summary>A darkening veil over the table behind a screen's panels; it also catches taps meant for the table.</summary>
    public static Image Veil(RectTransform screen, float alpha = 0.45f)
    {
        var v = UiKit.Image(screen, "Veil", new Color(0.02f, 0.05f, 0.03f, alpha));
        v.RectTransform.Stretch();
        return v;
    }

    public static Text Title(RectTransform parent, string name, string text, float y = -52, float size = 40)
    {
        var t = UiKit.Label(parent, name, text, size, UiTheme.GoldLight, TextAnchor.MiddleCenter, new Vector2(1000, size * 1.5f), null, FontStyle.Bold);
        t.RectTransform.Anchor(new Vector2(0.5f, 1));
        t.RectTransform.AnchoredPosition = new Vector2(0, y);
        t.GameObject.AddComponent<TextShadow>();
        t.BestFit = true;
        return t;
    }

    /// <summary>A round button with a picture from <see cref="UiIconArt"/> in its child "Icon".</summary>
    public static Button IconButton(Component parent, string name, UiIcon icon, float size, Vector2 position, ButtonStyle style = ButtonStyle.Wood)
    {
        var b = UiKit.Button(parent, name, "", new Vector2(size, size), position, style);
        b.GameObject.Transform.Find("Text").GameObject.SetActive(false);
        var img = UiKit.Image(b, "Icon", style == ButtonStyle.Gold ? UiTheme.Ink : UiTheme.Cream, new Vector2(size * 0.62f, size * 0.62f), null, new Sprite(GameArt.Icon(icon)));
        img.RaycastTarget = false;
        return b;
    }

    /// <summary>The back arrow in the top-left corner.</summary>
    public static Button BackButton(RectTransform screen, string name = "BackBtn")
    {
        var b = IconButton(screen, name, UiIcon.Back, 72, Vector2.Zero);
        b.RectTransform.Anchor(new Vector2(0, 1));
        b.RectTransform.AnchoredPosition = new Vector2(28, -22);
        return b;
    }

    // ---- screens ----

    static void MainMenu(RectTransform a)
    {
        var s = Screen(a, Parda.MainMenu);
        var bp = UiKit.Element(s, "ButtonsParent", new Vector2(940, 380), new Vector2(0, -70));
        var panel = UiKit.Panel(bp, "Panel", new Vector2(940, 380), null, UiTheme.GreenDark.WithAlpha(0.92f));
        panel.Stretch();
        var c = UiKit.Element(bp, "Contents").Stretch(24, 24, 24, 24);
        (string name, string caption, int ball)[] games =
        {
            ("8BallBtn", "8 BALL", 8), ("9BallBtn", "9 BALL", 9), ("8BallUKBtn", "UK 8 BALL", 1), ("SnookerBtn", "SNOOKER", 16),
        };
        for (int i = 0; i < games.Length; i++)
        {
            var b = UiKit.Button(c, games[i].name, games[i].caption, new Vector2(200, 190), new Vector2(-330 + 220 * i, 62), ButtonStyle.Gold, 28);
            var label = b.Transform.Find("Text").GameObject.GetComponent<RectTransform>();
            label.Anchor(new Vector2(0.5f, 0));
            label.SizeDelta = new Vector2(180, 44);
            label.AnchoredPosition = new Vector2(0, 16);
            var pic = UiKit.Image(b, "Ball", Color.White, new Vector2(104, 104), new Vector2(0, 22), new Sprite(GameArt.BallPicture(games[i].ball)));
            pic.RaycastTarget = false;
            pic.PreserveAspect = true;
        }
        UiKit.Button(c, "TimeTrialBtn", "TIME TRIAL", new Vector2(280, 76), new Vector2(-300, -112), ButtonStyle.Green, 28);
        UiKit.Button(c, "MatrixBtn", "MATRIX", new Vector2(280, 76), new Vector2(0, -112), ButtonStyle.Green, 28);
        UiKit.Button(c, "RulesBtn", "RULES", new Vector2(280, 76), new Vector2(300, -112), ButtonStyle.Wood, 28);

        // A slow loop of glints about the title, which fades out with the menu.
        var glints = UiKit.Sparkles(s, "Glints", true, 4);
        glints.RectTransform.Anchor(new Vector2(0.5f, 1));
        glints.RectTransform.AnchoredPosition = new Vector2(0, TITLE_TOP - TITLE_SIZE.Y * 0.5f);
        glints.EmitRadius = TITLE_SIZE.X * 0.5f;
        glints.Main.Gravity = 0;
        glints.Main.Drag = 2;
        glints.Main.StartSpeed = new Vector2(5, 20);
        glints.Main.StartSize = new Vector2(14, 26);
        glints.Main.StartLifetime = new Vector2(0.6f, 1.1f);
        glints.EndSizeFactor = 0.1f;
        glints.RaycastTarget = false;
        glints.GameObject.AddComponent<UIAnimatorParticle>();

        // A match left unfinished last time, between the settings and the icons: hidden until the game finds one to offer.
        var cont = UiKit.Button(s, "ContinueBtn", "CONTINUE", new Vector2(350, 70), null, ButtonStyle.Gold, 26);
        cont.RectTransform.Anchor(new Vector2(0.5f, 0));
        cont.RectTransform.AnchoredPosition = new Vector2(97, 26);
        var caption = cont.Transform.Find("Text").GameObject.GetComponent<RectTransform>();
        caption.AnchoredPosition = new Vector2(0, 11);
        var contInfo = UiKit.Label(cont, "Info", "", 16, UiTheme.GreenDark, TextAnchor.MiddleCenter, new Vector2(330, 22), new Vector2(0, -17));
        contInfo.RaycastTarget = false;
        cont.GameObject.SetActive(false);

        var customize = UiKit.Button(s, "CustomizeBtn", "CUSTOMISE", new Vector2(250, 70), null, ButtonStyle.Wood, 26);
        customize.RectTransform.Anchor(new Vector2(0, 0));
        customize.RectTransform.AnchoredPosition = new Vector2(28, 26);
        var settings = UiKit.Button(s, "SettingsBtn", "SETTINGS", new Vector2(250, 70), null, ButtonStyle.Wood, 26);
        settings.RectTransform.Anchor(new Vector2(0, 0));
        settings.RectTransform.AnchoredPosition = new Vector2(296, 26);

        var icons = UiKit.Element(s, "IconsGroup", new Vector2(4 * 84 - 12, 72));
        icons.Anchor(new Vector2(1, 0));
        icons.AnchoredPosition = new Vector2(-28, 26);
        (string name, UiIcon icon)[] row = { ("AboutBtn", UiIcon.Info), ("GMGBtn", UiIcon.MoreGames), ("StatsBtn", UiIcon.Trophy), ("LeaderboardBtn", UiIcon.Leaderboard) };
        var layout = icons.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 12;
        layout.ChildAlignment = TextAnchor.MiddleRight;
        for (int i = 0; i < row.Length; i++)
        {
            var b = IconButton(icons, row[i].name, row[i].icon, 72, Vector2.Zero);
            if (row[i].name == "LeaderboardBtn")
            {
                var badge = UiKit.Image(b, "Badge", UiTheme.Danger, new Vector2(24, 24), null, UiSprites.Circle);
                badge.RectTransform.Anchor(new Vector2(1, 1), new Vector2(0.5f, 0.5f));
                badge.RectTransform.AnchoredPosition = new Vector2(-8, -8);
                badge.RaycastTarget = false;
            }
        }

        var exit = IconButton(s, "ExitBtn", UiIcon.Close, 64, Vector2.Zero, ButtonStyle.Danger);
        exit.RectTransform.Anchor(new Vector2(1, 1));
        exit.RectTransform.AnchoredPosition = new Vector2(-28, -24);
    }

    static void ModeTypeSelect(RectTransform a)
    {
        var s = Screen(a, Parda.ModeTypeSelect);
        Veil(s, 0.3f);
        var bp = UiKit.Panel(s, "ButtonsParent", new Vector2(560, 526), new Vector2(0, -88), UiTheme.GreenDark.WithAlpha(0.94f));
        var title = UiKit.Label(bp, "Title", "8 BALL", 40, UiTheme.GoldLight, TextAnchor.MiddleCenter, new Vector2(500, 60), new Vector2(0, 200), FontStyle.Bold);
        title.GameObject.AddComponent<TextShadow>();
        UiKit.Button(bp, "1PlayerBtn", "1 PLAYER  vs  CPU", new Vector2(440, 80), new Vector2(0, 110), ButtonStyle.Gold, 30);
        UiKit.Button(bp, "2PlayerBtn", "2 PLAYERS", new Vector2(440, 80), new Vector2(0, 14), ButtonStyle.Gold, 30);
        UiKit.Button(bp, "OnlineBtn", "ONLINE", new Vector2(440, 80), new Vector2(0, -82), ButtonStyle.Gold, 30);
        UiKit.Button(bp, "PracticeBtn", "PRACTICE", new Vector2(440, 80), new Vector2(0, -178), ButtonStyle.Green, 30);
        BackButton(s);
    }

    /// <summary>The title stays over this screen, so the box starts below it; the social links line the bottom edge.</summary>
    static void About(RectTransform a)
    {
        var s = Screen(a, Parda.About);
        Veil(s);
        var box = UiKit.Panel(s, "G1", new Vector2(620, 260), new Vector2(0, 10), UiTheme.GreenDark.WithAlpha(0.95f));
        UiKit.Label(box, "Heading", "A 3D BILLIARDS GAME", 24, UiTheme.GoldLight, TextAnchor.MiddleCenter, new Vector2(560, 36), new Vector2(0, 84), FontStyle.Bold);
        UiKit.Label(box, "Version", "v", 30, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(300, 44), new Vector2(0, 40), FontStyle.Bold);
        // The version label counts taps; it needs to catch the pointer.
        var version = box.Transform.Find("Version").GameObject;
        version.GetComponent<Text>().RaycastTarget = true;
        var hit = version.AddComponent<Button>();
        hit.PressedScale = 1;
        UiKit.Button(box, "QVWebsite", "WEB SITE", new Vector2(250, 64), new Vector2(-140, -50), ButtonStyle.Green, 24);
        UiKit.Button(box, "PrivacyPolicy", "PRIVACY POLICY", new Vector2(250, 64), new Vector2(140, -50), ButtonStyle.Green, 24);
        // Below the box rather than on it: each grows into place about its own middle as the screen comes in.
        UiKit.Button(s, "RateThisGame", "RATE THIS GAME", new Vector2(360, 70), new Vector2(0, -190), ButtonStyle.Gold, 26);
        var social = new[] { ("FacebookBtn", "FACEBOOK"), ("TwitterBtn", "TWITTER"), ("YouTubeBtn", "YOUTUBE") };
        for (int i = 0; i < social.Length; i++)
        {
            var b = UiKit.Button(s, social[i].Item1, social[i].Item2, new Vector2(190, 56), null, ButtonStyle.Wood, 22);
            b.RectTransform.Anchor(new Vector2(0.5f, 0));
            b.RectTransform.AnchoredPosition = new Vector2(-210 + 210 * i, 36);
        }
        BackButton(s);
    }

    /// <summary>The height of the pause menu's centre line, shared with the status panel.</summary>
    public const float PAUSE_ROW_Y = -20;

    static void Pause(RectTransform a)
    {
        var s = Screen(a, Parda.Pause);
        Veil(s, 0.35f);
        Title(s, "Title", "PAUSED");
        // The menu column and the status panel beside it share one centre line, the pair centred on the screen.
        var bp = UiKit.Element(s, "ButtonsParent", new Vector2(360, 400), new Vector2(-240, PAUSE_ROW_Y));
        var v = bp.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 16;
        v.ChildAlignment = TextAnchor.MiddleCenter;
        UiKit.Button(bp, "ResumeBtn", "RESUME", new Vector2(340, 80), null, ButtonStyle.Gold, 30);
        UiKit.Button(bp, "RestartBtn", "RESTART", new Vector2(340, 70), null, ButtonStyle.Green, 26);
        UiKit.Button(bp, "SettingsBtn", "SETTINGS", new Vector2(340, 70), null, ButtonStyle.Green, 26);
        UiKit.Button(bp, "QuitBtn", "QUIT", new Vector2(340, 70), null, ButtonStyle.Danger, 26);
        var side = new[] { ("SelectCueBtn", "CUE"), ("CustomizeBtn", "CUSTOMISE"), ("RulesBtn", "RULES"), ("HelpBtn", "HELP") };
        for (int i = 0; i < side.Length; i++)
        {
            var b = UiKit.Button(s, side[i].Item1, side[i].Item2, new Vector2(200, 60), null, ButtonStyle.Wood, 22);
            b.RectTransform.Anchor(new Vector2(0, 0));
            b.RectTransform.AnchoredPosition = new Vector2(28 + 216 * i, 26);
        }
        var concede = UiKit.Button(s, "ConcedeBtn", "CONCEDE", new Vector2(200, 60), null, ButtonStyle.Danger, 22);
        concede.RectTransform.Anchor(new Vector2(1, 0));
        concede.RectTransform.AnchoredPosition = new Vector2(-28, 26);
        concede.GameObject.SetActive(false);
    }

    static void Help(RectTransform a)
    {
        var s = Screen(a, Parda.Help);
        Veil(s, 0.6f);
        Title(s, "Title", "HOW TO PLAY");
        var box = UiKit.Panel(s, "Box", new Vector2(1180, 500), new Vector2(0, 10), UiTheme.GreenDark.WithAlpha(0.96f));
        // One row per control: what it is in gold on the left, then how to use it with the mouse, then the keys and the pad.
        (string what, string how, string keys)[] rows =
        {
            ("", "MOUSE", "KEYBOARD  ·  GAMEPAD"),
            ("AIM", "Drag anywhere on the table to turn the cue.", "Left / Right, Shift: fine  ·  left stick, right stick: fine"),
            ("TARGET", "Tap a ball to aim straight at it.", "Tab / Shift+Tab: the next legal ball  ·  bumpers"),
            ("POWER", "Pull the power control back and let go to strike.", "Up / Down, then Space  ·  right trigger, let go"),
            ("SPIN", "The spin button sets where the cue meets the cue ball.", "S, arrows, Return  ·  X, stick, A"),
            ("BALL IN HAND", "Drag the cue ball to a free spot, then press OK.", "arrows, Return; B picks it up  ·  stick, A; Back"),
            ("CAMERA", "The camera button switches to the top view and back.", "C  ·  Y"),
            ("REPLAY", "The replay button plays the last shot again.", "R  ·  d-pad up"),
            ("PAUSE", "Escape pauses the game.", "P or Escape  ·  Start"),
            ("FULLSCREEN", "", "F11 or Alt+Return"),
        };
        var list = UiKit.Element(box, "Rows", new Vector2(1140, HELP_ROW * rows.Length));
        for (int i = 0; i < rows.Length; i++)
        {
            float y = (rows.Length - 1) * HELP_ROW * 0.5f - i * HELP_ROW;
            bool header = i == 0;
            var row = UiKit.Element(list, "Row" + i, new Vector2(1140, HELP_ROW), new Vector2(0, y));
            var what = UiKit.Label(row, "What", rows[i].what, 22, UiTheme.GoldLight, TextAnchor.MiddleRight, new Vector2(170, HELP_ROW), new Vector2(-475, 0), FontStyle.Bold);
            what.BestFit = true;
            what.MinSize = 14;
            var how = UiKit.Label(row, "How", rows[i].how, header ? 18 : 21, header ? UiTheme.Gold : UiTheme.Cream, TextAnchor.MiddleLeft, new Vector2(500, HELP_ROW), new Vector2(-120, 0), header ? FontStyle.Bold : FontStyle.Normal);
            how.BestFit = true;
            how.MinSize = 13;
            var keys = UiKit.Label(row, "Keys", rows[i].keys, header ? 18 : 20, header ? UiTheme.Gold : UiTheme.Cream, TextAnchor.MiddleLeft, new Vector2(420, HELP_ROW), new Vector2(370, 0), header ? FontStyle.Bold : FontStyle.Normal);
            keys.BestFit = true;
            keys.MinSize = 13;
        }
        // The touch-screen hints, which the desktop leaves hidden.
        var group = UiKit.Label(s, "GroupPC", "Tap and drag with one finger.", 22, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(820, 40), new Vector2(0, -180));
        group.RaycastTarget = false;
        var toggle = UiKit.Toggle(s, "ShowHelpEnabled", "SHOW THIS AT THE FIRST MATCH", true, null, 460);
        toggle.RectTransform.Anchor(new Vector2(0.5f, 0));
        toggle.RectTransform.AnchoredPosition = new Vector2(-120, 40);
        // It starts the first match or returns to the pause menu, so it says neither.
        var ok = UiKit.Button(s, "BackBtn", "OK", new Vector2(220, 70), null, ButtonStyle.Gold, 28);
        ok.RectTransform.Anchor(new Vector2(0.5f, 0));
        ok.RectTransform.AnchoredPosition = new Vector2(300, 26);
    }

    static void HighScores(RectTransform a)
    {
        var s = Screen(a, Parda.HighScores);
        Veil(s, 0.55f);
        Title(s, "Title", "HIGH SCORES");
        // A little lower and shorter than the screen would otherwise give it, to leave the tabs room under the title.
        var board = UiKit.Element(s, "HighScoresParent", new Vector2(900, 470), new Vector2(0, -70));
        // What the board shows, and when, comes from the scores server.
        board.GameObject.AddComponent<ExternalContent>();
        HighScoresBuilder.Build(board);
        // One tab for the wins board and one for each game's rating board.
        var tabs = UiKit.Element(board, "Tabs", new Vector2(900, 44), new Vector2(0, 265));
        for (int i = 0; i < HighScoresScript.TAB_CAPTIONS.Length; i++)
            UiKit.Button(tabs, "Tab" + i, HighScoresScript.TAB_CAPTIONS[i], new Vector2(168, 44), new Vector2(-368 + i * 184, 0), ButtonStyle.Wood, 22);
        BackButton(s);
    }

    static void Loading(RectTransform a)
    {
        var s = Screen(a, Parda.Loading);
        UiKit.Image(s, "Background", UiTheme.GreenDark).RectTransform.Stretch();
        var logo = UiKit.Image(s, "Logo", Color.White, new Vector2(640, 160), new Vector2(0, 60), new Sprite(GameArt.Logo()));
        logo.PreserveAspect = true;
        UiKit.Label(s, "Text", "LOADING...", 32, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(500, 50), new Vector2(0, -90), FontStyle.Bold);
    }

    /// <summary>A modal box: the veil, the panel "Box" with its "Message" and one or two buttons.</summary>
    static RectTransform ModalBox(RectTransform a, Parda p)
    {
        var s = Screen(a, p);
        Veil(s, 0.6f);
        var box = UiKit.Panel(s, "Box", new Vector2(700, 340), Vector2.Zero, UiTheme.GreenDark.WithAlpha(0.98f));
        var msg = UiKit.Label(box, "Message", "", 30, UiTheme.Cream, TextAnchor.MiddleCenter, new Vector2(620, 170), new Vector2(0, 50), FontStyle.Bold);
        msg.BestFit = true;
        msg.MinSize = 18;
        msg.LineSpacing = 1.15f;
        return box;
    }

    static void MessageBox(RectTransform a)
    {
        var box = ModalBox(a, Parda.MessageBox);
        var buttons = UiKit.Element(box, "Buttons", new Vector2(620, 80), new Vector2(0, -100));
        var h = buttons.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 30;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        UiKit.Button(buttons, "Btn1", "CANCEL", new Vector2(260, 76), null, ButtonStyle.Green, 28);
        UiKit.Button(buttons, "Btn2", "YES", new Vector2(260, 76), null, ButtonStyle.Gold, 28);
    }

    static void RateGame(RectTransform a)
    {
        var box = ModalBox(a, Parda.RateGameMsg);
        UiKit.Button(box, "Later", "LATER", new Vector2(260, 76), new Vector2(-145, -100), ButtonStyle.Green, 28);
        UiKit.Button(box, "RateNow", "RATE NOW", new Vector2(260, 76), new Vector2(145, -100), ButtonStyle.Gold, 28);
    }

    static void GameName(RectTransform a)
    {
        var img = UiKit.Image(a, "GameName", Color.White, TITLE_SIZE, null, new Sprite(GameArt.Logo()));
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        // Hung from the left edge by its right edge, so that the side slide (which scales the distance from the
        // anchor) brings it in from the left and takes it out to the left; its keeper holds it in the middle.
        img.RectTransform.Anchor(new Vector2(0, 1), new Vector2(1, 1));
        img.RectTransform.AnchoredPosition = new Vector2(UICentreFromLeftEdge.CentreX(a.Width, TITLE_SIZE.X), TITLE_TOP);
        img.GameObject.AddComponent<UICentreFromLeftEdge>();
    }

    static void TouchParticle(RectTransform a)
    {
        var rt = UiKit.Element(a, "TouchParticle", new Vector2(10, 10));
        rt.Anchor(Vector2.Zero, new Vector2(0.5f, 0.5f));
        var ps = UiKit.Sparkles(rt, "ParticleStarLoop", false, 0, 14);
        ps.Main.PlayOnAwake = false;
        ps.Main.Duration = 0.3f;
        ps.RaycastTarget = false;
    }
}
