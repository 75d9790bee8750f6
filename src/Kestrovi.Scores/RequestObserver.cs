using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Kestrovi.Scores;

/// <summary>
/// Wraps every request: times it, counts it for /metrics, writes its one log line (unless the request log is off),
/// and turns a store that refuses or fails into a 503 with a short reason instead of a stack trace.
/// </summary>
public sealed class RequestObserver
{
    readonly RequestDelegate next;
    readonly ServerMetrics metrics;
    readonly ILogger log;
    readonly bool requestLog;

    public RequestObserver(RequestDelegate next, ServerMetrics metrics, ILoggerFactory logs, ScoresOptions o)
    {
        this.next = next;
        this.metrics = metrics;
        log = logs.CreateLogger("Kestrovi.Scores");
        requestLog = o.RequestLog;
    }

    static readonly object STORE_ERROR = new();

    /// <summary>For an endpoint that answers a store failure itself: the reason is counted and logged with the request.</summary>
    public static void NoteStoreFailure(HttpContext ctx, string why) => ctx.Items[STORE_ERROR] = why;

    public async Task InvokeAsync(HttpContext ctx)
    {
        long t0 = Stopwatch.GetTimestamp();
        string storeError = null;
        try
        {
            await next(ctx);
        }
        catch (Exception e) when (StoreFailure(e) is { } why && !ctx.Response.HasStarted && !ctx.RequestAborted.IsCancellationRequested)
        {
            storeError = why;
            metrics.StoreFailed();
            ctx.Response.Clear();
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            ctx.Response.Headers.RetryAfter = "5";
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.WriteAsync("the score store is not answering; try again shortly\n");
        }
        finally
        {
            if (storeError == null && ctx.Items.TryGetValue(STORE_ERROR, out var noted))
            {
                storeError = noted as string;
                metrics.StoreFailed();
            }
            double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            string route = LogText.Route(ctx);
            metrics.Request(route, ctx.Response.StatusCode, seconds);
            if (requestLog || storeError != null) Write(ctx, route, seconds, storeError);
        }
    }

    void Write(HttpContext ctx, string route, double seconds, string storeError)
    {
        var level = storeError != null ? LogLevel.Warning : LogLevel.Information;
        string ms = (seconds * 1000).ToString("0.0", CultureInfo.InvariantCulture);
        string remote = ctx.Connection.RemoteIpAddress?.ToString() ?? "-";
        if (storeError == null)
            log.Log(level, "{Method} {Route}{Query} {Status} {Ms} ms {Remote}", LogText.Method(ctx.Request.Method), route, LogText.Query(ctx.Request.Query), ctx.Response.StatusCode, ms, remote);
        else
            log.Log(level, "{Method} {Route}{Query} {Status} {Ms} ms {Remote} store: {StoreError}", LogText.Method(ctx.Request.Method), route, LogText.Query(ctx.Request.Query), ctx.Response.StatusCode, ms, remote, storeError);
    }

    /// <summary>
    /// A short reason when <paramref name="e"/> is the store refusing or failing (too many connections, a full pool,
    /// a database that is down or locked), null for anything else. Only the database's own message text is kept,
    /// escaped, never the stack.
    /// </summary>
    public static string StoreFailure(Exception e)
    {
        switch (e)
        {
            case PostgresException pg: return LogText.Printable($"PostgreSQL {pg.SqlState}: {pg.MessageText}", 200);
            case NpgsqlException np:
                var inner = np.InnerException is { } i && i is not NpgsqlException ? " (" + i.GetType().Name + ")" : "";
                return LogText.Printable("PostgreSQL: " + FirstLine(np.Message) + inner, 200);
            case Microsoft.Data.Sqlite.SqliteException sq: return LogText.Printable($"SQLite {sq.SqliteErrorCode}: {FirstLine(sq.Message)}", 200);
            case DbException db: return LogText.Printable("database: " + FirstLine(db.Message), 200);
            default: return null;
        }
    }

    static string FirstLine(string s)
    {
        int cut = s.IndexOfAny(new[] { '\r', '\n' });
        return cut >= 0 ? s[..cut] : s;
    }
}
