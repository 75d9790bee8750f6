using System.Text.Json;

namespace Kestrovi.Platform;

/// <summary>
/// The small key-value store of integers, kept as a JSON object in the data folder. Every change is
/// written at once, atomically, so a crash never loses or tears it. A damaged file is kept aside and
/// the store starts with what could be read of it; something that is not a file is left alone.
/// </summary>
public sealed class Preferences
{
    public const string FILE_NAME = "prefs.json";
    readonly string path;
    readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);

    public Preferences(string path)
    {
        this.path = path;
        file = new DataFile(path);
        Load();
    }

    public string FilePath => path;

    readonly DataFile file;

    void Load()
    {
        var read = file.Read();
        switch (read.Status)
        {
            case DataFileStatus.Absent:
                return;
            case DataFileStatus.NotAFile:
            case DataFileStatus.Unreadable:
                Log.Error($"preferences at {path}: {read.Why}; it is left as it is, and the game starts without preferences and writes none this run");
                return;
            case DataFileStatus.TooLarge:
                KeepDamaged(read.Why);
                return;
        }
        if (read.Text.Trim().Length == 0) return;
        int dropped = 0;
        string brokenText = null;
        try
        {
            using var doc = JsonDocument.Parse(JsonText.ReplaceLoneSurrogates(read.Text, out int broken));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                KeepDamaged("its JSON is not an object");
                return;
            }
            // Key by key: one value that is not a whole number costs that key, not the others.
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException) { dropped++; continue; }
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) values[name] = v;
                else dropped++;
            }
            if (broken > 0) brokenText = broken + (broken == 1 ? " broken character (half of a pair) was replaced" : " broken characters (halves of pairs) were replaced");
        }
        catch (JsonException e)
        {
            values.Clear();
            KeepDamaged("it is not JSON: " + JsonText.Where(e));
            return;
        }
        var why = new List<string>();
        if (dropped > 0) why.Add(dropped + (dropped == 1 ? " value that is not a whole number was" : " values that are not whole numbers were") + " left out");
        if (brokenText != null) why.Add(brokenText);
        if (why.Count > 0) KeepDamaged(string.Join("; ", why), keptValues: true);
    }

    /// <summary>One line: what was wrong, and where the file went (or that it is left untouched and nothing is written over it).</summary>
    void KeepDamaged(string why, bool keptValues = false)
    {
        string kept = file.KeepAside(out string whyNotKept);
        Log.Error($"preferences at {path} could not all be read ({why}); " + (keptValues ? "the rest are used; " : "starting with none; ") +
            (kept != null ? "the file was kept as " + kept : $"it could not be copied aside ({whyNotKept}), so it is left as it is and nothing is written over it"));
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
        // Said once a run for each cause: a folder that cannot be written fails every change the same way.
        if (!file.TryWrite(JsonSerializer.Serialize(values), out string error) && error != null && file.FirstReport(error))
            Log.Error($"preferences could not be written to {path} ({error}); they are kept for this run only");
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
