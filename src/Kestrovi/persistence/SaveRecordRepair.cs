namespace Kestrovi;

/// <summary>
/// A save file can be valid JSON and still hold values the game would index with or divide by: missing arrays,
/// wrong lengths, enumeration values that do not exist, indexes past their lists, numbers that are not finite or
/// out of their range, names the name field could not hold, statistics below zero or beyond what a game can make, or more
/// games won than played.
/// Each such value is replaced by its default, clamped or cut; everything else is kept as it was.
/// </summary>
static class SaveRecordRepair
{
    /// <summary>
    /// The highest break the rules allow: 15 reds each followed by the black (120), the six colours (27), and the black
    /// once more when the scores are level after it: the same player plays the re-spotted black and the break runs on.
    /// There is no free ball. (Time played, games, balls potted, the time-trial score and the frame score have no bound
    /// a game sets: racks follow one another while the clock lasts, and a frame score grows with every foul of the
    /// opponent.)
    /// </summary>
    public const int SNOOKER_MAX_BREAK = 15 * (1 + 7) + (2 + 3 + 4 + 5 + 6 + 7) + 7;
    /// <summary>The best matrix score any order of the fifteen balls can reach under <see cref="MatrixHwe.NextScore"/>
    /// (4, 8, 12, 1, 5, 9, 13, 2, 6, 10, 14, 3, 7, 11, 15: ×4 at every step up, the small balls dividing least); worked
    /// out over every order by the tests.</summary>
    public const int MATRIX_MAX_SCORE = 2_796_160;

    public static List<string> Repair(SaveBlock s)
    {
        var d = new SaveBlock();
        var fixedKeys = new List<string>();

        // An identifier not in the game's own form is replaced by a new one when the record is loaded.
        if (s.qvPlayerID == null) s.qvPlayerID = "";
        else if (s.qvPlayerID.Length > 0 && !PlayerId.IsValid(s.qvPlayerID)) { s.qvPlayerID = ""; fixedKeys.Add(nameof(SaveBlock.qvPlayerID)); }
        // A token not in the game's own form is dropped; a new one is made the next time the player goes online.
        if (s.installToken == null) s.installToken = "";
        else if (s.installToken.Length > 0 && !OnlineIdentity.IsToken(s.installToken)) { s.installToken = ""; fixedKeys.Add(nameof(SaveBlock.installToken)); }
        // The server's match ids are 16 hex digits; anything else could never be rejoined.
        if (s.onlineMatchId == null) s.onlineMatchId = "";
        else if (s.onlineMatchId.Length > 0 && (s.onlineMatchId.Length != 16 || !s.onlineMatchId.All(Uri.IsHexDigit))) { s.onlineMatchId = ""; fixedKeys.Add(nameof(SaveBlock.onlineMatchId)); }
        s.playerNames = FixArray(s.playerNames, d.playerNames, nameof(SaveBlock.playerNames), fixedKeys);
        for (int i = 0; i < s.playerNames.Length; i++)
        {
            string name = CleanName(s.playerNames[i]);
            if (name != (s.playerNames[i] ?? "") && !fixedKeys.Contains(nameof(SaveBlock.playerNames))) fixedKeys.Add(nameof(SaveBlock.playerNames));
            s.playerNames[i] = name;
        }
        s.secondPlayerNames = FixArray(s.secondPlayerNames, d.secondPlayerNames, nameof(SaveBlock.secondPlayerNames), fixedKeys);
        for (int i = 0; i < s.secondPlayerNames.Length; i++)
        {
            string name = CleanName(s.secondPlayerNames[i]);
            if (name != (s.secondPlayerNames[i] ?? "") && !fixedKeys.Contains(nameof(SaveBlock.secondPlayerNames))) fixedKeys.Add(nameof(SaveBlock.secondPlayerNames));
            s.secondPlayerNames[i] = name;
        }
        s.chosenAvatar = FixRange(s.chosenAvatar, d.chosenAvatar, MainScript.TOTAL_AVATARS, nameof(SaveBlock.chosenAvatar), fixedKeys);
        s.selectedCue = FixRange(s.selectedCue, d.selectedCue, MainScript.T_CUE_COUNT, nameof(SaveBlock.selectedCue), fixedKeys);
        s.guideType = FixEnum(s.guideType, d.guideType, nameof(SaveBlock.guideType), fixedKeys);
        s.controlMode = FixArray(s.controlMode, d.controlMode, nameof(SaveBlock.controlMode), fixedKeys);
        for (int i = 0; i < 2; i++) s.controlMode[i] = FixEnum(s.controlMode[i], d.controlMode[i], nameof(SaveBlock.controlMode), fixedKeys);
        s.handMode = FixArray(s.handMode, d.handMode, nameof(SaveBlock.handMode), fixedKeys);
        for (int i = 0; i < 2; i++) s.handMode[i] = FixEnum(s.handMode[i], d.handMode[i], nameof(SaveBlock.handMode), fixedKeys);
        if (!float.IsFinite(s.sensitivityValue)) { s.sensitivityValue = d.sensitivityValue; fixedKeys.Add(nameof(SaveBlock.sensitivityValue)); }
        else if (s.sensitivityValue < SaveBlock.SENSITIVITY_MIN || s.sensitivityValue > SaveBlock.SENSITIVITY_MAX)
        {
            s.sensitivityValue = Math.Clamp(s.sensitivityValue, SaveBlock.SENSITIVITY_MIN, SaveBlock.SENSITIVITY_MAX);
            fixedKeys.Add(nameof(SaveBlock.sensitivityValue));
        }
        if (!(s.musicVolVal >= 0 && s.musicVolVal <= 1)) { s.musicVolVal = float.IsFinite(s.musicVolVal) ? Math.Clamp(s.musicVolVal, 0, 1) : d.musicVolVal; fixedKeys.Add(nameof(SaveBlock.musicVolVal)); }
        s.aiDifficulty = FixEnum(s.aiDifficulty, d.aiDifficulty, nameof(SaveBlock.aiDifficulty), fixedKeys);
        s.selectedStriker = FixArray(s.selectedStriker, d.selectedStriker, nameof(SaveBlock.selectedStriker), fixedKeys);
        if (!float.IsFinite(s.crrmPowderVal)) { s.crrmPowderVal = d.crrmPowderVal; fixedKeys.Add(nameof(SaveBlock.crrmPowderVal)); }
        s.selectedTable = FixIndex(s.selectedTable, MainScript.TOTAL_TABLE_COLORS, nameof(SaveBlock.selectedTable), fixedKeys);
        s.selectedPattern = FixIndex(s.selectedPattern, MainScript.TOTAL_PATTERNS, nameof(SaveBlock.selectedPattern), fixedKeys);
        s.snkrRedSelected = FixIndex(s.snkrRedSelected, 4, nameof(SaveBlock.snkrRedSelected), fixedKeys);

        // Statistics count up from 0, and no one wins more games than were played.
        s.timePlayed = NotNegative(s.timePlayed, nameof(SaveBlock.timePlayed), fixedKeys);
        s.gamesPlayedVsCPU = NotNegative(s.gamesPlayedVsCPU, nameof(SaveBlock.gamesPlayedVsCPU), fixedKeys);
        s.gamesWonVsCPU = Within(s.gamesWonVsCPU, s.gamesPlayedVsCPU, nameof(SaveBlock.gamesWonVsCPU), fixedKeys);
        s.gamesPlayedVsHuman = NotNegative(s.gamesPlayedVsHuman, nameof(SaveBlock.gamesPlayedVsHuman), fixedKeys);
        s.gamesWonVsHuman = Within(s.gamesWonVsHuman, s.gamesPlayedVsHuman, nameof(SaveBlock.gamesWonVsHuman), fixedKeys);
        s.ballsPotted = NotNegative(s.ballsPotted, nameof(SaveBlock.ballsPotted), fixedKeys);
        s.ttBestScore = NotNegative(s.ttBestScore, nameof(SaveBlock.ttBestScore), fixedKeys);
        // A best score or break no game can make says nothing about the player's real one: it goes back to 0.
        s.matrixBestScore = AtMost(s.matrixBestScore, MATRIX_MAX_SCORE, nameof(SaveBlock.matrixBestScore), fixedKeys);
        s.snHiBrk = AtMost(s.snHiBrk, SNOOKER_MAX_BREAK, nameof(SaveBlock.snHiBrk), fixedKeys);
        s.snHiFrmScr = NotNegative(s.snHiFrmScr, nameof(SaveBlock.snHiFrmScr), fixedKeys);
        return fixedKeys;
    }

    /// <summary>A name as the name field could hold it: no control or layout characters, at most its length.</summary>
    public static string CleanName(string name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(name.Length, MainScript.NAME_MAX_LENGTH));
        for (int i = 0; i < name.Length && sb.Length < MainScript.NAME_MAX_LENGTH; i++)
        {
            char c = name[i];
            // A surrogate pair is one character in two chars: it is copied whole or, with a single
            // place left, ends the name, so the cut never leaves half a pair.
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                if (sb.Length + 2 > MainScript.NAME_MAX_LENGTH) break;
                sb.Append(c).Append(name[++i]);
                continue;
            }
            // A surrogate that reaches this test has no partner and is dropped. Skipped characters
            // don't use up the length limit.
            if (char.IsControl(c) || char.IsSurrogate(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator) continue;
            sb.Append(c);
        }
        // Trimming comes after the cut, so outer spaces count towards the limit and a name of
        // spaces alone ends up empty.
        return sb.ToString().Trim();
    }

    static int NotNegative(int value, string key, List<string> fixedKeys)
    {
        if (value >= 0) return value;
        fixedKeys.Add(key);
        return 0;
    }

    static int AtMost(int value, int max, string key, List<string> fixedKeys)
    {
        if (value >= 0 && value <= max) return value;
        fixedKeys.Add(key);
        return 0;
    }

    /// <summary>
    /// Needs max to be at least 0, since Math.Clamp throws when the upper bound is below the lower.
    /// With max 10, 12 becomes 10 and −1 becomes 0.
    /// </summary>
    static int Within(int value, int max, string key, List<string> fixedKeys)
    {
        if (value >= 0 && value <= max) return value;
        fixedKeys.Add(key);
        return Math.Clamp(value, 0, max);
    }

    /// <summary>
    /// Keeps what overlaps and takes the rest from the default: {3} against {0, 1} gives {3, 1},
    /// and surplus elements are cut. Copying into a clone leaves the fallback untouched for later
    /// per-element use.
    /// </summary>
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
        // As uint a negative number becomes huge, so one comparison rejects both −1 and count
        // itself. The replacement is the default of the same position.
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

    /// <summary>
    /// The JSON reader accepts any number that fits the enumeration's underlying type, so an
    /// undefined one can arrive here. The Contains check matters because array callers pass the
    /// same key once per element.
    /// </summary>
    static T FixEnum<T>(T value, T fallback, string key, List<string> fixedKeys) where T : struct, Enum
    {
        if (Enum.IsDefined(value)) return value;
        if (!fixedKeys.Contains(key)) fixedKeys.Add(key);
        return fallback;
    }
}
