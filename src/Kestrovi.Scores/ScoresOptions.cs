using System.Globalization;

namespace Kestrovi.Scores;

public sealed class ScoresUsageException : Exception
{
    public ScoresUsageException(string message) : base(message) { }
}

/// <summary>
/// The server's settings: "scores.cfg" beside the program (shipped with the defaults), then environment variables
/// KESTROVI_SCORES_&lt;NAME&gt;, then the command line, each later one winning. The shared key is only ever read from
/// the file or the environment, never the command line, where every user of the machine could read it.
/// </summary>
public sealed class ScoresOptions
{
    public const string FILE_NAME = "scores.cfg";
    public const string ENV_PREFIX = "KESTROVI_SCORES_";
    public const string DEFAULT_URLS = "http://127.0.0.1:5180";
    public const int KEY_LENGTH = 19;

    public const string HELP = """
        Kestrovi scores server: the leaderboard's two requests under /v1/, the web page at /, /healthz.

        dotnet run -c Release --project src/Kestrovi.Scores -- [options]

          --urls URLS        where to listen, ';' between several (default http://127.0.0.1:5180)
          --data-dir DIR     the folder of the SQLite file scores.db (default $XDG_DATA_HOME/kestrovi-scores)
          --db CONNECTION    keep the scores in PostgreSQL instead, e.g. "Host=db;Username=scores;Database=scores"
          --rate-limit N     requests a minute one address may make (default 120; 0 switches the limit off)
          --redis CONNECTION share the online matches with other servers through Redis, e.g. "redis1:6379"
          --quiet            no log line per request
          --help             this text

        Settings file scores.cfg beside the program, then environment variables KESTROVI_SCORES_<NAME>
        (S_K, URLS, DATA_DIR, DB, RATE_LIMIT, REDIS). The shared key S_K is read only from there.
        """;

    public string Urls = DEFAULT_URLS;
    public string DataDir;
    /// <summary>A PostgreSQL connection string; empty for the SQLite file in <see cref="DataDir"/>.</summary>
    public string Db = "";
    /// <summary>A StackExchange.Redis configuration string; empty for one server holding its online matches itself.</summary>
    public string Redis = "";
    public string Key = "";
    public int RateLimitPerMinute = 120;
    public bool RequestLog = true;
    public bool ShowHelp;
    /// <summary>The games whose boards are kept, with the title the web page gives each.</summary>
    public Dictionary<int, string> Games = new() { [34] = "Kestrovi" };

    public string SqlitePath => Path.Combine(DataDir, "scores.db");

    public static ScoresOptions Parse(string[] args, Func<string, string> environment, string programDirectory = null)
    {
        var o = new ScoresOptions();
        var file = Path.Combine(programDirectory ?? AppContext.BaseDirectory, FILE_NAME);
        if (File.Exists(file))
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i].Trim();
                if (line.Length == 0 || line[0] == '#') continue;
                int eq = line.IndexOf('=');
                if (eq <= 0) throw new ScoresUsageException($"{file}:{i + 1}: expected NAME = value");
                o.Set(line[..eq].Trim(), line[(eq + 1)..].Trim(), $"{file}:{i + 1}");
            }
        }
        foreach (var name in new[] { "S_K", "URLS", "DATA_DIR", "DB", "RATE_LIMIT", "REDIS" })
        {
            var v = environment(ENV_PREFIX + name);
            if (v != null) o.Set(name, v.Trim(), ENV_PREFIX + name);
        }
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length) throw new ScoresUsageException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--urls": o.Set("URLS", Value(), a); break;
                case "--data-dir": o.Set("DATA_DIR", Value(), a); break;
                case "--db": o.Set("DB", Value(), a); break;
                case "--rate-limit": o.Set("RATE_LIMIT", Value(), a); break;
                case "--redis": o.Set("REDIS", Value(), a); break;
                case "--quiet": o.RequestLog = false; break;
                case "--help": case "-h": o.ShowHelp = true; break;
                default: throw new ScoresUsageException($"unknown option \"{a}\"");
            }
        }
        if (string.IsNullOrEmpty(o.DataDir))
        {
            var xdg = environment("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            o.DataDir = Path.Combine(root, "kestrovi-scores");
        }
        if (!o.ShowHelp && o.Key.Length == 0)
            throw new ScoresUsageException($"the shared key S_K is not set (in {FILE_NAME} beside the program or {ENV_PREFIX}S_K)");
        return o;
    }

    void Set(string name, string value, string origin)
    {
        switch (name)
        {
            case "S_K":
                if (value.Length != KEY_LENGTH || value.Any(c => c <= ' ' || c > '~'))
                    throw new ScoresUsageException($"{origin}: S_K must be {KEY_LENGTH} visible ASCII characters");
                Key = value;
                break;
            case "URLS":
                foreach (var u in value.Split(';', StringSplitOptions.RemoveEmptyEntries))
                    if (!Uri.TryCreate(u, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                        throw new ScoresUsageException($"{origin}: \"{u}\" is not an http or https address");
                if (value.Trim(';').Length == 0) throw new ScoresUsageException($"{origin}: no address to listen on");
                Urls = value;
                break;
            case "DATA_DIR":
                if (value.Length == 0) throw new ScoresUsageException($"{origin}: empty folder");
                DataDir = Path.GetFullPath(value);
                break;
            case "DB":
                Db = value;
                break;
            case "REDIS":
                try { if (value.Length > 0) StackExchange.Redis.ConfigurationOptions.Parse(value); }
                catch (ArgumentException e) { throw new ScoresUsageException($"{origin}: not a Redis configuration: {e.Message}"); }
                Redis = value;
                break;
            case "RATE_LIMIT":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 1_000_000)
                    throw new ScoresUsageException($"{origin}: the rate limit is a whole number of requests a minute, 0 to 1000000, not \"{value}\"");
                RateLimitPerMinute = n;
                break;
            default:
                throw new ScoresUsageException($"{origin}: unknown setting \"{name}\"");
        }
    }
}
