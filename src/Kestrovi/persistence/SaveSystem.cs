using System.Text.Encodings.Web;
using System.Text.Json;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// Reads the save record once at start-up and writes it at the game's save points. A save never leaves a torn
/// file (it is written beside and renamed over), and a file that cannot be read is copied aside before the
/// fresh record replaces it, so the player's statistics can still be recovered by hand. Something at the path that is
/// not a file (a folder, a pipe, a link to a device) is left as it is, and nothing is saved over it that run.
/// </summary>
public sealed class SaveSystem
{
    public const string FL_NM = "/save.dat";
    /// <summary>The copy of an unreadable save file is this path with the UTC time appended.</summary>
    public const string DAMAGED_SUFFIX = DataFile.DAMAGED_SUFFIX;

    /// <summary>The live record of the game running now; every part of the game reads and changes its fields in place.</summary>
    public static SaveBlock saveData { get => GameContext.Running.SaveData; set => GameContext.Running.SaveData = value; }
    /// <summary>Launches so far, this one included.</summary>
    public static int startupCounter { get => GameContext.Running.StartupCounter; set => GameContext.Running.StartupCounter = value; }

    internal static readonly JsonSerializerOptions JSON = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly string path;
    readonly Engine engine;
    readonly GameContext game;
    /// <summary>The file's reading, keeping aside and atomic writing.</summary>
    readonly DataFile file;
    /// <summary>Why the file could not be used, in a few words, for the line that says where it went.</summary>
    string damageReason = "";

    public SaveSystem() : this(Engine.Current) { }

    public SaveSystem(Engine engine)
    {
        this.engine = engine;
        game = GameContext.Of(engine);
        path = engine.DataDirectory + FL_NM;
        file = new DataFile(path);
        Load();
    }

    public string FilePath => path;

    public void Load()
    {
        game.StartupCounter = engine.Prefs.GetInt(PrefKeys.STARTUP_COUNTER, 0) + 1;
        engine.Prefs.SetInt(PrefKeys.STARTUP_COUNTER, game.StartupCounter);

        game.SaveData = new SaveBlock();
        if (TryReadExisting(out bool damaged)) return;
        if (damaged) KeepDamagedFile();
        OnlineIdentity.NewSeat(game.SaveData);
        Save();
    }

    /// <summary>True when an existing, non-empty file was read; <paramref name="damaged"/> when one exists but could not be.</summary>
    bool TryReadExisting(out bool damaged)
    {
        damaged = false;
        var read = file.Read();
        switch (read.Status)
        {
            case DataFileStatus.Absent:
                return false;
            case DataFileStatus.NotAFile:
                // A folder, a pipe or a link to a device is the player's doing or the system's: left alone, and said once.
                QVUtils.DebugLog("the save file " + path + " is not a file (" + read.Why + "); it is left as it is, and the game starts with defaults and saves nothing this run", LogType.Error);
                return false;
            case DataFileStatus.Unreadable:
                QVUtils.DebugLog("mone kharab jhali, naya banao", LogType.Error);
                QVUtils.DebugLog("the save file " + path + " could not be used (" + read.Why + "); it is left as it is, and nothing is saved this run", LogType.Error);
                return false;
            case DataFileStatus.TooLarge:
                QVUtils.DebugLog("mone kharab jhali, naya banao", LogType.Error);
                damageReason = read.Why;
                damaged = true;
                return false;
        }

        var repaired = new List<string>();
        SaveBlock parsed = null;
        damageReason = "its JSON is not an object";
        int broken = 0;
        // Only where the parser gave up goes into the line, never its words: they quote the file.
        try { parsed = ReadRecord(read.Text, repaired, out broken); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            damageReason = "it is not JSON: " + (e is JsonException je ? JsonText.Where(je) : "it could not be parsed");
        }
        if (parsed == null)
        {
            QVUtils.DebugLog("mone kharab jhali, naya banao", LogType.Error);
            damaged = true;
            return false;
        }
        foreach (var key in SaveRecordRepair.Repair(parsed))
            if (!repaired.Contains(key)) repaired.Add(key);
        if (repaired.Count > 0 || broken > 0)
        {
            string what = string.Join(", ", repaired);
            if (broken > 0) what += (what.Length > 0 ? "; " : "") + broken + (broken == 1 ? " broken character" : " broken characters") + " (half of a pair) replaced";
            QVUtils.DebugLog("the save file had values the game cannot use; these were set back to their defaults or brought into range: " + what, LogType.Error);
        }
        game.SaveData = parsed;
        // A token is bound to the identifier it was first sent with, so a lost identifier takes its token with it.
        if (string.IsNullOrEmpty(game.SaveData.qvPlayerID)) OnlineIdentity.NewSeat(game.SaveData);
        return true;
    }

    static readonly System.Reflection.FieldInfo[] FIELDS = typeof(SaveBlock).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);

    /// <summary>
    /// The record in <paramref name="text"/>, read key by key: a key whose value does not fit its type (a string for a
    /// number, a number too large, a null for a flag) keeps its default and is named in <paramref name="wrongKeys"/>; an
    /// array keeps the elements that fit. The other keys are kept; of a key given twice the last counts, and keys the
    /// record does not have are left out. Escaped halves of surrogate pairs are replaced first (counted in
    /// <paramref name="broken"/>), so a name with one keeps its other letters. Null when the text is not a JSON object.
    /// </summary>
    static SaveBlock ReadRecord(string text, List<string> wrongKeys, out int broken)
    {
        using var doc = JsonDocument.Parse(JsonText.ReplaceLoneSurrogates(text, out broken));
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
        var given = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            string name;
            try { name = p.Name; }
            catch (InvalidOperationException) { broken++; continue; }
            given[name] = p.Value;
        }
        var record = new SaveBlock();
        foreach (var f in FIELDS)
        {
            if (!given.TryGetValue(f.Name, out var value)) continue;
            if (TryRead(value, f.FieldType, out object v)) { f.SetValue(record, v); continue; }
            wrongKeys.Add(f.Name);
            if (f.FieldType.IsArray && value.ValueKind == JsonValueKind.Array) f.SetValue(record, ReadElements(value, (Array)f.GetValue(record)));
        }
        return record;
    }

    static bool TryRead(JsonElement value, Type type, out object v)
    {
        try
        {
            v = value.Deserialize(type, JSON);
            return v != null || !type.IsValueType;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            v = null;
            return false;
        }
    }

    /// <summary>The elements of a JSON array that fit the array's element type; the others keep the default's.</summary>
    static Array ReadElements(JsonElement array, Array defaults)
    {
        var type = defaults.GetType().GetElementType();
        int n = array.GetArrayLength();
        var result = Array.CreateInstance(type, Math.Max(n, defaults.Length));
        Array.Copy(defaults, result, defaults.Length);
        int i = 0;
        foreach (var e in array.EnumerateArray())
        {
            if (TryRead(e, type, out object v)) result.SetValue(v, i);
            i++;
        }
        return result;
    }

    void KeepDamagedFile()
    {
        string kept = file.KeepAside(out string why);
        if (kept != null) QVUtils.DebugLog("the unreadable save file (" + damageReason + ") was kept as " + kept, LogType.Error);
        else QVUtils.DebugLog("the unreadable save file (" + damageReason + ") could not be copied aside (" + why + "); it is left as it is and nothing is saved this run", LogType.Error);
    }

    public void Save()
    {
        // A file that is not a file, or an unreadable one that could not be kept aside, was left as it is at load and
        // said once; a failed write is said once a run for each cause, not at every save point.
        string json;
        try { json = ToJson(game.SaveData); }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or JsonException or InvalidOperationException)
        {
            if (file.FirstReport(e.Message)) QVUtils.DebugLog("mone likhne ka error, " + e.Message, LogType.Error);
            return;
        }
        if (!file.TryWrite(json, out string error) && error != null && file.FirstReport(error))
            QVUtils.DebugLog("mone likhne ka error, " + error, LogType.Error);
    }

    /// <summary>The compact JSON text of a record, its keys in declaration order.</summary>
    public static string ToJson(SaveBlock block) => JsonSerializer.Serialize(block, JSON);
}
