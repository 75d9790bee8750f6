namespace Kestrovi;

/// <summary>
/// A save file can be valid JSON and still hold values the game would index with or divide by: missing arrays,
/// wrong lengths, enumeration values that do not exist, indexes past their lists, numbers that are not finite.
/// Each such value is replaced by its default; everything else is kept as it was.
/// </summary>
static class SaveRecordRepair
{
    public static List<string> Repair(SaveBlock s)
    {
        var d = new SaveBlock();
        var fixedKeys = new List<string>();

        if (s.qvPlayerID == null) { s.qvPlayerID = ""; }
        s.playerNames = FixArray(s.playerNames, d.playerNames, nameof(SaveBlock.playerNames), fixedKeys);
        for (int i = 0; i < s.playerNames.Length; i++) s.playerNames[i] ??= "";
        s.chosenAvatar = FixRange(s.chosenAvatar, d.chosenAvatar, MainScript.TOTAL_AVATARS, nameof(SaveBlock.chosenAvatar), fixedKeys);
        s.selectedCue = FixRange(s.selectedCue, d.selectedCue, MainScript.T_CUE_COUNT, nameof(SaveBlock.selectedCue), fixedKeys);
        s.guideType = FixEnum(s.guideType, d.guideType, nameof(SaveBlock.guideType), fixedKeys);
        s.controlMode = FixArray(s.controlMode, d.controlMode, nameof(SaveBlock.controlMode), fixedKeys);
        for (int i = 0; i < 2; i++) s.controlMode[i] = FixEnum(s.controlMode[i], d.controlMode[i], nameof(SaveBlock.controlMode), fixedKeys);
        s.handMode = FixArray(s.handMode, d.handMode, nameof(SaveBlock.handMode), fixedKeys);
        for (int i = 0; i < 2; i++) s.handMode[i] = FixEnum(s.handMode[i], d.handMode[i], nameof(SaveBlock.handMode), fixedKeys);
        if (!float.IsFinite(s.sensitivityValue)) { s.sensitivityValue = d.sensitivityValue; fixedKeys.Add(nameof(SaveBlock.sensitivityValue)); }
        if (!(s.musicVolVal >= 0 && s.musicVolVal <= 1)) { s.musicVolVal = float.IsFinite(s.musicVolVal) ? Math.Clamp(s.musicVolVal, 0, 1) : d.musicVolVal; fixedKeys.Add(nameof(SaveBlock.musicVolVal)); }
        s.aiDifficulty = FixEnum(s.aiDifficulty, d.aiDifficulty, nameof(SaveBlock.aiDifficulty), fixedKeys);
        s.selectedStriker = FixArray(s.selectedStriker, d.selectedStriker, nameof(SaveBlock.selectedStriker), fixedKeys);
        if (!float.IsFinite(s.crrmPowderVal)) { s.crrmPowderVal = d.crrmPowderVal; fixedKeys.Add(nameof(SaveBlock.crrmPowderVal)); }
        s.selectedTable = FixIndex(s.selectedTable, MainScript.TOTAL_TABLE_COLORS, nameof(SaveBlock.selectedTable), fixedKeys);
        s.selectedPattern = FixIndex(s.selectedPattern, MainScript.TOTAL_PATTERNS, nameof(SaveBlock.selectedPattern), fixedKeys);
        s.snkrRedSelected = FixIndex(s.snkrRedSelected, 4, nameof(SaveBlock.snkrRedSelected), fixedKeys);
        return fixedKeys;
    }

    static T[] FixArray<T>(T[] value, T[] fallback, string key, List<string> fixedKeys)
    {
        if (value != null && value.Length == fallback.Length) return value;
        fixedKeys.Add(key);
        var result = (T[])fallback.Clone();
        if (value != null) Array.Copy(value, result, Math.Min(value.Length, result.Length));
        return result;
    }

    static int[] FixRange(int[] value, int[] fallback, int count, string key, List<string> fixedKeys)
    {
        var a = FixArray(value, fallback, key, fixedKeys);
        for (int i = 0; i < a.Length; i++)
            if ((uint)a[i] >= (uint)count) { a[i] = fallback[i]; if (!fixedKeys.Contains(key)) fixedKeys.Add(key); }
        return a;
    }

    static int FixIndex(int value, int count, string key, List<string> fixedKeys)
    {
        if ((uint)value < (uint)count) return value;
        fixedKeys.Add(key);
        return 0;
    }

    static T FixEnum<T>(T value, T fallback, string key, List<string> fixedKeys) where T : struct, Enum
    {
        if (Enum.IsDefined(value)) return value;
        if (!fixedKeys.Contains(key)) fixedKeys.Add(key);
        return fallback;
    }
}
