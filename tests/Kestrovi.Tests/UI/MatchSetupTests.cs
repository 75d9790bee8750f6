/*
 * Checks the screens on which a match is set up, from the names, avatars and options to the start
 * button, and the keyboard that types the names. ToNames brings a fresh run to the name screen in
 * a given game and mode, and KeyboardUp goes on from there by clicking a name field. Tests then
 * act through clicks, scripted keys or direct calls and read the labels, MainScript and
 * SaveSystem.saveData. The keyboard is a single shared instance that keeps its own typed text
 * beside the label it writes to, so a test that resets one must reset both.
 */
using Kestrovi.Platform;
using Kestrovi.Tests.Core;
using static Kestrovi.Tests.UI.ScreenManagerTests;

namespace Kestrovi.Tests.UI;

/// <summary>The mode and name screens, the avatar choice, the start button, and the letter keyboard.</summary>
public class MatchSetupTests
{
    const string EN = "Canvas/A/EnterName/";

    static Text NameLabel(int slot) => GameObject.Find(EN + "Player" + slot + "/NameBtn/Text").GetComponent<Text>();
    /// <summary>
    /// Looked up afresh on each use, and found even while hidden, since tests read ActiveSelf as
    /// false from it.
    /// </summary>
    static GameObject NameError => GameObject.Find(EN + "StartGameBtn/NameError");

    /// <summary>
    /// Opens the name screen in the given game and mode. The mode is set once the screen is open,
    /// as the rows and options have to follow a change made there, and the second Settle waits
    /// until the screen has come to rest.
    /// </summary>
    static MainScript ToNames(GameRun run, GAME_MODE game, MODE_TYPE mode)
    {
        var ms = run.StartToMenu();
        Settle(run);
        ms.SetGameMode(game);
        ms.SwitchScreen(Parda.EnterName);
        ms.SetModeType(mode);
        Settle(run);
        return ms;
    }

    /// <summary>
    /// Each slot keeps its own rule: the first name starts empty and is flagged as missing, while
    /// the second takes its avatar's name until the player types one. Avatar 5 turns "Jack" into
    /// "James".
    /// </summary>
    [Fact]
    public void A_new_player_sees_an_empty_first_name_opposite_jack_and_the_second_name_follows_the_avatar_until_typed()
    {
        using var run = new GameRun();
        var ms = ToNames(run, GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_HUMAN);
        Assert.Equal("", NameLabel(0).Value);
        Assert.True(GameObject.Find(EN + "Player0/NameBtn/Error").ActiveSelf);
        Assert.Equal("Jack", NameLabel(1).Value);
        Assert.False(GameObject.Find(EN + "Player1/NameBtn/Error").ActiveSelf);
        Assert.False(NameLabel(0).SupportRichText);

        ms.GoToSelectAvatar(1);
        Settle(run);
        Assert.Equal("Choose Avatar [ Jack ]", ms.selectAvatarTitleText.Value);
        Assert.True(GameObject.Find("Canvas/A/SelectAvatar/Names").ActiveSelf);
        // The avatar grid sits at 33 when the second player chooses and at 20 when the first does,
        // so opening the screen for one slot must undo the layout of the other.
        Assert.Equal(33, GameObject.Find("Canvas/A/SelectAvatar/Avatars").GetComponent<RectTransform>().AnchoredPosition.Y);
        Click(run, "Canvas/A/SelectAvatar/Avatars/5");
        Settle(run);
        Assert.Equal(Parda.EnterName, ms.curScreen);
        Assert.Equal("James", NameLabel(1).Value);
        Assert.Equal(5, SaveSystem.saveData.chosenAvatar[1]);
        Assert.Same(ms.avatarTexArray[5], ms.enterNameAvatars[1].Sprite);

        // Typed over: later avatars leave it alone.
        var kb = KeyboardScript.instance;
        // Show takes the label to type into, the error mark to keep up to date and the greatest
        // length. The five backspaces that follow remove exactly "James".
        kb.Show(NameLabel(1), ms.enterNamePlayerErrObjs[1], 12);
        for (int i = 0; i < 5; i++) kb.OnKbBackspaceBtnClickInvoke();
        kb.TypeText("Bob");
        kb.Hide();
        // GoToSelectAvatar also decides which slot the next OnAvatarSelected applies to, so the
        // pair belongs together even when no screen change is awaited.
        ms.GoToSelectAvatar(1);
        ms.OnAvatarSelected(2);
        Assert.Equal("Bob", NameLabel(1).Value);

        // The first player's name never follows.
        kb.Show(NameLabel(0), ms.enterNamePlayerErrObjs[0], 12);
        kb.TypeText("Alice");
        ms.GoToSelectAvatar(0);
        Assert.Equal(20, GameObject.Find("Canvas/A/SelectAvatar/Avatars").GetComponent<RectTransform>().AnchoredPosition.Y);
        ms.OnAvatarSelected(5);
        Assert.Equal("Alice", NameLabel(0).Value);
        Assert.Equal(5, SaveSystem.saveData.chosenAvatar[0]);
    }

    [Fact]
    public void Empty_names_block_the_start_also_the_hidden_second_one_and_the_next_press_hides_the_message()
    {
        using var run = new GameRun();
        var ms = ToNames(run, GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_CPU);
        // The first name is still empty in a new run, so this start has to be refused: the message
        // appears and nothing is loading.
        ms.OnClickStartGameBtn();
        Assert.True(NameError.ActiveSelf);
        Assert.False(ms.IsLoadingThenPending);
        // Any press hides the message, here one near the corner. Down and up go into separate
        // frames so that the press is seen as such.
        run.Host.Script.Down(5, 5);
        run.Host.Step();
        run.Host.Script.Up();
        run.Host.Step();
        Assert.False(NameError.ActiveSelf);

        NameLabel(0).Value = "Ann";
        // Spaces alone count as an empty name. Practice hides the second player's row, yet its
        // name is still checked.
        NameLabel(1).Value = "  ";
        ms.SetModeType(MODE_TYPE.PRACTICE);
        Assert.False(GameObject.Find(EN + "Player1").ActiveSelf);
        ms.OnClickStartGameBtn();
        Assert.True(NameError.ActiveSelf);
        Assert.False(ms.IsLoadingThenPending);

        NameLabel(1).Value = " Zed ";
        ms.OnClickStartGameBtn();
        Assert.True(ms.IsLoadingThenPending);
        // Names are saved without the spaces round them, so " Zed " is stored as "Zed".
        Assert.Equal(new[] { "Ann", "Zed" }, SaveSystem.saveData.playerNames);
    }

    /// <summary>The computer and a second player are named apart: a two-player game with Bob leaves the computer its
    /// own name, in this run and the next, and the computer's typed name leaves Bob his.</summary>
    [Fact]
    public void The_computer_keeps_its_own_name_after_a_two_player_game()
    {
        using var run = new GameRun();
        var ms = ToNames(run, GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_HUMAN);
        NameLabel(0).Value = "Ann";
        NameLabel(1).Value = "Bob";
        ms.OnClickStartGameBtn();
        Assert.True(ms.IsLoadingThenPending);
        Assert.Equal("Bob", SaveSystem.saveData.playerNames[1]);
        // Either screen will do, because this run leaves the help setting as it is. Waiting lets
        // the start finish before the next run reads the saved data.
        Assert.True(run.Host.RunUntil(() => ms.curScreen is Parda.InGame or Parda.Help, 2000));

        // A second run on the same data folder, so what it shows must have been written to disk
        // and not merely kept in memory.
        using var next = new GameRun(dataDir: run.DataDir);
        var ms2 = ToNames(next, GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_CPU);
        Assert.Equal("Ann", NameLabel(0).Value);
        Assert.Equal("Jack", NameLabel(1).Value);
        NameLabel(1).Value = "Robo";
        ms2.OnClickStartGameBtn();
        // playerNames[1] holds the name of the opponent in the game just started, whether human or
        // computer. The mode changes below show that both names are remembered separately and
        // swapped into the label.
        Assert.Equal("Robo", SaveSystem.saveData.playerNames[1]);
        ms2.SetModeType(MODE_TYPE.VS_HUMAN);
        Assert.Equal("Bob", NameLabel(1).Value);
        ms2.SetModeType(MODE_TYPE.VS_CPU);
        Assert.Equal("Robo", NameLabel(1).Value);
    }

    [Fact]
    public void The_cue_choice_names_the_player_as_typed_on_the_set_up_screen()
    {
        using var run = new GameRun();
        var ms = ToNames(run, GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_CPU);
        Click(run, EN + "Player0/NameBtn");
        // Waits for the keyboard to slide in before typing.
        run.Host.RunSeconds(0.5f);
        run.Host.Script.Type("Ann");
        run.Host.Step();
        // Written with its namespace because this class has a method called Key, which hides the
        // enum of that name.
        run.Host.Script.Press(Kestrovi.Platform.Key.Return);
        run.Host.RunSeconds(0.5f);
        Click(run, EN + "Player0/CueBtn");
        Settle(run);
        Assert.Equal(Parda.SelectCue, ms.curScreen);
        Assert.Equal("Select Cue [ Ann ]", ms.selectCueTitleText.Value);
    }

    /// <summary>
    /// The flags stand for the second player's row, computer level, racks, reds and re-spotting, in
    /// that order. The level shows only against the computer, the racks only in a match, and the
    /// solo modes add their name to the title.
    /// </summary>
    public static IEnumerable<object[]> OptionCases() => new[]
    {
        new object[] { GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_CPU, true, true, true, false, false, "GAME OPTIONS" },
        new object[] { GAME_MODE.SNOOKER, MODE_TYPE.VS_HUMAN, true, false, true, true, false, "GAME OPTIONS" },
        new object[] { GAME_MODE.SNOOKER, MODE_TYPE.PRACTICE, false, false, false, true, true, "GAME OPTIONS - SNOOKER PRACTICE" },
        new object[] { GAME_MODE.NINE_BALL, MODE_TYPE.PRACTICE, false, false, false, false, false, "GAME OPTIONS - 9 BALL PRACTICE" },
        new object[] { GAME_MODE.EIGHT_BALL, MODE_TYPE.TIME_TRIAL, false, false, false, false, false, "GAME OPTIONS - TIME TRIAL" },
        new object[] { GAME_MODE.EIGHT_BALL, MODE_TYPE.MATRIX, false, false, false, false, false, "GAME OPTIONS - MATRIX MODE" },
    };

    [Theory]
    [MemberData(nameof(OptionCases))]
    public void Rows_options_and_title_follow_the_game_and_mode(GAME_MODE game, MODE_TYPE mode, bool second, bool level, bool racks, bool reds, bool respot, string title)
    {
        using var run = new GameRun();
        ToNames(run, game, mode);
        const string og = EN + "OptionsGroup/Group/";
        Assert.Equal(second, GameObject.Find(EN + "Player1").ActiveSelf);
        Assert.Equal(second, GameObject.Find(EN + "Player0/AvatarBtn/Title").ActiveSelf);
        Assert.Equal(level, GameObject.Find(og + "SinglePlayer").ActiveSelf);
        Assert.Equal(racks, GameObject.Find(og + "Common").ActiveSelf);
        Assert.Equal(reds, GameObject.Find(og + "Snooker").ActiveSelf);
        Assert.Equal(respot, GameObject.Find(og + "SnookerPractice").ActiveSelf);
        Assert.Equal(title, GameObject.Find(EN + "Title").GetComponent<Text>().Value);
        // The option brings the potted colours back; the reds stay down.
        Assert.Equal("RE-SPOT POTTED COLOURS", GameObject.Find(og + "SnookerPractice/ReSpotToggle/Label").GetComponent<Text>().Value);
    }

    [Fact]
    public void The_option_controls_store_their_values()
    {
        using var run = new GameRun();
        var ms = ToNames(run, GAME_MODE.SNOOKER, MODE_TYPE.VS_CPU);
        const string og = EN + "OptionsGroup/Group/";
        // Assigning the value in code must raise the same change event as dragging, since the
        // stored settings are checked straight afterwards. The slider's position is saved as it is
        // and the number of reds derived from it: position 2 means 6 reds.
        GameObject.Find(og + "Snooker/SnookerRedSlider").GetComponent<Slider>().Value = 2;
        Assert.Equal(2, SaveSystem.saveData.snkrRedSelected);
        Assert.Equal(6, ms.snookerRedCountVal);
        Assert.Equal("6 REDS", GameObject.Find(og + "Snooker/Value").GetComponent<Text>().Value);
        GameObject.Find(og + "Common/RacksSelectSlider").GetComponent<Slider>().Value = 2;
        Assert.Equal(2, ms.racksSelected);
        GameObject.Find(og + "SinglePlayer/AILevelSlider").GetComponent<Slider>().Value = 1;
        // The slider's number is taken as the difficulty value, so the order of AI_DIFFICULTY must
        // match the order of the slider's steps.
        Assert.Equal(AI_DIFFICULTY.MEDIUM, SaveSystem.saveData.aiDifficulty);
        Assert.Equal("MEDIUM", GameObject.Find(og + "SinglePlayer/Value").GetComponent<Text>().Value);
    }

    // ---- keyboard ----

    static (GameRun run, KeyboardScript kb, Text label, GameObject err) KeyboardUp(int slot = 0, int width = 1280, int height = 720)
    {
        // Brings up the keyboard on the chosen slot and returns the label and error mark it works
        // on. The screen size has to be set before the menu is built, and the caller must dispose
        // of the run.
        var run = new GameRun();
        run.Engine.ScreenWidth = width;
        run.Engine.ScreenHeight = height;
        var ms = ToNames(run, GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_CPU);
        Click(run, EN + "Player" + slot + "/NameBtn");
        run.Host.RunSeconds(0.5f);
        var kb = KeyboardScript.instance;
        Assert.True(KeyboardScript.IsShowing);
        return (run, kb, ms.enterNamePlayerBtnTexts[slot], ms.enterNamePlayerErrObjs[slot]);
    }

    /// <summary>
    /// Clicks a key by its row and name, as in "0/Btn0" for the first key of the top row.
    /// </summary>
    static void Key(GameRun run, string path)
    {
        Click(run, "Canvas/A/Keyboard/BG/Parent/" + path);
    }

    [Fact]
    public void Keys_type_into_the_label_up_to_twelve_with_the_space_rules()
    {
        var (run, kb, label, err) = KeyboardUp();
        using var _ = run;
        Assert.InRange(kb.bgRectTransform.AnchoredPosition.Y, KeyboardBuilder.PANEL_HEIGHT - 1, KeyboardBuilder.PANEL_HEIGHT);
        // A space may not come first: the label stays empty and the error mark stays on until a
        // real letter arrives.
        Key(run, "3/BtnSpace");
        Assert.Equal("", label.Value);
        Assert.True(err.ActiveSelf);
        Key(run, "0/Btn0");
        Assert.Equal("q", label.Value);
        Assert.False(err.ActiveSelf);
        Assert.Equal("q", kb.typedKeyPopText.Value);
        // The caret blinks just after the text, inside the label.
        var caret = kb.caretRectTrans;
        Assert.True(caret.GameObject.ActiveInHierarchy);
        var lr = label.RectTransform.CanvasRect;
        float x = caret.CanvasRect.Center.X;
        // The text is centred in its label, so after one letter the caret must stand a little
        // right of the middle.
        Assert.InRange(x, lr.Center.X + 2, lr.XMax);
        var widths = new HashSet<float>();
        // The caret blinks by changing its width between 0 and its starting size. Forty frames
        // must show both widths and nothing in between.
        for (int f = 0; f < 40; f++) { run.Host.Step(); widths.Add(caret.SizeDelta.X); }
        Assert.Equal(new HashSet<float> { 0, kb.caretStartSizeX }, widths);
        Key(run, "3/BtnSpace");
        // A second space in a row is dropped, which leaves "q " after two presses.
        Key(run, "3/BtnSpace");
        Assert.Equal("q ", label.Value);
        // The label holds 2 characters, so 10 of the 12 presses fill it and the last two must be
        // ignored.
        for (int i = 0; i < 12; i++) Key(run, "1/Btn10");
        Assert.Equal("q aaaaaaaaaa", label.Value);
        Key(run, "3/BtnSpace");
        Assert.Equal(12, label.Value.Length);
        Key(run, "2/BtnBackspace");
        Assert.Equal("q aaaaaaaaa", label.Value);
        Key(run, "3/BtnDone");
        run.Host.RunSeconds(0.6f);
        Assert.False(kb.GameObject.ActiveSelf);
        Assert.Equal(0, KeyboardScript.a);
    }

    [Fact]
    public void Holding_backspace_deletes_at_once_then_after_half_a_second_then_every_sixty_milliseconds()
    {
        var (run, kb, label, err) = KeyboardUp();
        using var _ = run;
        kb.TypeText("abcdefghijkl");
        var back = GameObject.Find("Canvas/A/Keyboard/BG/Parent/2/BtnBackspace").GetComponent<RectTransform>();
        var c = back.GetCanvasCorners();
        var p = (c[0] + c[2]) * 0.5f;
        // Pressed without a release, at the middle between two opposite corners of the key, so
        // that the key counts as held until Up below.
        run.Host.Script.Down(p.X, p.Y);
        run.Host.Step();
        Assert.Equal(11, label.Value.Length);
        run.Host.RunFrames(28);   // 0.48 s after the press
        Assert.Equal(11, label.Value.Length);
        run.Host.RunFrames(2);    // 0.5 s
        Assert.Equal(10, label.Value.Length);
        // Eight repeats fall into this stretch, from 0.56 to 0.98 in steps of 0.06, and take the
        // label from 10 letters to 2.
        run.Host.RunFrames(30);   // 1.0 s: repeats at 0.56 … 0.98
        Assert.Equal(2, label.Value.Length);
        Assert.False(err.ActiveSelf);
        // Two more repeats, at 1.04 and 1.10 seconds, empty the label. The error mark returns only
        // with the last letter gone.
        run.Host.RunFrames(8);
        Assert.Equal("", label.Value);
        Assert.True(err.ActiveSelf);
        run.Host.Script.Up();
        run.Host.Step();
        // Letting go must also cancel the repeating call, or it would go on deleting from the next
        // name typed.
        Assert.False(kb.IsInvoking(nameof(KeyboardScript.OnKbBackspaceBtnClickInvoke)));
    }

    [Fact]
    public void Number_mode_puts_digits_on_the_top_row_only_and_caps_switches_it_off()
    {
        var (run, kb, label, _) = KeyboardUp();
        using var __ = run;
        Key(run, "3/BtnNum");
        Assert.Equal(kb.indicatorOnColor, kb.numOnIndicatorImg.Color);
        Assert.Equal("1", kb.kbBtnsTextArray[0].Value);
        // The first and last keys of the top row give 1 and 0, while the first key of the second
        // row still types its letter: together "10a".
        Key(run, "0/Btn0");
        Key(run, "0/Btn9");
        Key(run, "1/Btn10");
        Assert.Equal("10a", label.Value);
        // Caps and numbers exclude each other, so one press both leaves number mode and brings the
        // capitals: "Q" and "M" follow.
        Key(run, "2/BtnCaps");
        Assert.False(kb.bNumOn);
        Assert.Equal(kb.indicatorOffColor, kb.numOnIndicatorImg.Color);
        Assert.Equal("Q", kb.kbBtnsTextArray[0].Value);
        Key(run, "0/Btn0");
        Key(run, "2/Btn25");
        Assert.Equal("10aQM", label.Value);
    }

    [Fact]
    public void The_hardware_keyboard_types_letters_and_digits_only_as_typed()
    {
        var (run, kb, label, _) = KeyboardUp();
        using var __ = run;
        // The on-screen caps are switched on to show that they don't touch hardware keys: "a"
        // arrives in lower case. The accented letter and the exclamation mark are dropped.
        kb.OnKbCapsBtnClick();
        foreach (var s in new[] { "é", "!", "a", "7" })
        {
            run.Host.Script.Type(s);
            run.Host.Step();
        }
        Assert.Equal("a7", label.Value);
        // The space does count here: if it had been ignored, the Backspace after it would have
        // left just "a".
        run.Host.Script.Press(Platform.Key.Space);
        run.Host.Step();
        run.Host.Script.Press(Platform.Key.Backspace);
        run.Host.Step();
        run.Host.Step();
        Assert.Equal("a7", label.Value);

        // Held, the Backspace key repeats like the on-screen one and stops when let go.
        kb.TypeText("bcdef");
        // A key going down without coming up. One letter goes at once, and the wait of 32 frames
        // ends between the first repeat at 0.5 seconds and the second at 0.56, so just one more is
        // lost.
        run.Host.Script.Now(InputScript.Kind.KeyDown, key: Platform.Key.Backspace);
        run.Host.Step();
        Assert.Equal("a7bcde", label.Value);
        run.Host.RunFrames(32);   // 0.53 s after the press
        Assert.Equal("a7bcd", label.Value);
        run.Host.Script.Now(InputScript.Kind.KeyUp, key: Platform.Key.Backspace);
        run.Host.Step();
        run.Host.RunSeconds(0.5f);
        Assert.Equal("a7bcd", label.Value);

        // Keys faster than the frames: every press arrives, in order, several to a frame.
        kb.typedText = "";
        label.Value = "";
        // All in one frame and in order: "xy" loses its y, then "zw" follows, which gives "xzw".
        // Handling letters and Backspace in separate passes would give another result.
        run.Host.Script.Type("xy").Press(Platform.Key.Backspace).Type("zw");
        run.Host.Step();
        Assert.Equal("xzw", label.Value);
        run.Host.Script.Type("abc");
        for (int i = 0; i < 4; i++) run.Host.Script.Press(Platform.Key.Backspace);
        run.Host.Step();
        // The four presses took "xzwabc" down to "xz". Two more frames make sure that none of them
        // is counted again.
        run.Host.RunFrames(2);
        Assert.Equal("xz", label.Value);
        run.Host.Script.Type("a7bcd");
        run.Host.Step();
        Assert.Equal("xza7bcd", label.Value);
        for (int i = 0; i < 2; i++) run.Host.Script.Press(Platform.Key.Backspace);
        run.Host.Step();
        // Each press includes its release, so no repeat may start even after the half second that
        // a held key needs.
        run.Host.RunSeconds(0.7f);
        Assert.Equal("xza7b", label.Value);
        kb.typedText = "a7bcd";
        label.Value = "a7bcd";

        // Return ends the name like Done; the screen stays.
        run.Host.Script.Press(Platform.Key.Return);
        run.Host.Step();
        // The keyboard counts as closed at once, although its object stays active until it has
        // slid out.
        Assert.False(KeyboardScript.IsShowing);
        run.Host.RunSeconds(0.6f);
        Assert.False(kb.GameObject.ActiveSelf);
        Assert.Equal(Parda.EnterName, run.Main.curScreen);
        Assert.Equal("a7bcd", label.Value);
    }

    [Theory]
    [InlineData(0, 1280, 720)]
    [InlineData(1, 1024, 768)]
    [InlineData(1, 2560, 1080)]
    public void The_field_typed_into_is_framed_above_the_keyboard_and_a_long_name_stays_on_one_line_inside_it(int slot, int w, int h)
    {
        var (run, kb, label, _) = KeyboardUp(slot, w, h);
        using var __ = run;
        var field = GameObject.Find(EN + "Player" + slot + "/NameBtn").GetComponent<RectTransform>();
        var panel = kb.bgRectTransform.CanvasRect;
        Assert.True(field.CanvasRect.YMin > panel.YMax, $"the name field ({field.CanvasRect.YMin}) is under the keyboard ({panel.YMax})");
        // The plate behind the field, showing round it.
        var plate = kb.focusRectTrans;
        Assert.True(plate.GameObject.ActiveInHierarchy);
        Assert.Same(field.Parent, plate.Parent);
        // Sitting one place before the field among its siblings makes the plate draw behind it and
        // in front of whatever comes earlier.
        Assert.Equal(field.Transform.GetSiblingIndex() - 1, plate.Transform.GetSiblingIndex());
        var (f, pr) = (field.CanvasRect, plate.CanvasRect);
        // (The field itself may still be easing back from its press scale.)
        Assert.True((f.Center - pr.Center).Length() < 0.5f);
        // The plate is larger than the field by the margin on each side, hence twice the margin in
        // both directions.
        Assert.True((f.Size + new System.Numerics.Vector2(2 * KeyboardScript.FOCUS_MARGIN) - pr.Size).Length() < 0.5f);

        while (label.Value.Length > 0) kb.OnKbBackspaceBtnClickInvoke();
        kb.OnKbCapsBtnClick();
        for (int i = 0; i < 12; i++) kb.OnKbLettersClick(1);
        run.Host.Step();
        Assert.Equal("WWWWWWWWWWWW", label.Value);
        var rt = label.RectTransform;
        var layout = label.LayoutIn(rt.Rect, out _);
        Assert.Single(layout.Lines);
        // The text must shrink enough to fit, but not further than needed: at least 80 percent of
        // the label's width stays in use.
        Assert.InRange(layout.Width, rt.Width * 0.8f, rt.Width + 0.5f);
        // The caret after the last letter, still inside the field.
        var caret = kb.caretRectTrans.CanvasRect;
        // With centred text the last letter ends half the text's width right of the middle. The
        // caret must lie beyond that and still 4 units inside the field.
        Assert.InRange(caret.Center.X, rt.CanvasRect.Center.X + layout.Width * 0.5f, field.CanvasRect.XMax - 4);

        kb.Hide();
        Assert.False(kb.focusRectTrans.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("BackBtn")]
    [InlineData("Player0/CueBtn")]
    [InlineData("Player0/AvatarBtn")]
    [InlineData("Player1/NameBtn")]
    [InlineData("Title")]
    public void One_tap_on_a_button_under_the_keyboards_close_area_closes_the_keyboard_and_presses_it(string under)
    {
        using var run = new GameRun();
        var ms = ToNames(run, GAME_MODE.EIGHT_BALL, MODE_TYPE.VS_HUMAN);
        Click(run, EN + "Player0/NameBtn");
        run.Host.RunSeconds(0.5f);
        run.Host.Script.Type("Ann");
        run.Host.Step();
        var kb = KeyboardScript.instance;
        Assert.True(KeyboardScript.IsShowing);
        Assert.Equal("Ann", NameLabel(0).Value);

        // The close area lies over the element: without it passing the tap on, this one would only close the keyboard.
        var rt = GameObject.Find(EN + under).GetComponent<RectTransform>();
        var c = rt.GetCanvasCorners();
        // Corners 0 and 2 lie opposite each other, so half their sum is the centre. The scale
        // factor turns canvas units into the units Raycast takes.
        var centre = (c[0] + c[2]) * 0.5f * rt.Canvas.ScaleFactor;
        Assert.Equal("OutTapCloseBtn", UiSystem.For(run.Engine).Raycast(centre)?.GameObject.Name);
        Click(run, EN + under);

        switch (under)
        {
            case "BackBtn":
                Settle(run);
                Assert.Equal(Parda.ModeTypeSelect, ms.curScreen);
                Assert.False(KeyboardScript.IsShowing);
                break;
            case "Player0/CueBtn":
                Settle(run);
                Assert.Equal(Parda.SelectCue, ms.curScreen);
                // The name typed just before the tap must already be taken over when the cue
                // screen opens, even though Done was not pressed.
                Assert.Equal("Select Cue [ Ann ]", ms.selectCueTitleText.Value);
                Assert.False(KeyboardScript.IsShowing);
                break;
            case "Player0/AvatarBtn":
                Settle(run);
                Assert.Equal(Parda.SelectAvatar, ms.curScreen);
                Assert.False(KeyboardScript.IsShowing);
                break;
            case "Player1/NameBtn":
                // The keyboard goes on with the other name at once.
                run.Host.RunSeconds(0.3f);
                Assert.True(KeyboardScript.IsShowing);
                Assert.Same(NameLabel(1), kb.targetTextComp);
                run.Host.Script.Type("Bo");
                run.Host.Step();
                Assert.Equal("Ann", NameLabel(0).Value);
                // The second field already held a default name and typing adds to its end, so only
                // the ending is compared. The first name must stay as it was.
                Assert.EndsWith("Bo", NameLabel(1).Value);
                break;
            default:
                // Nothing to press there: the tap only closes the keyboard.
                run.Host.RunSeconds(0.3f);
                Assert.False(KeyboardScript.IsShowing);
                Assert.Equal(Parda.EnterName, ms.curScreen);
                Assert.Equal("Ann", NameLabel(0).Value);
                break;
        }
    }
}
