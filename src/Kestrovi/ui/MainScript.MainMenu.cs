/*
 * Connects the main menu's buttons to the screens and games they open. WireMainMenu attaches the
 * handlers, and FindMainMenuObjects sets which buttons and badges are visible from the save data
 * and the start count. A game button leads to the choice of mode, whereas a solo button fixes both
 * game and mode and goes straight to name entry. The GoTo methods hold the steps a screen needs
 * besides the switch itself.
 */
using Kestrovi.Platform;

namespace Kestrovi;

// The main menu: the games, the solo modes and the rules, and the icons that open customising, the settings, the
// about screen, more games, the statistics and the high scores.
public sealed partial class MainScript
{
    public GameObject leaderboardBtnBadge;

    // Filled in by the statistics screen and the high-score client.
    private partial void SetTextsInStatsScreen();
    private partial void GetScores();

    void WireMainMenu()
    {
        // gameNameTargetPos is set here and not in GoToCustomize, so another caller of that method
        // leaves it unchanged.
        OnClick("MainMenu/CustomizeBtn", () => { GoToCustomize(); gameNameTargetPos = 1; });
        OnClick("MainMenu/SettingsBtn", () => { GoToSettings(); gameNameTargetPos = 1; });
        OnClick("MainMenu/IconsGroup/AboutBtn", () => SwitchScreen(Parda.About));
        OnClick("MainMenu/IconsGroup/GMGBtn", () => OpenLink(Config.MORE_GAMES_URL));
        OnClick("MainMenu/IconsGroup/StatsBtn", () => { SetTextsInStatsScreen(); SwitchScreen(Parda.Stats); gameNameTargetPos = 1; });
        OnClick("MainMenu/IconsGroup/LeaderboardBtn", GoToHighScores);
        OnClick("MainMenu/ExitBtn", BackButtonFunctions);
        const string contents = "MainMenu/ButtonsParent/Contents/";
        (string btn, GAME_MODE game)[] games = { ("8BallBtn", GAME_MODE.EIGHT_BALL), ("9BallBtn", GAME_MODE.NINE_BALL), ("8BallUKBtn", GAME_MODE.UK_EIGHT_BALL), ("SnookerBtn", GAME_MODE.SNOOKER) };
        foreach (var (btn, game) in games)
            OnClick(contents + btn, () => { SwitchScreen(Parda.ModeTypeSelect); SetGameMode(game); });
        (string btn, MODE_TYPE mode)[] solo = { ("TimeTrialBtn", MODE_TYPE.TIME_TRIAL), ("MatrixBtn", MODE_TYPE.MATRIX) };
        // The solo modes run on the eight-ball game. EnterNameOnModeTypeSel reads both gameMode
        // and modeType, so it has to come after the two are set.
        foreach (var (btn, mode) in solo)
            OnClick(contents + btn, () =>
            {
                SwitchScreen(Parda.EnterName);
                SetGameMode(GAME_MODE.EIGHT_BALL);
                modeType = mode;
                EnterNameOnModeTypeSel();
                gameNameTargetPos = 1;
            });
        OnClick(contents + "RulesBtn", () => { SwitchScreen(Parda.Rules); gameNameTargetPos = 1; });
        OnClick("MainMenu/ContinueBtn", ContinueKeptMatch);
    }

    void FindMainMenuObjects()
    {
        var gmg = GameObject.Find(SCREENS_ROOT + "MainMenu/IconsGroup/GMGBtn");
        // Hidden while the start counter is 2 or less; 3 is the first value that shows it.
        gmg?.SetActive(SaveSystem.startupCounter > 2);
        leaderboardBtnBadge = GameObject.Find(SCREENS_ROOT + "MainMenu/IconsGroup/LeaderboardBtn/Badge");
        // The badge appears only once the first player has a saved name, and opening the high
        // scores hides it again.
        leaderboardBtnBadge?.SetActive(!string.IsNullOrEmpty(SaveSystem.saveData.playerNames[0]));
        continueBtnObj = GameObject.Find(SCREENS_ROOT + "MainMenu/ContinueBtn");
        continueInfoText = GameObject.Find(SCREENS_ROOT + "MainMenu/ContinueBtn/Info")?.GetComponent<Text>();
        LoadKeptMatch();
    }

    public void GoToHighScores()
    {
        SwitchScreen(Parda.HighScores);
        gameNameTargetPos = 1;
        GetScores();
        leaderboardBtnBadge?.SetActive(false);
    }

    public void GoToSettings() => SwitchScreen(Parda.Settings);

    public void GoToCustomize()
    {
        SwitchScreen(Parda.Customize);
        CameraSwitchMode(CAMERA_MODE.CUSTOMIZE);
        // When customising is opened from a paused match, the blur over the game view is lifted.
        if (bGamePaused) BlurGameView(false);
    }

    public void GoToStats()
    {
        // The texts are filled before the switch, so the screen doesn't open with old figures.
        SetTextsInStatsScreen();
        SwitchScreen(Parda.Stats);
    }
}
