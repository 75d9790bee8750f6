/*
 * Builds the server's settings from a file, the environment and the command line, and refuses bad
 * ones with a message for the user. Parse is the way in: it finds the file, passes each source's
 * values to Set in rising order of precedence, then fills in the data folder and checks that a key
 * was given. Set validates one value and assigns its field, so a later source simply overwrites an
 * earlier one, and Whole does the same check for the numeric settings. Failures leave as
 * ScoresUsageException, whose text starts with where the value came from when a single setting is
 * at fault.
 */
using System.Globalization;
using System.Net;
using Npgsql;

namespace Kestrovi.Scores;

/// <summary>
/// Says that a setting or an option cannot be used. The message is written for the person starting
/// the server, so it names the file and line, the variable or the option rather than the code that
/// failed.
/// </summary>
public sealed class ScoresUsageException : Exception
{
    public ScoresUsageException(string message) : base(message) { }
}

/// <summary>
/// The server's settings: a settings file ("scores.cfg" beside the program unless --config names another), then
/// environment variables KESTROVI_SCORES_&lt;NAME&gt;, then the command line, each later one winning. The shared key
/// is only ever read from the file or the environment, never the command line, where every user of the machine
/// could read it.
/// </summary>
public sealed class ScoresOptions
{
    public const string FILE_NAME = "scores.cfg";
    public const string ENV_PREFIX = "KESTROVI_SCORES_";
    /// <summary>
    /// A loopback address: unless URLS is set, only programs on the same machine can reach the
    /// server.
    /// </summary>
    public const string DEFAULT_URLS = "http://127.0.0.1:5180";
    /// <summary>
    /// The exact length Set demands of S_K, not a minimum.
    /// </summary>
    public const int KEY_LENGTH = 19;
    public const int DEFAULT_MAX_CONNECTIONS = 1000;
    public const int DEFAULT_IDLE_TIMEOUT = 10;

    /// <summary>
    /// The defaults in this text are typed by hand, not taken from the constants: 1000, 10, 120 and
    /// the address must be changed here whenever the fields or constants change.
    /// </summary>
    public const string HELP = """
        Kestrovi scores server: the leaderboard's two requests under /v1/, the web page at /, /healthz, /metrics.

        Kestrovi.Scores [options]

          --config FILE          the settings file (default scores.cfg beside the program)
          --urls URLS            where to listen, ';' between several (default http://127.0.0.1:5180)
          --data-dir DIR         the folder of the SQLite file scores.db (default $XDG_DATA_HOME/kestrovi-scores)
          --db CONNECTION        keep the scores in PostgreSQL instead, e.g. "Host=db;Username=scores;Database=scores"
          --rate-limit N         requests a minute one client may make (default 120; 0 switches the limit off)
          --max-connections N    connections held open at once, more are refused (default 1000)
          --idle-timeout S       seconds a connection may stay silent before it is closed (default 10)
          --redis CONNECTION     share the online matches with other servers through Redis, e.g. "redis1:6379"
          --arbiter-command C    the game that settles disputed online shots, e.g. "dotnet /opt/kestrovi/Kestrovi.dll"
          --trusted-proxies LIST addresses or networks (a.b.c.d/n) whose X-Forwarded-* headers are believed, ',' between (default none)
          --log-format F         text or json: one line per request and per event (default text)
          --quiet                no log line per request
          --check                check the settings and that the store answers, print one line, exit 0 or 2
          --help                 this text

        Each setting NAME (S_K, URLS, DATA_DIR, DB, RATE_LIMIT, REDIS, ARBITER, MAX_CONNECTIONS, IDLE_TIMEOUT,
        TRUSTED_PROXIES, LOG_FORMAT, REQUEST_LOG) can be a NAME = value line of the settings file or the environment variable
        KESTROVI_SCORES_<NAME>; the command line wins over the environment, which wins over the file.
        The shared key S_K is read only from the file or the environment.
        """;

    /// <summary>The settings a file or the environment may set, in the order the help text lists them.</summary>
    public static readonly string[] NAMES = { "S_K", "URLS", "DATA_DIR", "DB", "RATE_LIMIT", "REDIS", "ARBITER", "MAX_CONNECTIONS", "IDLE_TIMEOUT", "TRUSTED_PROXIES", "LOG_FORMAT", "REQUEST_LOG" };

    public string Urls = DEFAULT_URLS;
    /// <summary>
    /// Null until Parse has set it, from a setting or from the fallback at its end; an empty value
    /// is refused by Set.
    /// </summary>
    public string DataDir;
    /// <summary>A PostgreSQL connection string; empty for the SQLite file in <see cref="DataDir"/>.</summary>
    public string Db = "";
    /// <summary>A StackExchange.Redis configuration string; empty for one server holding its online matches itself.</summary>
    public string Redis = "";
    /// <summary>The program (and its first arguments) run with --headless --arbiter to settle a disputed shot; empty for none.</summary>
    public string Arbiter = "";
    /// <summary>
    /// Empty means not given. Parse lets that through only when ShowHelp is set, so code that needs
    /// the key must deal with ShowHelp first.
    /// </summary>
    public string Key = "";
    /// <summary>
    /// Zero switches the limit off; it is a permitted value, not a missing one.
    /// </summary>
    public int RateLimitPerMinute = 120;
    public int MaxConnections = DEFAULT_MAX_CONNECTIONS;
    public int IdleTimeoutSeconds = DEFAULT_IDLE_TIMEOUT;
    /// <summary>Single proxies and networks whose forwarded headers are taken; anyone else's are ignored.</summary>
    public List<IPNetwork> TrustedProxies = new();
    public bool JsonLog;
    public bool RequestLog = true;
    public bool ShowHelp;
    public bool Check;
    /// <summary>The settings file that was read, or null when there was none.</summary>
    public string ConfigFile;
    /// <summary>The games whose boards are kept, with the title the web page gives each.</summary>
    public Dictionary<int, string> Games = new() { [34] = "Kestrovi" };

    /// <summary>
    /// Works only after Parse, since Path.Combine throws on a null DataDir. It gives a path even
    /// when Db selects PostgreSQL.
    /// </summary>
    public string SqlitePath => Path.Combine(DataDir, "scores.db");

    /// <summary>
    /// The environment is passed in as a function that returns null for a variable that is not set.
    /// Without programDirectory the default settings file is looked for in
    /// AppContext.BaseDirectory. Asking for help waives only the missing key: a malformed setting
    /// in any source still throws.
    /// </summary>
    public static ScoresOptions Parse(string[] args, Func<string, string> environment, string programDirectory = null)
    {
        var o = new ScoresOptions();
        // The file is read first whatever the order of the options, so the command line still wins over it.
        string file = null;
        // With --config given more than once the last file is the one read, though each must
        // exist.
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--config")
            {
                if (i + 1 >= args.Length) throw new ScoresUsageException("--config needs a value");
                file = args[i + 1];
                if (!File.Exists(file)) throw new ScoresUsageException($"--config: there is no file \"{file}\"");
            }
        // Only a file named by --config has to exist. The default one may be absent, in which case
        // ConfigFile stays null and the other two sources do all the work.
        file ??= Path.Combine(programDirectory ?? AppContext.BaseDirectory, FILE_NAME);
        if (File.Exists(file))
        {
            o.ConfigFile = Path.GetFullPath(file);
            string[] lines;
            try
            {
                // The size is looked at before the file is read, so a wrong path to something huge
                // is not loaded into memory; exactly 65,536 bytes still passes. This exception is
                // not one the catch below filters for, so its message reaches the caller
                // unchanged.
                if (new FileInfo(file).Length > 64 * 1024) throw new ScoresUsageException($"{file}: larger than a settings file can be (64 KB)");
                lines = File.ReadAllLines(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ScoresUsageException($"{file}: cannot be read: {e.Message}");
            }
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i].Trim();
                // A # starts a comment only as the first character of a line. Later on it belongs
                // to the value, so "RATE_LIMIT = 60 # low" is refused as not a whole number.
                if (line.Length == 0 || line[0] == '#') continue;
                // The first = splits the line, so values may contain more of them: "DB =
                // Host=db;Username=scores" gives the name DB and the value
                // "Host=db;Username=scores".
                int eq = line.IndexOf('=');
                // Refuses both a line without = (-1) and one with nothing before it (0).
                if (eq <= 0) throw new ScoresUsageException($"{file}:{i + 1}: expected NAME = value");
                o.Set(line[..eq].Trim(), line[(eq + 1)..].Trim(), $"{file}:{i + 1}");
            }
        }
        // Only the listed names are looked up, so a misspelt variable passes unnoticed, whereas a
        // misspelt name in the file is an error. A new setting must be added to NAMES to be read
        // from the environment.
        foreach (var name in NAMES)
        {
            var v = environment(ENV_PREFIX + name);
            // An empty variable counts as set: an empty DB puts the server back on SQLite over the
            // file's choice, and an empty RATE_LIMIT is an error.
            if (v != null) o.Set(name, v.Trim(), ENV_PREFIX + name);
        }
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the argument after the option and moves the loop's own index past it, so the
            // value is not read as an option in the next round. Whatever follows is taken, even if
            // it starts with dashes.
            string Value()
            {
                if (i + 1 >= args.Length) throw new ScoresUsageException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                // The first pass has already used the file name and made sure there is one, so it
                // is only stepped over here.
                case "--config": i++; break;
                case "--urls": o.Set("URLS", Value(), a); break;
                case "--data-dir": o.Set("DATA_DIR", Value(), a); break;
                case "--db": o.Set("DB", Value(), a); break;
                case "--rate-limit": o.Set("RATE_LIMIT", Value(), a); break;
                case "--redis": o.Set("REDIS", Value(), a); break;
                case "--arbiter-command": o.Set("ARBITER", Value(), a); break;
                case "--max-connections": o.Set("MAX_CONNECTIONS", Value(), a); break;
                case "--idle-timeout": o.Set("IDLE_TIMEOUT", Value(), a); break;
                case "--trusted-proxies": o.Set("TRUSTED_PROXIES", Value(), a); break;
                case "--log-format": o.Set("LOG_FORMAT", Value(), a); break;
                // Written straight to the field, after the file and the environment, so it
                // overrides a REQUEST_LOG of on from either.
                case "--quiet": o.RequestLog = false; break;
                case "--check": o.Check = true; break;
                case "--help": case "-h": o.ShowHelp = true; break;
                default: throw new ScoresUsageException($"unknown option \"{Shown(a)}\"");
            }
        }
        // Reached when no source named a folder. With XDG_DATA_HOME at /var/lib the result is
        // /var/lib/kestrovi-scores, and the SQLite file is scores.db inside it. The folder is only
        // named here, not created.
        if (string.IsNullOrEmpty(o.DataDir))
        {
            var xdg = environment("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            o.DataDir = Path.Combine(root, "kestrovi-scores");
        }
        // Checked last because the key may come from the file or the environment, and either alone
        // is enough.
        if (!o.ShowHelp && o.Key.Length == 0)
            throw new ScoresUsageException($"the shared key S_K is not set (in {FILE_NAME} beside the program, the --config file or {ENV_PREFIX}S_K)");
        return o;
    }

    /// <summary>A value quoted in a message, cut and with anything unprintable escaped.</summary>
    static string Shown(string s) => LogText.Printable(s, 80);

    /// <summary>
    /// Checks one setting and stores it, or throws with the origin in front, such as
    /// "scores.cfg:3", "KESTROVI_SCORES_DB" or "--db". Names match exactly, capitals included. The
    /// field is assigned only after its value has passed, and a second call for the same name
    /// replaces the first.
    /// </summary>
    void Set(string name, string value, string origin)
    {
        switch (name)
        {
            case "S_K":
                // The range from '!' to '~' leaves out spaces, control characters and anything
                // beyond ASCII. The message states the rule without quoting the value, so the key
                // does not end up in a terminal or a log.
                if (value.Length != KEY_LENGTH || value.Any(c => c <= ' ' || c > '~'))
                    throw new ScoresUsageException($"{origin}: S_K must be {KEY_LENGTH} visible ASCII characters");
                Key = value;
                break;
            case "URLS":
                foreach (var u in value.Split(';', StringSplitOptions.RemoveEmptyEntries))
                    if (!Uri.TryCreate(u, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                        throw new ScoresUsageException($"{origin}: \"{Shown(u)}\" is not an http or https address");
                // Empty entries are dropped by the split, so "" or ";" passes through the loop
                // without a single check and has to be caught here.
                if (value.Trim(';').Length == 0) throw new ScoresUsageException($"{origin}: no address to listen on");
                Urls = value;
                break;
            case "DATA_DIR":
                if (value.Length == 0) throw new ScoresUsageException($"{origin}: empty folder");
                // Makes a relative folder absolute against the working directory at this moment,
                // so a later change of directory does not move the data.
                try { DataDir = Path.GetFullPath(value); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    throw new ScoresUsageException($"{origin}: \"{Shown(value)}\" is not a folder name");
                }
                break;
            case "DB":
                // A connection string that does not parse is a bad setting, told before anything starts; only a
                // database that cannot be reached is the store's failure. The text is not quoted: it may hold a password.
                if (value.Length > 0)
                {
                    // Built only to see whether the text parses; the string itself is what is
                    // kept. An empty value skips the test because it selects SQLite.
                    try { _ = new NpgsqlConnectionStringBuilder(value); }
                    catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException or OverflowException or KeyNotFoundException)
                    {
                        throw new ScoresUsageException($"{origin}: not a PostgreSQL connection string (a keyword it does not know, or a value of the wrong kind)");
                    }
                }
                Db = value;
                break;
            case "ARBITER":
                Arbiter = value;
                break;
            case "REDIS":
                // Parsed for the check alone, and the result is dropped. An empty value is allowed
                // and turns sharing through Redis off.
                try { if (value.Length > 0) StackExchange.Redis.ConfigurationOptions.Parse(value); }
                catch (ArgumentException e) { throw new ScoresUsageException($"{origin}: not a Redis configuration: {e.Message}"); }
                Redis = value;
                break;
            case "RATE_LIMIT":
                RateLimitPerMinute = Whole(value, 0, 1_000_000, origin, "the rate limit is a whole number of requests a minute");
                break;
            case "MAX_CONNECTIONS":
                // Unlike the rate limit, this and the idle time-out start at 1: zero is refused
                // and does not mean unlimited.
                MaxConnections = Whole(value, 1, 1_000_000, origin, "the connection cap is a whole number of connections");
                break;
            case "IDLE_TIMEOUT":
                IdleTimeoutSeconds = Whole(value, 1, 3600, origin, "the idle time-out is a whole number of seconds");
                break;
            case "TRUSTED_PROXIES":
                var nets = new List<IPNetwork>();
                foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    if (IPNetwork.TryParse(part, out var net)) nets.Add(net);
                    else if (IPAddress.TryParse(part, out var ip)) nets.Add(new IPNetwork(ip, ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
                    else throw new ScoresUsageException($"{origin}: \"{Shown(part)}\" is not an address or a network such as 10.0.0.0/8");
                }
                // The list replaces the one from an earlier source and is not merged with it, so
                // an empty value clears the proxies the file named.
                TrustedProxies = nets;
                break;
            case "LOG_FORMAT":
                // Lower case only: "JSON" is refused.
                JsonLog = value switch
                {
                    "text" => false,
                    "json" => true,
                    _ => throw new ScoresUsageException($"{origin}: the log format is text or json, not \"{Shown(value)}\""),
                };
                break;
            case "REQUEST_LOG":
                RequestLog = value switch
                {
                    "on" or "true" or "1" => true,
                    "off" or "false" or "0" => false,
                    _ => throw new ScoresUsageException($"{origin}: REQUEST_LOG is on or off, not \"{Shown(value)}\""),
                };
                break;
            default:
                // Reached only for a name in the settings file, since every entry of NAMES and
                // every name the options pass has a case above.
                throw new ScoresUsageException($"{origin}: unknown setting \"{Shown(name)}\"");
        }
    }

    /// <summary>
    /// Reads a whole number within min and max, both included. The what text opens the message, so
    /// 3601 for the idle time-out ends in "1 to 3600, not "3601"".
    /// </summary>
    static int Whole(string value, int min, int max, string origin, string what)
    {
        // NumberStyles.None accepts digits alone: signs, inner spaces and separators as in "+5" or
        // "1,000" fail, and a number too large for an int makes TryParse return false instead of
        // wrapping round.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new ScoresUsageException($"{origin}: {what}, {min} to {max}, not \"{Shown(value)}\"");
        return n;
    }
}
