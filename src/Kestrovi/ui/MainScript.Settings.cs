using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi;

// The settings screen: aiming aids, each player's control scheme and hand side with the aim's sensitivity, and
// sound and music, in three tabs. Every change is in force at once; the record is written when the screen closes.
public sealed partial class MainScript
{
    const string SETT = SCREENS_ROOT + "Settings/Box/Parent/";
    /// <summary>A sensitivity this close to 1 snaps to exactly 1, so the neutral setting is easy to find again.</summary>
    public const float SENSITIVITY_SNAP_LOW = 0.92f, SENSITIVITY_SNAP_HIGH = 1.08f;

    public int curSettingsGroup;
    public GameObject[] settingsGroupsArray = new GameObject[T_SETTINGS_GROUPS];
    public Transform[] settingsTabBtnsTransArray = new Transform[T_SETTINGS_GROUPS];
    public Transform settSelTabArowTrans;
    public Image settingsGuideImg;
    public Text settingsGuideText;
    public Image[] settingsControlImgs = new Image[2];
    public Text[] settingsControlTexts = new Text[2];
    public Text[] settingsHandModeTexts = new Text[2];
    public Slider settingsSensitivitySlider;
    public Toggle settingsAutoAimToggle, settingsTapToAimToggle, settingsSoundToggle;
    public Slider settingsMusicSlider;

    private partial void SettingsInit()
    {
        var s = SaveSystem.saveData;
        settSelTabArowTrans = FindTabs(SETT, settingsGroupsArray, settingsTabBtnsTransArray, SwitchSettingsGroup);
        settingsGuideImg = Find<Image>(SETT + "Group0/GuideBtn/Image");
        settingsGuideText = Find<Text>(SETT + "Group0/GuideBtn/Text");
        Find<Button>(SETT + "Group0/GuideBtn")?.OnClick.AddListener(OnClickGuideSelection);
        settingsAutoAimToggle = Find<Toggle>(SETT + "Group0/AutoAimEnabled");
        settingsTapToAimToggle = Find<Toggle>(SETT + "Group0/TapToAimEnabled");
        settingsAutoAimToggle?.OnValueChanged.AddListener(OnAutoAimToggle);
        settingsTapToAimToggle?.OnValueChanged.AddListener(OnTapToAimToggle);
        for (int i = 0; i < 2; i++)
        {
            int slot = i;
            string n = (i + 1).ToString();
            settingsControlImgs[i] = Find<Image>(SETT + "Group1/ControlBtn" + n + "/Image");
            settingsControlTexts[i] = Find<Text>(SETT + "Group1/ControlBtn" + n + "/Text");
            settingsHandModeTexts[i] = Find<Text>(SETT + "Group1/HandModeBtn" + n + "/Text");
            Find<Button>(SETT + "Group1/ControlBtn" + n)?.OnClick.AddListener(() => OnClickControlSelection(slot));
            Find<Button>(SETT + "Group1/HandModeBtn" + n)?.OnClick.AddListener(() => OnClickHandModeSelect(slot));
        }
        settingsSensitivitySlider = Find<Slider>(SETT + "Group1/SensitivitySlider");
        settingsSensitivitySlider?.OnValueChanged.AddListener(OnSensitivitySliderValueChange);
        settingsSoundToggle = Find<Toggle>(SETT + "Group2/SoundEnabled");
        settingsSoundToggle?.OnValueChanged.AddListener(OnSoundEnabledToggle);
        settingsMusicSlider = Find<Slider>(SETT + "Group2/MusicSlider");
        settingsMusicSlider?.OnValueChanged.AddListener(OnMusicSliderValueChange);
        settingsRenderScaleText = Find<Text>(SETT + "Group2/RenderScaleBtn/Text");
        Find<Button>(SETT + "Group2/RenderScaleBtn")?.OnClick.AddListener(OnClickRenderScale);
        ApplyRenderScale(Engine, RenderScaleFromPrefs(Engine));
        OnClick("Settings/Box/PrevGroup", () => SettingsGroupNextPrev(-1));
        OnClick("Settings/Box/NextGroup", () => SettingsGroupNextPrev(1));

        settingsAutoAimToggle?.SetIsOnWithoutNotify(s.autoAimEnabled);
        settingsTapToAimToggle?.SetIsOnWithoutNotify(s.tapToAimEnabled);
        settingsSoundToggle?.SetIsOnWithoutNotify(s.soundEnabled);
        settingsSensitivitySlider?.SetValueWithoutNotify(s.sensitivityValue);
        settingsMusicSlider?.SetValueWithoutNotify(s.musicVolVal);
        RefreshGuideChoice();
        for (int i = 0; i < 2; i++) RefreshControlChoice(i);
        SwitchSettingsGroup(curSettingsGroup);
        SetMusicVol(MUSIC_VOL_MULTIPLIER_MENU);
    }

    /// <summary>Shows settings group <paramref name="v"/> and moves the tab marker under its tab.</summary>
    public void SwitchSettingsGroup(int v)
    {
        curSettingsGroup = Math.Clamp(v, 0, T_SETTINGS_GROUPS - 1);
        ShowTab(settingsGroupsArray, settingsTabBtnsTransArray, settSelTabArowTrans, curSettingsGroup);
    }

    /// <summary>Steps through the settings groups, wrapping at both ends.</summary>
    public void SettingsGroupNextPrev(int v)
    {
        int g = curSettingsGroup + v;
        if (g < 0) g = T_SETTINGS_GROUPS - 1;
        if (g > T_SETTINGS_GROUPS - 1) g = 0;
        SwitchSettingsGroup(g);
    }

    /// <summary>The pages "Group" + i and tabs "TabGroup/TabBtn" + i under <paramref name="root"/>, each tab wired to
    /// <paramref name="switchTo"/>; returns the tab marker, found under the first tab.</summary>
    static Transform FindTabs(string root, GameObject[] pages, Transform[] tabs, Action<int> switchTo)
    {
        for (int i = 0; i < pages.Length; i++)
        {
            int v = i;
            pages[i] = GameObject.Find(root + "Group" + i);
            tabs[i] = GameObject.Find(root + "TabGroup/TabBtn" + i)?.Transform;
            tabs[i]?.GameObject.GetComponent<Button>()?.OnClick.AddListener(() => switchTo(v));
        }
        return GameObject.Find(root + "TabGroup/TabBtn0/SelectedArrow")?.Transform;
    }

    /// <summary>Page <paramref name="v"/> of a tabbed screen shown alone; the marker moves under its tab, drawn behind
    /// it, and grows in again.</summary>
    static void ShowTab(GameObject[] pages, Transform[] tabs, Transform marker, int v)
    {
        for (int i = 0; i < pages.Length; i++) pages[i]?.SetActive(i == v);
        if (marker == null || v >= tabs.Length || tabs[v] == null) return;
        marker.SetParent(tabs[v], false);
        marker.SetSiblingIndex(0);
        marker.GameObject.SetActive(false);
        marker.GameObject.SetActive(true);
    }

    // ---- aiming ----

    public void OnClickGuideSelection()
    {
        var s = SaveSystem.saveData;
        int next = (int)s.guideType + 1;
        s.guideType = next > (int)GUIDE_TYPE.LONG || next < 0 ? GUIDE_TYPE.NO : (GUIDE_TYPE)next;
        RefreshGuideChoice();
    }

    void RefreshGuideChoice()
    {
        int g = Math.Clamp((int)SaveSystem.saveData.guideType, 0, guideNames.Length - 1);
        var pics = resourcesComp?.guideSelectionTex;
        if (settingsGuideImg != null && pics != null && g < pics.Length) settingsGuideImg.Sprite = new Sprite(pics[g]);
        if (settingsGuideText != null) settingsGuideText.Value = guideNames[g];
    }

    public void OnAutoAimToggle(bool v) => SaveSystem.saveData.autoAimEnabled = v;

    public void OnTapToAimToggle(bool v) => SaveSystem.saveData.tapToAimEnabled = v;

    // ---- controls ----

    /// <summary>The next power scheme for player slot <paramref name="slot"/>. Each player keeps their own scheme:
    /// two people sharing the machine may prefer different ones, and the match reads the slot of the player on turn.</summary>
    public void OnClickControlSelection(int slot)
    {
        if (slot < 0 || slot > 1) return;
        var s = SaveSystem.saveData;
        int next = (int)s.controlMode[slot] + 1;
        s.controlMode[slot] = next > (int)CONTROLS.POWER_FLICK || next < 0 ? CONTROLS.DRAG_N_RELEASE : (CONTROLS)next;
        RefreshControlChoice(slot);
        ControlsChangedInMatch(slot);
    }

    /// <summary>The other hand side for player slot <paramref name="slot"/>.</summary>
    public void OnClickHandModeSelect(int slot)
    {
        if (slot < 0 || slot > 1) return;
        var s = SaveSystem.saveData;
        s.handMode[slot] = s.handMode[slot] == HAND_MODE.RIGHT ? HAND_MODE.LEFT : HAND_MODE.RIGHT;
        RefreshControlChoice(slot);
        ControlsChangedInMatch(slot);
    }

    void RefreshControlChoice(int slot)
    {
        var s = SaveSystem.saveData;
        int c = Math.Clamp((int)s.controlMode[slot], 0, controlNames.Length - 1);
        bool left = s.handMode[slot] == HAND_MODE.LEFT;
        var pics = resourcesComp?.controlsTexArray;
        var img = settingsControlImgs[slot];
        if (img != null)
        {
            if (pics != null && c < pics.Length) img.Sprite = new Sprite(pics[c]);
            // A left-handed layout shows its picture mirrored.
            var sc = img.Transform.LocalScale;
            img.Transform.LocalScale = new Vector3(left ? -Math.Abs(sc.X) : Math.Abs(sc.X), sc.Y, sc.Z);
        }
        if (settingsControlTexts[slot] != null) settingsControlTexts[slot].Value = controlNames[c];
        if (settingsHandModeTexts[slot] != null) settingsHandModeTexts[slot].Value = handSideNames[left ? 1 : 0];
    }

    /// <summary>A scheme or hand changed from the pause screen: the in-game controls of that player are laid out again,
    /// so the match goes on with them after the resume.</summary>
    void ControlsChangedInMatch(int slot)
    {
        if (bGamePaused && (int)currentTurn == slot) SwitchControls();
    }

    public void OnSensitivitySliderValueChange(float v)
    {
        if (v > SENSITIVITY_SNAP_LOW && v < SENSITIVITY_SNAP_HIGH)
        {
            v = 1;
            settingsSensitivitySlider?.SetValueWithoutNotify(1);
        }
        SaveSystem.saveData.sensitivityValue = v;
    }

    // ---- sound ----

    public void OnSoundEnabledToggle(bool v) => SaveSystem.saveData.soundEnabled = v;

    // ---- render scale ----

    /// <summary>The render scales the settings offer, in percent, in the order the button steps through them.</summary>
    public static readonly int[] RenderScales = { 100, 75, 50 };
    public Text settingsRenderScaleText;

    /// <summary>The saved render scale; one the game does not offer (a hand-edited preference) is 100, said in one line.</summary>
    public static int RenderScaleFromPrefs(Engine engine)
    {
        if (!engine.Prefs.HasKey(PrefKeys.RENDER_SCALE)) return 100;
        int v = engine.Prefs.GetInt(PrefKeys.RENDER_SCALE, 100);
        if (Array.IndexOf(RenderScales, v) >= 0) return v;
        Log.Error($"preferences: render scale {v} is not one of 100, 75 or 50; drawing at 100 %");
        return 100;
    }

    void ApplyRenderScale(Engine engine, int percent)
    {
        RenderSettings.For(engine).RenderScale = percent / 100f;
        if (settingsRenderScaleText != null) settingsRenderScaleText.Value = percent + " %";
    }

    /// <summary>The next render scale, in force at once and kept in the preferences.</summary>
    public void OnClickRenderScale()
    {
        int now = Array.IndexOf(RenderScales, (int)MathF.Round(RenderSettings.For(Engine).RenderScale * 100));
        int next = RenderScales[(now + 1) % RenderScales.Length];
        Engine.Prefs.SetInt(PrefKeys.RENDER_SCALE, next);
        ApplyRenderScale(Engine, next);
    }

    public void OnMusicSliderValueChange(float v)
    {
        SaveSystem.saveData.musicVolVal = Math.Clamp(v, 0, 1);
        SetMusicVol(bGamePaused ? MUSIC_VOL_MULTIPLIER_INGAME : MUSIC_VOL_MULTIPLIER_MENU);
        if (SaveSystem.saveData.musicVolVal <= 0) musicAudioSource?.Stop();
    }
}
