namespace Kestrovi.Platform;

/// <summary>Where the game keeps what it writes.</summary>
public static class DataPaths
{
    public const string ENV_VAR = "KESTROVI_DATA_DIR";
    public const string APP_FOLDER = "kestrovi";
    /// <summary>Set (to anything) by the test and bench programs, and so inherited by every game they start: no engine may
    /// then use the player's own data folder, and a game started without a folder of its own stops with one line.</summary>
    public const string GUARD_ENV_VAR = "KESTROVI_GUARD_PLAYER_DATA";

    /// <summary>The data folder: an explicit choice, else $KESTROVI_DATA_DIR, else the user's data directory
    /// ($XDG_DATA_HOME/kestrovi, ~/.local/share/kestrovi, or the roaming application data folder).</summary>
    public static string Resolve(string explicitDir)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir)) return Path.GetFullPath(explicitDir);
        var env = Environment.GetEnvironmentVariable(ENV_VAR);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return PlayerFolder();
    }

    /// <summary>The player's own data folder, where the game keeps what it writes unless told otherwise.</summary>
    public static string PlayerFolder()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, APP_FOLDER);
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", APP_FOLDER);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), APP_FOLDER);
    }

    /// <summary>True when <see cref="GUARD_ENV_VAR"/> is set and <paramref name="dir"/> is the player's own folder.</summary>
    public static bool GuardRefuses(string dir) =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(GUARD_ENV_VAR)) &&
        string.Equals(Path.GetFullPath(dir).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(PlayerFolder()).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
}
