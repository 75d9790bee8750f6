using Kestrovi.Platform;

namespace Kestrovi;

// The screen manager: one screen object active at a time, a change run as an out phase, the swap and an in phase;
// a one-step memory of the previous screen; the sliding title; the back key of every screen; the touch sparkle;
// and the wiring of the screens' buttons, each screen's own in its file (MainMenu, MatchSetup, About, HelpScreen,
// Pause, MessageBox, RateGame, ...).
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
    public RectTransform uiTouchParticleRectTrans;
    public UiParticleSystem uiTouchParticleSystem;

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

    private partial void MenuSystemInit()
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

    private partial void MenuSystemUpdate()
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
        // P and the pad's Start close the pause screen they open, as the back key does.
        else if (curScreen == Parda.Pause && bGamePaused && screenToGoAfterMenuAnim == Parda.Null && !KeyboardScript.IsShowing
                 && (input.GetKeyDown(Key.P) || input.Pad.ButtonDown(PadButton.Start)))
            BackButtonFunctions();
        // Return is the help screen's OK, as a desktop player expects of the one button a screen has.
        else if (curScreen == Parda.Help && screenToGoAfterMenuAnim == Parda.Null && !KeyboardScript.IsShowing
                 && (input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.KeypadEnter)))
            BackButtonFunctions();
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
            case Parda.Online:
                LeaveOnlineLobby();
                break;
            case Parda.OnlineWait:
                CancelOnlineWait();
                break;
        }
    }

    void BackFromRules()
    {
        if (bGamePaused) SwitchScreen(Parda.Pause);
        // The online pause's settings: back to the table, where the match went on.
        else if (onlinePlay?.Start != null && !bGameComplete) SwitchScreen(Parda.InGame);
        else
        {
            SwitchScreen(Parda.MainMenu);
            gameNameTargetPos = 0;
        }
    }

    /// <summary>The advertising service is told the music volume when the settings close; this build has none.</summary>
    void SettingsMusicVolumeToAds() { }

    private partial void HideCueSelectView();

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

    private partial void SetupUIFunctions()
    {
        WireMainMenu();
        WireModeTypeSelect();
        WireOnlineScreens();
        foreach (var back in new[] { "ModeTypeSelect/BackBtn", "About/BackBtn", "Help/BackBtn", "HighScores/BackBtn", "Pause/ButtonsParent/ResumeBtn",
                     "Customize/BackBtn", "Settings/BackBtn", "Stats/BackBtn", "Rules/BackBtn", "SelectCue/BackBtn" })
            OnClick(back, BackButtonFunctions);
        WireAboutScreen();
        WireHelpScreen();
        WirePauseScreen();
    }

    private partial void FindUIObjects()
    {
        FindMainMenuObjects();
        FindHelpScreenObjects();
        uiTouchParticleRectTrans = GameObject.Find(SCREENS_ROOT + "TouchParticle")?.GetComponent<RectTransform>();
        uiTouchParticleSystem = GameObject.Find(SCREENS_ROOT + "TouchParticle/ParticleStarLoop")?.GetComponent<UiParticleSystem>();
        FindModeTypeSelectObjects();
    }
}
