/*
 * Fills a real server's store with ratings and two settled matches, then walks the rating pages in
 * a browser as a visitor would: boards, player, match. The balls drawn on the match page come from
 * a break played first in a real game scene through Arbiter.Play. One player name and one opponent
 * name are markup, so each page is checked both for showing the name as text and for having no
 * script element inside main. The data must be stored before the browser opens the pages.
 */
using System.Text.Json;
using Kestrovi.Online.Wire;
using Kestrovi.Scores.Match;
using Kestrovi.Scores.Ratings;
using Kestrovi.Tests.OnlineMatch;
using Kestrovi.Tests.Scores;
using OpenQA.Selenium;

namespace Kestrovi.Tests.Ratings;

/// <summary>
/// The rating pages in headless Chromium: the boards, a player's page and a match's shots drawn from the table at rest
/// of a real break. Set KESTROVI_WEB_MATCH_SHOT to a file name to keep a screenshot of the match page.
/// </summary>
[Collection("scores")]
public class RatingPagesTests
{
    readonly PostgresCluster pg;
    public RatingPagesTests(PostgresCluster pg) { this.pg = pg; }

    /// <summary>
    /// Pads to nine digits and swaps zeros for Q: 3 becomes PQQQQQQQQ3 and 10 becomes PQQQQQQQ1Q.
    /// Ids stay ten characters long and distinct.
    /// </summary>
    static string Pid(int i) => "P" + i.ToString("D9").Replace('0', 'Q');

    [Fact]
    public async Task The_boards_a_players_page_and_a_matchs_shots_show_in_the_browser_with_names_as_text()
    {
        // A real break on the game's own table, as the audit's replay would have drawn it.
        var balls = new List<BallAtRest>();
        // The game run is closed before the server starts; the ball positions copied into the list
        // are what outlives it.
        using (var run = new GameRun(seed: 5, realScene: true))
        {
            var (m, power) = StrikeWireTests.Prepare(run, "break");
            Strike sent = null;
            m.strikeInterceptor = p =>
            {
                // Captured as shot 1 of seat 0, the same numbers the Stamped strike carries below.
                sent = m.CaptureStrike(p, 1, 0);
                return true;
            };
            m.HitTheBall(power);
            // Cleared before the arbiter plays on the same object, so the captured strike cannot
            // be replaced during the replay.
            m.strikeInterceptor = null;
            var broke = Arbiter.Play(m, () => run.Host.Step(), new Stamped { ShotNo = 1, Seat = 0, Strike = sent }, out var problem);
            Assert.True(problem == null, problem);
            balls.AddRange(broke.Balls.Select(b => new BallAtRest { N = b.N, X = b.X, Z = b.Z }));
        }
        Assert.InRange(balls.Count, 10, 16);

        await using var server = await ServerRun.StartAsync("sqlite", pg);
        var store = server.Server.Store;
        const int NINE = (int)OnlineGame.NineBall, EIGHT = (int)OnlineGame.EightBall;
        // Ratings run from 2000 down to 1710 in steps of 10. Thirty players are more than the
        // board's 25 rows, and the markup name lands in the fourth.
        for (int i = 0; i < 30; i++)
            await store.SaveRatingAsync(new RatingRow(NINE, Pid(i), "T", i == 3 ? "<script>x()</script>" : "Player " + i, 2000 - i * 10, 60, 0.06, 12, 0, 0));
        // Unsettled: too wide a deviation, or too few matches, however high.
        await store.SaveRatingAsync(new RatingRow(NINE, "WIDEQQQQQQ", "T", "Wide", 2600, 111, 0.06, 40, 0, 0));
        // Each of the two fails on one count alone: Wide has 40 matches, and Few has the same
        // deviation of 60 as the players on the board. At 2600 either would head the list if let
        // in.
        await store.SaveRatingAsync(new RatingRow(NINE, "FEWQQQQQQQ", "T", "Few", 2600, 60, 0.06, 9, 0, 0));
        // With 3 matches and a deviation of 180 this rating is provisional, so it appears on the
        // player's page with a question mark but on no board.
        await store.SaveRatingAsync(new RatingRow(EIGHT, Pid(0), "T", "Player 0", 1580.4, 180, 0.06, 3, 0, 0));

        var tables = JsonSerializer.Serialize(new List<ShotTable> { new() { ShotNo = 1, Shooter = 0, Racks0 = 0, Racks1 = 0, Balls = balls } }, new JsonSerializerOptions(JsonSerializerDefaults.Web));
        // Stored as pending with its later figures empty; the settle below gives the verdict, the
        // ratings before the match and the shot tables.
        var match = new RatedMatchRow("AB12CD34EF56AB78", EIGHT, Pid(0), "T", "Player 0", Pid(4), "T", "Player 4", 0, nameof(EndReason.Conceded),
            new DateTimeOffset(2027, 1, 2, 20, 15, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), Verdict.PENDING, "", null, null, null, null, "{}");
        Assert.True(await store.AddRatedMatchAsync(match));
        // The cast on one null gives the array its element type. Both ratings before the match are
        // 1500, the base for the change shown later.
        Assert.True(await store.SettleRatedMatchAsync(match.Id, Verdict.COUNTED, "replayed 1 shot", new[] { null, (RatingRow)null }, new double?[] { 1500, 1500 }, default, tables));
        // Settle wrote no rating (none passed); the change shown comes from the match's own before and after.
        await using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(server.DataDir, "scores.db")))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // 1512.34 less 1500 is 12.34, which the player's page shows as +12.3.
            cmd.CommandText = "UPDATE rated_matches SET after0 = 1512.34, after1 = 1488.9 WHERE id = 'AB12CD34EF56AB78'";
            Assert.Equal(1, await cmd.ExecuteNonQueryAsync());
        }
        // A copy that ended a minute earlier, so it comes second in a list with the newest first.
        var held = match with { Id = "HELDQQ", EndedMs = match.EndedMs - 60_000, Player1 = Pid(3), Name1 = "<script>x()</script>" };
        Assert.True(await store.AddRatedMatchAsync(held));
        Assert.True(await store.SettleRatedMatchAsync(held.Id, Verdict.HELD, "shot 4: the replay ended elsewhere", null, null));

        using var browser = WebPageTests.Browser(Path.Combine(server.DataDir, "chromium"));
        browser.Navigate().GoToUrl(server.Base + "ratings");
        var rows = browser.FindElements(By.CssSelector("#rating-1 tr"));
        Assert.Equal(25, rows.Count);
        Assert.Equal("Player 0", rows[0].FindElements(By.CssSelector("td"))[1].Text);
        Assert.Equal("2000", rows[0].FindElements(By.CssSelector("td"))[4].Text);
        Assert.Equal("<script>x()</script>", rows[3].FindElements(By.CssSelector("td"))[1].Text);
        Assert.DoesNotContain(rows, r => r.Text.Contains("Wide") || r.Text.Contains("Few"));
        // Goes with the text check above: the name must be readable and must not have become an
        // element.
        Assert.Empty(browser.FindElements(By.CssSelector("main script")));
        Assert.Contains("No settled ratings yet", browser.FindElement(By.Id("rating-0")).Text);

        // The player's page, reached by the board's link.
        rows[0].FindElement(By.CssSelector("a")).Click();
        var ratings = browser.FindElements(By.CssSelector("#ratings tr")).Select(r => r.Text).ToList();
        Assert.Contains(ratings, r => r.StartsWith("Eight-ball") && r.EndsWith("1580?"));
        Assert.Contains(ratings, r => r.StartsWith("Nine-ball") && r.EndsWith("2000"));
        var played = browser.FindElements(By.CssSelector("#matches tr"));
        Assert.Equal(2, played.Count);
        var cells = played[0].FindElements(By.CssSelector("td")).Select(t => t.Text).ToArray();
        // Told from this player's side: the opponent's name, Won because the winner is seat 0, and
        // the end time in UTC.
        Assert.Equal(new[] { "2027-01-02 20:15", "Eight-ball", "Player 4", "Won", "+12.3", "shots" }, cells);
        // A held match moved no rating, so the column for the change holds the word instead of a
        // number.
        Assert.Equal("held", played[1].FindElements(By.CssSelector("td"))[4].Text);
        Assert.Equal("<script>x()</script>", played[1].FindElements(By.CssSelector("td"))[2].Text);
        Assert.Empty(browser.FindElements(By.CssSelector("main script")));

        // The match's page: each shot's table from above, the score as it stood.
        played[0].FindElement(By.LinkText("shots")).Click();
        Assert.Equal("Player 0 won (conceded).", browser.FindElement(By.Id("result")).Text);
        Assert.Contains("counted", browser.FindElement(By.Id("verdict")).Text);
        var figure = browser.FindElement(By.Id("shot-1"));
        // One circle for each ball at rest, so a ball lost between storing and drawing shows up
        // here.
        Assert.Equal(balls.Count, figure.FindElements(By.CssSelector("circle.ball")).Count);
        Assert.Contains("Shot 1 by Player 0: racks 0\u20130", figure.Text);
        Assert.Empty(browser.FindElements(By.CssSelector("main script")));
        // Taken when the variable is set; an ordinary run leaves no picture behind.
        var shot = Environment.GetEnvironmentVariable("KESTROVI_WEB_MATCH_SHOT");
        if (!string.IsNullOrEmpty(shot)) browser.GetScreenshot().SaveAsFile(shot);

        // Nonsense in the address is answered plainly.
        browser.Navigate().GoToUrl(server.Base + "ratings/player?id=%3Cb%3Ex%3C%2Fb%3E");
        Assert.Contains("is not a player identifier", browser.FindElement(By.Id("result")).Text);
        // The id in the address is markup in percent encoding. No b element in the answer means it
        // was not put into the page as markup.
        Assert.Empty(browser.FindElements(By.CssSelector("#result b")));
        browser.Navigate().GoToUrl(server.Base + "ratings/match?id=NOPE");
        Assert.Contains("There is no rated match", browser.FindElement(By.Id("result")).Text);
        browser.Quit();
    }
}
