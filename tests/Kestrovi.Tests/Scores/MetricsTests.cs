/*
 * Starts score servers, sends them known traffic, then scrapes /metrics and checks the counters
 * and gauges against that traffic. The expected figures are exact counts of the calls made earlier
 * in the same test, so adding, removing or moving a request changes the numbers asserted below it.
 * PrometheusText.Parse fails the test on malformed output before a value is looked up. One test
 * covers plain HTTP requests, the other an online match in which one player connects through
 * NginxRun.
 */
using System.Net;
using Kestrovi.Online.Wire;
using Kestrovi.Scores;
using Kestrovi.Tests.OnlineMatch;
using Microsoft.AspNetCore.SignalR.Client;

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
        // Scraped before the test's other requests, so the families must be declared while there
        // is no traffic to report. This scrape is itself a request, and is counted under /metrics
        // below.
        var empty = PrometheusText.Parse(await run.Http.GetStringAsync(run.Base + "metrics"));
        Assert.Equal("counter", empty.Types["kestrovi_http_requests_total"]);
        Assert.Equal("histogram", empty.Types["kestrovi_http_request_duration_seconds"]);
        Assert.Equal("gauge", empty.Types["kestrovi_online_matches"]);

        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await run.Http.GetAsync(run.Base + "v1/get-scores.php?id=34")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await run.Http.GetAsync(run.Base + "v1/get-scores.php?id=35")).StatusCode);
        // The same submission goes twice: with this key it gets 403, without the argument it gets
        // 200, so the route ends with one count under each status.
        Assert.Equal(HttpStatusCode.Forbidden, (await run.Submit("AAAAAAAAAA", "Ann", 1, key: "kv7Q2m9XpL4tR8wZ3nC")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await run.Submit("AAAAAAAAAA", "Ann", 1)).StatusCode);
        // The key is put in the path on purpose: the checks on the scraped text below require that
        // it does not come back in a label.
        Assert.Equal(HttpStatusCode.NotFound, (await run.Http.GetAsync(run.Base + "no/such/" + ServerRun.KEY)).StatusCode);

        string text = await run.Http.GetStringAsync(run.Base + "metrics");
        var m = PrometheusText.Parse(text);
        Assert.Equal(3, m.Value("kestrovi_http_requests_total", ("route", "/v1/get-scores.php"), ("status", "200")));
        Assert.Equal(1, m.Value("kestrovi_http_requests_total", ("route", "/v1/get-scores.php"), ("status", "404")));
        Assert.Equal(1, m.Value("kestrovi_http_requests_total", ("route", "/v1/submit-score.php"), ("status", "403")));
        Assert.Equal(1, m.Value("kestrovi_http_requests_total", ("route", "/v1/submit-score.php"), ("status", "200")));
        Assert.Equal(1, m.Value("kestrovi_http_requests_total", ("route", "(no route)"), ("status", "404")));
        // One, not two: the first scrape is counted, but the scrape being read is not yet in its
        // own output.
        Assert.Equal(1, m.Value("kestrovi_http_requests_total", ("route", "/metrics"), ("status", "200")));
        // Three 200s and one 404 make 4. Value wants the exact label set, so this lookup also
        // shows that the histogram is split by route and not by status.
        Assert.Equal(4, m.Value("kestrovi_http_request_duration_seconds_count", ("route", "/v1/get-scores.php")));
        Assert.True(m.Value("kestrovi_http_request_duration_seconds_sum", ("route", "/v1/get-scores.php")) > 0);
        Assert.Equal(0, m.Value("kestrovi_online_matches"));
        Assert.Equal(0, m.Value("kestrovi_store_errors_total"));
        // The scrape's own connection is open while the figure is written, so it is at least 1. An
        // exact number would depend on how many connections the client keeps alive.
        Assert.True(m.Value("kestrovi_connections_open") >= 1);
        // A path a client made up is never a label: the routes are the server's own.
        Assert.DoesNotContain(ServerRun.KEY, text);
        Assert.All(m.Samples.Where(s => s.Labels.ContainsKey("route")), s => Assert.True(s.Labels["route"] == "(no route)" || s.Labels["route"].StartsWith('/'), s.Labels["route"]));
    }

    [Fact]
    public async Task The_online_figures_follow_a_match_played_through_the_sample_nginx_block_a_dispute_and_its_arbiter_run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-metrics-hub-" + Guid.NewGuid().ToString("N"));
        // The arbiter answers for the shot it is asked about, with 0x3333, which matches neither
        // player's report below.
        var arbiter = new ScriptedArbiter { Answer = (s, _) => new Kestrovi.Scores.Match.ArbiterAnswer { End = MatchTable.End(s.ShotNo, 0, 0x3333) } };
        try
        {
            // Port 0 lets the system pick a free port, which is read back from BaseAddress.
            // Loopback is the trusted proxy because nginx connects from there.
            var o = ScoresOptions.Parse(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--rate-limit", "0", "--quiet", "--trusted-proxies", "127.0.0.1" }, _ => null);
            // Declared before nginx and the players, so it is disposed after them, and before the
            // finally block deletes its data folder.
            await using var server = await ScoresServer.StartAsync(o, arbiter: arbiter);
            using var nginx = new NginxRun(new Uri(server.BaseAddress).Port);
            using var http = new HttpClient();
            // Asks the server directly, because the sample block answers 404 for this path.
            async Task<PrometheusText> Scrape() => PrometheusText.Parse(await http.GetStringAsync(server.BaseAddress + "metrics"));

            // One player through the proxy's WebSocket block, one straight to the server.
            await using var a = new MatchHubTests.Player(nginx.Base + "scores");
            await using var b = new MatchHubTests.Player(server.BaseAddress);
            Assert.True((await a.Hello('A')).Ok);
            Assert.True((await b.Hello('B')).Ok);
            // Two players are connected but not yet paired: the gauge counts matches, not
            // connections.
            Assert.Equal(0, (await Scrape()).Value("kestrovi_online_matches"));
            var invite = await a.Hub.InvokeAsync<Reply>(Calls.CREATE_INVITE, new MatchRules { Game = OnlineGame.EightBall, Racks = 1 });
            Assert.True((await b.Hub.InvokeAsync<Reply>(Calls.JOIN_INVITE, invite.Code)).Ok);
            var start = a.Next<MatchStart>(Calls.ON_START);
            b.Next<MatchStart>(Calls.ON_START);
            Assert.Equal(1, (await Scrape()).Value("kestrovi_online_matches"));

            // The two tables agree on the rack and disagree on the break: a sync report, and the arbiter settles it.
            foreach (var p in new[] { a, b }) await p.Hub.InvokeAsync<Reply>(Calls.SHOT_DONE, MatchTable.End(0, start.Breaker));
            a.Next<Agreed>(Calls.ON_AGREED);
            // Breaker 0 means a, who created the invite; otherwise b strikes.
            var shooter = start.Breaker == 0 ? a : b;
            Assert.True((await shooter.Hub.InvokeAsync<Reply>(Calls.STRIKE, MatchTable.StrikeFor(1, 0x1000))).Ok);
            // The two reports for shot 1 differ only in their last value, 0x1111 against 0x2222,
            // and that is enough for a dispute.
            await a.Hub.InvokeAsync<Reply>(Calls.SHOT_DONE, MatchTable.End(1, 0, 0x1111));
            await b.Hub.InvokeAsync<Reply>(Calls.SHOT_DONE, MatchTable.End(1, 0, 0x2222));
            Assert.True((await a.Hub.InvokeAsync<Reply>(Calls.SYNC_REPORT, new SyncReport { ShotNo = 1, BaseSnapshot = "YmFzZQ==" })).Ok);
            // Taking the agreed message first means the dispute is settled before the counters are
            // scraped.
            Assert.Equal(1, a.Next<Agreed>(Calls.ON_AGREED).End.ShotNo);
            var m = await Scrape();
            Assert.Equal(1, m.Value("kestrovi_disputes_total"));
            Assert.Equal(1, m.Value("kestrovi_arbiter_runs_total"));

            Assert.True((await a.Hub.InvokeAsync<Reply>(Calls.CONCEDE)).Ok);
            a.Next<MatchEnd>(Calls.ON_END);
            Assert.Equal(0, (await Scrape()).Value("kestrovi_online_matches"));
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open, so they are closed before
            // the folder is deleted. The folder is missing if the start failed early.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
