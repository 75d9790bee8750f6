using System.Globalization;
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// The product's fixed values, and the settings that differ between builds and servers (the high-score key and
/// endpoint, the web addresses). The settings come from "kestrovi.cfg" shipped beside the program, then
/// "kestrovi.cfg" in the data folder, then environment variables KESTROVI_&lt;NAME&gt;, each later one winning.
/// </summary>
public static class Config
{
    public const int THIS_GAME_ID = 34;
    public const string APP_VERSION = "3.28";
    public const string GAME_NAME_STR = "KESTROVI";
    public const string PRODUCT_NAME_STR = "Kestrovi";
    public const string QVBUILD_I_FN = "QVBuildInfo";

    public const string FILE_NAME = "kestrovi.cfg";
    public const string ENV_PREFIX = "KESTROVI_";
    public const int S_K_LENGTH = 19;

    /// <summary>The settings of the game running now; loaded from the program's folder and the environment on first use
    /// if <see cref="Load"/> was not called. Outside a game, the program's folder and the environment alone.</summary>
    public static ConfigSettings Settings
    {
        get
        {
            var game = GameContext.Current;
            if (game == null) return programDefaults.Value;
            return game.Config ??= ConfigSettings.Load(AppContext.BaseDirectory, null, Environment.GetEnvironmentVariable);
        }
    }

    static readonly Lazy<ConfigSettings> programDefaults = new(() => ConfigSettings.Load(AppContext.BaseDirectory, null, Environment.GetEnvironmentVariable));

    /// <summary>Reads the settings again with the data folder's file taken into account (called once at boot).</summary>
    public static void Load(string dataDirectory) => GameContext.Running.Config = ConfigSettings.Load(AppContext.BaseDirectory, dataDirectory, Environment.GetEnvironmentVariable);

    internal static void Use(ConfigSettings settings) => GameContext.Running.Config = settings;

    /// <summary>The shared key sent with every high-score submission.</summary>
    public static string S_K => Settings.Get(nameof(S_K));
    /// <summary>Host and path prefix of the high-score server; the request files are appended to it.</summary>
    public static string HIGH_SCORES_BASE_URL => Settings.Get(nameof(HIGH_SCORES_BASE_URL));
    public static string STORE_PAGE_URL => Settings.Get(nameof(STORE_PAGE_URL));
    public static string WEBSITE_URL => Settings.Get(nameof(WEBSITE_URL));
    public static string PRIVACY_POLICY_URL => Settings.Get(nameof(PRIVACY_POLICY_URL));
    /// <summary>The social page through the social app's own link scheme; <see cref="FACEBOOK_URL"/> is its web form.</summary>
    public static string FACEBOOK_APP_URL => Settings.Get(nameof(FACEBOOK_APP_URL));
    public static string FACEBOOK_URL => Settings.Get(nameof(FACEBOOK_URL));
    public static string TWITTER_URL => Settings.Get(nameof(TWITTER_URL));
    public static string YOUTUBE_URL => Settings.Get(nameof(YOUTUBE_URL));
    /// <summary>The store's list of the maker's games.</summary>
    public static string MORE_GAMES_URL => Settings.Get(nameof(MORE_GAMES_URL));
    /// <summary>The online match hub: by default the scores server of this repository on this machine, as the leaderboard.</summary>
    public static string ONLINE_SERVER_URL => Settings.Get(nameof(ONLINE_SERVER_URL));
}

/// <summary>The build settings as read; a missing or rejected value is the empty text, and every rejection is logged.</summary>
public sealed class ConfigSettings
{
    public static readonly string[] NAMES =
    {
        "S_K", "HIGH_SCORES_BASE_URL", "STORE_PAGE_URL", "WEBSITE_URL", "PRIVACY_POLICY_URL",
        "FACEBOOK_APP_URL", "FACEBOOK_URL", "TWITTER_URL", "YOUTUBE_URL", "MORE_GAMES_URL", "ONLINE_SERVER_URL",
    };

    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    /// <summary>Where each value came from, for messages.</summary>
    readonly Dictionary<string, string> sources = new(StringComparer.Ordinal);

    public string Get(string name) => values.TryGetValue(name, out var v) ? v : "";
    public string SourceOf(string name) => sources.TryGetValue(name, out var s) ? s : "";

    public static ConfigSettings Load(string programDirectory, string dataDirectory, Func<string, string> environment)
    {
        var s = new ConfigSettings();
        if (programDirectory != null) s.ReadFile(Path.Combine(programDirectory, Config.FILE_NAME), required: true);
        if (dataDirectory != null) s.ReadFile(Path.Combine(dataDirectory, Config.FILE_NAME), required: false);
        if (environment != null)
            foreach (var name in NAMES)
            {
                var v = environment(Config.ENV_PREFIX + name);
                if (v != null) s.Set(name, v.Trim(), "environment variable " + Config.ENV_PREFIX + name);
            }
        var unset = Array.FindAll(NAMES, name => !s.values.ContainsKey(name));
        if (unset.Length > 0)
            Log.Error($"{(unset.Length == 1 ? "setting" : "settings")} {string.Join(", ", unset)} {(unset.Length == 1 ? "is" : "are")} not set in any {Config.FILE_NAME} nor the environment; what needs {(unset.Length == 1 ? "it" : "them")} is switched off");
        return s;
    }

    /// <summary>How many of a file's unusable lines its one message names by number before it only counts the rest.</summary>
    const int NAMED_PROBLEMS = 3;

    /// <summary>
    /// Reads "NAME = value" lines; blank lines and lines starting with '#' are skipped. Every line that cannot be used is
    /// ignored (a refused value leaves its setting empty), and all of them are said in one line that names the origin,
    /// the line numbers and what was wrong: never the lines themselves, since a junk file would be printed to the terminal.
    /// </summary>
    public void ReadText(string text, string origin)
    {
        var problems = new List<string>();
        int problemCount = 0;
        void Problem(int lineNumber, string what)
        {
            if (++problemCount <= NAMED_PROBLEMS) problems.Add($"line {lineNumber.ToString(CultureInfo.InvariantCulture)} {what}");
        }

        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0)
            {
                Problem(i + 1, "is not NAME = value");
                continue;
            }
            var name = line.Substring(0, eq).Trim();
            var value = line.Substring(eq + 1).Trim();
            if (Array.IndexOf(NAMES, name) < 0)
            {
                Problem(i + 1, "names no known setting");
                continue;
            }
            var problem = Check(name, value);
            if (problem != null) Problem(i + 1, $"gives {name} a value that {problem}, so {name} is left empty");
            Store(name, problem == null ? value : "", $"{origin}:{i + 1}");
        }
        if (problemCount == 0) return;
        string more = problemCount > NAMED_PROBLEMS ? $"; and {(problemCount - NAMED_PROBLEMS).ToString(CultureInfo.InvariantCulture)} more" : "";
        Log.Error($"the settings file {origin}: {problemCount.ToString(CultureInfo.InvariantCulture)} line{(problemCount == 1 ? "" : "s")} not used " +
            $"({string.Join("; ", problems)}{more}); the rest of it is used");
    }

    void ReadFile(string path, bool required)
    {
        // Through the data file reader: a pipe or a link to a device in the data folder must not hang or flood the start.
        var read = new DataFile(path).Read();
        switch (read.Status)
        {
            case DataFileStatus.Read:
                ReadText(read.Text, path);
                return;
            case DataFileStatus.Absent:
                if (required && !File.Exists(path)) Log.Error($"the settings file {path} is missing; the built-in settings are empty");
                return;
            default:
                Log.Error($"the settings file {path} could not be read: {read.Why}; it is left as it is");
                return;
        }
    }

    void Set(string name, string value, string origin)
    {
        string problem = Check(name, value);
        if (problem != null) Log.Error($"{origin}: {name} {problem}; the setting is left empty");
        Store(name, problem == null ? value : "", origin);
    }

    void Store(string name, string value, string origin)
    {
        values[name] = value;
        sources[name] = origin;
    }

    static string Check(string name, string value)
    {
        if (value.Length == 0) return null;
        if (name == "S_K")
        {
            if (value.Length != Config.S_K_LENGTH) return $"is {value.Length} characters long, not {Config.S_K_LENGTH}";
            foreach (char c in value) if (c <= ' ' || c > '~') return "holds a character that is not visible ASCII";
            return null;
        }
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri)) return "is not an absolute address";
        if (name != "FACEBOOK_APP_URL" && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) return "is not an http or https address";
        return null;
    }
}
