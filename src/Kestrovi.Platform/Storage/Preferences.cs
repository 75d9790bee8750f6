using System.Text.Json;

namespace Kestrovi.Platform;

/// <summary>
/// The small key-value store of integers, kept as a JSON object in the data folder. Every change is
/// written at once, atomically, so a crash never loses or tears it. A damaged file is set aside and
/// the store starts empty.
/// </summary>
public sealed class Preferences
{
    public const string FILE_NAME = "prefs.json";
    readonly string path;
    readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);

    public Preferences(string path)
    {
        this.path = path;
        Load();
    }

    public string FilePath => path;

    void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path);
            if (text.Trim().Length == 0) return;
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(text);
            if (parsed != null) foreach (var kv in parsed) values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"preferences at {path} could not be read ({e.Message}); starting with none");
            try { File.Copy(path, path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss"), true); } catch (IOException) { }
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) ? v : fallback;
    public IReadOnlyCollection<string> Keys => values.Keys;

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    void Save()
    {
        try { AtomicFile.WriteAllText(path, JsonSerializer.Serialize(values)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences could not be written to {path}: {e.Message}");
        }
    }
}

/// <summary>The running engine's preference store.</summary>
public static class Prefs
{
    static Preferences P => Engine.Current.Prefs;
    public static bool HasKey(string key) => P.HasKey(key);
    public static int GetInt(string key, int fallback = 0) => P.GetInt(key, fallback);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
}
