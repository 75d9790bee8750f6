using System.Reflection;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// The hidden developer console: a command line, an Enter button and an output area, for looking into and
/// resetting the preference store on a player's machine and switching a few diagnostic aids. Unlocked by ten taps
/// on the version label of the About screen; once unlocked, one tap opens it until the preferences are cleared.
/// Nothing typed here can throw: an unknown or malformed command gets a message.
/// </summary>
public sealed class ConsyaScript
{
    public const string SCREEN = MainScript.SCREENS_ROOT + "Console/";
    public const int UNLOCK_TAPS = 10;
    public const int COMMAND_MAX_LENGTH = 60;
    public const string UNKNOWN = "<color=#FF2D2DFF>Unknown Command!</color>";
    public const string DELETE_MARK = "ppd";

    /// <summary>The console of the game running now.</summary>
    public static ConsyaScript instance { get => GameContext.Current?.Console; set => GameContext.Running.Console = value; }

    /// <summary>Set by "cheat"; no rule of the game reads it.</summary>
    public bool bChotOn;
    /// <summary>Taps on the version label this run.</summary>
    public int cnTCn;
    /// <summary>The command line's text.</summary>
    public Text consoleInputCmdField;
    public Text consoleDebugDataField;
    public Button consoleInputCmdButton;
    public Button consoleEnterButton;
    /// <summary>The hint on the empty command line; the keyboard shows it exactly while the line is empty.</summary>
    public GameObject consoleInputHint;
    public string outputStr = "";
    public readonly MainScript mSC;
    GameObject fpsObj;

    public ConsyaScript(MainScript controller)
    {
        var game = GameContext.Of(controller.Engine);
        if (game.Console is { mSC: not null } other && other.mSC.GameObject != null && !other.mSC.GameObject.IsDestroyed)
        {
            QVUtils.DebugLog("Ye ek hi hona chahiye", LogType.Error);
            return;
        }
        game.Console = this;
        mSC = controller;
        Init();
    }

    Preferences Prefs => mSC.Engine.Prefs;

    void Init()
    {
        consoleInputCmdField = GameObject.Find(SCREEN + "BG/Group/InputCmdField/Text")?.GetComponent<Text>();
        consoleDebugDataField = GameObject.Find(SCREEN + "BG/Group/DebugDataField/View/Content/Text")?.GetComponent<Text>();
        consoleInputCmdButton = GameObject.Find(SCREEN + "BG/Group/InputCmdField")?.GetComponent<Button>();
        consoleInputHint = GameObject.Find(SCREEN + "BG/Group/InputCmdField/Placeholder");
        consoleInputCmdButton?.OnClick.AddListener(OnInputEvent);
        var enter = consoleEnterButton = GameObject.Find(SCREEN + "BG/Group/EnterBtn")?.GetComponent<Button>();
        enter?.OnClick.AddListener(OnClickConsoleEnter);
        GameObject.Find(SCREEN + "BG/BackBtn")?.GetComponent<Button>()?.OnClick.AddListener(mSC.BackButtonFunctions);
        if (consoleInputCmdField == null || consoleDebugDataField == null || enter == null)
            QVUtils.DebugLog("the console screen " + SCREEN + " lacks its command line, output or Enter button", LogType.Error);
        fpsObj = GameObject.Find(MainScript.SCREENS_ROOT + "FPS");
        OutputText("", true);
    }

    /// <summary>The command line was pressed: the letter keyboard comes up to type into it (the hardware keys type
    /// too), and Done, Return or the Enter button (one tap, though the keyboard is up) runs the command.</summary>
    public void OnInputEvent() =>
        KeyboardScript.instance?.Show(consoleInputCmdField, consoleInputHint, COMMAND_MAX_LENGTH, true, OnClickConsoleEnter);

    /// <summary>A tap on the version label; the tenth, or any once unlocked, opens the console.</summary>
    public void OnClickConsoleBtn()
    {
        cnTCn++;
        if (cnTCn < UNLOCK_TAPS && !Prefs.HasKey(PrefKeys.CONSOLE_ACTIVATED)) return;
        mSC.GameNameShow(false);
        mSC.SwitchScreen(Parda.Console);
        Prefs.SetInt(PrefKeys.CONSOLE_ACTIVATED, 1);
    }

    /// <summary>Runs the line and empties it, so the next command is not typed onto the end of this one.</summary>
    public void OnClickConsoleEnter()
    {
        string line = consoleInputCmdField?.Value ?? "";
        if (consoleInputCmdField != null) consoleInputCmdField.Value = "";
        consoleInputHint?.SetActive(true);
        var kb = KeyboardScript.instance;
        if (kb != null && kb.targetTextComp == consoleInputCmdField) kb.typedText = "";
        Run(line);
    }

    /// <summary>Runs one command as typed.</summary>
    public void Run(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        string lower = text.ToLowerInvariant();
        bool value = !(lower.Contains("false") || lower.Contains('-'));
        string word = lower.Replace(" ", "").Replace("false", "").Replace("-", "").Replace("+", "");

        // One key deleted: "ppd name" (lower case as typed), but never the delete-all word.
        if (text.Contains(DELETE_MARK) && word != "ppda")
        {
            string key = text.Replace(DELETE_MARK, "").Trim();
            if (key.Length == 0) OutputText("Keystash : no value entered", false);
            else if (Prefs.HasKey(key))
            {
                Prefs.DeleteKey(key);
                OutputText("Keystash : \"" + key + "\" deleted", false);
            }
            else OutputText("Keystash : \"" + key + "\" not found", false);
            return;
        }

        string shown = value ? "True" : "False";
        switch (word)
        {
            case "clr":
            case "clear":
                OutputText("", true);
                break;
            case "pprefsdeleteall":
            case "ppda":
                Prefs.DeleteAll();
                OutputText("Keystash Deleted All", false);
                break;
            case "rescon":
                mSC.AdsResetConsent();
                OutputText("Reset Consent Information", false);
                break;
            case "ud":
                OutputText(ReadResource(Config.QVBUILD_I_FN), false);
                break;
            case "playerid":
                // The save's own: it is made anew with the install token the first time the game goes online.
                OutputText("QV Player ID: " + (SaveSystem.saveData?.qvPlayerID ?? mSC.qvPSID), false);
                break;
            case "cheat":
            case "ch":
                bChotOn = value;
                OutputText("Cheat: " + shown, false);
                break;
            case "fps":
                ShowFps(value);
                OutputText("FPS: " + shown, false);
                break;
            case "credit":
                OutputText("", true);
                OutputText(ReadResource("Credits"), false);
                break;
            default:
                bool handled = false;
                mSC.GameSpecificConsyaParse(word, value, ref handled);
                if (!handled) OutputText(UNKNOWN, false);
                break;
        }
    }

    void ShowFps(bool on)
    {
        if (fpsObj == null) return;
        var counter = fpsObj.GetComponent<FpsCounter>();
        if (counter != null) counter.Enabled = on;
        fpsObj.SetActive(on);
    }

    /// <summary>A text shipped inside the game; empty when there is none of that name.</summary>
    public static string ReadResource(string name)
    {
        using var stream = typeof(ConsyaScript).Assembly.GetManifestResourceStream(name);
        if (stream == null) return "";
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().TrimEnd();
    }

    /// <summary>Appends a line to the output, or (<paramref name="clear"/>) empties it.</summary>
    public void OutputText(string s, bool clear)
    {
        outputStr = clear ? "" : outputStr + s + "\n";
        if (consoleDebugDataField == null) return;
        consoleDebugDataField.Value = outputStr;
        // The newest line in sight: the content takes the text's height now, and the view goes to its bottom.
        var content = consoleDebugDataField.RectTransform.Parent;
        var scroll = content?.Parent?.GameObject.GetComponent<ScrollRect>();
        if (content == null || scroll == null || consoleDebugDataField.RectTransform.Width <= 0) return;
        content.SizeDelta = content.SizeDelta with { Y = consoleDebugDataField.PreferredHeight + UIFitHeightToText.MARGIN };
        scroll.VerticalNormalizedPosition = 0;
    }
}
