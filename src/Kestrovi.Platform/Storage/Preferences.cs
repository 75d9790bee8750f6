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

    /// <summary>A damaged file is still in place and could not be copied aside: it must not be overwritten this run.</summary>
    bool damagedFileNotKept;
    /// <summary>Test hook: thrown in place of copying a damaged file aside (as a folder the player cannot write does),
    /// for the flow of control that set it.</summary>
    internal static Func<string, Exception> FailCopyAside { get => failCopyAside.Value; set => failCopyAside.Value = value; }
    static readonly AsyncLocal<Func<string, Exception>> failCopyAside = new();
    bool writeFailureReported;

    void Load()
    {
        string text;
        try
        {
            if (!File.Exists(path)) return;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"preferences at {path} could not be read ({e.Message}); starting with none and leaving the file as it is");
            damagedFileNotKept = true;
            return;
        }
        if (text.Trim().Length == 0) return;
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(text);
            if (parsed != null) foreach (var kv in parsed) if (kv.Key != null) values[kv.Key] = kv.Value;
            return;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            string kept = KeepDamagedFile(out string whyNotKept);
            Log.Error($"preferences at {path} could not be read ({e.Message}); starting with none; " +
                (kept != null ? "the file was kept as " + kept : $"it could not be copied aside ({whyNotKept}), so it is left as it is and nothing is written over it"));
        }
    }

    /// <summary>Copies the damaged file aside; the copy's path, or null when that failed (then nothing is written this run)
    /// with the reason in <paramref name="why"/>, which the caller's one line reports.</summary>
    string KeepDamagedFile(out string why)
    {
        why = null;
        string target = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            var fail = FailCopyAside?.Invoke(path);
            if (fail != null) throw fail;
            File.Copy(path, target, true);
            damagedFileNotKept = false;
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            damagedFileNotKept = true;
            why = e.Message;
            return null;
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
        if (damagedFileNotKept) return;
        try { AtomicFile.WriteAllText(path, JsonSerializer.Serialize(values)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Said once: a folder that cannot be written fails every change the same way.
            if (writeFailureReported) return;
            writeFailureReported = true;
            Log.Error($"preferences could not be written to {path} ({e.Message}); they are kept for this run only");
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
