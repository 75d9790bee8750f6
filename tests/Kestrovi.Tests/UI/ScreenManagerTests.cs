/*
 * Drives a started game without a player and checks how its menu screens change, close and answer
 * the back key. A test opens a GameRun, brings it to the main menu, asks for a screen through
 * SwitchScreen, a key or a pointer click, and then waits in Settle before it looks at curScreen
 * and the scene objects. A change takes many frames: btnAnimValue runs from 0 towards 1 while the
 * old screen moves out, the screens swap, and the value returns to 0. Checks made before Settle
 * therefore see the old screen, and some tests use that on purpose to watch the way out.
 */
using System.Numerics;
using Kestrovi.Platform;
using Kestrovi.Tests.Core;

namespace Kestrovi.Tests.UI;

/// <summary>The screen manager in the started game: switching, the back key of each screen, the message box, the rating prompt.</summary>
public class ScreenManagerTests
{
    /// <summary>
    /// At rest means four things at once. The value alone is not enough: it is 0 right after a
    /// request too, and there the pending screen gives away that a change has yet to run. A waiting
    /// action counts as unfinished as well, so callers can check its effects after settling.
    /// </summary>
    internal static bool Settled(MainScript ms) =>
        ms.screenToGoAfterMenuAnim == Parda.Null && ms.btnAnimTarget == 0 && MainScript.instance.btnAnimValue == 0 && ms.whatToDoAfterMenuAnim == null;

    /// <summary>
    /// The limit of 240 turns a transition that hangs into a failure with a message instead of a
    /// test that runs on.
    /// </summary>
    internal static void Settle(GameRun run) => Assert.True(run.Host.RunUntil(() => Settled(run.Main), 240), "the screen change never completed");

    /// <summary>
    /// Jumps straight to a screen without the buttons that normally lead there, so state which
    /// those buttons would set, such as modeType or bGamePaused, is left for the caller to set.
    /// </summary>
    internal static void GoTo(GameRun run, Parda p)
    {
        // The request is only recorded here; the frames run by Settle carry it out.
        run.Main.SwitchScreen(p);
        Settle(run);
        Assert.Equal(p, run.Main.curScreen);
    }

    /// <summary>
    /// Waits for the resulting change to end. A key that starts no change passes too, since the
    /// menu is then already at rest.
    /// </summary>
    static void Escape(GameRun run)
    {
        // The release, which the back key acts on, comes a frame after the press.
        run.Host.Script.Press(Key.Escape);
        run.Host.RunFrames(2);
        Settle(run);
    }

    /// <summary>
    /// The path is built from the enum member's name, so a screen's scene object must be named
    /// exactly like its Parda value. Tests also call this for hidden screens and read ActiveSelf,
    /// so the lookup has to find inactive objects.
    /// </summary>
    static GameObject Screen(Parda p) => GameObject.Find("Canvas/A/" + p);

    [Fact]
    public void Start_up_shows_only_the_main_menu_and_every_screen_exists()
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        Settle(run);
        foreach (Parda p in Enum.GetValues<Parda>())
        {
            // Null marks that no screen is pending and is not a screen, so nothing is expected for
            // it in the array. The other values index the array directly.
            if (p == Parda.Null) continue;
            Assert.NotNull(ms.screensObjArray[(int)p]);
            Assert.Equal(p == Parda.MainMenu, ms.screensObjArray[(int)p].ActiveSelf);
        }
        Assert.Equal(Parda.MainMenu, ms.curScreen);
        // The version is written out here and again in the "userRated3.28" key of the rating test,
        // so a new version means changing both.
        Assert.Equal("v3.28", GameObject.Find("Canvas/A/About/G1/Version").GetComponent<Text>().Value);
        // Catches scene paths that failed to resolve during start-up, which would otherwise show
        // up only when that element is used.
        Assert.DoesNotContain(run.Log, l => l.error && l.text.Contains("Canvas/A"));
    }

    [Fact]
    public void A_request_while_the_value_sits_at_one_still_completes()
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        Settle(run);
        // Idle with everything moved out: without the restart from 0 the value would already be "there" and nothing would swap.
        MainScript.instance.btnAnimValue = 1;
        // Value and target are both 1 with no screen pending, a state the menu can idle in. The
        // step that follows shows the game a full frame of it before the request comes.
        ms.btnAnimTarget = 1;
        run.Host.Step();
        ms.SwitchScreen(Parda.About);
        // Checked before any frame runs: the request itself puts the value back to 0 and records
        // the screen being left.
        Assert.Equal(0, MainScript.instance.btnAnimValue);
        Assert.Equal(Parda.MainMenu, ms.prevScreen);
        Settle(run);
        Assert.Equal(Parda.About, ms.curScreen);
        Assert.True(Screen(Parda.About).ActiveSelf);
        Assert.False(Screen(Parda.MainMenu).ActiveSelf);
    }

    /// <summary>
    /// Two requests are made, the second while the first is still moving the main menu out. The
    /// second must replace both the target screen and the action of the first.
    /// </summary>
    [Fact]
    public void The_latest_request_wins_and_the_out_phase_runs_before_the_swap()
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        Settle(run);
        var ran = new List<string>();
        ms.SwitchScreen(Parda.About);
        ms.DoThisAfterAnim(() => ran.Add("first"));
        // Three frames land in the middle of the way out: the value has left 0 but is short of the
        // swap, so the main menu must still be current.
        run.Host.RunFrames(3);
        Assert.Equal(Parda.MainMenu, ms.curScreen);
        Assert.True(MainScript.instance.bAnimateGui);
        Assert.InRange(MainScript.instance.btnAnimValue, 0.01f, 0.95f);
        ms.SwitchScreen(Parda.Stats);
        ms.DoThisAfterAnim(() => ran.Add("second"));
        bool aboutSeen = false;
        // Watches frame by frame, because a brief flash of the About screen could not be seen from
        // the final state. The clock limit ends the loop if the change hangs, and the checks below
        // then fail.
        while (!Settled(ms) && run.Clock < 60)
        {
            run.Host.Step();
            aboutSeen |= Screen(Parda.About).ActiveSelf;
        }
        Assert.False(aboutSeen);
        Assert.Equal(Parda.Stats, ms.curScreen);
        // The first action is dropped, not queued: the list holds just the one that came with the
        // last request.
        Assert.Equal(new[] { "second" }, ran);
        Assert.False(MainScript.instance.bAnimateGui);
    }

    [Fact]
    public void The_title_hides_only_once_almost_fully_out_and_comes_back_at_once()
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        Settle(run);
        var title = GameObject.Find("Canvas/A/GameName");
        ms.GameNameShow(false);
        // gameNamePos is 0 with the title in place and 1 with it fully out. At 0.90 there is 0.10
        // left and the title must still show; at 0.96 there is 0.04 left and the loop ends.
        while (1 - MainScript.instance.gameNamePos >= 0.05f)
        {
            Assert.True(title.ActiveSelf);
            run.Host.Step();
        }
        // One more frame, since the title need not be hidden in the same frame in which the value
        // crosses the threshold.
        run.Host.Step();
        Assert.False(title.ActiveSelf);
        ms.GameNameShow(true);
        run.Host.Step();
        Assert.True(title.ActiveSelf);
    }

    [Fact]
    public void The_title_slides_out_to_the_left_and_back_and_rests_in_the_middle_at_any_window_width()
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        Settle(run);
        var title = GameObject.Find("Canvas/A/GameName").GetComponent<RectTransform>();
        // Local functions, not stored values, because the title moves and the canvas changes size
        // between the calls.
        float Centre() => title.CanvasRect.Center.X;
        float CanvasMid() => title.Canvas.Size.X / 2;
        // The title's own value settles a little after the menus' transition has ended.
        run.Host.RunSeconds(0.5f);
        // The middle of a canvas 1280 units wide, compared after rounding to whole units.
        Assert.Equal(640, Centre(), 0);

        // Out with a screen change: it travels left, all the way off the canvas.
        ms.SwitchScreen(Parda.Rules);
        ms.GameNameShow(false);
        float last = Centre();
        bool movedLeft = false;
        while (title.GameObject.ActiveSelf && run.Clock < 60)
        {
            run.Host.Step();
            Assert.True(Centre() <= last + 0.01f, "the title went back right while leaving");
            // The check above also passes for a title that stands still, so this records that it
            // really moved.
            movedLeft |= Centre() < last;
            last = Centre();
        }
        Assert.True(movedLeft);
        // Read in the frame the title was switched off: its right edge must already be past the
        // left edge of the canvas.
        Assert.True(title.CanvasRect.XMax < 0, "the title was put away while still in view");
        Settle(run);

        // A wide window while it is away, then back in: it comes from the left and stops in the middle.
        run.Engine.ScreenWidth = 2560;
        run.Engine.ScreenHeight = 1080;
        run.Host.Step();
        // The canvas keeps at least 1280 × 720 units in view, so the scale is the smaller of 2560
        // / 1280 = 2 and 1080 / 720 = 1.5, and the width becomes about 1706.7 units.
        Assert.Equal(2560 / 1.5f, title.Canvas.Size.X, 1);
        ms.SwitchScreen(Parda.MainMenu);
        ms.GameNameShow(true);
        run.Host.RunFrames(3);
        // Three frames in, the title must be on its way: no further left than its own width beyond
        // the edge, and still short of the middle.
        Assert.InRange(Centre(), -title.Width, CanvasMid() - 1);
        Settle(run);
        run.Host.RunSeconds(0.5f);
        Assert.Equal(CanvasMid(), Centre(), 0);

        // Resized at rest, with no transition running: it keeps to the middle.
        run.Engine.ScreenWidth = 1024;
        run.Engine.ScreenHeight = 768;
        run.Host.RunFrames(2);
        // Here the scale is 1024 / 1280 = 0.8, which makes the canvas 1280 wide again. The middle
        // moves from about 853 back to 640, so a title that kept its old position would fail.
        Assert.Equal(1280, title.Canvas.Size.X, 1);
        Assert.Equal(640, Centre(), 0);
    }

    [Fact]
    public void A_row_along_an_edge_slides_out_past_it_as_one_and_comes_back_to_its_place()
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        Settle(run);
        // Takes the rectangle afresh at each call, in canvas units with y pointing up.
        Rect At(string p) => GameObject.Find("Canvas/A/MainMenu/" + p).GetComponent<RectTransform>().CanvasRect;
        var rest = new[] { At("CustomizeBtn"), At("SettingsBtn"), At("IconsGroup"), At("ExitBtn") };
        ms.SwitchScreen(Parda.About);
        float lowestTop = float.MaxValue;
        while (ms.curScreen == Parda.MainMenu && run.Clock < 60)
        {
            run.Host.Step();
            Rect c = At("CustomizeBtn"), s = At("SettingsBtn");
            Assert.True(c.XMax < s.XMin, "the buttons of the bottom row slid over each other");
            Assert.Equal(c.Y, s.Y, 3);
            // The inner Max takes the higher top of the button and the icons, and the outer Min
            // keeps its lowest value over the frames. A result below 0 means there was a frame
            // with both wholly under the bottom edge; tops of -30 and 10 give 10 and do not count.
            lowestTop = Math.Min(lowestTop, Math.Max(c.YMax, At("IconsGroup").YMax));
        }
        // Out of sight below the bottom edge just before the swap; the close button went out over the top.
        Assert.True(lowestTop < 0, "the bottom row stayed on the screen");
        Assert.True(At("ExitBtn").YMin > GameObject.Find("Canvas").GetComponent<Canvas>().Size.Y, "the close button stayed on the screen");
        Settle(run);
        ms.SwitchScreen(Parda.MainMenu);
        Settle(run);
        var back = new[] { At("CustomizeBtn"), At("SettingsBtn"), At("IconsGroup"), At("ExitBtn") };
        for (int i = 0; i < rest.Length; i++)
        {
            // Rounded to whole units, so a tiny remainder of the animation does not matter, but a
            // row put back in the wrong place does.
            Assert.Equal(rest[i].X, back[i].X, 0);
            Assert.Equal(rest[i].Y, back[i].Y, 0);
        }
    }

    /// <summary>
    /// Columns: the screen left, the mode, whether a match is paused, and the screen expected after
    /// the back key. EnterName depends on the mode, while Settings, Rules, Customize and SelectCue
    /// depend on the pause. Loading expects itself, which means the key does nothing there.
    /// </summary>
    public static IEnumerable<object[]> BackCases() => new[]
    {
        new object[] { Parda.EnterName, MODE_TYPE.TIME_TRIAL, false, Parda.MainMenu },
        new object[] { Parda.EnterName, MODE_TYPE.MATRIX, false, Parda.MainMenu },
        new object[] { Parda.EnterName, MODE_TYPE.VS_CPU, false, Parda.ModeTypeSelect },
        new object[] { Parda.EnterName, MODE_TYPE.PRACTICE, false, Parda.ModeTypeSelect },
        new object[] { Parda.SelectAvatar, MODE_TYPE.VS_CPU, false, Parda.EnterName },
        new object[] { Parda.ModeTypeSelect, MODE_TYPE.VS_CPU, false, Parda.MainMenu },
        new object[] { Parda.About, MODE_TYPE.VS_CPU, false, Parda.MainMenu },
        new object[] { Parda.RateGameMsg, MODE_TYPE.VS_CPU, false, Parda.MainMenu },
        new object[] { Parda.Stats, MODE_TYPE.VS_CPU, false, Parda.MainMenu },
        new object[] { Parda.HighScores, MODE_TYPE.VS_CPU, false, Parda.MainMenu },
        new object[] { Parda.Console, MODE_TYPE.VS_CPU, false, Parda.MainMenu },
        new object[] { Parda.Settings, MODE_TYPE.VS_CPU, false, Parda.MainMenu },
        new object[] { Parda.Settings, MODE_TYPE.VS_CPU, true, Parda.Pause },
        new object[] { Parda.Rules, MODE_TYPE.VS_CPU, false, Parda.MainMenu },
        new object[] { Parda.Rules, MODE_TYPE.VS_CPU, true, Parda.Pause },
        new object[] { Parda.Customize, MODE_TYPE.VS_CPU, false, Parda.MainMenu },
        new object[] { Parda.Customize, MODE_TYPE.VS_CPU, true, Parda.Pause },
        new object[] { Parda.SelectCue, MODE_TYPE.VS_CPU, false, Parda.EnterName },
        new object[] { Parda.SelectCue, MODE_TYPE.VS_CPU, true, Parda.Pause },
        new object[] { Parda.Help, MODE_TYPE.VS_CPU, false, Parda.InGame },
        new object[] { Parda.Loading, MODE_TYPE.VS_CPU, false, Parda.Loading },
        new object[] { Parda.GameOver, MODE_TYPE.VS_CPU, false, Parda.MainMenu },
        new object[] { Parda.GameOverSolo, MODE_TYPE.TIME_TRIAL, false, Parda.MainMenu },
    };

    [Theory]
    [MemberData(nameof(BackCases))]
    public void Escape_does_the_back_action_of_each_screen(Parda from, MODE_TYPE mode, bool paused, Parda expected)
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        GoTo(run, from);
        ms.modeType = mode;
        ms.bGamePaused = paused;
        // Starts the title as sent out, so that a 0 at the end must come from the back action.
        ms.gameNameTargetPos = 1;
        Escape(run);
        Assert.Equal(expected, ms.curScreen);
        Assert.True(Screen(expected).ActiveSelf);
        // Says when going back also calls the title in (0) and when it leaves it out (1). Stats to
        // the main menu gives 0, About to the main menu gives 1, and EnterName gives 0 even when
        // it leads to ModeTypeSelect.
        bool titleBack = from == Parda.EnterName || (expected == Parda.MainMenu && from is not (Parda.ModeTypeSelect or Parda.About or Parda.RateGameMsg));
        Assert.Equal(titleBack ? 0 : 1, ms.gameNameTargetPos);
    }

    [Theory]
    [InlineData(Key.Return)]
    [InlineData(Key.KeypadEnter)]
    public void Return_closes_the_help_screen_before_the_first_match_and_from_the_pause(Key key)
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        // A precondition: without this flag in the fresh save the match would not stop at the help
        // screen.
        Assert.True(SaveSystem.saveData.bShowHelp);
        ms.SetGameMode(GAME_MODE.EIGHT_BALL);
        ms.SetModeType(MODE_TYPE.VS_HUMAN);
        ms.StartNewGame(false);
        // Waits for the help screen and for rest together, so the key press below does not fall
        // into a running transition.
        Assert.True(run.Host.RunUntil(() => ms.curScreen == Parda.Help && Settled(ms), 2000), "the help screen never came up");
        Assert.False(ms.bTossDone);
        run.Host.Script.Press(key);
        run.Host.RunFrames(2);
        Settle(run);
        Assert.Equal(Parda.InGame, ms.curScreen);
        // The match goes on: the toss that the help screen held back is made.
        Assert.True(run.Host.RunUntil(() => ms.bTossDone, 600), "the toss never came");

        Escape(run);
        Assert.Equal(Parda.Pause, ms.curScreen);
        // The same screen reached from the pause must close to the pause and leave the match
        // paused, whereas before the match it closed to the game.
        Click(run, "Canvas/A/Pause/HelpBtn");
        Settle(run);
        Assert.Equal(Parda.Help, ms.curScreen);
        run.Host.Script.Press(key);
        run.Host.RunFrames(2);
        Settle(run);
        Assert.Equal(Parda.Pause, ms.curScreen);
        Assert.True(ms.bGamePaused);
    }

    [Fact]
    public void Settings_opened_from_the_pause_of_a_match_return_to_it_and_resume_from_there()
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        // Keeps the help screen out of the way, so the new match settles directly in the game.
        SaveSystem.saveData.bShowHelp = false;
        ms.SetGameMode(GAME_MODE.EIGHT_BALL);
        ms.SetModeType(MODE_TYPE.VS_HUMAN);
        ms.StartNewGame(false);
        Settle(run);
        Assert.Equal(Parda.InGame, ms.curScreen);
        Escape(run);
        Assert.Equal(Parda.Pause, ms.curScreen);
        Assert.True(ms.bGamePaused);
        Click(run, "Canvas/A/Pause/ButtonsParent/SettingsBtn");
        Settle(run);
        Assert.Equal(Parda.Settings, ms.curScreen);
        Escape(run);
        Assert.Equal(Parda.Pause, ms.curScreen);
        Assert.True(ms.bGamePaused);
        // The first Escape only left the settings; this one acts on the pause screen and resumes
        // the match.
        Escape(run);
        Assert.Equal(Parda.InGame, ms.curScreen);
        Assert.False(ms.bGamePaused);
        Assert.Equal(1, Time.timeScale);
    }

    [Fact]
    public void The_message_box_back_key_is_its_first_button_and_it_returns_to_the_screen_under_it()
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        GoTo(run, Parda.About);
        var ran = new List<int>();
        // Actions go by button index: 0 is CANCEL and 1 is YES. The back key must run action 0 and
        // not action 1.
        ms.MessageBoxShow(2, "SURE?", new Action[] { () => ran.Add(0), () => ran.Add(1) });
        Settle(run);
        Assert.Equal(Parda.MessageBox, ms.curScreen);
        Assert.Equal("SURE?", ms.msgBoxMessageText.Value);
        Assert.Equal(new[] { "CANCEL", "YES" }, ms.msgBoxBtnTexts.Select(t => t.Value));
        Escape(run);
        Assert.Equal(new[] { 0 }, ran);
        Assert.Equal(Parda.About, ms.curScreen);

        // No actions are passed: the single button reads OK, the second is hidden, and a click
        // still closes the box.
        ms.MessageBoxShow(1, "JUST SO YOU KNOW");
        Settle(run);
        Assert.False(ms.msgBoxBtnObjs[1].ActiveSelf);
        Assert.Equal("OK", ms.msgBoxBtnTexts[0].Value);
        Click(run, "Canvas/A/MessageBox/Box/Buttons/Btn1");
        Settle(run);
        Assert.Equal(Parda.About, ms.curScreen);

        // A box whose button opens another: closing the second goes back under the first, not to a box again.
        ms.MessageBoxShow(2, "SURE?", new Action[] { null, () => ms.MessageBoxShow(1, "DONE") });
        Settle(run);
        Click(run, "Canvas/A/MessageBox/Box/Buttons/Btn2");
        Settle(run);
        Assert.Equal(Parda.MessageBox, ms.curScreen);
        Assert.Equal("DONE", ms.msgBoxMessageText.Value);
        Escape(run);
        Assert.Equal(Parda.About, ms.curScreen);
    }

    [Fact]
    public void Back_on_the_main_menu_asks_before_closing_and_yes_closes()
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        Settle(run);
        Click(run, "Canvas/A/MainMenu/ExitBtn");
        Settle(run);
        Assert.Equal(Parda.MessageBox, ms.curScreen);
        Assert.Equal("ARE YOU SURE YOU WANT TO CLOSE THE GAME?", ms.msgBoxMessageText.Value);
        // Asking must not quit yet; the request may come only from the second button.
        Assert.False(run.Host.Os.QuitRequested);
        Click(run, "Canvas/A/MessageBox/Box/Buttons/Btn2");
        // Checked without settling: the quit is requested within the click's two frames, not after
        // the box has moved out.
        Assert.True(run.Host.Os.QuitRequested);
    }

    [Fact]
    public void Back_while_the_keyboard_is_up_only_closes_it()
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        ms.modeType = MODE_TYPE.VS_CPU;
        GoTo(run, Parda.EnterName);
        Click(run, "Canvas/A/EnterName/Player0/NameBtn");
        run.Host.RunFrames(20);
        Assert.True(KeyboardScript.IsShowing);
        // With the keyboard down, this key would lead from here to ModeTypeSelect, as the back
        // cases show. With it up, the key is used up by closing the keyboard.
        Escape(run);
        Assert.False(KeyboardScript.IsShowing);
        Assert.Equal(Parda.EnterName, ms.curScreen);
        // IsShowing turns false first; the keyboard object gets a further second before it must be
        // switched off.
        run.Host.RunSeconds(1);
        Assert.False(GameObject.Find("Canvas/A/Keyboard").ActiveSelf);
        Assert.Equal(0, KeyboardScript.a);
    }

    [Fact]
    public void The_rating_prompt_waits_for_the_third_launch_shows_once_a_run_and_never_after_rating()
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        Settle(run);
        // A fresh start counts as the first launch, which is too early for the prompt, so the call
        // below must change nothing.
        Assert.Equal(1, SaveSystem.startupCounter);
        ms.AskToRate();
        Settle(run);
        Assert.Equal(Parda.MainMenu, ms.curScreen);

        SaveSystem.startupCounter = 3;
        ms.AskToRate();
        Settle(run);
        Assert.Equal(Parda.RateGameMsg, ms.curScreen);
        Assert.Equal("LOVE KESTROVI?\nPLEASE RATE IT IN THE APP STORE!", GameObject.Find("Canvas/A/RateGameMsg/Box/Message").GetComponent<Text>().Value);
        Click(run, "Canvas/A/RateGameMsg/Box/Later");
        Settle(run);
        Assert.Equal(Parda.MainMenu, ms.curScreen);
        // The counter is still 3, but the prompt was already shown in this run, so it must stay
        // away.
        ms.AskToRate();
        Settle(run);
        Assert.Equal(Parda.MainMenu, ms.curScreen);

        // Another run of the app: asked again, and this time the player rates.
        ms.alreadyAskedToRate = false;
        ms.AskToRate();
        Settle(run);
        Click(run, "Canvas/A/RateGameMsg/Box/RateNow");
        Settle(run);
        Assert.Equal(Parda.MainMenu, ms.curScreen);
        // Rating leaves two marks in the preferences, a general one and one for this version, and
        // opens the store page once.
        Assert.Equal(1, run.Engine.Prefs.GetInt("userRated"));
        Assert.Equal(1, run.Engine.Prefs.GetInt("userRated3.28"));
        Assert.Equal(new[] { Config.STORE_PAGE_URL }, run.Host.Os.OpenedUrls);
        // With the once-a-run flag cleared, just the stored rating is left to hold the prompt
        // back.
        ms.alreadyAskedToRate = false;
        ms.AskToRate();
        Settle(run);
        Assert.Equal(Parda.MainMenu, ms.curScreen);
    }

    [Fact]
    public void The_links_open_their_settings_addresses()
    {
        using var run = new GameRun();
        run.StartToMenu();
        GoTo(run, Parda.About);
        // The order matters: the addresses expected below are listed in the order of these
        // buttons, and one click must open one address.
        foreach (var b in new[] { "G1/QVWebsite", "G1/PrivacyPolicy", "TwitterBtn", "YouTubeBtn", "FacebookBtn" })
        {
            Click(run, "Canvas/A/About/" + b);
            run.Host.RunFrames(2);
        }
        Assert.Equal(new[] { Config.WEBSITE_URL, Config.PRIVACY_POLICY_URL, Config.TWITTER_URL, Config.YOUTUBE_URL, Config.FACEBOOK_URL }, run.Host.Os.OpenedUrls);
        Assert.All(run.Host.Os.OpenedUrls, u => Assert.StartsWith("https://", u));
    }

    [Fact]
    public void A_press_sparkles_where_it_lands_except_in_play()
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        Settle(run);
        var spark = GameObject.Find("Canvas/A/TouchParticle").GetComponent<RectTransform>();
        var ps = GameObject.Find("Canvas/A/TouchParticle/ParticleStarLoop").GetComponent<UiParticleSystem>();
        run.Host.Script.Down(300, 200);
        run.Host.Step();
        // Pixels are compared directly with canvas units, which holds while the scale factor is 1.
        Assert.True(Vector2.Distance(new Vector2(300, 200), spark.AnchoredPosition) < 0.01f);
        Assert.True(ps.IsPlaying);
        run.Host.Script.Up();
        run.Host.RunSeconds(1);
        GoTo(run, Parda.InGame);
        run.Host.Script.Down(900, 500);
        run.Host.Step();
        // The press at (900, 500) in play must leave the effect where the menu press put it.
        Assert.True(Vector2.Distance(new Vector2(300, 200), spark.AnchoredPosition) < 0.01f);
        run.Host.Script.Up();
        run.Host.Step();
    }

    /// <summary>Presses and releases the pointer on the middle of an element.</summary>
    internal static void Click(GameRun run, string path)
    {
        var go = GameObject.Find(path);
        // Fails with the path in the message, so a hidden button is not mistaken for one that does
        // nothing.
        Assert.True(go != null && go.ActiveInHierarchy, path + " is not showing");
        var rt = go.GetComponent<RectTransform>();
        var c = rt.GetCanvasCorners();
        // Opposite corners average to the middle, and the scale factor turns canvas units into
        // pixels. Corners (100, 50) and (300, 90) give (200, 70), which at a scale of 1.5 is pixel
        // (300, 105).
        var p = (c[0] + c[2]) * 0.5f * rt.Canvas.ScaleFactor;
        run.Host.Script.Down(p.X, p.Y);
        // Press and release fall in separate frames so the game sees both. No settling is done
        // here; a caller that expects a screen change has to call Settle.
        run.Host.Step();
        run.Host.Script.Up();
        run.Host.Step();
    }
}
