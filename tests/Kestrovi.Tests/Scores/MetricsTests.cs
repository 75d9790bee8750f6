using System.Net;

namespace Kestrovi.Tests.Scores;

/// <summary>/metrics as a Prometheus scraper reads it.</summary>
[Collection("scores")]
public class MetricsTests
{
    readonly PostgresCluster pg;
    public MetricsTests(PostgresCluster pg) { this.pg = pg; }

    [Fact]
    public async Task Metrics_parse_as_Prometheus_text_and_count_requests_by_route_and_status_with_the_online_hubs_figures()
    {
        await using var run = await ServerRun.StartAsync("sqlite", pg);
        var empty = PrometheusText.Parse(await run.Http.GetStringAsync(run.Base + "metrics"));
        Assert.Equal("counter", empty.Types["kestrovi_http_requests_total"]);
        Assert.Equal("histogram", empty.Types["kestrovi_http_request_duration_seconds"]);
        Assert.Equal("gauge", empty.Types["kestrovi_online_matches"]);

        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await run.Http.GetAsync(run.Base + "v1/get-scores.php?id=34")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await run.Http.GetAsync(run.Base + "v1/get-scores.php?id=35")).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await run.Submit("AAAAAAAAAA", "Ann", 1, key: "kv7Q2m9XpL4tR8wZ3nC")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await run.Submit("AAAAAAAAAA", "Ann", 1)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await run.Http.GetAsync(run.Base + "no/such/" + ServerRun.KEY)).StatusCode);
        // The hub's counters, as the match service calls them.
        run.Server.Metrics.MatchStarted();
        run.Server.Metrics.MatchStarted();
        run.Server.Metrics.MatchEnded();
        run.Server.Metrics.ArbiterRan();
        run.Server.Metrics.DisputeRaised();

        string text = await run.Http.GetStringAsync(run.Base + "metrics");
        var m = PrometheusText.Parse(text);
        Assert.Equal(3, m.Value("kestrovi_http_requests_total", ("route", "/v1/get-scores.php"), ("status", "200")));
        Assert.Equal(1, m.Value("kestrovi_http_requests_total", ("route", "/v1/get-scores.php"), ("status", "404")));
        Assert.Equal(1, m.Value("kestrovi_http_requests_total", ("route", "/v1/submit-score.php"), ("status", "403")));
        Assert.Equal(1, m.Value("kestrovi_http_requests_total", ("route", "/v1/submit-score.php"), ("status", "200")));
        Assert.Equal(1, m.Value("kestrovi_http_requests_total", ("route", "(no route)"), ("status", "404")));
        Assert.Equal(1, m.Value("kestrovi_http_requests_total", ("route", "/metrics"), ("status", "200")));
        Assert.Equal(4, m.Value("kestrovi_http_request_duration_seconds_count", ("route", "/v1/get-scores.php")));
        Assert.True(m.Value("kestrovi_http_request_duration_seconds_sum", ("route", "/v1/get-scores.php")) > 0);
        Assert.Equal(1, m.Value("kestrovi_online_matches"));
        Assert.Equal(1, m.Value("kestrovi_arbiter_runs_total"));
        Assert.Equal(1, m.Value("kestrovi_disputes_total"));
        Assert.Equal(0, m.Value("kestrovi_store_errors_total"));
        Assert.True(m.Value("kestrovi_connections_open") >= 1);
        // A path a client made up is never a label: the routes are the server's own.
        Assert.DoesNotContain(ServerRun.KEY, text);
        Assert.All(m.Samples.Where(s => s.Labels.ContainsKey("route")), s => Assert.True(s.Labels["route"] == "(no route)" || s.Labels["route"].StartsWith('/'), s.Labels["route"]));
    }
}
