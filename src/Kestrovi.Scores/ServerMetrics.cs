using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Kestrovi.Scores;

/// <summary>
/// The server's figures for /metrics, in the Prometheus text format. Requests are counted by route (the pattern
/// matched, so the label takes a handful of values whatever clients send) and status, with a latency histogram per
/// route. The online play figures are kept here too: the match hub calls <see cref="MatchStarted"/>,
/// <see cref="MatchEnded"/>, <see cref="ArbiterRan"/> and <see cref="DisputeRaised"/>, or, for a figure it already
/// keeps itself, hands a reader of it to <see cref="ReadOnlineFrom"/>, which then stands in for the counter.
/// One instance per server, in its services; every member is safe to call from any thread.
/// </summary>
public sealed class ServerMetrics
{
    /// <summary>Upper bounds of the latency buckets, in seconds.</summary>
    public static readonly double[] BUCKETS = { 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10 };

    sealed class Latency
    {
        public readonly long[] Buckets = new long[BUCKETS.Length];
        public long Count;
        public double Sum;
    }

    readonly ConcurrentDictionary<(string route, int status), long[]> requests = new();
    readonly ConcurrentDictionary<string, Latency> latency = new();
    readonly ConcurrentDictionary<int, long[]> rejectedRequests = new();
    long liveMatches, arbiterRuns, disputes, storeErrors, connectionsRejected, connectionsOpen;
    Func<long> liveMatchesRead, disputesRead;

    /// <summary>Reads the live matches and the disputes from the hub at each scrape instead of counting them here.</summary>
    public void ReadOnlineFrom(Func<long> liveMatches, Func<long> disputes)
    {
        liveMatchesRead = liveMatches;
        disputesRead = disputes;
    }

    /// <summary>An online match began (both players seated).</summary>
    public void MatchStarted() => Interlocked.Increment(ref liveMatches);
    /// <summary>An online match ended, however it ended.</summary>
    public void MatchEnded() => Interlocked.Decrement(ref liveMatches);
    /// <summary>The arbiter played a shot or a match to settle it.</summary>
    public void ArbiterRan() => Interlocked.Increment(ref arbiterRuns);
    /// <summary>The two players' ends of a shot disagreed.</summary>
    public void DisputeRaised() => Interlocked.Increment(ref disputes);

    public long LiveMatches => liveMatchesRead?.Invoke() ?? Interlocked.Read(ref liveMatches);
    public long Disputes => disputesRead?.Invoke() ?? Interlocked.Read(ref disputes);
    public long ArbiterRuns => Interlocked.Read(ref arbiterRuns);
    public long StoreErrors => Interlocked.Read(ref storeErrors);
    public long ConnectionsRejected => Interlocked.Read(ref connectionsRejected);

    internal void StoreFailed() => Interlocked.Increment(ref storeErrors);
    internal void ConnectionRejected() => Interlocked.Increment(ref connectionsRejected);
    internal void ConnectionOpened(long delta) => Interlocked.Add(ref connectionsOpen, delta);
    /// <summary>A request the HTTP layer turned away before it reached the server's code (malformed, too large, too slow).</summary>
    internal void RequestRejected(int status) => Interlocked.Increment(ref rejectedRequests.GetOrAdd(status, _ => new long[1])[0]);

    internal void Request(string route, int status, double seconds)
    {
        Interlocked.Increment(ref requests.GetOrAdd((route, status), _ => new long[1])[0]);
        var l = latency.GetOrAdd(route, _ => new Latency());
        lock (l)
        {
            l.Count++;
            l.Sum += seconds;
            for (int i = 0; i < BUCKETS.Length; i++) if (seconds <= BUCKETS[i]) l.Buckets[i]++;
        }
    }

    public string Render()
    {
        var sb = new StringBuilder(4096);
        var inv = CultureInfo.InvariantCulture;
        Head(sb, "kestrovi_http_requests_total", "counter", "Requests answered, by matched route and status.");
        foreach (var ((route, status), n) in requests.OrderBy(kv => kv.Key.route, StringComparer.Ordinal).ThenBy(kv => kv.Key.status))
            sb.Append("kestrovi_http_requests_total{route=\"").Append(Label(route)).Append("\",status=\"").Append(status.ToString(inv)).Append("\"} ").Append(Interlocked.Read(ref n[0]).ToString(inv)).Append('\n');
        Head(sb, "kestrovi_http_request_duration_seconds", "histogram", "Time from a request's arrival to its answer, by matched route.");
        foreach (var (route, l) in latency.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            long[] buckets;
            long count;
            double sum;
            lock (l) { buckets = (long[])l.Buckets.Clone(); count = l.Count; sum = l.Sum; }
            string r = Label(route);
            for (int i = 0; i < BUCKETS.Length; i++)
                sb.Append("kestrovi_http_request_duration_seconds_bucket{route=\"").Append(r).Append("\",le=\"").Append(BUCKETS[i].ToString("R", inv)).Append("\"} ").Append(buckets[i].ToString(inv)).Append('\n');
            sb.Append("kestrovi_http_request_duration_seconds_bucket{route=\"").Append(r).Append("\",le=\"+Inf\"} ").Append(count.ToString(inv)).Append('\n');
            sb.Append("kestrovi_http_request_duration_seconds_sum{route=\"").Append(r).Append("\"} ").Append(sum.ToString("R", inv)).Append('\n');
            sb.Append("kestrovi_http_request_duration_seconds_count{route=\"").Append(r).Append("\"} ").Append(count.ToString(inv)).Append('\n');
        }
        Head(sb, "kestrovi_http_rejected_requests_total", "counter", "Requests the HTTP layer refused before the server saw them, by status.");
        foreach (var (status, n) in rejectedRequests.OrderBy(kv => kv.Key))
            sb.Append("kestrovi_http_rejected_requests_total{status=\"").Append(status.ToString(inv)).Append("\"} ").Append(Interlocked.Read(ref n[0]).ToString(inv)).Append('\n');
        One(sb, "kestrovi_connections_open", "gauge", "Connections open now.", Interlocked.Read(ref connectionsOpen));
        One(sb, "kestrovi_connections_rejected_total", "counter", "Connections refused because the server held its cap of open connections.", ConnectionsRejected);
        One(sb, "kestrovi_store_errors_total", "counter", "Requests answered 503 because the store refused or failed.", StoreErrors);
        long live = 0, disputed = 0;
        // A hub whose state is away (Redis down) must not cost the scraper the other figures.
        try { live = LiveMatches; disputed = Disputes; }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        One(sb, "kestrovi_online_matches", "gauge", "Online matches being played now.", live);
        One(sb, "kestrovi_arbiter_runs_total", "counter", "Shots or matches the arbiter played to settle them.", ArbiterRuns);
        One(sb, "kestrovi_disputes_total", "counter", "Shots whose two reported ends disagreed.", disputed);
        return sb.ToString();
    }

    static void Head(StringBuilder sb, string name, string type, string help) =>
        sb.Append("# HELP ").Append(name).Append(' ').Append(help).Append("\n# TYPE ").Append(name).Append(' ').Append(type).Append('\n');

    static void One(StringBuilder sb, string name, string type, string help, long value)
    {
        Head(sb, name, type, help);
        sb.Append(name).Append(' ').Append(value.ToString(CultureInfo.InvariantCulture)).Append('\n');
    }

    static string Label(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n");
}
