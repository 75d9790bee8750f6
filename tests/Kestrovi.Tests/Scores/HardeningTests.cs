/*
 * Starts a scores server for each test and puts it under stress: forged renames, secrets in URLs,
 * malformed HTTP, a database that refuses logins, and silent connections. Most tests send requests
 * through ServerRun and then check the answer together with what the server left behind, such as
 * log lines, metrics, stored rows or file modes. Raw covers what an HTTP client would not send.
 * Log checks first await LogHas for the expected number of lines and only then inspect them,
 * because an absence check on a log still being written would prove nothing.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kestrovi.Scores;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Kestrovi.Tests.Scores;

/// <summary>The scores server when it is busy or attacked: a refusing store, idle connections, hostile addresses, renames of other players' records.</summary>
[Collection("scores")]
public class HardeningTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, while the cluster belongs to the
    /// "scores" collection and is shared, so whatever a test creates in it needs a name of its own.
    /// </summary>
    readonly PostgresCluster pg;
    public HardeningTests(PostgresCluster pg) { this.pg = pg; }

    const string KEY = ServerRun.KEY;

    /// <summary>Sends raw bytes on a new connection and returns what came back until the server closed it or 5 s passed.</summary>
    static async Task<string> Raw(ServerRun run, string request)
    {
        var uri = new Uri(run.Base);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, uri.Port);
        var s = tcp.GetStream();
        // Latin-1 maps each character up to U+00FF to one byte and back, so the request goes out
        // exactly as written.
        await s.WriteAsync(Encoding.Latin1.GetBytes(request));
        var got = new MemoryStream();
        var buf = new byte[8192];
        // One budget for the whole exchange: the 5 s run across all the reads together and do not
        // restart with each.
        using var cts = new CancellationTokenSource(5000);
        try
        {
            int n;
            while ((n = await s.ReadAsync(buf, cts.Token)) > 0)
            {
                got.Write(buf, 0, n);
                // Stops once the blank line after the response headers has arrived, so the body
                // may be cut short. The whole buffer is decoded again each time because that blank
                // line can be split between two reads.
                if (Encoding.Latin1.GetString(got.ToArray()).Contains("\r\n\r\n") && !request.Contains("Connection: keep-alive")) break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException) { }
        // A time-out or a reset connection is not an error here: what had arrived by then is
        // returned, possibly an empty string, and the caller's asserts decide.
        return Encoding.Latin1.GetString(got.ToArray());
    }

    [Theory]
    [MemberData(nameof(ScoresServerTests.STORES), MemberType = typeof(ScoresServerTests))]
    public async Task A_record_made_with_an_install_token_is_renamed_only_with_it_and_one_made_without_keeps_its_name(string store)
    {
        await using var run = await ServerRun.StartAsync(store, pg);
        string mine = ServerRun.Token(1), other = ServerRun.Token(2);
        Assert.Equal(HttpStatusCode.OK, (await run.Submit("CCCCCCCCCC", "Champion", 40, token: mine)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await run.Submit("LLLLLLLLLL", "Legacy", 30)).StatusCode);

        (string why, Func<Task<HttpResponseMessage>> send, int status)[] cases =
        {
            ("a rename of a bound record without the token", () => run.Submit("CCCCCCCCCC", "Vandalised", 0), 403),
            ("a rename with another install's token", () => run.Submit("CCCCCCCCCC", "Vandalised", 0, token: other), 403),
            ("a higher score without the token", () => run.Submit("CCCCCCCCCC", "Champion", 99), 403),
            ("a token that is not of the game's form", () => run.Submit("CCCCCCCCCC", "Champion", 41, token: "short"), 400),
            ("a rename of a record made without a token", () => run.Submit("LLLLLLLLLL", "Vandalised", 0), 200),
            ("a token sent later for a record made without one", () => run.Submit("LLLLLLLLLL", "Vandalised", 31, token: other), 200),
        };
        // The cases run in order against the same two records, and the delegates hold each request
        // back until its turn. A 200 does not mean that the name changed, which is why the board
        // is read afterwards.
        foreach (var (why, send, status) in cases)
            Assert.True(status == (int)(await send()).StatusCode, why);
        var board = await run.Board();
        Assert.Equal("CCCCCCCCCC,Champion,40", board[0]);
        // The record made without a token keeps its first name and takes a better score; the late token bound nothing.
        Assert.Equal("LLLLLLLLLL,Legacy,31", board[1]);
        // Sent without a token on purpose: had the late token bound the record, this would be
        // answered 403 like the tokenless attempts on the Champion record.
        Assert.Equal(HttpStatusCode.OK, (await run.Submit("LLLLLLLLLL", "Legacy", 32)).StatusCode);

        // The owner renames and raises their own record.
        Assert.Equal(HttpStatusCode.OK, (await run.Submit("CCCCCCCCCC", "Champ", 45, token: mine)).StatusCode);
        Assert.Equal("CCCCCCCCCC,Champ,45", (await run.Board())[0]);

        // The store holds the token's hash, never the token.
        string kept;
        // Reads the table directly, past the server, since no answer of the server would show what
        // is stored.
        if (store == "sqlite")
        {
            await using var c = new SqliteConnection("Data Source=" + Path.Combine(run.DataDir, "scores.db"));
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // Joins all rows into one string, with '-' for a record that has no hash, so a single
            // text search covers the whole table.
            cmd.CommandText = "SELECT group_concat(IFNULL(token_hash, '-'), ' ') FROM scores";
            kept = (string)await cmd.ExecuteScalarAsync();
        }
        else
        {
            await using var c = new NpgsqlConnection(((PostgresScoreStore)run.Server.Store).ConnectionStringForTests);
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT string_agg(COALESCE(token_hash, '-'), ' ') FROM scores";
            kept = (string)await cmd.ExecuteScalarAsync();
        }
        Assert.DoesNotContain(mine, kept);
        Assert.Contains(Wire.TokenHash(mine), kept);
        // Neither the refused rename nor the late token may have left the other install's hash
        // behind.
        Assert.DoesNotContain(Wire.TokenHash(other), kept);
    }

    [Fact]
    public async Task Nothing_a_client_sends_reaches_the_log_raw_not_the_key_anywhere_in_the_request_nor_line_breaking_characters()
    {
        await using var run = await ServerRun.StartAsync("sqlite", pg);
        string b = run.Base;
        string[] gets =
        {
            b + "?" + KEY,
            b + "?secretKey%3D" + KEY,
            b + "?secretKey=" + KEY,
            b + KEY,
            b + "v1/" + KEY + "/get-scores.php",
            b + "v1/get-scores.php?id=" + KEY,
            b + "v1/get-scores.php?id=34&" + KEY + "=1",
            b + "?uid=" + KEY,
            b + "?uid=AB%E2%80%A8CD",
            b + "%E2%80%A8%C2%85x",
            b + "?x=%C2%85&uid=MMMMMMMMMM",
            b + "?game=%E2%80%A9",
        };
        // The answers are ignored, whatever their status; only the log lines they cause matter
        // here.
        foreach (var url in gets) await run.Http.GetAsync(url);
        await run.Http.PostAsync(b + "v1/submit-score.php?secretKey=" + KEY, new StringContent(""));
        // The method is the client's too.
        await Raw(run, KEY + " / HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");

        // 12 GETs, one POST and one raw request make 14 lines. Without this wait the checks below
        // could pass on a log that is still empty.
        Assert.True(await run.LogHas(_ => true, gets.Length + 2), string.Join("\n", run.Log));
        var lines = run.Log.ToArray();
        // Ignoring case also catches a key that was upper- or lower-cased on its way to the log.
        Assert.DoesNotContain(lines, l => l.Contains(KEY, StringComparison.OrdinalIgnoreCase));
        // The range from space to '~' shuts out CR and LF, and also U+0085, U+2028 and U+2029,
        // which the URLs above carry percent-encoded.
        Assert.All(lines, l => Assert.True(l.All(c => c >= ' ' && c <= '~'), "not printable ASCII: " + LogText.Printable(l)));
        // What the server reads is still logged.
        Assert.Contains(lines, l => l.StartsWith("GET /?uid=MMMMMMMMMM&(1 other) 200 "));
        // The stray parameter here is named after the key, so it may only be counted, not named.
        Assert.Contains(lines, l => l.StartsWith("GET /v1/get-scores.php?id=34&(1 other) 200 "));
        Assert.Contains(lines, l => l.StartsWith("OTHER "));
    }

    [Fact]
    public async Task Requests_the_HTTP_layer_refuses_itself_get_one_line_each_and_are_counted()
    {
        await using var run = await ServerRun.StartAsync("sqlite", pg);
        var bad = await Raw(run, "GET / HTTP/1.1\r\nHost: x\r\nno colon in this header\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 400", bad);
        var large = await Raw(run, "GET / HTTP/1.1\r\nHost: x\r\nX-Big: " + new string('a', 20_000) + "\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 431", large);
        Assert.True(await run.LogHas(l => l.Contains("refused by the HTTP layer"), 2));
        var refused = run.Log.Where(l => l.Contains("refused by the HTTP layer")).ToArray();
        Assert.Equal(2, refused.Length);
        // These requests fail before a method and a route are known, so the line has "-" and "(no
        // route)" in their places.
        Assert.Contains(refused, l => l.StartsWith("- (no route) 400 ") && l.Contains("127.0.0.1"));
        Assert.Contains(refused, l => l.StartsWith("- (no route) 431 "));
        var metrics = await run.Http.GetStringAsync(run.Base + "metrics");
        // The newline ends the match, so a count of 10 or more cannot pass for 1.
        Assert.Contains("kestrovi_http_rejected_requests_total{status=\"400\"} 1\n", metrics);
        Assert.Contains("kestrovi_http_rejected_requests_total{status=\"431\"} 1\n", metrics);
    }

    [Fact]
    public async Task A_store_that_refuses_connections_is_answered_503_with_one_short_log_line_per_request()
    {
        // A role of its own, so the database can refuse it the way a full server refuses everyone ("too many clients").
        var db = pg.NewDatabase();
        string role = "r_" + Guid.NewGuid().ToString("N")[..12];
        async Task Admin(string sql, string database = null)
        {
            // Without a database name the statement runs on the cluster's own connection. The
            // schema grant needs the name, because each PostgreSQL database has its own public
            // schema.
            var cs = database == null ? pg.ConnectionString : new NpgsqlConnectionStringBuilder(pg.ConnectionString) { Database = database }.ConnectionString;
            await using var c = new NpgsqlConnection(cs);
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            await cmd.ExecuteNonQueryAsync();
        }
        var dbName = new NpgsqlConnectionStringBuilder(db).Database;
        await Admin($"CREATE ROLE {role} LOGIN; GRANT ALL ON DATABASE {dbName} TO {role}");
        await Admin($"GRANT ALL ON SCHEMA public TO {role}", dbName);
        var asRole = new NpgsqlConnectionStringBuilder(db) { Username = role, Pooling = true }.ConnectionString;
        await using var run = await ServerRun.StartAsync(asRole, pg);
        // A first success proves that the role can use the store, so the 503s below come from the
        // refusal and not from a missing grant.
        Assert.Equal(HttpStatusCode.OK, (await run.Submit("AAAAAAAAAA", "Ann", 3)).StatusCode);

        // A connection limit only stops new logins, so the sessions already in the server's pool
        // have to be ended as well, or it would go on working through them.
        await Admin($"ALTER ROLE {role} CONNECTION LIMIT 0; SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE usename = '{role}'");
        int before = run.Log.Count;
        var answers = new List<HttpResponseMessage>
        {
            await run.Http.GetAsync(run.Base + "v1/get-scores.php?id=34"),
            await run.Submit("AAAAAAAAAA", "Ann", 4),
            await run.Http.GetAsync(run.Base),
            await run.Http.GetAsync(run.Base + "healthz"),
            await run.Http.GetAsync(run.Base + "v1/get-scores.php?id=34"),
        };
        Assert.All(answers, r => Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode));
        Assert.Equal("Unhealthy", await answers[3].Content.ReadAsStringAsync());
        Assert.True(await run.LogHas(_ => true, before + answers.Count));
        // LogHas can return as soon as the expected lines are there; the pause gives a surplus
        // line time to show up and break the exact count below.
        await Task.Delay(200);
        var lines = run.Log.Skip(before).ToArray();
        Assert.Equal(answers.Count, lines.Length);
        Assert.All(lines, l => Assert.True(l.Contains(" 503 ") && l.Contains(" store: ") && l.Length < 400 && !l.Contains('\n') && !l.Contains(" at "), l));
        // 53300 is PostgreSQL's code for too many connections. One line with it is enough, as a
        // request that picks up a terminated pooled connection can fail with another error.
        Assert.Contains(lines, l => l.Contains("53300"));
        // One error for each of the five answers, the health check included.
        Assert.Contains("kestrovi_store_errors_total 5\n", await run.Http.GetStringAsync(run.Base + "metrics"));

        // Let in again, it answers again.
        await Admin($"ALTER ROLE {role} CONNECTION LIMIT -1");
        // -1 lifts the limit. The server was not restarted, so it has to open new connections by
        // itself.
        Assert.Equal(HttpStatusCode.OK, (await run.Http.GetAsync(run.Base + "v1/get-scores.php?id=34")).StatusCode);
    }

    [Fact]
    public async Task Connections_past_the_cap_are_refused_and_silent_ones_closed_after_the_idle_time_out()
    {
        await using var run = await ServerRun.StartAsync("sqlite", pg, 0, "--max-connections", "8", "--idle-timeout", "2");
        var port = new Uri(run.Base).Port;
        var sockets = new List<TcpClient>();
        try
        {
            // 20 connections against a cap of 8 leave 12 to refuse. They have to be opened well
            // within the 2 s idle time-out, or freed places would let later ones in and lower that
            // number.
            for (int i = 0; i < 20; i++)
            {
                var t = new TcpClient();
                await t.ConnectAsync(IPAddress.Loopback, port);
                sockets.Add(t);
            }
            // Each one never sends a byte; the server must close every one, the last after about 2 s (its default was 130 s).
            var sw = Stopwatch.StartNew();
            // A read of 0 bytes is an orderly close and an IOException a reset; both count as
            // closed, and only the 15 s cancellation counts as still open. The reads run side by
            // side, so the longest wait is about 15 s in total, not per socket.
            var closed = await Task.WhenAll(sockets.Select(async t =>
            {
                var buf = new byte[16];
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(15));
                try { return await t.GetStream().ReadAsync(buf, cts.Token) == 0; }
                catch (IOException) { return true; }
                catch (OperationCanceledException) { return false; }
            }));
            Assert.True(closed.All(c => c), $"{closed.Count(c => !c)} of 20 silent connections still open after {sw.Elapsed.TotalSeconds:0.0} s");
        }
        finally
        {
            foreach (var t in sockets) t.Dispose();
        }
        // Succeeds only if the closed connections gave their places under the cap back.
        Assert.Equal(HttpStatusCode.OK, (await run.Http.GetAsync(run.Base + "healthz")).StatusCode);
        Assert.True(run.Server.Metrics.ConnectionsRejected >= 12, "refused: " + run.Server.Metrics.ConnectionsRejected);
        Assert.True(await run.LogHas(l => l.StartsWith("connections refused: ") && l.Contains("cap of 8")));
        // All the refusals share one line, so a flood of connections does not become a flood of
        // log lines.
        Assert.Single(run.Log, l => l.StartsWith("connections refused: "));
    }

    [Fact]
    public async Task The_SQLite_file_and_its_folder_are_the_servers_alone()
    {
        await using var run = await ServerRun.StartAsync("sqlite", pg);
        // Makes the server write a record before the files are looked at.
        await run.Submit("AAAAAAAAAA", "Ann", 3);
        // Windows has no Unix file modes, and File.GetUnixFileMode throws there.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode rw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // The folder needs the execute bit so that its owner can enter it: 0700 for the folder,
        // 0600 for the files.
        Assert.Equal(rw | UnixFileMode.UserExecute, File.GetUnixFileMode(run.DataDir));
        foreach (var f in Directory.GetFiles(run.DataDir))
            Assert.True(File.GetUnixFileMode(f) == rw, $"{Path.GetFileName(f)}: {File.GetUnixFileMode(f)}");
        // Keeps the loop above from passing on a folder with no files in it.
        Assert.Contains(Directory.GetFiles(run.DataDir), f => f.EndsWith("scores.db"));
    }
}
