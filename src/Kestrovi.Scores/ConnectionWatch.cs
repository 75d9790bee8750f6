using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Kestrovi.Scores;

/// <summary>
/// What the HTTP layer does on its own, before a request reaches the server's code: connections it refuses at the
/// cap and requests it rejects as malformed, too large or too slow. Kestrel reports the first through its meter and
/// the second through its diagnostic events; this turns both into the server's figures and log lines. A refusal at
/// the cap is logged at most once every <see cref="REFUSED_LOG_EVERY"/> (a flood of them must not become a flood of
/// lines); each rejected request gets one line, as a request would.
/// </summary>
public sealed class ConnectionWatch : IDisposable, IObserver<KeyValuePair<string, object>>
{
    public static readonly TimeSpan REFUSED_LOG_EVERY = TimeSpan.FromSeconds(10);
    const string KESTREL_METER = "Microsoft.AspNetCore.Server.Kestrel";
    const string BAD_REQUEST_EVENT = "Microsoft.AspNetCore.Server.Kestrel.BadRequest";

    readonly ServerMetrics metrics;
    readonly ILogger log;
    readonly int cap;
    readonly object meterScope;
    readonly MeterListener listener = new();
    readonly IDisposable subscription;
    long refusedSinceLine, lastLineTicks = long.MinValue;

    public ConnectionWatch(IServiceProvider services, ServerMetrics metrics, ILogger log, int cap)
    {
        this.metrics = metrics;
        this.log = log;
        this.cap = cap;
        // Kestrel's meter is made by this server's own meter factory: several servers in one process (tests, the
        // bench) each count only their own connections.
        meterScope = services.GetService<IMeterFactory>();
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == KESTREL_METER && ReferenceEquals(instrument.Meter.Scope, meterScope)
                && instrument.Name is "kestrel.rejected_connections" or "kestrel.active_connections")
                l.EnableMeasurementEvents(instrument);
        };
        listener.SetMeasurementEventCallback<long>((instrument, value, tags, state) =>
        {
            if (instrument.Name == "kestrel.active_connections") metrics.ConnectionOpened(value);
            else Refused(value);
        });
        listener.Start();
        subscription = services.GetService<DiagnosticListener>()?.Subscribe(this, name => name == BAD_REQUEST_EVENT);
    }

    void Refused(long n)
    {
        for (long i = 0; i < n; i++) metrics.ConnectionRejected();
        long count = Interlocked.Add(ref refusedSinceLine, n);
        long now = Stopwatch.GetTimestamp(), last = Interlocked.Read(ref lastLineTicks);
        if (last != long.MinValue && Stopwatch.GetElapsedTime(last, now) < REFUSED_LOG_EVERY) return;
        if (Interlocked.CompareExchange(ref lastLineTicks, now, last) != last) return;
        count = Interlocked.Exchange(ref refusedSinceLine, 0);
        log.LogWarning("connections refused: {Count} since the last line, the server holds its cap of {Cap} open connections", count, cap);
    }

    public void OnNext(KeyValuePair<string, object> e)
    {
        if (e.Key != BAD_REQUEST_EVENT || e.Value is not IFeatureCollection features) return;
        var bad = features.Get<IBadRequestExceptionFeature>()?.Error as Microsoft.AspNetCore.Http.BadHttpRequestException;
        int status = bad?.StatusCode ?? 400;
        metrics.RequestRejected(status);
        // Kestrel's message may quote the bytes it could not read; only the part before the quote is ours to log.
        string why = bad == null ? "bad request" : bad.Message;
        int cut = why.IndexOf(':');
        if (cut > 0) why = why[..cut];
        string remote = features.Get<IHttpConnectionFeature>()?.RemoteIpAddress?.ToString() ?? "-";
        log.LogInformation("{Method} {Route} {Status} {Ms} ms {Remote} refused by the HTTP layer: {Why}", "-", LogText.NO_ROUTE, status,
            0.0.ToString("0.0", CultureInfo.InvariantCulture), remote, LogText.Printable(why, 120));
    }

    public void OnError(Exception error) { }
    public void OnCompleted() { }

    public void Dispose()
    {
        subscription?.Dispose();
        listener.Dispose();
    }
}
