/*
 * Collects names, avatars, cues and match options and hands them to a new game. AvatarsInit and
 * EnterNameInit find the screen objects, attach the listeners and load the saved choices. Choosing
 * a mode sets modeType and then calls EnterNameOnModeTypeSel, which shows the rows and options
 * that fit. Typed names live in the on-screen texts until ApplyPlayerNamesInputData copies them
 * into the save record, so code that reads saved names calls it first. OnClickStartGameBtn checks
 * the names, stores them and starts the game.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The set-up screens between the main menu and the table: the choice of mode (against the computer, two players or
// practice), the name-entry screen with each player's name, avatar and cue and the match options, and the avatar
// choice. The start button checks the names and starts the match.
public sealed partial class MainScript
{
    /// <summary>
    /// The length limit handed to the on-screen keyboard when a name is edited.
    /// </summary>
    public const int NAME_MAX_LENGTH = 12;
    const string EN = SCREENS_ROOT + "EnterName/";

    public Text modeTypeTitleText;
    public Text enterNameTitleText;
    public Text[] enterNamePlayerBtnTexts = new Text[2];
    public GameObject[] enterNamePlayerErrObjs = new GameObject[2];
    public Image[] enterNameAvatars = new Image[2];
    public GameObject enterNameErrorObj;
    public Text selectAvatarTitleText;
    /// <summary>
    /// The player slot, 0 or 1, whose avatar is being chosen. GoToSelectAvatar sets it and
    /// OnAvatarSelected uses it as an index, so the screen must be opened through the former.
    /// </summary>
    public int avtrPTC;
    /// <summary>The avatar pictures by index.</summary>
    public Sprite[] avatarTexArray;
    /// <summary>
    /// The player slot whose cue is being chosen, set when the cue screen opens.
    /// </summary>
    public int cuePTC;
    public Text selectCueTitleText;

    GameObject enterNamePlayer1Row, enterNamePlayer0AvatarTitle;
    Text enterNamePlayer1AvatarTitle;
    RectTransform enterNamePlayer0Rect;
    /// <summary>
    /// The first row's place in the two-player layout, kept so that it can return there after
    /// standing alone in the middle.
    /// </summary>
    Vector2 enterNamePlayer0Pos;
    GameObject enterNameSinglePlayerGrp, enterNameCommonGrp, enterNameSnookerGrp, enterNameSnookerPracticeGrp;
    Slider snookerRedSlider, racksSlider, aiLevelSlider;
    Toggle reSpotToggle;
    Text snookerRedValueText, racksValueText, aiLevelValueText;
    RectTransform selectAvatarGridRect;
    GameObject selectAvatarNamesObj;
    readonly Image[] selectAvatarImgs = new Image[TOTAL_AVATARS];

    /// <summary>
    /// Indexed by the difficulty's numeric value, so the order must follow AI_DIFFICULTY, and the
    /// clamps to 0..2 must follow the length.
    /// </summary>
    static readonly string[] AI_LEVEL_NAMES = { "EASY", "MEDIUM", "HARD" };

    static T Find<T>(string path) where T : Component => GameObject.Find(path)?.GetComponent<T>();

    private partial void AvatarsInit()
    {
        // Built only when the array is still null, and filled through AvatarSprite, so the sprites
        // are the same ones the match panels use.
        avatarTexArray ??= Enumerable.Range(0, TOTAL_AVATARS).Select(AvatarSprite).ToArray();
        const string sa = SCREENS_ROOT + "SelectAvatar/";
        selectAvatarTitleText = Find<Text>(sa + "Title");
        selectAvatarGridRect = Find<RectTransform>(sa + "Avatars");
        selectAvatarNamesObj = GameObject.Find(sa + "Names");
        for (int i = 0; i < TOTAL_AVATARS; i++)
        {
            // A for loop has one variable for all its rounds. Without this copy each button would
            // pass the loop's final value instead of its own index.
            int v = i;
            selectAvatarImgs[i] = Find<Image>(sa + "Avatars/" + i);
            if (selectAvatarImgs[i] != null && i < avatarTexArray.Length) selectAvatarImgs[i].Sprite = avatarTexArray[i];
            Find<Button>(sa + "Avatars/" + i)?.OnClick.AddListener(() => OnAvatarSelected(v));
            var label = Find<Text>(sa + "Names/" + i);
            if (label != null) label.Value = avatarNames[i];
        }
        OnClick("SelectAvatar/BackBtn", BackButtonFunctions);
    }

    private partial void EnterNameInit()
    {
        var s = SaveSystem.saveData;
        enterNameTitleText = Find<Text>(EN + "Title");
        for (int i = 0; i < 2; i++)
        {
            // Copied for the same reason: the button handlers run long after the loop has ended.
            int slot = i;
            string row = EN + "Player" + i + "/";
            enterNamePlayerBtnTexts[i] = Find<Text>(row + "NameBtn/Text");
            enterNamePlayerErrObjs[i] = GameObject.Find(row + "NameBtn/Error");
            enterNameAvatars[i] = Find<Image>(row + "AvatarBtn");
            // The keyboard receives the row's text and error mark directly, so typing changes the
            // screen and not yet the save record.
            Find<Button>(row + "NameBtn")?.OnClick.AddListener(() =>
                KeyboardScript.instance?.Show(enterNamePlayerBtnTexts[slot], enterNamePlayerErrObjs[slot], NAME_MAX_LENGTH));
            Find<Button>(row + "AvatarBtn")?.OnClick.AddListener(() => GoToSelectAvatar(slot));
            Find<Button>(row + "CueBtn")?.OnClick.AddListener(() => GoToSelectCue(slot));
            if (enterNamePlayerBtnTexts[i] != null) enterNamePlayerBtnTexts[i].Value = s.playerNames[i] ?? "";
            // A row without a saved name starts with its error mark showing.
            enterNamePlayerErrObjs[i]?.SetActive(string.IsNullOrEmpty(s.playerNames[i]));
            if (enterNameAvatars[i] != null) enterNameAvatars[i].Sprite = AvatarSprite(s.chosenAvatar[i]);
        }
        enterNamePlayer1Row = GameObject.Find(EN + "Player1");
        enterNamePlayer0Rect = Find<RectTransform>(EN + "Player0");
        // Must be read before EnterNameOnModeTypeSel first centres the row, or the centred place
        // would be remembered as the normal one.
        if (enterNamePlayer0Rect != null) enterNamePlayer0Pos = enterNamePlayer0Rect.AnchoredPosition;
        enterNamePlayer0AvatarTitle = GameObject.Find(EN + "Player0/AvatarBtn/Title");
        enterNamePlayer1AvatarTitle = Find<Text>(EN + "Player1/AvatarBtn/Title");

        const string og = EN + "OptionsGroup/Group/";
        enterNameSinglePlayerGrp = GameObject.Find(og + "SinglePlayer");
        enterNameCommonGrp = GameObject.Find(og + "Common");
        enterNameSnookerGrp = GameObject.Find(og + "Snooker");
        enterNameSnookerPracticeGrp = GameObject.Find(og + "SnookerPractice");
        aiLevelSlider = Find<Slider>(og + "SinglePlayer/AILevelSlider");
        racksSlider = Find<Slider>(og + "Common/RacksSelectSlider");
        snookerRedSlider = Find<Slider>(og + "Snooker/SnookerRedSlider");
        reSpotToggle = Find<Toggle>(og + "SnookerPractice/ReSpotToggle");
        aiLevelValueText = Find<Text>(og + "SinglePlayer/Value");
        racksValueText = Find<Text>(og + "Common/Value");
        snookerRedValueText = Find<Text>(og + "Snooker/Value");
        // The listeners are attached before the saved values are loaded, which is why the loading
        // below uses the variants that don't notify.
        snookerRedSlider?.OnValueChanged.AddListener(OnSnookerRedSliderValueChange);
        racksSlider?.OnValueChanged.AddListener(OnRackSelectSliderValueChange);
        aiLevelSlider?.OnValueChanged.AddListener(OnAILevelSliderValueChange);
        reSpotToggle?.OnValueChanged.AddListener(OnSnookerPracticeReSpotToggle);
        OnClick("EnterName/StartGameBtn", OnClickStartGameBtn);
        OnClick("EnterName/BackBtn", BackButtonFunctions);

        // The saved value is a position in snookerRedCountArray, not a number of reds; clamping
        // keeps an out-of-range record from failing the lookup below.
        int reds = Math.Clamp(s.snkrRedSelected, 0, snookerRedCountArray.Length - 1);
        snookerRedSlider?.SetValueWithoutNotify(reds);
        racksSlider?.SetValueWithoutNotify(racksSelected);
        aiLevelSlider?.SetValueWithoutNotify((int)s.aiDifficulty);
        reSpotToggle?.SetIsOnWithoutNotify(bSnookerPracticeReSpot);
        // Set by hand because the silent slider change doesn't run OnSnookerRedSliderValueChange,
        // which otherwise keeps it in step.
        snookerRedCountVal = snookerRedCountArray[reds];
        enterNameErrorObj = GameObject.Find(EN + "StartGameBtn/NameError");
        enterNameErrorObj?.SetActive(false);
        // Comes last, since it builds the texts from the values restored above.
        RefreshOptionTexts();
    }

    void WireModeTypeSelect()
    {
        (string btn, MODE_TYPE mode)[] types = { ("1PlayerBtn", MODE_TYPE.VS_CPU), ("2PlayerBtn", MODE_TYPE.VS_HUMAN), ("PracticeBtn", MODE_TYPE.PRACTICE) };
        // The game was already chosen on the main menu, so only the mode is set here. It must be
        // set before EnterNameOnModeTypeSel, which reads it.
        foreach (var (btn, mode) in types)
            OnClick("ModeTypeSelect/ButtonsParent/" + btn, () =>
            {
                SwitchScreen(Parda.EnterName);
                modeType = mode;
                EnterNameOnModeTypeSel();
                gameNameTargetPos = 1;
            });
    }

    void FindModeTypeSelectObjects() =>
        modeTypeTitleText = GameObject.Find(SCREENS_ROOT + "ModeTypeSelect/ButtonsParent/Title")?.GetComponent<Text>();

    public void SetGameMode(GAME_MODE val)
    {
        gameMode = val;
        // gmNames is indexed by the enum's numeric value, so its order has to follow GAME_MODE.
        if (modeTypeTitleText != null) modeTypeTitleText.Value = gmNames[(int)val];
    }

    /// <summary>
    /// Changes the mode and refreshes the name-entry rows without switching screens, unlike the
    /// mode buttons.
    /// </summary>
    public void SetModeType(MODE_TYPE val)
    {
        modeType = val;
        EnterNameOnModeTypeSel();
    }

    /// <summary>Shows the rows and options that the chosen game and mode use, and the title that names them.</summary>
    public void EnterNameOnModeTypeSel()
    {
        // The computer counts as a second player here, so it gets a row with a name, an avatar and
        // a cue as well.
        bool twoPlayers = modeType is MODE_TYPE.VS_CPU or MODE_TYPE.VS_HUMAN;
        bool snooker = gameMode == GAME_MODE.SNOOKER;
        enterNamePlayer1Row?.SetActive(twoPlayers);
        enterNamePlayer0AvatarTitle?.SetActive(twoPlayers);
        // One player alone stands in the middle.
        if (enterNamePlayer0Rect != null) enterNamePlayer0Rect.AnchoredPosition = twoPlayers ? enterNamePlayer0Pos : enterNamePlayer0Pos with { X = 0 };
        if (enterNamePlayer1AvatarTitle != null) enterNamePlayer1AvatarTitle.Value = modeType == MODE_TYPE.VS_CPU ? "COMPUTER" : "PLAYER 2";
        if (twoPlayers && enterNamePlayerBtnTexts[1] != null)
        {
            // Replaces the row's text with the name kept for this mode. A typed name therefore
            // lasts through a change of mode only once ApplyPlayerNamesInputData has stored it.
            enterNamePlayerBtnTexts[1].Value = SecondRowName(modeType);
            enterNamePlayerErrObjs[1]?.SetActive(enterNamePlayerBtnTexts[1].Value.Length == 0);
        }
        enterNameSinglePlayerGrp?.SetActive(modeType == MODE_TYPE.VS_CPU);
        enterNameCommonGrp?.SetActive(twoPlayers);
        // The number of reds matters in snooker matches and snooker practice, while the re-spot
        // option below belongs to practice alone.
        enterNameSnookerGrp?.SetActive(snooker && (twoPlayers || modeType == MODE_TYPE.PRACTICE));
        enterNameSnookerPracticeGrp?.SetActive(snooker && modeType == MODE_TYPE.PRACTICE);
        if (enterNameTitleText != null)
            enterNameTitleText.Value = modeType switch
            {
                MODE_TYPE.PRACTICE => "GAME OPTIONS - " + gmNames[(int)gameMode] + " PRACTICE",
                MODE_TYPE.TIME_TRIAL => "GAME OPTIONS - TIME TRIAL",
                MODE_TYPE.MATRIX => "GAME OPTIONS - MATRIX MODE",
                _ => "GAME OPTIONS",
            };
    }

    // ---- options ----

    public void OnSnookerRedSliderValueChange(float v)
    {
        // The slider gives a float; the cast drops the fraction, so 2.9 becomes 2, and the clamp
        // keeps the index inside the array.
        int i = Math.Clamp((int)v, 0, snookerRedCountArray.Length - 1);
        SaveSystem.saveData.snkrRedSelected = i;
        // The index is saved and the looked-up count is used for play, so both have to change
        // together.
        snookerRedCountVal = snookerRedCountArray[i];
        RefreshOptionTexts();
    }

    public void OnRackSelectSliderValueChange(float v)
    {
        racksSelected = Math.Clamp((int)v, 0, racksToPlay.Length - 1);
        RefreshOptionTexts();
    }

    public void OnAILevelSliderValueChange(float v)
    {
        // Three levels exist, 0 to 2, so the clamp keeps the enum value inside AI_LEVEL_NAMES.
        SaveSystem.saveData.aiDifficulty = (AI_DIFFICULTY)Math.Clamp((int)v, 0, 2);
        RefreshOptionTexts();
    }

    public void OnSnookerPracticeReSpotToggle(bool v) => bSnookerPracticeReSpot = v;

    void RefreshOptionTexts()
    {
        if (aiLevelValueText != null) aiLevelValueText.Value = AI_LEVEL_NAMES[Math.Clamp((int)SaveSystem.saveData.aiDifficulty, 0, 2)];
        // racksSelected is an index into racksToPlay: an entry of 1 reads "1 RACK", an entry of 5
        // "BEST OF 5".
        if (racksValueText != null) racksValueText.Value = racksToPlay[racksSelected] == 1 ? "1 RACK" : "BEST OF " + racksToPlay[racksSelected];
        if (snookerRedValueText != null) snookerRedValueText.Value = snookerRedCountVal + " REDS";
    }

    // ---- avatars ----

    public void GoToSelectAvatar(int v)
    {
        avtrPTC = v;
        // Stores the typed names first, so the title below shows what is on screen and not an
        // older saved name.
        ApplyPlayerNamesInputData();
        if (selectAvatarTitleText != null) selectAvatarTitleText.Value = "Choose Avatar [ " + SaveSystem.saveData.playerNames[v] + " ]";
        // Avatar names appear for the second slot only, because only there can a choice of avatar
        // also set the player's name. The grid moves to its other height to suit.
        selectAvatarNamesObj?.SetActive(v == 1);
        if (selectAvatarGridRect != null)
            selectAvatarGridRect.AnchoredPosition = selectAvatarGridRect.AnchoredPosition with { Y = v == 1 ? MatchSetupBuilder.AVATARS_Y_SLOT1 : MatchSetupBuilder.AVATARS_Y_SLOT0 };
        SwitchScreen(Parda.SelectAvatar);
    }

    public void OnAvatarSelected(int v)
    {
        var s = SaveSystem.saveData;
        // Checked before anything is written, so a bad index changes neither name nor avatar and
        // leaves the screen open.
        if (v < 0 || v >= TOTAL_AVATARS) return;
        if (avtrPTC == 1)
        {
            // A second player who never typed a name goes by the avatar's name.
            var label = enterNamePlayerBtnTexts[1];
            string current = label != null ? label.Value.Trim() : s.playerNames[1];
            // The previous avatar has to be read before chosenAvatar is overwritten below, as it
            // tells whether the current name came from an avatar.
            int before = s.chosenAvatar[1];
            // The name follows the avatar only when it is empty or equals the previous avatar's
            // name. Going from avatar 2 to 5 turns avatarNames[2] into avatarNames[5], while any
            // other name stays.
            if (current.Length == 0 || (before >= 0 && before < TOTAL_AVATARS && current == avatarNames[before]))
            {
                // Record and label are both updated; the next ApplyPlayerNamesInputData reads the
                // label and also files the name under the current mode.
                s.playerNames[1] = avatarNames[v];
                if (label != null) label.Value = avatarNames[v];
                enterNamePlayerErrObjs[1]?.SetActive(false);
            }
        }
        s.chosenAvatar[avtrPTC] = v;
        if (enterNameAvatars[avtrPTC] != null) enterNameAvatars[avtrPTC].Sprite = AvatarSprite(v);
        SwitchScreen(Parda.EnterName);
    }

    /// <summary>The edited names, trimmed, into the save record.</summary>
    public void ApplyPlayerNamesInputData()
    {
        var s = SaveSystem.saveData;
        // A row whose text object is missing keeps its saved name.
        for (int i = 0; i < 2; i++)
            if (enterNamePlayerBtnTexts[i] != null) s.playerNames[i] = enterNamePlayerBtnTexts[i].Value.Trim();
        // Slot 1 holds the computer's name and slot 0 the human opponent's, the same layout that
        // SecondRowName reads. Solo modes and practice have no second player, so they leave both
        // alone.
        if (modeType is MODE_TYPE.VS_CPU or MODE_TYPE.VS_HUMAN) s.secondPlayerNames[modeType == MODE_TYPE.VS_CPU ? 1 : 0] = s.playerNames[1];
    }

    /// <summary>
    /// The second row's name for a match of <paramref name="mode"/>: the computer and a second player are named
    /// apart, so a game against the computer never takes the name of the last two-player game's player 2, nor the
    /// reverse. A record from before they were kept apart has only the last one used: player 2 takes it, and the
    /// computer the name of its avatar.
    /// </summary>
    public string SecondRowName(MODE_TYPE mode)
    {
        var s = SaveSystem.saveData;
        bool cpu = mode == MODE_TYPE.VS_CPU;
        string kept = s.secondPlayerNames[cpu ? 1 : 0];
        if (!string.IsNullOrEmpty(kept)) return kept;
        // The clamp makes an avatar index outside the list usable: -1 gives the first avatar's
        // name. A null name for player 2 becomes "", which shows the row's error mark.
        return cpu ? avatarNames[Math.Clamp(s.chosenAvatar[1], 0, TOTAL_AVATARS - 1)] : s.playerNames[1] ?? "";
    }

    // ---- cue ----

    private partial void CueSelectViewShow(int slot);

    /// <summary>The cue choice for player slot <paramref name="v"/>; the 3D view of the cues is shown by the cue screen's own code.</summary>
    public void GoToSelectCue(int v)
    {
        cuePTC = v;
        // From the set-up screen the title names the player as typed there, not as last saved.
        if (curScreen == Parda.EnterName) ApplyPlayerNamesInputData();
        // Looked up on the first visit and reused after that; while it isn't found, each visit
        // searches again.
        selectCueTitleText ??= Find<Text>(SCREENS_ROOT + "SelectCue/Title");
        if (selectCueTitleText != null)
        {
            // Names are typed by players, so markup characters in them must appear as plain text
            // and not restyle the title.
            selectCueTitleText.SupportRichText = false;
            selectCueTitleText.Value = "Select Cue [ " + SaveSystem.saveData.playerNames[v] + " ]";
        }
        CueSelectViewShow(v);
        SwitchScreen(Parda.SelectCue);
    }

    // ---- start ----

    public void OnClickStartGameBtn()
    {
        // The first blank name shows the error and returns before anything is stored or started.
        // The on-screen text is checked first, and the saved name serves only when the text object
        // or its value is null.
        for (int i = 0; i < 2; i++)
        {
            string name = enterNamePlayerBtnTexts[i]?.Value ?? SaveSystem.saveData.playerNames[i];
            if (string.IsNullOrWhiteSpace(name))
            {
                enterNameErrorObj?.SetActive(true);
                return;
            }
        }
        KeyboardScript.instance?.Hide();
        // Must come before StartNewGame, because the match panels take their names from the save
        // record.
        ApplyPlayerNamesInputData();
        StartNewGame(true);
    }

    private partial void KeyboardInit() => GameObject.Find(SCREENS_ROOT + "Keyboard")?.GetComponent<KeyboardScript>()?.Init();
}
