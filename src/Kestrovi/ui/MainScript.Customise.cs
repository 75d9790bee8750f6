using Kestrovi.Platform;

namespace Kestrovi;

// The table's looks: eleven cloths (the first three with their own textures, the rest one texture tinted), eleven
// cloth patterns, the club room or the plain hall, and the diamond sights. The camera's customise view looks at
// the real table, so a change shows at once; the record is written when the screen closes.
public sealed partial class MainScript
{
    const string CUST = SCREENS_ROOT + "Customize/";

    public Text customizeTableText, customizePatternText;
    public Renderer tableTopBoardRenderer;
    Toggle customizeRoomToggle, customizeDiamondsToggle;

    private partial void CustomizeInit()
    {
        var s = SaveSystem.saveData;
        customizeTableText = Find<Text>(CUST + "TableBtn/TextDyna");
        customizePatternText = Find<Text>(CUST + "PatternBtn/TextDyna");
        OnClick("Customize/TableBtn", OnClickTableSelection);
        OnClick("Customize/PatternBtn", OnClickPatternSelection);
        customizeRoomToggle = Find<Toggle>(CUST + "RoomEnabled");
        customizeDiamondsToggle = Find<Toggle>(CUST + "DiamondsEnabled");
        customizeRoomToggle?.OnValueChanged.AddListener(OnRoomEnabledToggle);
        customizeDiamondsToggle?.OnValueChanged.AddListener(OnDiamondsEnabledToggle);

        tableTopBoardRenderer = GameObject.Find(ScenePaths.TOP_BOARD)?.GetComponent<Renderer>();
        tableDiamondsObj = GameObject.Find(ScenePaths.DIAMONDS);
        roomsObj[0] = GameObject.Find(ScenePaths.ROOM0);
        roomsObj[1] = GameObject.Find(ScenePaths.ROOM1);
        ukBallLimit ??= GameObject.Find(ScenePaths.UK_BALL_LIMIT);

        customizeRoomToggle?.SetIsOnWithoutNotify(s.roomEnabled);
        customizeDiamondsToggle?.SetIsOnWithoutNotify(s.diamondsEnabled);
        ActivateSelectedRoom();
        ChangeTableTexture();
        ChangeTablePattern();
        ukBallLimit?.SetActive(false);
        tableDiamondsObj?.SetActive(s.diamondsEnabled);
    }

    public void OnClickTableSelection()
    {
        var s = SaveSystem.saveData;
        s.selectedTable = NextInCycle(s.selectedTable, TOTAL_TABLE_COLORS);
        ChangeTableTexture();
    }

    public void OnClickPatternSelection()
    {
        var s = SaveSystem.saveData;
        s.selectedPattern = NextInCycle(s.selectedPattern, TOTAL_PATTERNS);
        ChangeTablePattern();
    }

    /// <summary>The next of <paramref name="count"/> choices; a value out of range starts again at 0.</summary>
    static int NextInCycle(int v, int count) => v < 0 || v + 1 >= count ? 0 : v + 1;

    public void OnRoomEnabledToggle(bool v)
    {
        SaveSystem.saveData.roomEnabled = v;
        ActivateSelectedRoom();
    }

    public void OnDiamondsEnabledToggle(bool v)
    {
        SaveSystem.saveData.diamondsEnabled = v;
        tableDiamondsObj?.SetActive(v);
    }

    /// <summary>The chosen cloth: its texture (the first three have their own, the others share the fourth) and its tint.</summary>
    public void ChangeTableTexture()
    {
        int t = Math.Clamp(SaveSystem.saveData.selectedTable, 0, TOTAL_TABLE_COLORS - 1);
        if (customizeTableText != null) customizeTableText.Value = tableNames[t];
        var mat = tableTopBoardRenderer?.SharedMaterial;
        if (mat == null) return;
        var textures = resourcesComp?.tableTextures;
        if (textures != null && textures.Length > 0) mat.MainTexture = ImageTexture.Of(textures[Math.Min(Math.Min(t, 3), textures.Length - 1)]);
        mat.Color = tableColorArray[t];
    }

    /// <summary>The chosen pattern over the cloth; pattern 0 is the plain cloth.</summary>
    public void ChangeTablePattern()
    {
        int p = Math.Clamp(SaveSystem.saveData.selectedPattern, 0, TOTAL_PATTERNS - 1);
        if (customizePatternText != null) customizePatternText.Value = p == 0 ? "NONE" : p + " of " + (TOTAL_PATTERNS - 1);
        var mat = tableTopBoardRenderer?.SharedMaterial;
        var patterns = resourcesComp?.tablePatterns;
        if (mat != null && patterns != null && p < patterns.Length) mat.SetTexture("_Detail2", ImageTexture.Of(patterns[p]));
    }

    /// <summary>The club room ("room1") when the room is on, else the plain hall ("room0").</summary>
    public void ActivateSelectedRoom()
    {
        bool on = SaveSystem.saveData.roomEnabled;
        roomsObj[1]?.SetActive(on);
        roomsObj[0]?.SetActive(!on);
    }
}
