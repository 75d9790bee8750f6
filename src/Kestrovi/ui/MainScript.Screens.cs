using Kestrovi.Platform;

namespace Kestrovi;

// The screen manager: one screen object active at a time, a change run as an out phase, the swap and an in phase;
// a one-step memory of the previous screen; the sliding title; the back key of every screen; the message box;
// the rating prompt; the touch sparkle.
public sealed partial class MainScript
{
    public const string SCREENS_ROOT = "Canvas/A/";
    public const float MENU_ANIM_TIME = 0.15f;
    public const float MENU_OUT_DONE = 0.05f, MENU_IN_DONE = 0.003f;
    public const float GAME_NAME_HIDDEN_AT = 0.05f;
    public const float MENU_START_AFTER = 0.5f;

    public GameObject[] screensObjArray = new GameObject[(int)Parda.Null];
    public float btnAnimTarget, btnAnimVel;
    public Action whatToDoAfterMenuAnim;
    public GameObject gameNameObj;
    public float gameNameVel;
    public bool bGameNameHidden;
    public GameObject leaderboardBtnBadge;
    public RectTransform uiTouchParticleRectTrans;
    public UiParticleSystem uiTouchParticleSystem;
    public Text modeTypeTitleText;
    public Text msgBoxMessageText;
    public Text[] msgBoxBtnTexts = new Text[2];
    public GameObject[] msgBoxBtnObjs = new GameObject[2];
    public Action[] msgCBAction = new Action[2];

    // Steps that the in-game display, the settings screens, the console and the high-score client fill in.
    partial void SetTextsInStatsScreen();
    partial void OnConsoleUnlockTap();
    partial void GetScores();

    /// <summary>Asks for screen <paramref name="t"/>; the change runs over the next frames. A later request replaces a pending one.</summary>
    public void SwitchScreen(Parda t)
    {
        BeginMenuAnim();
        screenToGoAfterMenuAnim = t;
        // A screen is never its own previous one: a box opened from a box's button would otherwise return to a box
        // for ever. It returns to the screen under the first box instead.
        if (t != curScreen) prevScreen = curScreen;
    }

    /// <summary>Asks for the screen before the current one; the memory itself stays as it is.</summary>
    public void SwitchToPrevScreen()
    {
        BeginMenuAnim();
        screenToGoAfterMenuAnim = prevScreen;
    }

    /// <summary>Runs <paramref name="a"/> once when the next out phase ends.</summary>
    public void DoThisAfterAnim(Action a)
    {
        BeginMenuAnim();
        whatToDoAfterMenuAnim = a;
    }

    void BeginMenuAnim()
    {
        // A value already at 1 with the target at 1 would never be seen to arrive: start the out phase again.
        if (btnAnimValue == 1) btnAnimValue = 0;
        btnAnimTarget = 1;
    }

    public void GameNameShow(bool v) => gameNameTargetPos = v ? 0 : 1;

    partial void MenuSystemInit()
    {
        gameNameObj = GameObject.Find(SCREENS_ROOT + "GameName");
        for (int i = 0; i < (int)Parda.Null; i++)
        {
            if (!Enum.IsDefined(typeof(Parda), i)) continue;
            var p = (Parda)i;
            screensObjArray[i] = GameObject.Find(SCREENS_ROOT + p);
            if (screensObjArray[i] == null) QVUtils.DebugLog("the screen " + SCREENS_ROOT + p + " is missing", LogType.Error);
            else if (p != Parda.MainMenu) screensObjArray[i].SetActive(false);
        }
        curScreen = prevScreen = Parda.MainMenu;
        screensObjArray[(int)Parda.MainMenu]?.SetActive(true);
        // The main menu and the title move in once the menus start.
        btnAnimValue = 1;
        btnAnimTarget = 0;
        gameNamePos = 1;
        screenToGoAfterMenuAnim = Parda.Null;
    }

    partial void MenuSystemUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        if (Time.timeSinceLevelLoad > MENU_START_AFTER)
        {
            if (curScreen != Parda.InGame)
                gameNamePos = MathUtil.SmoothDamp(gameNamePos, gameNameTargetPos, ref gameNameVel, MENU_ANIM_TIME, dt);
            if (gameNameTargetPos == 1 && 1 - gameNamePos < GAME_NAME_HIDDEN_AT)
            {
                if (!bGameNameHidden)
                {
                    bGameNameHidden = true;
                    gameNameObj?.SetActive(false);
                }
            }
            else if (bGameNameHidden)
            {
                bGameNameHidden = false;
                gameNameObj?.SetActive(true);
            }

            float threshold = btnAnimTarget == 1 ? MENU_OUT_DONE : MENU_IN_DONE;
            if (Math.Abs(btnAnimValue - btnAnimTarget) >= threshold)
            {
                bAnimateGui = true;
                btnAnimValue = MathUtil.SmoothDamp(btnAnimValue, btnAnimTarget, ref btnAnimVel, MENU_ANIM_TIME, dt);
            }
            else if (btnAnimValue != btnAnimTarget)
            {
                bAnimateGui = false;
                btnAnimValue = btnAnimTarget;
                var action = whatToDoAfterMenuAnim;
                whatToDoAfterMenuAnim = null;
                action?.Invoke();
                if (screenToGoAfterMenuAnim != Parda.Null)
                {
                    screensObjArray[(int)curScreen]?.SetActive(false);
                    curScreen = screenToGoAfterMenuAnim;
                    screensObjArray[(int)curScreen]?.SetActive(true);
                    btnAnimTarget = 0;
                }
                screenToGoAfterMenuAnim = Parda.Null;
            }
        }

        var input = Engine.Input;
        if (input.PointerDownThisFrame)
        {
            if (curScreen != Parda.InGame) PlayTouchSparkle(input.PointerPosition);
            if (curScreen == Parda.EnterName) enterNameErrorObj?.SetActive(false);
        }
        if (input.GetKeyUp(Key.Escape)) BackButtonFunctions();
    }

    void PlayTouchSparkle(System.Numerics.Vector2 screen)
    {
        if (uiTouchParticleRectTrans == null || uiTouchParticleSystem == null || Engine.ScreenWidth <= 0 || Engine.ScreenHeight <= 0) return;
        // The canvas as it is now: the window may have been resized since start-up.
        var canvas = uiTouchParticleRectTrans.Canvas?.Size ?? canvasSize.Size;
        uiTouchParticleRectTrans.AnchoredPosition = new System.Numerics.Vector2(screen.X / Engine.ScreenWidth * canvas.X - widePhonesSideIndent, screen.Y / Engine.ScreenHeight * canvas.Y);
        uiTouchParticleSystem.Play();
    }

    /// <summary>The back key (Escape) of the current screen.</summary>
    public void BackButtonFunctions()
    {
        if (KeyboardScript.IsShowing)
        {
            KeyboardScript.instance.Hide();
            return;
        }
        switch (curScreen)
        {
            case Parda.MainMenu:
                MessageBoxShow(2, "ARE YOU SURE YOU WANT TO CLOSE THE GAME?", new Action[] { null, CallbackCloseGame });
                break;
            case Parda.Customize:
                saveSystem?.Save();
                if (bGamePaused)
                {
                    SwitchScreen(Parda.Pause);
                    CameraSwitchMode(IsAIPlaying() && camShouldGoToAiCamOnAiTurn ? CAMERA_MODE.AI : cameraMode);
                    BlurGameView(true);
                }
                else
                {
                    SwitchScreen(Parda.MainMenu);
                    gameNameTargetPos = 0;
                    CameraSwitchMode(CAMERA_MODE.MAIN_MENU);
                }
                break;
            case Parda.ModeTypeSelect:
            case Parda.About:
            case Parda.RateGameMsg:
                SwitchScreen(Parda.MainMenu);
                break;
            case Parda.EnterName:
                SwitchScreen(modeType is MODE_TYPE.TIME_TRIAL or MODE_TYPE.MATRIX ? Parda.MainMenu : Parda.ModeTypeSelect);
                gameNameTargetPos = 0;
                break;
            case Parda.SelectAvatar:
                SwitchScreen(Parda.EnterName);
                break;
            case Parda.Settings:
                saveSystem?.Save();
                SettingsMusicVolumeToAds();
                BackFromRules();
                break;
            case Parda.Rules:
                BackFromRules();
                break;
            case Parda.Stats:
            case Parda.HighScores:
            case Parda.Console:
                SwitchScreen(Parda.MainMenu);
                gameNameTargetPos = 0;
                break;
            case Parda.InGame:
                // During an instant replay the back key skips it.
                if (bReplaying) EndReplay();
                else PauseGameFunction();
                break;
            case Parda.Pause:
                PowerValDisplayAlpha = 0;
                BlurGameView(false);
                SwitchScreen(Parda.InGame);
                DoThisAfterAnim(PauseUnpauseGame);
                break;
            case Parda.GameOver:
            case Parda.GameOverSolo:
                QuitToMainMenu();
                break;
            case Parda.MessageBox:
                MessageBoxOnClickBtn(0);
                break;
            case Parda.Help:
                if (!bTossDone)
                {
                    CancelInvoke(nameof(DoToss));
                    Invoke(nameof(DoToss), 1f);
                }
                SwitchScreen(bGamePaused ? Parda.Pause : Parda.InGame);
                break;
            case Parda.SelectCue:
                SwitchScreen(bGamePaused ? Parda.Pause : Parda.EnterName);
                HideCueSelectView();
                break;
            case Parda.Loading:
                break;
        }
    }

    void BackFromRules()
    {
        if (bGamePaused) SwitchScreen(Parda.Pause);
        else
        {
            SwitchScreen(Parda.MainMenu);
            gameNameTargetPos = 0;
        }
    }

    /// <summary>The advertising service is told the music volume when the settings close; this build has none.</summary>
    void SettingsMusicVolumeToAds() { }

    partial void HideCueSelectView();

    // ---- message box ----

    partial void MsgBoxInit(string boxPath)
    {
        var box = GameObject.Find(boxPath.TrimEnd('/'));
        if (box == null)
        {
            QVUtils.DebugLog("the message box " + boxPath + " is missing", LogType.Error);
            return;
        }
        var t = box.Transform;
        msgBoxMessageText = t.Find("Message")?.GameObject.GetComponent<Text>();
        msgBoxBtnObjs[0] = t.Find("Buttons/Btn1")?.GameObject;
        msgBoxBtnObjs[1] = t.Find("Buttons/Btn2")?.GameObject;
        msgBoxBtnTexts[0] = t.Find("Buttons/Btn1/Text")?.GameObject.GetComponent<Text>();
        msgBoxBtnTexts[1] = t.Find("Buttons/Btn2/Text")?.GameObject.GetComponent<Text>();
        msgBoxBtnObjs[0]?.GetComponent<Button>()?.OnClick.AddListener(BackButtonFunctions);
        msgBoxBtnObjs[1]?.GetComponent<Button>()?.OnClick.AddListener(() => MessageBoxOnClickBtn(1));
    }

    /// <summary>A modal question with one or two buttons. Button 0 is the cancelling one by convention; callbacks and labels may be left out.</summary>
    public void MessageBoxShow(int btnCount, string msg, Action[] callbacks = null, string[] btnsText = null)
    {
        if (msgBoxMessageText != null) msgBoxMessageText.Value = msg;
        btnsText ??= btnCount == 1 ? new[] { "OK", "" } : new[] { "CANCEL", "YES" };
        msgBoxBtnObjs[1]?.SetActive(false);
        for (int i = 0; i < Math.Clamp(btnCount, 1, 2); i++)
        {
            msgBoxBtnObjs[i]?.SetActive(true);
            if (msgBoxBtnTexts[i] != null && i < btnsText.Length) msgBoxBtnTexts[i].Value = btnsText[i];
        }
        msgCBAction = callbacks ?? new Action[2];
        SwitchScreen(Parda.MessageBox);
    }

    /// <summary>Closes the box (back to the screen under it) and runs the button's callback at once.</summary>
    public void MessageBoxOnClickBtn(int id)
    {
        SwitchToPrevScreen();
        if (msgCBAction != null && id >= 0 && id < msgCBAction.Length) msgCBAction[id]?.Invoke();
    }

    // ---- rating ----

    partial void RateGameInit()
    {
        var msg = GameObject.Find(SCREENS_ROOT + "RateGameMsg/Box/Message")?.GetComponent<Text>();
        if (msg != null) msg.Value = "LOVE " + Config.GAME_NAME_STR + "?\nPLEASE RATE IT IN THE APP STORE!";
        OnClick("RateGameMsg/Box/Later", BackButtonFunctions);
        OnClick("RateGameMsg/Box/RateNow", CallbackRateGame);
    }

    /// <summary>Offers the rating prompt, at most once a run, from the third launch on, and never once rated.</summary>
    public void AskToRate()
    {
        if (alreadyAskedToRate || SaveSystem.startupCounter <= 2 || Engine.Prefs.HasKey(PrefKeys.USER_RATED)) return;
        alreadyAskedToRate = true;
        SwitchScreen(Parda.RateGameMsg);
    }

    public void CallbackRateGame()
    {
        BackButtonFunctions();
        Engine.Prefs.SetInt(PrefKeys.USER_RATED, 1);
        Engine.Prefs.SetInt(PrefKeys.USER_RATED_VERSION, 1);
        GoToRateThisGame();
    }

    /// <summary>The game's page in the store; on the desktop the project's page.</summary>
    public void GoToRateThisGame() => OpenLink(Config.STORE_PAGE_URL);

    void OpenLink(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            QVUtils.DebugLog("this link is switched off in the settings", LogType.Normal);
            return;
        }
        Engine.Os.OpenUrl(url);
    }

    // ---- high scores ----

    public void GoToHighScores()
    {
        SwitchScreen(Parda.HighScores);
        gameNameTargetPos = 1;
        GetScores();
        leaderboardBtnBadge?.SetActive(false);
    }

    // ---- wiring ----

    Button OnClick(string path, Action a)
    {
        var b = GameObject.Find(SCREENS_ROOT + path)?.GetComponent<Button>();
        if (b == null)
        {
            QVUtils.DebugLog("the button " + SCREENS_ROOT + path + " is missing", LogType.Error);
            return null;
        }
        b.OnClick.AddListener(a);
        return b;
    }

    partial void SetupUIFunctions()
    {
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
        (string btn, MODE_TYPE mode)[] types = { ("1PlayerBtn", MODE_TYPE.VS_CPU), ("2PlayerBtn", MODE_TYPE.VS_HUMAN), ("PracticeBtn", MODE_TYPE.PRACTICE) };
        foreach (var (btn, mode) in types)
            OnClick("ModeTypeSelect/ButtonsParent/" + btn, () =>
            {
                SwitchScreen(Parda.EnterName);
                modeType = mode;
                EnterNameOnModeTypeSel();
                gameNameTargetPos = 1;
            });
        foreach (var back in new[] { "ModeTypeSelect/BackBtn", "About/BackBtn", "Help/BackBtn", "HighScores/BackBtn", "Pause/ButtonsParent/ResumeBtn",
                     "Customize/BackBtn", "Settings/BackBtn", "Stats/BackBtn", "Rules/BackBtn", "SelectCue/BackBtn" })
            OnClick(back, BackButtonFunctions);

        var version = GameObject.Find(SCREENS_ROOT + "About/G1/Version");
        var versionText = version?.GetComponent<Text>();
        if (versionText != null) versionText.Value = "v" + Config.APP_VERSION;
        version?.GetComponent<Button>()?.OnClick.AddListener(() => OnConsoleUnlockTap());
        OnClick("About/G1/QVWebsite", () => OpenLink(Config.WEBSITE_URL));
        OnClick("About/G1/PrivacyPolicy", () => OpenLink(Config.PRIVACY_POLICY_URL));
        // The desktop has no social app: its link scheme gives way to the web page.
        OnClick("About/FacebookBtn", () => OpenLink(string.IsNullOrEmpty(Config.FACEBOOK_URL) ? Config.FACEBOOK_APP_URL : Config.FACEBOOK_URL));
        OnClick("About/TwitterBtn", () => OpenLink(Config.TWITTER_URL));
        OnClick("About/YouTubeBtn", () => OpenLink(Config.YOUTUBE_URL));
        OnClick("About/RateThisGame", GoToRateThisGame);
        GameObject.Find(SCREENS_ROOT + "Help/ShowHelpEnabled")?.GetComponent<Toggle>()?.OnValueChanged.AddListener(OnShowHelpToggle);

        OnClick("Pause/ButtonsParent/RestartBtn", () => MessageBoxShow(2, "ARE YOU SURE YOU WANT TO RESTART THE GAME? GAME PROGRESS WILL BE LOST.", new Action[] { null, CallbackRestart }));
        OnClick("Pause/ButtonsParent/SettingsBtn", GoToSettings);
        OnClick("Pause/ButtonsParent/QuitBtn", () => MessageBoxShow(2, "ARE YOU SURE YOU WANT TO QUIT THE GAME?", new Action[] { null, CallbackQuit }));
        OnClick("Pause/SelectCueBtn", () => GoToSelectCue((int)currentTurn));
        OnClick("Pause/CustomizeBtn", GoToCustomize);
        OnClick("Pause/RulesBtn", () => SwitchScreen(Parda.Rules));
        OnClick("Pause/HelpBtn", () => SwitchScreen(Parda.Help));
        OnClick("Pause/ConcedeBtn", () => MessageBoxShow(2, "DO YOU WANT TO CONCEDE THE MATCH?\nTHE OPPONENT WILL WIN RIGHT AWAY.", new Action[] { null, CallbackHumanConcede }, new[] { "CANCEL", "YES! CONCEDE" }));
    }

    partial void CallbackHumanConcedeStep();
    /// <summary>The player gives up the snooker frame from the pause screen; the snooker referee fills it in.</summary>
    public void CallbackHumanConcede() => CallbackHumanConcedeStep();

    partial void FindUIObjects()
    {
        var gmg = GameObject.Find(SCREENS_ROOT + "MainMenu/IconsGroup/GMGBtn");
        gmg?.SetActive(SaveSystem.startupCounter > 2);
        var help = GameObject.Find(SCREENS_ROOT + "Help/ShowHelpEnabled")?.GetComponent<Toggle>();
        help?.SetIsOnWithoutNotify(SaveSystem.saveData.bShowHelp);
        GameObject.Find(SCREENS_ROOT + "Help/GroupPC")?.SetActive(false);
        leaderboardBtnBadge = GameObject.Find(SCREENS_ROOT + "MainMenu/IconsGroup/LeaderboardBtn/Badge");
        leaderboardBtnBadge?.SetActive(!string.IsNullOrEmpty(SaveSystem.saveData.playerNames[0]));
        uiTouchParticleRectTrans = GameObject.Find(SCREENS_ROOT + "TouchParticle")?.GetComponent<RectTransform>();
        uiTouchParticleSystem = GameObject.Find(SCREENS_ROOT + "TouchParticle/ParticleStarLoop")?.GetComponent<UiParticleSystem>();
        modeTypeTitleText = GameObject.Find(SCREENS_ROOT + "ModeTypeSelect/ButtonsParent/Title")?.GetComponent<Text>();
    }

    public void SetGameMode(GAME_MODE val)
    {
        gameMode = val;
        if (modeTypeTitleText != null) modeTypeTitleText.Value = gmNames[(int)val];
    }

    // ---- screens whose content other files fill in ----

    public void GoToSettings() => SwitchScreen(Parda.Settings);

    public void GoToCustomize()
    {
        SwitchScreen(Parda.Customize);
        CameraSwitchMode(CAMERA_MODE.CUSTOMIZE);
        if (bGamePaused) BlurGameView(false);
    }

    public void GoToStats()
    {
        SetTextsInStatsScreen();
        SwitchScreen(Parda.Stats);
    }
}
