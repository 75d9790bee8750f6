/*
 * Drives the scores server end to end: requests go over HTTP to a server that ServerRun starts,
 * and the outcome is read back from the board, the web page, the log, or directly from the store
 * through RankAsync and AllScoresAsync. Tests that take a store name run once on SQLite and once
 * on PostgreSQL, each on a fresh store, so the scores they expect depend only on what they submit
 * themselves. Form and Raw build the bodies for the rejected requests, and the name-cleaning rules
 * are checked on Wire.CleanName without a server.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Kestrovi.Scores;

namespace Kestrovi.Tests.Scores;

/// <summary>The scores server over real HTTP on a loopback port, on both stores.</summary>
[Collection("scores")]
public class ScoresServerTests
{
    /// <summary>
    /// Asked for a new database only when the store is "postgres"; the SQLite runs pass it along
    /// unused.
    /// </summary>
    readonly PostgresCluster pg;
    public ScoresServerTests(PostgresCluster pg) { this.pg = pg; }

    /// <summary>
    /// ServerRun.StartAsync compares these words literally and takes any other text as a connection
    /// string, so a misspelt entry would be used as a database address. ServerReleaseTests runs
    /// over the same list.
    /// </summary>
    public static readonly TheoryData<string> STORES = new() { "sqlite", "postgres" };

    [Theory]
    [MemberData(nameof(STORES))]
    public async Task The_board_is_25_lines_best_first_keeping_each_players_best_and_latest_name_with_ties_to_the_earlier(string store)
    {
        await using var run = await ServerRun.StartAsync(store, pg);
        // Board splits on newlines, so exactly 25 entries also means that no newline follows the
        // last line. Places without a player are filled with an empty uid, an empty name and 0.
        var empty = await run.Board();
        Assert.Equal(25, empty.Length);
        Assert.All(empty, l => Assert.Equal(",,0", l));

        (string uid, string name, int score)[] sent =
        {
            ("AAAAAAAAAA", "Ann", 5),
            ("BBBBBBBBBB", "Bob", 9),
            ("CCCCCCCCCC", "Cy", 7),
            ("AAAAAAAAAA", "Anna", 3),   // lower: score kept, name follows
            ("DDDDDDDDDD", "Dee", 9),    // ties Bob, but later
            ("CCCCCCCCCC", "Cyd", 11),   // better: score and name change
            ("EEEEEEEEEE", "Eve", 0),
        };
        // Each player sends the token of their install, so their own renames are taken.
        foreach (var (uid, name, score) in sent)
            Assert.Equal(HttpStatusCode.OK, (await run.Submit(uid, name, score, token: ServerRun.Token(uid[0]))).StatusCode);

        // Traced through the list above: Ann's 5 survives her later 3 but her name becomes Anna,
        // Cy's 7 becomes Cyd's 11, and Bob's 9 stands before Dee's 9 because it came first. Eve's
        // 0 is a real entry, so she comes before the filler lines.
        var board = await run.Board();
        Assert.Equal(25, board.Length);
        Assert.Equal(new[] { "CCCCCCCCCC,Cyd,11", "BBBBBBBBBB,Bob,9", "DDDDDDDDDD,Dee,9", "AAAAAAAAAA,Anna,5", "EEEEEEEEEE,Eve,0" }, board[..5]);
        Assert.All(board[5..], l => Assert.Equal(",,0", l));

        // Bob raising his score to the tie again keeps his earlier place; Dee passing it moves her up.
        await run.Submit("BBBBBBBBBB", "Bob", 9, token: ServerRun.Token('B'));
        await run.Submit("DDDDDDDDDD", "Dee", 10, token: ServerRun.Token('D'));
        Assert.Equal(new[] { "CCCCCCCCCC,Cyd,11", "DDDDDDDDDD,Dee,10", "BBBBBBBBBB,Bob,9" }, (await run.Board())[..3]);
        // Reads the store directly for game 34, the game that Submit sends. Dee's 10 has pushed
        // Bob to third, and his repeated 9 has changed nothing else.
        Assert.Equal(new PlayerRank(3, "BBBBBBBBBB", "Bob", 9), await run.Server.Store.RankAsync(34, "BBBBBBBBBB"));
        Assert.Equal(5, (await run.Server.Store.RankAsync(34, "EEEEEEEEEE"))?.Rank);
        // A uid that never submitted has no rank at all, rather than a last place.
        Assert.Null(await run.Server.Store.RankAsync(34, "ZZZZZZZZZZ"));

        // Only the best 25 of 30 players are listed.
        for (int i = 0; i < 30; i++) await run.Submit("K" + i.ToString("D9").Replace('0', 'Q'), "P" + i, 100 + i);
        // The new scores run from 100 to 129, all above the earlier players' best of 11. The 25
        // best are therefore 129 down to 105, which are P29 down to P5.
        var full = await run.Board();
        Assert.Equal(25, full.Length);
        Assert.EndsWith(",P29,129", full[0]);
        Assert.EndsWith(",P5,105", full[24]);
    }

    /// <summary>
    /// Builds a form that differs from the default in one field per case. Passing null leaves the
    /// field out, while an empty string sends it empty; the key cases expect 400 for the first and
    /// 403 for the second. The default score of 50 beats the 5 already on the board, so a request
    /// accepted by mistake would show there.
    /// </summary>
    static Dictionary<string, string> Form(string key = ServerRun.KEY, string name = "Mallory", string score = "50", string game = "34", string uid = "MMMMMMMMMM", string pl = "2")
    {
        var f = new Dictionary<string, string>();
        if (key != null) f["secretKey"] = key;
        if (name != null) f["playerName"] = name;
        if (score != null) f["gameScore"] = score;
        if (game != null) f["gameId"] = game;
        if (uid != null) f["uid"] = uid;
        if (pl != null) f["pl"] = pl;
        return f;
    }

    /// <summary>
    /// Sends the body exactly as written under the given content type, which allows what a
    /// dictionary cannot express, such as a field given twice or JSON.
    /// </summary>
    static HttpContent Raw(string body, string type = "application/x-www-form-urlencoded")
    {
        var c = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        c.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        return c;
    }

    [Theory]
    [MemberData(nameof(STORES))]
    public async Task Every_rejected_request_leaves_the_board_as_it_was_and_the_key_is_never_logged(string store)
    {
        await using var run = await ServerRun.StartAsync(store, pg);
        await run.Submit("AAAAAAAAAA", "Ann", 5);
        var before = await run.Board();
        string url = run.Base + "v1/submit-score.php";
        // Complete and valid by itself, so a case that adds something to it can only be refused
        // for that addition or for the way it is sent.
        string good = "secretKey=" + ServerRun.KEY + "&playerName=M&gameScore=50&gameId=34&uid=MMMMMMMMMM&pl=2";

        (string why, Func<Task<HttpResponseMessage>> send, int status)[] cases =
        {
            ("wrong key", () => run.Post(Form(key: "kv7Q2m9XpL4tR8wZ3nC")), 403),
            ("short key", () => run.Post(Form(key: "kv7Q")), 403),
            ("empty key", () => run.Post(Form(key: "")), 403),
            ("no key", () => run.Post(Form(key: null)), 400),
            ("no name", () => run.Post(Form(name: null)), 400),
            ("no uid", () => run.Post(Form(uid: null)), 400),
            ("uid of the wrong alphabet", () => run.Post(Form(uid: "OOOOOOOOOO")), 400),
            ("uid too long", () => run.Post(Form(uid: "MMMMMMMMMMM")), 400),
            ("uid with SQL", () => run.Post(Form(uid: "' OR 1=1--")), 400),
            ("negative score", () => run.Post(Form(score: "-1")), 400),
            ("score with a sign", () => run.Post(Form(score: "+5")), 400),
            ("score in exponent form", () => run.Post(Form(score: "1e3")), 400),
            ("score past 32 bits", () => run.Post(Form(score: "2147483648")), 400),
            ("score not a number", () => run.Post(Form(score: "lots")), 400),
            ("another game", () => run.Post(Form(game: "35")), 400),
            ("no platform", () => run.Post(Form(pl: null)), 400),
            ("a field twice", () => run.Http.PostAsync(url, Raw(good + "&gameScore=60")), 400),
            ("JSON instead of a form", () => run.Http.PostAsync(url, Raw("{\"secretKey\":\"" + ServerRun.KEY + "\"}", "application/json")), 400),
            ("multipart instead of a form", () => run.Http.PostAsync(url, new MultipartFormDataContent { { new StringContent(ServerRun.KEY), "secretKey" } }), 400),
            ("GET of the submit file", () => run.Http.GetAsync(url + "?" + good), 405),
            ("body over the limit", () => run.Http.PostAsync(url, Raw(good + "&x=" + new string('a', 10_000))), 413),
            ("chunked body over the limit", () => run.Http.PostAsync(url, new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(good + "&x=" + new string('a', 10_000)))) { Headers = { ContentType = new("application/x-www-form-urlencoded") } }), 413),
            ("list of a game not kept", () => run.Http.GetAsync(run.Base + "v1/get-scores.php?id=35"), 404),
            ("list without an id", () => run.Http.GetAsync(run.Base + "v1/get-scores.php"), 400),
            ("list of id 34 with SQL", () => run.Http.GetAsync(run.Base + "v1/get-scores.php?id=34%20OR%201=1"), 400),
        };
        // The cases hold functions, so each request is built and sent here, one after the other,
        // and the message names the case that failed.
        foreach (var (why, send, status) in cases)
        {
            var r = await send();
            Assert.True(status == (int)r.StatusCode, $"{why}: {(int)r.StatusCode} instead of {status}");
        }
        Assert.Equal(before, await run.Board());
        // Looks for both the right key and the wrong one of equal length. The GET case carries the
        // right key in its query string, so a log line that included the query would be caught
        // here too.
        Assert.DoesNotContain(run.Log, l => l.Contains(ServerRun.KEY) || l.Contains("kv7Q2m9XpL4tR8wZ3nC"));
        // One line per request, status included.
        Assert.Contains(run.Log, l => l.StartsWith("POST /v1/submit-score.php 403 "));
        Assert.Contains(run.Log, l => l.StartsWith("POST /v1/submit-score.php 413 "));
    }

    [Fact]
    public async Task Too_many_requests_from_one_address_are_refused_with_429_and_change_nothing()
    {
        // ServerRun passes a limit of 0 unless told otherwise, so this test has to ask for one.
        await using var run = await ServerRun.StartAsync("sqlite", pg, rateLimit: 60);
        var codes = new List<int>();
        // Sent one at a time with scores 0 to 11, so the position of each answer in the list is
        // also the score it was sent with.
        for (int i = 0; i < 12; i++) codes.Add((int)(await run.Submit("AAAAAAAAAA", "Ann", i)).StatusCode);
        int ok = codes.Count(c => c == 200);
        Assert.True(ok >= 5 && ok < 12, string.Join(",", codes));
        Assert.All(codes, c => Assert.True(c is 200 or 429));
        // The score the last accepted request sent is the one stored: refused ones were not written.
        var stored = (await run.Server.Store.RankAsync(34, "AAAAAAAAAA")).Value.Score;
        // Scores only rise, so the best stored score must be that of the last accepted request. If
        // positions 0 to 5 got 200 and the rest 429, the store must hold 5; a refused request that
        // was written anyway would leave a higher number.
        Assert.Equal(codes.FindLastIndex(c => c == 200), stored);
        // The health check still answers after submissions from the same address have been
        // refused.
        Assert.Equal(200, (int)(await run.Http.GetAsync(run.Base + "healthz")).StatusCode);
    }

    /// <summary>
    /// Commas and newlines separate fields and lines on the board, so they become spaces, and the
    /// comma with the control character after it leaves a single one. The limit is 20 UTF-16 units:
    /// 26 letters are cut after T. With 19 digits before an emoji of two units, the cut would fall
    /// inside the pair, so the whole emoji goes and the x behind it is not pulled forward. A name
    /// with nothing left becomes Player.
    /// </summary>
    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("", "Player")]
    [InlineData(" \t\r\n ", "Player")]
    [InlineData("Bo\nb,\u0001Smith", "Bo b Smith")]
    [InlineData("a,b,c", "a b c")]
    [InlineData("\u202Egnirts", "gnirts")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOPQRST")]
    [InlineData("1234567890123456789\U0001F3B1x", "1234567890123456789")]
    [InlineData("Zoë 🎱", "Zoë 🎱")]
    public void Names_are_trimmed_bounded_and_stripped_of_control_characters(string sent, string kept) =>
        Assert.Equal(kept, Wire.CleanName(sent));

    [Theory]
    [MemberData(nameof(STORES))]
    public async Task SQL_and_HTML_in_names_are_kept_as_text_and_escaped_on_the_page(string store)
    {
        await using var run = await ServerRun.StartAsync(store, pg);
        // Both names are 19 characters long and free of commas, so the name rules leave them whole
        // and the board can be compared exactly.
        string sql = "';DROP TABLE scores";
        string html = "<script>alert(1)</>";
        Assert.Equal(HttpStatusCode.OK, (await run.Submit("AAAAAAAAAA", sql, 3)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await run.Submit("BBBBBBBBBB", html, 4)).StatusCode);
        var board = await run.Board();
        Assert.Equal("BBBBBBBBBB,<script>alert(1)</>,4", board[0]);
        Assert.Equal("AAAAAAAAAA,';DROP TABLE scores,3", board[1]);

        // The uid is given in lower case and still finds the player stored in capitals.
        var page = await run.Http.GetStringAsync(run.Base + "?uid=bbbbbbbbbb");
        Assert.DoesNotContain("<script", page);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/&gt;", page);
        Assert.Contains("id=\"rank\">#1<", page);
        // The query decodes to a quote, a closing bracket and a script tag, which would break out
        // of an attribute if it were echoed unescaped. GetStringAsync throws on an error status,
        // so the page must also answer such a uid with success.
        var odd = await run.Http.GetStringAsync(run.Base + "?uid=%22%3E%3Cscript%3E");
        Assert.DoesNotContain("<script", odd);
        Assert.Contains("is not a player identifier", odd);
    }

    [Theory]
    [MemberData(nameof(STORES))]
    public async Task Concurrent_submissions_of_one_player_keep_the_best_and_of_many_players_lose_none(string store)
    {
        await using var run = await ServerRun.StartAsync(store, pg);
        // ToArray starts all the requests at once; without it the lazy query would send nothing
        // until it was enumerated.
        var one = Enumerable.Range(1, 60).Select(i => run.Submit("AAAAAAAAAA", "Ann" + i, i)).ToArray();
        var many = Enumerable.Range(0, 60).Select(i => run.Submit("B" + i.ToString("D9").Replace('0', 'Q'), "P", i + 1)).ToArray();
        var all = await Task.WhenAll(one.Concat(many));
        Assert.All(all, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        // The order of arrival is not fixed, so only the highest score can be asserted, not which
        // of the sixty names was kept.
        Assert.Equal(60, (await run.Server.Store.RankAsync(34, "AAAAAAAAAA")).Value.Score);
        var scores = await run.Server.Store.AllScoresAsync(34);
        // One entry for the player who sent sixty scores and one for each of the sixty others. The
        // uids are rebuilt as they were sent: number 10 is BQQQQQQQ1Q and must hold 11.
        Assert.Equal(61, scores.Count);
        for (int i = 0; i < 60; i++) Assert.Equal(i + 1, scores["B" + i.ToString("D9").Replace('0', 'Q')]);
    }
}
