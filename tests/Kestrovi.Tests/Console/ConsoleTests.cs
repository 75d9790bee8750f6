using Kestrovi.Platform;
using Kestrovi.Tests.Core;
using static Kestrovi.Tests.UI.ScreenManagerTests;

namespace Kestrovi.Tests.Console;

/// <summary>The developer console: unlocked by taps on the version label, commands typed on the hardware keys or the
/// letter keyboard, each with its output, and nothing typed makes it throw.</summary>
public class ConsoleTests
{
    const string A = "Canvas/A/";
    const string VERSION = A + "About/G1/Version";
    const string FIELD = A + "Console/BG/Group/InputCmdField";

    /// <summary>
    /// Needs a run whose console is still locked. The About screen is checked before each tap, so
    /// with the unlock key already stored the first tap would open the console and the next check
    /// would fail.
    /// </summary>
    static MainScript ToConsole(GameRun run)
    {
        var ms = run.StartToMenu();
        Settle(run);
        Click(run, A + "MainMenu/IconsGroup/AboutBtn");
        Settle(run);
        for (int i = 0; i < ConsyaScript.UNLOCK_TAPS; i++)
        {
            Assert.Equal(Parda.About, ms.curScreen);
            Click(run, VERSION);
            run.Host.RunFrames(2);
        }
        Settle(run);
        Assert.Equal(Parda.Console, ms.curScreen);
        return ms;
    }

    /// <summary>Presses the command line, types on the hardware keys and presses Return, as a player at the desk would.</summary>
    static string Enter(GameRun run, string command)
    {
        var con = ConsyaScript.instance;
        Click(run, FIELD);
        run.Host.RunFrames(2);
        // The loop below empties whatever text the keyboard opened with; left in place, it would
        // become the start of the new command.
        var kb = KeyboardScript.instance;
        Assert.True(KeyboardScript.IsShowing);
        while (kb.typedText.Length > 0) kb.OnKbBackspaceBtnClickInvoke();
        run.Host.Script.Type(command);
        run.Host.Step();
        // Read after one step, so the typed characters have arrived, and before Return submits
        // them: however long the command, the field may hold no more than the limit.
        Assert.True(con.consoleInputCmdField.Value.Length <= ConsyaScript.COMMAND_MAX_LENGTH);
        run.Host.Script.Press(Key.Return);
        run.Host.RunFrames(2);
        // The keyboard slides away before the line can be pressed again.
        run.Host.RunSeconds(0.8f);
        return con.outputStr;
    }

    /// <summary>
    /// The trailing newline goes first, otherwise the split would end in an empty piece: "FPS:
    /// True\n" gives "FPS: True". Empty output gives an empty string, as Split still returns one
    /// element.
    /// </summary>
    static string LastLine(string output)
    {
        var lines = output.TrimEnd('\n').Split('\n');
        return lines[^1];
    }

    [Fact]
    public void The_tenth_tap_opens_the_console_and_once_unlocked_one_tap_does()
    {
        using var run = new GameRun();
        var ms = run.StartToMenu();
        Settle(run);
        Click(run, A + "MainMenu/IconsGroup/AboutBtn");
        Settle(run);
        for (int i = 1; i <= 9; i++)
        {
            Click(run, VERSION);
            Settle(run);
            Assert.Equal(Parda.About, ms.curScreen);
        }
        // Nine taps must leave nothing stored; the key appears with the tenth.
        Assert.False(run.Engine.Prefs.HasKey(PrefKeys.CONSOLE_ACTIVATED));
        Click(run, VERSION);
        Settle(run);
        Assert.Equal(Parda.Console, ms.curScreen);
        Assert.Equal(1, run.Engine.Prefs.GetInt(PrefKeys.CONSOLE_ACTIVATED));
        Assert.Equal(1, ms.gameNameTargetPos);
        Click(run, A + "Console/BG/BackBtn");
        Settle(run);
        Assert.Equal(Parda.MainMenu, ms.curScreen);
        Assert.Equal(0, ms.gameNameTargetPos);

        // The next run: the key is kept, so the first tap opens it.
        using var next = new GameRun(dataDir: run.DataDir);
        // The first run is not disposed until the method ends, so the unlock key has to be
        // readable from the shared data directory while that run is still open.
        var ms2 = next.StartToMenu();
        Settle(next);
        Click(next, A + "MainMenu/IconsGroup/AboutBtn");
        Settle(next);
        Click(next, VERSION);
        Settle(next);
        Assert.Equal(Parda.Console, ms2.curScreen);
    }

    /// <summary>
    /// Pairs of a typed command and the last line it must print. The rows fix the parsing rules: a
    /// bare name switches on, a minus works with or without spaces around it, and FPS may be in
    /// capitals, while PPD with an argument in capitals is unknown. An expected text ending in ": "
    /// is only a prefix, completed by the test with the player ID.
    /// </summary>
    public static IEnumerable<object[]> Commands() => new[]
    {
        new object[] { "playerid", "QV Player ID: " },
        new object[] { "cheat", "Cheat: True" },
        new object[] { "ch -", "Cheat: False" },
        new object[] { "fps", "FPS: True" },
        new object[] { "FPS false", "FPS: False" },
        new object[] { "fps-", "FPS: False" },
        new object[] { "fps - ", "FPS: False" },
        new object[] { "fps +", "FPS: True" },
        new object[] { "aiguide", "AI Guide: True" },
        new object[] { "aiguide false", "AI Guide: False" },
        new object[] { "rescon", "Reset Consent Information" },
        new object[] { "hello", ConsyaScript.UNKNOWN },
        new object[] { "PPD x", ConsyaScript.UNKNOWN },
        new object[] { "ppd", "Keystash : no value entered" },
        new object[] { "ppd   ", "Keystash : no value entered" },
        new object[] { "ppd nosuchkey", "Keystash : \"nosuchkey\" not found" },
        new object[] { "<color=red>", ConsyaScript.UNKNOWN },
        new object[] { "-+-+", ConsyaScript.UNKNOWN },
        new object[] { "%$#@!~^&*()[]{}|\\;:'\",.<>/?`", ConsyaScript.UNKNOWN },
        new object[] { new string('x', 80), ConsyaScript.UNKNOWN },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_command_prints_its_line_and_a_bad_one_gets_the_unknown_message(string command, string output)
    {
        using var run = new GameRun();
        ToConsole(run);
        int logged = run.Log.Count;
        string line = LastLine(Enter(run, command));
        if (output.EndsWith(": ")) Assert.Equal(output + MainScript.instance.qvPSID, line);
        else Assert.Equal(output, line);
        Assert.DoesNotContain(run.Log.Skip(logged), l => l.error);
    }

    /// <summary>
    /// Deleting one key comes before deleting all of them, because the check that other keys
    /// survive needs a store that still has some.
    /// </summary>
    [Fact]
    public void Switches_keys_clear_and_the_shipped_texts()
    {
        using var run = new GameRun();
        var ms = ToConsole(run);
        int logged = run.Log.Count;
        var con = ConsyaScript.instance;
        var prefs = run.Engine.Prefs;
        // Looked up while the counter is still inactive, and kept to follow its switching on and
        // off.
        var fps = GameObject.Find(A + "FPS");
        Assert.False(fps.ActiveSelf);

        Enter(run, "fps");
        Assert.True(fps.ActiveSelf);
        Assert.True(fps.GetComponent<FpsCounter>().Enabled);
        run.Host.RunSeconds(1);
        Assert.EndsWith(" FPS", fps.GetComponent<Text>().Value);
        Enter(run, "fps -");
        Assert.False(fps.ActiveSelf);

        Enter(run, "cheat");
        Assert.True(con.bChotOn);
        Enter(run, "aiguide");
        Assert.True(ms.showGuideForAI);
        Assert.Equal(1, prefs.GetInt(PrefKeys.SHOW_GUIDE_FOR_AI));
        Enter(run, "aiguide -");
        Assert.False(ms.showGuideForAI);
        // The default of 9 tells a stored 0 from a missing key: had the command removed the key,
        // this would read 9 and fail.
        Assert.Equal(0, prefs.GetInt(PrefKeys.SHOW_GUIDE_FOR_AI, 9));

        // One key: the rest stay.
        prefs.SetInt("highscore", 5);
        Assert.Equal("Keystash : \"highscore\" deleted", LastLine(Enter(run, "ppd highscore")));
        Assert.False(prefs.HasKey("highscore"));
        Assert.True(prefs.HasKey(PrefKeys.STARTUP_COUNTER));

        string ud = Enter(run, "ud");
        Assert.Contains("Kestrovi 3.28", ud);
        // Compares only the tail, since other text comes first: for a resource of 10 characters it
        // takes the last 11, the text and its newline.
        Assert.Equal(ConsyaScript.ReadResource(Config.QVBUILD_I_FN) + "\n", ud.Substring(ud.Length - ConsyaScript.ReadResource(Config.QVBUILD_I_FN).Length - 1));

        Enter(run, "clear");
        Assert.Equal("", con.outputStr);
        Assert.Equal("", con.consoleDebugDataField.Value);
        // Compared whole rather than by last line, which proves that clear left nothing behind. It
        // also switches off the cheat turned on earlier.
        Assert.Equal("Cheat: False\n", Enter(run, "ch false"));

        // Again the whole output: the "Cheat: False" line printed just before must be gone,
        // although no clear was typed.
        Assert.Equal(ConsyaScript.ReadResource("Credits") + "\n", Enter(run, "credit"));
        Assert.StartsWith("KESTROVI", con.outputStr);

        Assert.Equal("Keystash Deleted All", LastLine(Enter(run, "PPDA")));
        Assert.Empty(prefs.Keys);
        // The store is already empty here, so without a new key the lower-case spelling would pass
        // without deleting anything.
        prefs.SetInt("a", 1);
        Assert.Equal("Keystash Deleted All", LastLine(Enter(run, "ppda")));
        Assert.Empty(prefs.Keys);

        // An empty line does nothing at all.
        string before = con.outputStr;
        con.Run("");
        Assert.Equal(before, con.outputStr);
        Assert.DoesNotContain(run.Log.Skip(logged), l => l.error);
    }

    /// <summary>
    /// Uses on-screen buttons alone for the command, so it covers the switch to number mode and the
    /// Done button, which the hardware-key path in Enter does not touch.
    /// </summary>
    [Fact]
    public void The_letter_keyboard_types_a_command_with_a_symbol_and_done_runs_it()
    {
        using var run = new GameRun();
        ToConsole(run);
        Click(run, FIELD);
        run.Host.RunSeconds(0.4f);
        const string kb = A + "Keyboard/BG/Parent/";
        // f p s on the letter keys, then the number mode's second row: its first key is the minus.
        foreach (var key in new[] { "1/Btn13", "0/Btn9", "1/Btn11", "3/BtnNum", "1/Btn10" }) Click(run, kb + key);
        Assert.Equal("fps-", ConsyaScript.instance.consoleInputCmdField.Value);
        Assert.Equal("-", GameObject.Find(kb + "1/Btn10/kbtxt").GetComponent<Text>().Value);
        Click(run, kb + "3/BtnDone");
        run.Host.RunSeconds(0.4f);
        Assert.Equal("FPS: False\n", ConsyaScript.instance.outputStr);
        Assert.False(KeyboardScript.IsShowing);
        // Names keep to letters and digits: the same key types a letter for them.
        var label = run.Main.enterNamePlayerBtnTexts[0];
        KeyboardScript.instance.Show(label, null, 12);
        // Index 10 is the button that has just typed the minus. Getting "a" shows that the number
        // mode used for the command does not carry over to a name.
        KeyboardScript.instance.OnKbLettersClick(10);
        Assert.Equal("a", label.Value);
    }

    /// <summary>Types on the hardware keys into the open command line, without pressing Return.</summary>
    static void TypeLine(GameRun run, string command)
    {
        Click(run, FIELD);
        run.Host.RunSeconds(0.3f);
        Assert.True(KeyboardScript.IsShowing);
        // The gold plate that marks the line lies behind it, never over the typed command.
        var field = GameObject.Find(FIELD).Transform;
        Assert.Equal(field.GetSiblingIndex() - 1, KeyboardScript.instance.focusRectTrans.Transform.GetSiblingIndex());
        run.Host.Script.Type(command);
        run.Host.Step();
    }

    [Fact]
    public void One_tap_on_enter_runs_the_line_and_the_line_opens_empty_again()
    {
        using var run = new GameRun();
        ToConsole(run);
        var con = ConsyaScript.instance;
        TypeLine(run, "playerid");
        Assert.Equal("playerid", con.consoleInputCmdField.Value);
        // The keyboard is up: its close area lies over the whole screen, the Enter button too.
        Click(run, A + "Console/BG/Group/EnterBtn");
        Assert.Equal("QV Player ID: " + MainScript.instance.qvPSID, LastLine(con.outputStr));
        run.Host.RunSeconds(0.8f);
        Assert.False(KeyboardScript.IsShowing);

        TypeLine(run, "rescon");
        Assert.Equal("rescon", con.consoleInputCmdField.Value);
        Click(run, A + "Console/BG/Group/EnterBtn");
        Assert.Equal("Reset Consent Information", LastLine(con.outputStr));
        run.Host.RunSeconds(0.8f);
        // Return, too, leaves the line empty for the next command; the hint is back on it.
        TypeLine(run, "fps");
        run.Host.Script.Press(Key.Return);
        run.Host.RunSeconds(0.8f);
        Assert.Equal("FPS: True", LastLine(con.outputStr));
        Assert.Equal("", con.consoleInputCmdField.Value);
        Assert.True(con.consoleInputHint.ActiveSelf);
        TypeLine(run, "fps-");
        Assert.Equal("fps-", con.consoleInputCmdField.Value);
    }

    /// <summary>The answers are typed with the keyboard up, and its close area lies over the output: the wheel there
    /// still scrolls the output back to its first line, and the newest line is in sight after each command.</summary>
    [Fact]
    public void The_output_scrolls_back_through_a_long_history_while_the_keyboard_is_up()
    {
        using var run = new GameRun();
        ToConsole(run);
        var con = ConsyaScript.instance;
        con.Run("playerid");
        for (int i = 0; i < 39; i++) con.Run(i % 2 == 0 ? "cheat" : "ch -");
        var text = con.consoleDebugDataField;
        var content = text.RectTransform.Parent;
        var scroll = content.Parent.GameObject.GetComponent<ScrollRect>();
        Assert.Equal(40, text.Value.TrimEnd('\n').Split('\n').Length);
        TypeLine(run, "fps");
        run.Host.RunFrames(2);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);

        var rt = content.Parent;
        var c = rt.GetCanvasCorners();
        var middle = (c[0] + c[2]) * 0.5f * rt.Canvas.ScaleFactor;
        run.Host.Script.Move(middle.X, middle.Y);
        run.Host.Step();
        for (int i = 0; i < 40; i++)
        {
            run.Host.Script.Wheel(1);
            run.Host.Step();
        }
        Assert.True(KeyboardScript.IsShowing);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal("fps", con.consoleInputCmdField.Value);
        // The first line is at the top of the view.
        Assert.StartsWith("QV Player ID: ", text.Value);
        Assert.True(content.Rect.Height >= text.PreferredHeight, "the content is shorter than its text");
    }
}
