/*
 * Checks the options screens end to end: a GameRun starts the game, buttons are pressed by their
 * path in the scene, and the tests compare labels, live scene objects and the saved record. Tests
 * about persistence give several runs the same temporary data folder, one after the other, so what
 * a later run shows can only have come through the files of an earlier one. Tests that need a
 * table set MainScript.launchMatch before StartToMenu or walk through the menus, then call
 * ReachFirstShot. A few call the handlers or set the sliders directly, where the rule matters and
 * not the pointer.
 */
using Kestrovi.Platform;
using Kestrovi.Tests.Core;
using static Kestrovi.Tests.UI.ScreenManagerTests;

namespace Kestrovi.Tests.UI;

/// <summary>The settings, customise, rules, statistics and cue screens and the more-games button, driven by the pointer.</summary>
public class OptionsScreensTests
{
    const string A = "Canvas/A/";
    /// <summary>
    /// Holds the full path from the canvas, so it goes with Click and TextAt. Tap puts A in front
    /// by itself and takes the path after it.
    /// </summary>
    const string SETT = A + "Settings/Box/Parent/";

    /// <summary>
    /// Adds a Settle to the click, for buttons that lead to another screen or start a transition.
    /// Plain Click is enough for a choice that changes in place.
    /// </summary>
    static void Tap(GameRun run, string path)
    {
        Click(run, A + path);
        Settle(run);
    }

    /// <summary>
    /// Only makes up a name and creates nothing on disk. The new Guid gives each call its own
    /// folder, so no test starts with another's saved record.
    /// </summary>
    static string TempDir() => Path.Combine(Path.GetTempPath(), "kestrovi-options-" + Guid.NewGuid().ToString("N"));

    static string TextAt(string path) => GameObject.Find(path).GetComponent<Text>().Value;

    /// <summary>Waits for the first shot of a match started from the command line, a human's turn with the balls at rest.</summary>
    static void ReachFirstShot(GameRun run)
    {
        // The wait does not ask whose turn it is, so the callers play two-human matches. Either
        // player may have the break, and callers that depend on it read currentTurn afterwards.
        var ms = run.Main;
        Assert.True(run.Host.RunUntil(() => ms.bTossDone && ms.bBallIsStanding && ms.curScreen == Parda.InGame && Settled(ms), 1500),
            $"the match did not reach its first shot: toss {ms.bTossDone}, standing {ms.bBallIsStanding}, screen {ms.curScreen}, settled {Settled(ms)}");
        run.Host.RunFrames(5);
        // The break starts with the cue ball in hand: the player confirms where it lies, and the aim comes up.
        if (ms.okBtnObj.ActiveInHierarchy)
        {
            Tap(run, "InGame/" + PowerControlsBuilder.OK_BTN);
            // The guide and the meters are what the callers check next, so the ball must be out of
            // hand and the aim given half a second to appear.
            Assert.True(run.Host.RunUntil(() => !ms.bBallInHand, 120), "the ball in hand was not placed");
            run.Host.RunSeconds(0.5f);
        }
    }

    /// <summary>
    /// Uses two runs on one data folder. The first must be disposed before the second starts, which
    /// the separate using blocks ensure.
    /// </summary>
    [Fact]
    public void Settings_changed_on_the_screen_survive_a_restart_and_are_used_in_play()
    {
        string dir = TempDir();
        try
        {
            using (var run = new GameRun(resources: GameScenes.FillGeneratedResources, dataDir: dir))
            {
                var ms = run.StartToMenu();
                Settle(run);
                Tap(run, "MainMenu/SettingsBtn");
                Assert.Equal(Parda.Settings, ms.curScreen);
                // A new record starts at MEDIUM. The guide cycle runs NO GUIDE, SHORT, MEDIUM,
                // LONG, so one click gives LONG, the fourth choice, and its picture is at index 3.
                Assert.Equal("MEDIUM", TextAt(SETT + "Group0/GuideBtn/Text"));
                Click(run, SETT + "Group0/GuideBtn");
                Assert.Equal("LONG", TextAt(SETT + "Group0/GuideBtn/Text"));
                Assert.Same(ms.resourcesComp.guideSelectionTex[3], ms.settingsGuideImg.Sprite.Texture);
                Click(run, SETT + "TabGroup/TabBtn1");
                Assert.True(GameObject.Find(SETT + "Group1").ActiveSelf);
                Assert.False(GameObject.Find(SETT + "Group0").ActiveSelf);
                // Player 1 to the set-power scheme on the left; player 2 two steps on, to hitting with the cue.
                Click(run, SETT + "Group1/ControlBtn1");
                Click(run, SETT + "Group1/HandModeBtn1");
                Click(run, SETT + "Group1/ControlBtn2");
                Click(run, SETT + "Group1/ControlBtn2");
                // Both players start on drag and release. One step gives SET POWER and two give
                // HIT WITH CUE. Player 2's hand button was not touched, so RIGHT SIDE also shows
                // that player 1's change stayed with player 1.
                Assert.Equal("SET POWER", TextAt(SETT + "Group1/ControlBtn1/Text"));
                Assert.Equal("LEFT SIDE", TextAt(SETT + "Group1/HandModeBtn1/Text"));
                // A scale of -1 on X mirrors the control picture for the left hand, so no second
                // picture is needed.
                Assert.Equal(-1, ms.settingsControlImgs[0].Transform.LocalScale.X);
                Assert.Equal("HIT WITH CUE", TextAt(SETT + "Group1/ControlBtn2/Text"));
                Assert.Equal("RIGHT SIDE", TextAt(SETT + "Group1/HandModeBtn2/Text"));
                Tap(run, "Settings/BackBtn");
                Assert.Equal(Parda.MainMenu, ms.curScreen);
            }

            // The next start: the record has them, the screen shows them, and the match plays with them.
            using (var run = new GameRun(resources: GameScenes.FillGeneratedResources, realScene: true, dataDir: dir))
            {
                // The request is static and has to be in place before StartToMenu. With it the
                // game goes on to the table without a tap in the menus, so ReachFirstShot can
                // follow directly.
                MainScript.launchMatch = new MatchRequest { Game = GAME_MODE.EIGHT_BALL, Mode = MODE_TYPE.VS_HUMAN, Player1 = "Ann", Player2 = "Bob" };
                var ms = run.StartToMenu();
                // The record and the labels are checked before play, so a failure here points to
                // saving or loading and a later one to how the match uses the values.
                var s = SaveSystem.saveData;
                Assert.Equal(GUIDE_TYPE.LONG, s.guideType);
                Assert.Equal(new[] { CONTROLS.SET_POWER, CONTROLS.DRAG_CUE }, s.controlMode);
                Assert.Equal(new[] { HAND_MODE.LEFT, HAND_MODE.RIGHT }, s.handMode);
                Assert.Equal("LONG", ms.settingsGuideText.Value);
                Assert.Equal("SET POWER", ms.settingsControlTexts[0].Value);
                ReachFirstShot(run);
                // The long guide's paths: 10 for the struck ball, 4 for the cue ball.
                Assert.True(ms.guideMainLineRenderer.Enabled);
                Assert.Equal(10, ms.guideDirTargetScalerTrans.LocalScale.Z);
                Assert.Equal(4, ms.guideDirCueBallScalerTrans.LocalScale.Z);
                // Each player's own scheme: the set-power meter for player 1, no meter for the cue-pull of player 2.
                bool first = MainScript.instance.currentTurn == TURN.PLAYER_1;
                // The expected value follows the turn: if player 1 breaks, the set-power meter
                // must be on; if player 2 breaks, it must be off, and with the two checks below no
                // meter is left showing.
                Assert.Equal(first, ms.powerMeterSetPowerObj.ActiveSelf);
                Assert.False(ms.powerMeterDragReleaseObj.ActiveSelf);
                Assert.False(ms.powerMeterPowerFlickObj.ActiveSelf);
                Assert.DoesNotContain(run.Log, l => l.error);
            }
        }
        finally
        {
            // Runs after a failed assertion too, when the using blocks have already disposed their
            // runs. The existence check covers a test that failed before the folder was created.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_render_scale_steps_through_its_choices_is_in_force_at_once_and_is_kept()
    {
        string dir = TempDir();
        try
        {
            using (var run = new GameRun(resources: GameScenes.FillGeneratedResources, dataDir: dir))
            {
                var ms = run.StartToMenu();
                Settle(run);
                // Fetched once and read again after each click, so the button has to change this
                // same settings object for the checks to pass.
                var settings = RenderSettings.For(run.Host.Engine);
                Assert.Equal(1f, settings.RenderScale);
                Tap(run, "MainMenu/SettingsBtn");
                Click(run, SETT + "TabGroup/TabBtn2");
                Assert.Equal("100 %", TextAt(SETT + "Group2/RenderScaleBtn/Text"));
                // Three clicks go round the whole cycle from 100 % and back. The fourth leaves it
                // at 75 %, a value other than the default, so the next run can tell a kept choice
                // from a fresh start.
                foreach (var (text, scale) in new[] { ("75 %", 0.75f), ("50 %", 0.5f), ("100 %", 1f), ("75 %", 0.75f) })
                {
                    Click(run, SETT + "Group2/RenderScaleBtn");
                    Assert.Equal(text, TextAt(SETT + "Group2/RenderScaleBtn/Text"));
                    Assert.Equal(scale, settings.RenderScale);
                }
                Tap(run, "Settings/BackBtn");
            }
            using (var run = new GameRun(resources: GameScenes.FillGeneratedResources, dataDir: dir))
            {
                // The Settings screen is not opened in this run: both the scale in force and the
                // button's label must be set by the start itself.
                run.StartToMenu();
                Assert.Equal(0.75f, RenderSettings.For(run.Host.Engine).RenderScale);
                Assert.Equal("75 %", TextAt(SETT + "Group2/RenderScaleBtn/Text"));
            }
            // a value the game does not offer (edited by hand) draws at full size and says so once
            File.WriteAllText(Path.Combine(dir, Preferences.FILE_NAME), "{\"renderScale\": 33}");
            // The file was replaced between two runs, so this start reads 33 as its render scale.
            // It must fall back to 1 and label the button to match.
            using (var run = new GameRun(resources: GameScenes.FillGeneratedResources, dataDir: dir))
            {
                run.StartToMenu();
                Assert.Equal(1f, RenderSettings.For(run.Host.Engine).RenderScale);
                Assert.Equal("100 %", TextAt(SETT + "Group2/RenderScaleBtn/Text"));
                // Exactly one error may name the bad value: none would hide the fallback, and two
                // would mean it is reported again. Other log entries are not counted.
                Assert.Single(run.Log, l => l.error && l.text.Contains("render scale 33"));
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_change_made_from_the_pause_screen_is_in_force_when_the_match_resumes()
    {
        using var run = new GameRun(realScene: true);
        MainScript.launchMatch = new MatchRequest { Game = GAME_MODE.EIGHT_BALL, Mode = MODE_TYPE.VS_HUMAN, Player1 = "Ann", Player2 = "Bob" };
        var ms = run.StartToMenu();
        ReachFirstShot(run);
        // The turn's number serves as the index into the per-player arrays, while the buttons
        // count from 1. For slot 1 the test presses ControlBtn2 and expects controlMode[0] to stay
        // as it was.
        int slot = (int)MainScript.instance.currentTurn;
        // Sets the starting point: without it, the check after resuming that this meter is gone
        // would prove nothing.
        Assert.True(ms.powerMeterDragReleaseObj.ActiveSelf);
        Tap(run, "InGame/PauseBtn");
        Assert.Equal(Parda.Pause, ms.curScreen);
        Tap(run, "Pause/ButtonsParent/SettingsBtn");
        Click(run, SETT + "TabGroup/TabBtn1");
        // Three steps on: the power flick, for the player on turn only.
        for (int i = 0; i < 3; i++) Click(run, SETT + "Group1/ControlBtn" + (slot + 1));
        // The steps go from drag and release to set power, to the cue pull, to the power flick.
        Assert.Equal(CONTROLS.POWER_FLICK, SaveSystem.saveData.controlMode[slot]);
        Assert.Equal(CONTROLS.DRAG_N_RELEASE, SaveSystem.saveData.controlMode[1 - slot]);
        Click(run, SETT + "TabGroup/TabBtn0");
        // Two steps from MEDIUM: LONG, then round the end to NO GUIDE.
        Click(run, SETT + "Group0/GuideBtn");
        Click(run, SETT + "Group0/GuideBtn");
        Assert.Equal(GUIDE_TYPE.NO, SaveSystem.saveData.guideType);
        Click(run, SETT + "TabGroup/TabBtn2");
        // Assigning the value from code must run the same change handler as a drag, since the
        // volume is checked straight after with no frame in between.
        ms.settingsMusicSlider.Value = 0.5f;
        // In a match the music plays at eight tenths of the chosen volume.
        Assert.Equal(0.5f * MainScript.MUSIC_VOL_MULTIPLIER_INGAME, ms.musicAudioSource.Volume, 5);
        Tap(run, "Settings/BackBtn");
        Assert.Equal(Parda.Pause, ms.curScreen);
        Tap(run, "Pause/ButtonsParent/ResumeBtn");
        // The pause flag and the screen transition are both waited for, and five more frames run
        // before the meters and the guide line are read.
        Assert.True(run.Host.RunUntil(() => !ms.bGamePaused && Settled(ms), 120));
        run.Host.RunFrames(5);
        Assert.True(ms.powerMeterPowerFlickObj.ActiveSelf);
        Assert.False(ms.powerMeterDragReleaseObj.ActiveSelf);
        Assert.False(ms.guideMainLineRenderer.Enabled);
    }

    /// <summary>
    /// The cases close in on the snapping range from both sides: 0.05 away from 1 still snaps,
    /// while 0.08 away is kept as it is. A new width must lie between the two or these rows change.
    /// </summary>
    [Theory]
    [InlineData(0.95f, 1f)]
    [InlineData(1.05f, 1f)]
    [InlineData(0.92f, 0.92f)]
    [InlineData(1.08f, 1.08f)]
    [InlineData(0.6f, 0.6f)]
    public void The_sensitivity_slider_snaps_to_one_close_to_it(float moved, float stored)
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        ms.settingsSensitivitySlider.Value = moved;
        Assert.Equal(stored, SaveSystem.saveData.sensitivityValue);
        // The slider's own value is put back to 1 as well, so the handle and the record cannot
        // disagree.
        Assert.Equal(stored, ms.settingsSensitivitySlider.Value);
    }

    [Fact]
    public void Cyclic_choices_wrap_and_the_group_arrows_wrap_at_both_ends()
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        var s = SaveSystem.saveData;
        var guides = new List<string>();
        // Four steps make one full cycle from the starting MEDIUM, so the list shows both the
        // order and the wrap from LONG to NO GUIDE.
        for (int i = 0; i < 4; i++)
        {
            ms.OnClickGuideSelection();
            guides.Add(ms.settingsGuideText.Value);
        }
        Assert.Equal(new[] { "LONG", "NO GUIDE", "SHORT", "MEDIUM" }, guides);
        // Player 2 is put on the last scheme directly, so a single step tests the wrap. Player 1
        // must stay on the default.
        s.controlMode[1] = CONTROLS.POWER_FLICK;
        ms.OnClickControlSelection(1);
        Assert.Equal(CONTROLS.DRAG_N_RELEASE, s.controlMode[1]);
        Assert.Equal(CONTROLS.DRAG_N_RELEASE, s.controlMode[0]);

        // There are three groups, 0 to 2: one step back from 0 gives 2, and one step forward from
        // 2 gives 0.
        Assert.Equal(0, ms.curSettingsGroup);
        ms.SettingsGroupNextPrev(-1);
        Assert.Equal(2, ms.curSettingsGroup);
        ms.SettingsGroupNextPrev(1);
        Assert.Equal(0, ms.curSettingsGroup);
        // Choosing a tab directly has to move the arrow under that tab as its first child and
        // leave only that group active.
        ms.SwitchSettingsGroup(1);
        Assert.Equal(ms.settingsTabBtnsTransArray[1], ms.settSelTabArowTrans.Parent);
        Assert.Equal(0, ms.settSelTabArowTrans.GetSiblingIndex());
        Assert.Equal(new[] { false, true, false }, ms.settingsGroupsArray.Select(g => g.ActiveSelf));

        // At the menu the volume equals the slider's value. The in-game multiplier applies only
        // during a match, as the pause test checks.
        ms.settingsMusicSlider.Value = 0.4f;
        Assert.Equal(0.4f, s.musicVolVal);
        Assert.Equal(0.4f, ms.musicAudioSource.Volume, 5);
        ms.settingsSoundToggle.IsOn = false;
        Assert.False(s.soundEnabled);
    }

    [Fact]
    public void The_chosen_cloth_and_pattern_are_drawn_on_the_table_and_kept_when_leaving()
    {
        string dir = TempDir();
        try
        {
            using (var run = new GameRun(resources: GameScenes.FillGeneratedResources, realScene: true, dataDir: dir))
            {
                var ms = run.StartToMenu();
                Settle(run);
                // This shared material is held for the whole run, so each choice must alter it in
                // place. Giving the renderer a new material would leave these checks looking at
                // the old one.
                var mat = ms.tableTopBoardRenderer.SharedMaterial;
                Tap(run, "MainMenu/CustomizeBtn");
                Assert.Same(GameObject.Find(ScenePaths.CAM_RIG_CUSTOMIZE).Transform, ms.camObjTrans.Parent);
                // Seven steps from cloth 0 reach cloth 7, which has no texture of its own: it is
                // table texture 3 with a purple tint.
                for (int i = 0; i < 7; i++) Click(run, A + "Customize/TableBtn");
                Assert.Equal("PURPLE", TextAt(A + "Customize/TableBtn/TextDyna"));
                Assert.Same(ms.resourcesComp.tableTextures[3], ((ImageTexture)mat.MainTexture).Image);
                Assert.Equal(new Color(0.862745f, 0.196078f, 1, 1), mat.Color);
                // Pattern 0 means none, so the pattern's number is also its index in
                // tablePatterns, and three steps give index 3.
                for (int i = 0; i < 3; i++) Click(run, A + "Customize/PatternBtn");
                Assert.Equal("3 of 10", TextAt(A + "Customize/PatternBtn/TextDyna"));
                Assert.Same(ms.resourcesComp.tablePatterns[3], ((ImageTexture)mat.GetTexture("_Detail2")).Image);
                Click(run, A + "Customize/RoomEnabled");
                Click(run, A + "Customize/DiamondsEnabled");
                Assert.True(GameObject.Find(ScenePaths.ROOM0).ActiveSelf);
                Assert.False(GameObject.Find(ScenePaths.ROOM1).ActiveSelf);
                Assert.True(GameObject.Find(ScenePaths.DIAMONDS).ActiveSelf);
                Tap(run, "Customize/BackBtn");
                Assert.Equal(Parda.MainMenu, ms.curScreen);
            }
            using (var run = new GameRun(resources: GameScenes.FillGeneratedResources, realScene: true, dataDir: dir))
            {
                var ms = run.StartToMenu();
                var mat = ms.tableTopBoardRenderer.SharedMaterial;
                // Nothing is opened or clicked before these checks, so the start itself must put
                // the saved cloth, pattern, room and diamonds on the table.
                Assert.Equal(7, SaveSystem.saveData.selectedTable);
                Assert.Same(ms.resourcesComp.tableTextures[3], ((ImageTexture)mat.MainTexture).Image);
                Assert.Equal(new Color(0.862745f, 0.196078f, 1, 1), mat.Color);
                Assert.Same(ms.resourcesComp.tablePatterns[3], ((ImageTexture)mat.GetTexture("_Detail2")).Image);
                Assert.False(GameObject.Find(ScenePaths.ROOM1).ActiveSelf);
                Assert.True(GameObject.Find(ScenePaths.DIAMONDS).ActiveSelf);
                // The first cloths have textures of their own and no tint; pattern 0 is none and 10 the last.
                SaveSystem.saveData.selectedTable = 10;
                // The record was set to 10, the last cloth, so one step wraps to 0. The tint must
                // return to white, or the green texture would be drawn in the previous cloth's
                // colour.
                ms.OnClickTableSelection();
                Assert.Equal("GREEN", ms.customizeTableText.Value);
                Assert.Same(ms.resourcesComp.tableTextures[0], ((ImageTexture)mat.MainTexture).Image);
                Assert.Equal(Color.White, mat.Color);
                // From 9 one step reaches the last pattern, 10, and the next wraps to 0, shown as
                // NONE and not as a number.
                SaveSystem.saveData.selectedPattern = 9;
                ms.OnClickPatternSelection();
                Assert.Equal("10 of 10", ms.customizePatternText.Value);
                ms.OnClickPatternSelection();
                Assert.Equal("NONE", ms.customizePatternText.Value);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Zero and negative times give dashes. Parts that are zero are left out, but hours and minutes
    /// keep their trailing space: 120 gives "2m " and 3600 gives "1h ". With all parts present,
    /// 3725 is 3600 + 2 × 60 + 5.
    /// </summary>
    [Theory]
    [InlineData(0, "- -")]
    [InlineData(-5, "- -")]
    [InlineData(59, "59s")]
    [InlineData(61, "1m 1s")]
    [InlineData(120, "2m ")]
    [InlineData(3600, "1h ")]
    [InlineData(3725, "1h 2m 5s")]
    [InlineData(7200, "2h ")]
    public void Time_played_is_written_in_hours_minutes_and_seconds(int seconds, string text) =>
        Assert.Equal(text, MainScript.FormatTime(seconds));

    [Fact]
    public void After_a_played_rack_the_statistics_screen_shows_the_record()
    {
        using var run = new GameRun(realScene: true);
        // Autoplay lets the rack finish without pointer input, which is why the wait that follows
        // has a far larger limit than the others.
        MainScript.launchMatch = new MatchRequest { Game = GAME_MODE.EIGHT_BALL, Mode = MODE_TYPE.VS_CPU, Player1 = "Ann", Autoplay = true };
        var ms = run.StartToMenu();
        Assert.True(run.Host.RunUntil(() => ms.curScreen == Parda.GameOver && Settled(ms), 60000), $"the rack did not end: screen {ms.curScreen}, complete {ms.bGameComplete}, strikes {ms.strikeCount}, {string.Join("; ", run.Log.Where(l => l.error).Select(l => l.text))}");
        Tap(run, "GameOver/MainMenuBtn");
        Assert.True(run.Host.RunUntil(() => ms.curScreen == Parda.MainMenu && Settled(ms), 600));
        Tap(run, "MainMenu/IconsGroup/StatsBtn");
        Assert.Equal(Parda.Stats, ms.curScreen);
        var s = SaveSystem.saveData;
        Assert.Equal(1, s.gamesPlayedVsCPU);
        // A time of zero would be written as dashes, so this must hold for the last check of the
        // test to make sense.
        Assert.True(s.timePlayed > 0);
        const string rows = A + "Stats/BG/Group/Content/Title";
        // The result of the rack is not fixed, so wins and potted balls are taken from the record:
        // row 0 reads "1 of 1" or "0 of 1". The order here is the order of the rows on the screen.
        string[] expected =
        {
            s.gamesWonVsCPU + " of 1", "0 of 0", s.ballsPotted.ToString(), "0", "0", MainScript.FormatTime(s.timePlayed), "0", "0",
        };
        for (int i = 0; i < 8; i++)
        {
            Assert.Equal(expected[i], TextAt(rows + i + "/Value"));
            // Rows are 62 units apart, starting at -4: row 1 lies at -66 and row 7 at -438.
            Assert.Equal(-4 - 62 * i, GameObject.Find(rows + i).GetComponent<RectTransform>().AnchoredPosition.Y);
        }
        Assert.Equal("GAMES WON <color=orange>[ vs CPU ]</color> :", TextAt(rows + "0/Text"));
        Assert.Equal("MATRIX MODE BEST SCORE :", TextAt(rows + "7/Text"));
        Assert.NotEqual("- -", TextAt(rows + "5/Value"));
    }

    [Fact]
    public void Rules_tabs_show_one_page_each_reopen_on_the_last_and_every_text_fits_its_scroll_view()
    {
        // A small window with another shape: the canvas grows taller, the pages keep their full texts.
        using var run = new GameRun(width: 640, height: 480);
        var ms = run.StartToMenu();
        Settle(run);
        Tap(run, "MainMenu/ButtonsParent/Contents/RulesBtn");
        Assert.Equal(Parda.Rules, ms.curScreen);
        // The loop ends with the last page open, and the final check of the test relies on that
        // when it reopens the screen.
        for (int i = 0; i < MainScript.T_RULES_SCR; i++)
        {
            Click(run, A + "Rules/Box/Parent/TabGroup/TabBtn" + i);
            run.Host.RunFrames(2);
            // Compares all six groups at once, so a page that stays visible after its tab is left
            // fails as well as one that does not appear.
            Assert.Equal(Enumerable.Range(0, 6).Select(j => j == i), ms.rulesGroupsArray.Select(g => g.ActiveSelf));
            Assert.Equal(ms.rulesTabBtnsTransArray[i], ms.rulesSelectedTabArrowTrans.Parent);
            var content = GameObject.Find(A + "Rules/Box/Parent/Group" + i + "/View/Content").GetComponent<RectTransform>();
            var text = content.Transform.Find("Text").GameObject.GetComponent<Text>();
            Assert.Equal(RulesBuilder.PAGES[i].text, text.Value);
            // A pot on the break leaves the eight-ball table open.
            if (i == 0) Assert.Contains("The table is open until a player pockets a ball without a foul after the break:", text.Value);
            // Every line of the page is laid out inside the content, which the view scrolls over.
            Assert.True(content.Size.Y >= text.PreferredHeight, $"page {i}: content {content.Size.Y} for a text of {text.PreferredHeight}");
            // The first layout has the full preferred height and one unit to spare, so it holds
            // every line. The same count in the text's real rectangle means that no line was cut
            // off.
            Assert.Equal(text.LayoutIn(new Rect(0, 0, text.RectTransform.Width, text.PreferredHeight + 1), out _).Lines.Count,
                text.LayoutIn(text.RectTransform.Rect, out _).Lines.Count);
            var scroll = content.Transform.Parent.GameObject.GetComponent<ScrollRect>();
            scroll.VerticalNormalizedPosition = 0;
            // Position 0 is the bottom of the page. The content must then have moved by the height
            // that does not fit: 900 in a view of 600 gives 300, and a page shorter than its view
            // gives 0.
            Assert.Equal(Math.Max(0, content.Size.Y - content.Transform.Parent.GameObject.GetComponent<RectTransform>().Size.Y), content.AnchoredPosition.Y, 2);
        }
        Tap(run, "Rules/BackBtn");
        Assert.Equal(Parda.MainMenu, ms.curScreen);
        Tap(run, "MainMenu/ButtonsParent/Contents/RulesBtn");
        Assert.True(ms.rulesGroupsArray[5].ActiveSelf);
    }

    [Fact]
    public void Each_player_chooses_a_cue_the_match_shows_it_and_the_record_keeps_it()
    {
        string dir = TempDir();
        try
        {
            using (var run = new GameRun(realScene: true, dataDir: dir))
            {
                var ms = run.StartToMenu();
                Settle(run);
                Tap(run, "MainMenu/ButtonsParent/Contents/8BallBtn");
                Tap(run, "ModeTypeSelect/ButtonsParent/2PlayerBtn");
                // Names in the scene count players from 0, so Player1 is the second player, Jack,
                // whose choice is stored at selectedCue[1].
                Tap(run, "EnterName/Player1/CueBtn");
                Assert.Equal(Parda.SelectCue, ms.curScreen);
                Assert.Equal("Select Cue [ Jack ]", ms.selectCueTitleText.Value);
                Assert.True(ms.cueSelectParentObj.ActiveSelf);
                // Indexed by cue number, like the rows of the list, so anim[i] belongs to row i.
                var anim = Enumerable.Range(0, 6).Select(i => ms.cueSelCuesObjArray[i].GetComponent<AnimatorCueSelected>()).ToArray();
                Assert.Equal(ms.selectCueBtnObjsTrans[1], ms.selectCueSelectedObjTrans.Parent);
                Assert.True(anim[1].Enabled);

                Click(run, A + "SelectCue/BG/Group/4");
                Assert.Equal(4, SaveSystem.saveData.selectedCue[1]);
                // The cue left behind is not stopped at once. It stays enabled while it returns to
                // its place, and only the check after 120 frames expects it to be off.
                Assert.True(anim[1].bReturnToStart);
                Assert.True(anim[4].Enabled);
                Assert.Equal(ms.selectCueBtnObjsTrans[4], ms.selectCueSelectedObjTrans.Parent);
                // Kept on screen as it moves, the marker glides in from the old row.
                Assert.NotEqual(System.Numerics.Vector2.Zero, ms.selectCueSelectedObjTrans.GameObject.GetComponent<RectTransform>().AnchoredPosition);
                // The start time is kept to show that clicking the cue already chosen does not
                // restart its animation. The 120 frames in between make a restart visible as a
                // different time.
                float started = anim[4].realTimeElapsedOnStart;
                run.Host.RunFrames(120);
                Click(run, A + "SelectCue/BG/Group/4");
                Assert.Equal(started, anim[4].realTimeElapsedOnStart);
                Assert.False(anim[1].Enabled);

                Tap(run, "SelectCue/BackBtn");
                Assert.Equal(Parda.EnterName, ms.curScreen);
                Assert.False(ms.cueSelectParentObj.ActiveSelf);
                // Player 1's choice stops player 2's cue first.
                Tap(run, "EnterName/Player0/CueBtn");
                Assert.False(anim[4].Enabled);
                // Player 1 still has cue 1, so opening the screen for that player must animate cue
                // 1 again although player 2 moved on to cue 4.
                Assert.True(anim[1].Enabled);
                Click(run, A + "SelectCue/BG/Group/2");
                Tap(run, "SelectCue/BackBtn");

                // An empty first name blocks the start button, so a name is entered first. The
                // keyboard's script is called directly, as typing by pointer is not what this test
                // is about.
                KeyboardScript.instance.Show(ms.enterNamePlayerBtnTexts[0], ms.enterNamePlayerErrObjs[0], 12);
                KeyboardScript.instance.TypeText("Ann");
                KeyboardScript.instance.Hide();
                run.Host.RunSeconds(0.5f);
                Tap(run, "EnterName/StartGameBtn");
                Assert.True(run.Host.RunUntil(() => ms.curScreen == Parda.Help && Settled(ms), 400));
                Tap(run, "Help/BackBtn");
                ReachFirstShot(run);
                // The cue on the table belongs to the player on turn: 2 for player 1, 4 for player
                // 2. The check that only one cue is active catches the other player's cue being
                // left visible.
                int shown = MainScript.instance.currentTurn == TURN.PLAYER_1 ? 2 : 4;
                Assert.True(ms.cuesObjArray[shown].ActiveSelf);
                Assert.Single(ms.cuesObjArray, c => c.ActiveSelf);
            }
            // Only the saved record is read here, so the run needs neither the real scene nor a
            // match.
            using (var run = new GameRun(dataDir: dir))
            {
                run.StartToMenu();
                Assert.Equal(new[] { 2, 4 }, SaveSystem.saveData.selectedCue);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_more_games_button_shows_from_the_third_start_and_opens_the_store_page()
    {
        string dir = TempDir();
        try
        {
            // The starts are counted through the shared data folder. Each run is disposed at the
            // end of its pass, also on continue, so the next one begins as a true restart.
            for (int start = 1; start <= 3; start++)
            {
                using var run = new GameRun(dataDir: dir);
                run.StartToMenu();
                Settle(run);
                var gmg = GameObject.Find(A + "MainMenu/IconsGroup/GMGBtn");
                Assert.Equal(start >= 3, gmg.ActiveSelf);
                if (start < 3) continue;
                Click(run, A + "MainMenu/IconsGroup/GMGBtn");
                // Compares the whole list, so one click must open exactly one address.
                Assert.Equal(new[] { Config.MORE_GAMES_URL }, run.Host.Os.OpenedUrls);
                Assert.StartsWith("https://", Config.MORE_GAMES_URL);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
