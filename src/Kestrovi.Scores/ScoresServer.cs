using System.Net;
using System.Threading.RateLimiting;
using Kestrovi.Scores.Match;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;

namespace Kestrovi.Scores;

public sealed class ScoresStartException : Exception
{
    public ScoresStartException(string message, Exception inner = null) : base(message, inner) { }
}

/// <summary>
/// The scores server: the game's list and submit requests under /v1/, the web page at the root, /healthz and
/// /metrics. It holds no state between requests beyond the store's connection pool.
/// </summary>
public sealed class ScoresServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly ConnectionWatch watch;
    public readonly ScoreStore Store;
    public readonly ScoresOptions Options;
    /// <summary>The figures /metrics shows; the match hub counts its matches, arbiter runs and disputes here.</summary>
    public readonly ServerMetrics Metrics;

    public readonly MatchService Matches;
    /// <summary>The rated results: audits and the rating boards.</summary>
    public Ratings.RatingService Ratings => app.Services.GetRequiredService<Ratings.RatingService>();
    readonly MatchOutbox outbox;

    readonly RedisHubState shared;

    ScoresServer(WebApplication app, ScoreStore store, ScoresOptions options, ServerMetrics metrics, ConnectionWatch watch, MatchService matches, MatchOutbox outbox, RedisHubState shared)
    {
        this.shared = shared;
        this.app = app;
        Store = store;
        Options = options;
        Matches = matches;
        this.outbox = outbox;
        Metrics = metrics;
        this.watch = watch;
    }

    /// <summary>The addresses actually listened on (a port 0 in the options becomes the port the system gave).</summary>
    public IReadOnlyList<string> Addresses => app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>().Addresses.ToList();
    public string BaseAddress => Addresses[0].TrimEnd('/') + "/";
    public string StoreDescription => Store.Description + (shared != null ? ", online matches shared through Redis at " + RedisWhere(Options.Redis) : "");

    /// <summary>Where Redis is, without the password a configuration string may carry: this is logged.</summary>
    static string RedisWhere(string configuration)
    {
        try { return string.Join(",", StackExchange.Redis.ConfigurationOptions.Parse(configuration).EndPoints.Select(e => e.ToString())); }
        catch (ArgumentException) { return "(unreadable address)"; }
    }

    public static ScoreStore OpenStore(ScoresOptions o)
    {
        if (!string.IsNullOrWhiteSpace(o.Db)) return new PostgresScoreStore(o.Db);
        try
        {
            // The scores are the players' and the file is the server's alone: a new folder is closed to other users.
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(o.DataDir);
            else Directory.CreateDirectory(o.DataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return new SqliteScoreStore(o.SqlitePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScoresStartException($"the data folder {o.DataDir} cannot be made or written: {e.Message}", e);
        }
    }

    /// <summary>Opens the store, makes its schema if missing and asks it one question: what --check and the start both need.</summary>
    public static async Task<ScoreStore> OpenCheckedStoreAsync(ScoresOptions o, CancellationToken ct = default)
    {
        var store = OpenStore(o);
        try
        {
            await store.CreateSchemaAsync(ct);
            if (!await store.PingAsync(ct)) throw new ScoresStartException($"the store ({store.Description}) answered wrongly");
            return store;
        }
        catch (Exception e) when (e is not OperationCanceledException and not ScoresStartException)
        {
            await store.DisposeAsync();
            throw new ScoresStartException($"the store ({store.Description}) cannot be opened: {RequestObserver.StoreFailure(e) ?? LogText.Printable(e.Message, 200)}", e);
        }
    }

    /// <summary>Starts the server; <paramref name="time"/> runs the online matches' clocks (the system's unless a test gives its own).</summary>
    public static async Task<ScoresServer> StartAsync(ScoresOptions o, Action<ILoggingBuilder> logging = null, TimeProvider time = null, IArbiter arbiter = null)
    {
        var store = await OpenCheckedStoreAsync(o);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        ConfigureLogging(builder.Logging, o, logging);
        builder.WebHost.UseUrls(o.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries));
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The game's form is checked against its own, much smaller limit; this one bounds what is drained after a 413.
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            // Every open connection costs memory and a file descriptor: past the cap new ones are closed at once, and
            // one that stays silent (before its first request or between two) is closed after the idle time-out.
            k.Limits.MaxConcurrentConnections = o.MaxConnections;
            k.Limits.MaxConcurrentUpgradedConnections = o.MaxConnections;
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(o.IdleTimeoutSeconds);
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(o.IdleTimeoutSeconds);
            k.AddServerHeader = false;
        });
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(20));
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(o);
        if (o.TrustedProxies.Count > 0)
            builder.Services.Configure<ForwardedHeadersOptions>(f =>
            {
                // Only the listed proxies' headers are read, and of each only the entry the nearest proxy added.
                f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto | ForwardedHeaders.XForwardedPrefix;
                f.KnownIPNetworks.Clear();
                f.KnownProxies.Clear();
                foreach (var net in o.TrustedProxies) f.KnownIPNetworks.Add(net);
                f.ForwardLimit = 1;
            });
        var outbox = new MatchOutbox();
        RedisHubState shared = null;
        if (!string.IsNullOrEmpty(o.Redis))
        {
            try
            {
                shared = new RedisHubState(await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(o.Redis));
            }
            catch (Exception e) when (e is StackExchange.Redis.RedisException or ArgumentException or TimeoutException)
            {
                await store.DisposeAsync();
                throw new ScoresStartException($"Redis at {RedisWhere(o.Redis)} cannot be reached: {e.Message}", e);
            }
        }
        var metrics = new ServerMetrics();
        builder.Services.AddSingleton(metrics);
        if (arbiter == null && !string.IsNullOrWhiteSpace(o.Arbiter))
            arbiter = new ProcessArbiter(o.Arbiter, Math.Max(1, Environment.ProcessorCount / 2), TimeSpan.FromSeconds(60));
        IArbiter counted = arbiter == null ? null : new CountedArbiter(arbiter, metrics);
        // Without an arbiter no rated log can be replayed, so every rated result is held.
        var ratings = new Kestrovi.Scores.Ratings.RatingService(store, counted == null ? new Kestrovi.Scores.Ratings.NoAudit() : new Kestrovi.Scores.Ratings.ArbiterChainAudit(counted), time ?? TimeProvider.System);
        builder.Services.AddSingleton(ratings);
        var matches = new MatchService(time ?? TimeProvider.System, new StoreMatchLog(store), counted, outbox.Post, shared, ratings.MatchEnded);
        metrics.ReadOnlineFrom(() => matches.LiveMatches, () => matches.Disputes);
        builder.Services.AddSingleton(matches);
        var signalR = builder.Services.AddSignalR(h =>
        {
            // A dropped player is noticed within seconds, so the opponent's countdown starts when it should.
            h.KeepAliveInterval = TimeSpan.FromSeconds(2);
            h.ClientTimeoutInterval = TimeSpan.FromSeconds(6);
            h.EnableDetailedErrors = false;
            // A sync report carries a match snapshot (some 45 KB as base64); every other message is far smaller.
            h.MaximumReceiveMessageSize = 512 * 1024;
        });
        // The game speaks MessagePack with the messages' numbered fields (WireFormat); JSON stays for other clients.
        signalR.AddMessagePackProtocol(m => m.SerializerOptions = Kestrovi.Online.Wire.WireFormat.Options);
        // Through Redis a server reaches the connections held by the others, so both players of a match need not be on one.
        if (shared != null) signalR.AddStackExchangeRedis(o.Redis, r => r.Configuration.ChannelPrefix = StackExchange.Redis.RedisChannel.Literal("kestrovi"));
        if (o.RateLimitPerMinute > 0)
            builder.Services.AddRateLimiter(r =>
            {
                r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                r.AddPolicy("per-address", ctx => RateLimitPartition.GetTokenBucketLimiter(
                    ctx.Connection.RemoteIpAddress ?? IPAddress.None,
                    _ => new TokenBucketRateLimiterOptions
                    {
                        // A burst of a tenth of a minute's allowance, refilled evenly over the minute.
                        TokenLimit = Math.Max(5, o.RateLimitPerMinute / 10),
                        TokensPerPeriod = Math.Max(1, o.RateLimitPerMinute / 60),
                        ReplenishmentPeriod = TimeSpan.FromSeconds(o.RateLimitPerMinute >= 60 ? 1 : 60.0 / Math.Max(1, o.RateLimitPerMinute)),
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    }));
            });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kestrovi.Scores");
        var watch = new ConnectionWatch(app.Services, metrics, log, o.MaxConnections);
        if (o.TrustedProxies.Count > 0) app.UseForwardedHeaders();
        app.UseMiddleware<RequestObserver>();
        if (o.RateLimitPerMinute > 0) app.UseRateLimiter();

        app.MapGet("/healthz", Endpoints.Health);
        app.MapGet("/metrics", () => Results.Text(metrics.Render(), "text/plain; version=0.0.4; charset=utf-8"));
        var v1 = app.MapGroup("/v1");
        if (o.RateLimitPerMinute > 0) v1.RequireRateLimiting("per-address");
        v1.MapGet("/get-scores.php", (HttpContext ctx, CancellationToken ct) => Endpoints.GetScores(ctx, store, o, ct));
        v1.MapGet("/ratings.csv", (HttpContext ctx, CancellationToken ct) => Kestrovi.Scores.Ratings.RatingPages.BoardCsv(ctx, store, ct));
        v1.MapPost("/submit-score.php", (HttpContext ctx, CancellationToken ct) => Endpoints.SubmitScore(ctx, store, o, ct));
        var page = app.MapGet("/", (HttpContext ctx, CancellationToken ct) => WebPage.Render(ctx, store, o, ct));
        if (o.RateLimitPerMinute > 0) page.RequireRateLimiting("per-address");
        app.MapGet("/style.css", () => Results.Text(WebPage.CSS + Kestrovi.Scores.Ratings.RatingPages.CSS, "text/css; charset=utf-8"));
        foreach (var (path, handler) in new (string, Func<HttpContext, ScoreStore, CancellationToken, Task<IResult>>)[]
        {
            ("/ratings", Kestrovi.Scores.Ratings.RatingPages.Boards), ("/ratings/player", Kestrovi.Scores.Ratings.RatingPages.Player), ("/ratings/match", Kestrovi.Scores.Ratings.RatingPages.MatchPage),
        })
        {
            var ratingPage = app.MapGet(path, (HttpContext ctx, CancellationToken ct) => handler(ctx, store, ct));
            if (o.RateLimitPerMinute > 0) ratingPage.RequireRateLimiting("per-address");
        }
        // A stopping server has closed its players' connections already but keeps listening until it is down: a
        // game that reconnects at once would be taken back there, told it has its seat, and cut again. Refused, it
        // tries again a moment later, on the server that replaces this one or another behind the same address.
        var stopping = app.Lifetime.ApplicationStopping;
        app.Use((ctx, next) =>
        {
            if (!stopping.IsCancellationRequested || !ctx.Request.Path.StartsWithSegments(Online.Wire.Calls.PATH)) return next(ctx);
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            ctx.Response.Headers.RetryAfter = "1";
            return Task.CompletedTask;
        });
        app.MapHub<MatchHub>(Online.Wire.Calls.PATH);
        outbox.Start(app.Services.GetRequiredService<Microsoft.AspNetCore.SignalR.IHubContext<MatchHub>>());
        try
        {
            int resumed = await matches.ResumeAsync();
            if (resumed > 0) log.LogInformation("resumed {Count} unfinished online matches from the log", resumed);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("the online match log cannot be read, no match resumed: {Error}", e.Message);
        }

        try
        {
            await app.StartAsync();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            matches.Dispose();
            await outbox.DisposeAsync();
            watch.Dispose();
            await app.DisposeAsync();
            shared?.Dispose();
            await store.DisposeAsync();
            throw new ScoresStartException($"cannot listen on {o.Urls}: {e.Message}", e);
        }
        return new ScoresServer(app, store, o, metrics, watch, matches, outbox, shared);
    }

    static void ConfigureLogging(ILoggingBuilder logging, ScoresOptions o, Action<ILoggingBuilder> custom)
    {
        logging.ClearProviders();
        if (custom != null) custom(logging);
        else if (o.JsonLog)
            logging.AddJsonConsole(j =>
            {
                j.UseUtcTimestamp = true;
                j.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                j.JsonWriterOptions = new System.Text.Json.JsonWriterOptions { Indented = false };
            });
        else logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "yyyy-MM-dd HH:mm:ss "; c.UseUtcTimestamp = true; });
        logging.AddFilter("Microsoft", LogLevel.Warning);
        // A failed start is reported once, in a line of our own, not as the host's stack trace.
        logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.Critical);
        // Refused connections and rejected requests are logged by ConnectionWatch, without the client's bytes and
        // without one line per refused connection.
        logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.BadRequests", LogLevel.None);
    }

    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    /// <summary>The host's start and stop signals (a test holds the stop half-way through with them).</summary>
    public IHostApplicationLifetime Lifetime => app.Lifetime;

    public async Task StopAsync() => await app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        Matches.Dispose();
        await Matches.FlushAsync();
        await Ratings.FlushAsync();
        await outbox.DisposeAsync();
        watch.Dispose();
        await app.DisposeAsync();
        shared?.Dispose();
        await Store.DisposeAsync();
    }
}

/// <summary>The arbiter as the match service sees it, each settling counted for /metrics.</summary>
sealed class CountedArbiter : IArbiter
{
    readonly IArbiter inner;
    readonly ServerMetrics metrics;
    public CountedArbiter(IArbiter inner, ServerMetrics metrics) { this.inner = inner; this.metrics = metrics; }

    public Task<ArbiterAnswer> SettleAsync(MatchRecord match, Online.Wire.Stamped shot, string baseSnapshot, Online.Wire.ShotDone agreedBase, CancellationToken ct)
    {
        metrics.ArbiterRan();
        return inner.SettleAsync(match, shot, baseSnapshot, agreedBase, ct);
    }
}
