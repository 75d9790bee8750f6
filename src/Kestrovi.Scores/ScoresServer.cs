using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Kestrovi.Scores.Match;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Kestrovi.Scores;

public sealed class ScoresStartException : Exception
{
    public ScoresStartException(string message, Exception inner = null) : base(message, inner) { }
}

/// <summary>
/// The scores server: the game's list and submit requests under /v1/, the web page at the root and /healthz. It holds
/// no state between requests beyond the store's connection pool.
/// </summary>
public sealed class ScoresServer : IAsyncDisposable
{
    readonly WebApplication app;
    public readonly ScoreStore Store;
    public readonly ScoresOptions Options;

    public readonly MatchService Matches;
    readonly MatchOutbox outbox;

    readonly RedisHubState shared;

    ScoresServer(WebApplication app, ScoreStore store, ScoresOptions options, MatchService matches, MatchOutbox outbox, RedisHubState shared)
    {
        this.shared = shared;
        this.app = app;
        Store = store;
        Options = options;
        Matches = matches;
        this.outbox = outbox;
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
        try { Directory.CreateDirectory(o.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScoresStartException($"the data folder {o.DataDir} cannot be made: {e.Message}", e);
        }
        return new SqliteScoreStore(o.SqlitePath);
    }

    /// <summary>Starts the server; <paramref name="time"/> runs the online matches' clocks (the system's unless a test gives its own).</summary>
    public static async Task<ScoresServer> StartAsync(ScoresOptions o, Action<ILoggingBuilder> logging = null, TimeProvider time = null, IArbiter arbiter = null)
    {
        var store = OpenStore(o);
        try
        {
            await store.CreateSchemaAsync();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            await store.DisposeAsync();
            throw new ScoresStartException($"the store ({store.Description}) cannot be opened: {e.Message}", e);
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        if (logging != null) logging(builder.Logging);
        else builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "yyyy-MM-dd HH:mm:ss "; c.UseUtcTimestamp = true; });
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // A failed start is reported once, in a line of our own, not as the host's stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.Critical);
        builder.WebHost.UseUrls(o.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries));
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The game's form is checked against its own, much smaller limit; this one bounds what is drained after a 413.
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(20));
        builder.Services.AddSingleton(store);
        builder.Services.AddHealthChecks().AddCheck("store", new StoreHealth(store));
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
        var matches = new MatchService(time ?? TimeProvider.System, new StoreMatchLog(store), arbiter, outbox.Post, shared);
        builder.Services.AddSingleton(matches);
        var signalR = builder.Services.AddSignalR(h =>
        {
            // A dropped player is noticed within seconds, so the opponent's countdown starts when it should.
            h.KeepAliveInterval = TimeSpan.FromSeconds(2);
            h.ClientTimeoutInterval = TimeSpan.FromSeconds(6);
            h.EnableDetailedErrors = false;
            h.MaximumReceiveMessageSize = 16 * 1024;
        });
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
        if (o.RequestLog) app.Use(async (ctx, next) => await LogRequest(ctx, next, log));
        if (o.RateLimitPerMinute > 0) app.UseRateLimiter();

        app.MapHealthChecks("/healthz");
        var v1 = app.MapGroup("/v1");
        if (o.RateLimitPerMinute > 0) v1.RequireRateLimiting("per-address");
        v1.MapGet("/get-scores.php", (HttpContext ctx, CancellationToken ct) => Endpoints.GetScores(ctx, store, o, ct));
        v1.MapPost("/submit-score.php", (HttpContext ctx, CancellationToken ct) => Endpoints.SubmitScore(ctx, store, o, log, ct));
        var page = app.MapGet("/", (HttpContext ctx, CancellationToken ct) => WebPage.Render(ctx, store, o, ct));
        if (o.RateLimitPerMinute > 0) page.RequireRateLimiting("per-address");
        app.MapGet("/style.css", () => Results.Text(WebPage.CSS, "text/css; charset=utf-8"));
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
            await app.DisposeAsync();
            shared?.Dispose();
            await store.DisposeAsync();
            throw new ScoresStartException($"cannot listen on {o.Urls}: {e.Message}", e);
        }
        return new ScoresServer(app, store, o, matches, outbox, shared);
    }

    /// <summary>One line per request: method, path, status, time and the caller. The body (with the key) never.</summary>
    static async Task LogRequest(HttpContext ctx, RequestDelegate next, ILogger log)
    {
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
        }
        finally
        {
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            log.LogInformation("{Method} {Path} {Status} {Ms} ms {Remote}", ctx.Request.Method,
                Printable(ctx.Request.Path + (ctx.Request.Path.StartsWithSegments(Online.Wire.Calls.PATH) ? "" : Redacted(ctx.Request.Query))), ctx.Response.StatusCode,
                ms.ToString("0.0", CultureInfo.InvariantCulture), ctx.Connection.RemoteIpAddress);
        }
    }

    static readonly HashSet<string> LOGGED_QUERY = new(StringComparer.OrdinalIgnoreCase) { "id", "uid", "game" };

    /// <summary>The query with the values of every parameter but the few the server reads hidden: a client that puts the key in the address does not get it logged.</summary>
    static string Redacted(IQueryCollection query)
    {
        if (query.Count == 0) return "";
        return "?" + string.Join("&", query.SelectMany(kv => kv.Value.Select(v => kv.Key + "=" + (LOGGED_QUERY.Contains(kv.Key) ? v : "…"))));
    }

    /// <summary>A caller's path with anything unprintable escaped, so it cannot forge a log line.</summary>
    static string Printable(string s)
    {
        if (s.Length > 300) s = s[..300] + "…";
        return string.Concat(s.Select(c => c < ' ' || c == 0x7f ? $"\\x{(int)c:x2}" : c.ToString()));
    }

    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async Task StopAsync() => await app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        Matches.Dispose();
        await Matches.FlushAsync();
        await outbox.DisposeAsync();
        await app.DisposeAsync();
        shared?.Dispose();
        await Store.DisposeAsync();
    }

    sealed class StoreHealth : IHealthCheck
    {
        readonly ScoreStore store;
        public StoreHealth(ScoreStore store) { this.store = store; }

        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
        {
            try
            {
                return await store.PingAsync(ct) ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("store answered wrongly");
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                return HealthCheckResult.Unhealthy("store unreachable: " + e.GetType().Name);
            }
        }
    }
}
