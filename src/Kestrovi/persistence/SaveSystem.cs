using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// Reads the save record once at start-up and writes it at the game's save points. A save never leaves a torn
/// file (it is written beside and renamed over), and a file that cannot be read is copied aside before the
/// fresh record replaces it, so the player's statistics can still be recovered by hand.
/// </summary>
public sealed class SaveSystem
{
    public const string FL_NM = "/save.dat";
    /// <summary>The copy of an unreadable save file is this path with the UTC time appended.</summary>
    public const string DAMAGED_SUFFIX = ".damaged-";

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
    /// <summary>An unreadable file is still in place and could not be copied aside: it must not be overwritten yet.</summary>
    bool damagedFileNotKept;
    /// <summary>Why the file could not be used (the reader's or the parser's words), for the line that says where it went.</summary>
    string damageReason = "";

    public SaveSystem() : this(Engine.Current) { }

    public SaveSystem(Engine engine)
    {
        this.engine = engine;
        game = GameContext.Of(engine);
        path = engine.DataDirectory + FL_NM;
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
        game.SaveData.qvPlayerID = PlayerId.New(engine.MatchRandom);
        Save();
    }

    /// <summary>True when an existing, non-empty file was read; <paramref name="damaged"/> when one exists but could not be.</summary>
    bool TryReadExisting(out bool damaged)
    {
        damaged = false;
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0) return false;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QVUtils.DebugLog("mone kharab jhali, naya banao", LogType.Error);
            damageReason = "it could not be read: " + e.Message;
            damaged = true;
            return false;
        }

        var repaired = new List<string>();
        SaveBlock parsed = null;
        damageReason = "its JSON is not an object";
        // The parser's own words go into the line that says where the file was kept: they tell where it broke.
        try { parsed = ReadRecord(text, repaired); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException) { damageReason = "it is not JSON: " + e.Message; }
        if (parsed == null)
        {
            QVUtils.DebugLog("mone kharab jhali, naya banao", LogType.Error);
            damaged = true;
            return false;
        }
        foreach (var key in SaveRecordRepair.Repair(parsed))
            if (!repaired.Contains(key)) repaired.Add(key);
        if (repaired.Count > 0)
            QVUtils.DebugLog("the save file had values the game cannot use; these were set back to their defaults or brought into range: " + string.Join(", ", repaired), LogType.Error);
        game.SaveData = parsed;
        if (string.IsNullOrEmpty(game.SaveData.qvPlayerID)) game.SaveData.qvPlayerID = PlayerId.New(engine.MatchRandom);
        return true;
    }

    static readonly System.Reflection.FieldInfo[] FIELDS = typeof(SaveBlock).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);

    /// <summary>
    /// The record in <paramref name="text"/>, read key by key: a key whose value does not fit its type (a string for a
    /// number, a number too large, a null for a flag) keeps its default and is named in <paramref name="wrongKeys"/>;
    /// the other keys are kept. Null when the text is not a JSON object at all.
    /// </summary>
    static SaveBlock ReadRecord(string text, List<string> wrongKeys)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
        var record = new SaveBlock();
        foreach (var f in FIELDS)
        {
            if (!doc.RootElement.TryGetProperty(f.Name, out var value)) continue;
            try
            {
                object v = value.Deserialize(f.FieldType, JSON);
                if (v == null && f.FieldType.IsValueType) { wrongKeys.Add(f.Name); continue; }
                f.SetValue(record, v);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
            {
                wrongKeys.Add(f.Name);
            }
        }
        return record;
    }

    void KeepDamagedFile()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = path + DAMAGED_SUFFIX + stamp;
        for (int n = 2; File.Exists(target); n++) target = path + DAMAGED_SUFFIX + stamp + "-" + n;
        try
        {
            File.Copy(path, target);
            damagedFileNotKept = false;
            QVUtils.DebugLog("the unreadable save file (" + damageReason + ") was kept as " + target, LogType.Error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            damagedFileNotKept = true;
            QVUtils.DebugLog("the unreadable save file (" + damageReason + ") could not be copied aside (" + e.Message + "); it is left as it is and nothing is saved this run", LogType.Error);
        }
    }

    public void Save()
    {
        if (damagedFileNotKept)
        {
            KeepDamagedFile();
            if (damagedFileNotKept) return;
        }
        try { AtomicFile.WriteAllText(path, ToJson(game.SaveData)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or JsonException)
        {
            QVUtils.DebugLog("mone likhne ka error, " + e.Message, LogType.Error);
        }
    }

    /// <summary>The compact JSON text of a record, its keys in declaration order.</summary>
    public static string ToJson(SaveBlock block) => JsonSerializer.Serialize(block, JSON);
}
