using Kestrovi.Platform;

namespace Kestrovi;

// The pause screen: the status of the match in coloured mark-up, the concede button where snooker allows it, the
// table blurred behind, and the game stopped; its buttons (restart, settings, quit, cue, customise, rules, help,
// concede).
public sealed partial class MainScript
{
    public const string PAUSE_PATH = "Canvas/A/Pause/";
    public const string HIGHLIGHT_OPEN = "<color=#FFE000>", HIGHLIGHT_CLOSE = "</color>";

    public Text pauseStatsText;
    public GameObject pauseConcedeBtnObj;

    void PauseScreenInit()
    {
        pauseStatsText = Find(PAUSE_PATH + "StatsBG/Text")?.GetComponent<Text>();
        pauseConcedeBtnObj = Find(PAUSE_PATH + "ConcedeBtn");
    }

    /// <summary>Opens the pause screen and stops the game; nothing while already paused or once the rack is decided.</summary>
    public void PauseGameFunction()
    {
        if (bGamePaused || bGameComplete) return;
        // Online there is no pause: the online pause covers the table while the match and its clocks go on.
        if (onlinePlay?.Start != null)
        {
            OnlineHud?.TogglePause();
            return;
        }
        if (pauseStatsText == null) PauseScreenInit();
        SetText(pauseStatsText, PauseStatusText());
        SwitchScreen(Parda.Pause);
        bool concede = gameMode == GAME_MODE.SNOOKER
            && (modeType == MODE_TYPE.VS_HUMAN || (modeType == MODE_TYPE.VS_CPU && currentTurn == TURN.PLAYER_1));
        pauseConcedeBtnObj?.SetActive(concede);
        BlurGameView(true);
        PauseUnpauseGame();
    }

    /// <summary>The online match's overlay (its clock, the opponent's line, chat and the online pause).</summary>
    public OnlineMatchHud OnlineHud => Find("Canvas/A/InGame/" + OnlineMatchHudBuilder.ROOT)?.GetComponent<OnlineMatchHud>();

    static string Hi(object v) => HIGHLIGHT_OPEN + v + HIGHLIGHT_CLOSE;

    /// <summary>The pause screen's status: the rack of a longer match, the player on turn, and what the game is at.</summary>
    public string PauseStatusText()
    {
        var save = SaveSystem.saveData;
        string s = "";
        if (racksSelected > 0) s += "Rack: " + Hi(racksPlayed + 1) + "\n";
        if (TwoPlayerMode) s += "Player: " + Hi(save.playerNames[(int)currentTurn]);
        bool practice = modeType == MODE_TYPE.PRACTICE;
        switch (gameMode)
        {
            case GAME_MODE.NINE_BALL:
                if (practice) s += "Playing 9 Ball Practice\nRack: " + Hi(practiceCurRackNum + 1);
                else if (TwoPlayerMode) s += "\nNext Ball: " + Hi(nineBallNextTarget + 1);
                break;
            case GAME_MODE.SNOOKER:
                if (practice) s += "Playing Snooker Practice\nRack: " + Hi(practiceCurRackNum + 1);
                else if (TwoPlayerMode) s += "\nCurrent Break: " + Hi(snkrCurrentBreak) + "\nPoints Remaining: " + Hi(SnookerCalculateRemainingPoints());
                break;
            default:
                if (modeType == MODE_TYPE.MATRIX) s += "Playing Matrix Mode\nBest Score: " + Hi(save.matrixBestScore);
                else if (modeType == MODE_TYPE.TIME_TRIAL) s += "Playing Time Trial\nBest Score: " + Hi(save.ttBestScore);
                else if (practice) s += "Playing Practice Mode\nRack: " + Hi(practiceCurRackNum + 1);
                else
                {
                    var group = ballsAssignment[(int)currentTurn];
                    string target = !bBallsAssigned ? "Table is Open"
                        : ballsPottedArray[(int)group] >= GROUP_SIZE ? "8 Ball"
                        : GroupName(group);
                    s += "\nTarget Ball: " + Hi(target);
                }
                break;
        }
        return s;
    }

    void WirePauseScreen()
    {
        OnClick("Pause/ButtonsParent/RestartBtn", () => MessageBoxShow(2, "ARE YOU SURE YOU WANT TO RESTART THE GAME? GAME PROGRESS WILL BE LOST.", new Action[] { null, CallbackRestart }));
        OnClick("Pause/ButtonsParent/SettingsBtn", GoToSettings);
        OnClick("Pause/ButtonsParent/QuitBtn", () => MessageBoxShow(2, "ARE YOU SURE YOU WANT TO QUIT THE GAME?", new Action[] { null, CallbackQuit }));
        OnClick("Pause/SelectCueBtn", () => GoToSelectCue((int)currentTurn));
        OnClick("Pause/CustomizeBtn", GoToCustomize);
        OnClick("Pause/RulesBtn", () => SwitchScreen(Parda.Rules));
        OnClick("Pause/HelpBtn", () => SwitchScreen(Parda.Help));
        OnClick("Pause/ConcedeBtn", () => MessageBoxShow(2, "DO YOU WANT TO CONCEDE THE MATCH?\nTHE OPPONENT WILL WIN RIGHT AWAY.", new Action[] { null, CallbackHumanConcede }, new[] { "CANCEL", "YES! CONCEDE" }));
    }

    private partial void CallbackHumanConcedeStep();
    /// <summary>The player gives up the snooker frame from the pause screen; the snooker referee fills it in.</summary>
    public void CallbackHumanConcede() => CallbackHumanConcedeStep();
}
