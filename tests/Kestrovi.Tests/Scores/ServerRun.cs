using System.Collections.Concurrent;
using Kestrovi.Scores;
using Microsoft.Extensions.Logging;

namespace Kestrovi.Tests.Scores;

/// <summary>A real scores server on a free loopback port, on a fresh SQLite file or a fresh PostgreSQL database, with its log kept.</summary>
public sealed class ServerRun : IAsyncDisposable
{
    public const string KEY = "kv7Q2m9XpL4tR8wZ3nB";
    public ScoresServer Server { get; private set; }
    public readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    public readonly ConcurrentQueue<string> Log = new();
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "kestrovi-scores-" + Guid.NewGuid().ToString("N"));
    public string Base => Server.BaseAddress;

    /// <summary>A server on <paramref name="store"/> ("sqlite", "postgres", or a PostgreSQL connection string), with <paramref name="args"/> added to its command line.</summary>
    public static async Task<ServerRun> StartAsync(string store, PostgresCluster pg, int rateLimit = 0, params string[] args)
    {
        var run = new ServerRun();
        var o = ScoresOptions.Parse(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", run.DataDir, "--rate-limit", rateLimit.ToString() }.Concat(args).ToArray(), _ => null);
        if (store == "postgres") o.Db = pg.NewDatabase();
        else if (store != "sqlite") o.Db = store;
        run.Server = await ScoresServer.StartAsync(o, l => l.AddProvider(new ListLogger(run.Log)));
        return run;
    }

    /// <summary>The game's form; <paramref name="token"/>, when given, is the install token sent as the form's last field.</summary>
    public Task<HttpResponseMessage> Submit(string uid, string name, int score, string key = KEY, string token = null)
    {
        var form = new Dictionary<string, string> { ["secretKey"] = key, ["playerName"] = name, ["gameScore"] = score.ToString(), ["gameId"] = "34", ["uid"] = uid, ["pl"] = "2" };
        if (token != null) form["token"] = token;
        return Post(form);
    }

    /// <summary>An install token of the game's form, the same for the same <paramref name="seed"/>.</summary>
    public static string Token(int seed) => "tok" + seed.ToString("D29");

    public Task<HttpResponseMessage> Post(Dictionary<string, string> form) =>
        Http.PostAsync(Base + "v1/submit-score.php", new FormUrlEncodedContent(form));

    /// <summary>
    /// Waits (at most 10 s) until <paramref name="count"/> log lines match: a request's line is written after its
    /// answer has gone out, so a client can have the answer before the line exists. True when they came.
    /// </summary>
    public async Task<bool> LogHas(Func<string, bool> match, int count = 1)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Log.Count(match) < count)
        {
            if (DateTime.UtcNow > until) return false;
            await Task.Delay(20);
        }
        return true;
    }

    public async Task<string[]> Board()
    {
        var r = await Http.GetAsync(Base + "v1/get-scores.php?id=34");
        Assert.Equal(200, (int)r.StatusCode);
        // A body that ends in a newline gives an empty last element.
        return (await r.Content.ReadAsStringAsync()).Split('\n');
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops before its folder is deleted, as it may still hold files open there.
        await Server.DisposeAsync();
        Http.Dispose();
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
    }

    /// <summary>
    /// One object serves as provider and as logger for all categories, so their lines land in one
    /// queue in the order they arrive.
    /// </summary>
    sealed class ListLogger : ILoggerProvider, ILogger
    {
        readonly ConcurrentQueue<string> lines;
        public ListLogger(ConcurrentQueue<string> lines) { this.lines = lines; }
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter) =>
            lines.Enqueue(formatter(state, exception) + (exception != null ? " " + exception : ""));
        public void Dispose() { }
    }
}
