namespace Kestrovi.Platform;

/// <summary>Where the game keeps what it writes.</summary>
public static class DataPaths
{
    public const string ENV_VAR = "KESTROVI_DATA_DIR";
    public const string APP_FOLDER = "kestrovi";

    /// <summary>The data folder: an explicit choice, else $KESTROVI_DATA_DIR, else the user's data directory
    /// ($XDG_DATA_HOME/kestrovi, ~/.local/share/kestrovi, or the roaming application data folder).</summary>
    public static string Resolve(string explicitDir)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir)) return Path.GetFullPath(explicitDir);
        var env = Environment.GetEnvironmentVariable(ENV_VAR);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, APP_FOLDER);
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", APP_FOLDER);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), APP_FOLDER);
    }
}

/// <summary>Whole-file writes that never leave a torn file: write beside, flush, then rename over.</summary>
public static class AtomicFile
{
    /// <summary>Test hook: thrown after the temporary file is written and before it replaces the target. It holds for
    /// the flow of control that set it, so a test that cuts the power cuts it for its own writes only.</summary>
    internal static Func<string, Exception> FailBeforeRename { get => failBeforeRename.Value; set => failBeforeRename.Value = value; }
    static readonly AsyncLocal<Func<string, Exception>> failBeforeRename = new();

    public static void WriteAllText(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
        {
            w.Write(text);
            w.Flush();
            fs.Flush(true);
        }
        var fail = FailBeforeRename?.Invoke(path);
        if (fail != null) throw fail;
        File.Move(tmp, path, true);
    }
}
