/*
 * Runs two OnlineSession clients against a real ScoresServer on the loopback address, with its
 * data in a temporary folder. Player A's rating is put in the store before A connects, both join
 * the rated queue, and A concedes once its session knows the match. The server is started without
 * an arbiter, so the result must end as held and leave both ratings alone. Messages and settling
 * arrive in their own time, so the test polls between steps.
 */
using Kestrovi.Online.Wire;
using Kestrovi.Scores;
using Kestrovi.Scores.Match;
using Kestrovi.Scores.Ratings;

namespace Kestrovi.Tests.Ratings;

/// <summary>The game's connection to a real server's rated queue and rating boards.</summary>
public class RatedSessionTests
{
    /// <summary>
    /// The id is the letter ten times over, such as AAAAAAAAAA for 'A', so each letter gives a
    /// different player.
    /// </summary>
    static SaveBlock Save(char who) => new() { qvPlayerID = new string(who, 10), playerNames = new[] { "Player " + who, "" }, chosenAvatar = new[] { 3, 1 } };

    [Fact]
    public async Task Two_sessions_see_their_ratings_meet_in_the_rated_queue_and_a_result_no_arbiter_replayed_is_held()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-rated-session-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Port 0 has the system pick a free port, which is why the address is read back from
            // BaseAddress.
            await using var server = await ScoresServer.StartAsync(ScoresOptions.Parse(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--rate-limit", "0", "--quiet" }, _ => null));
            var url = server.BaseAddress + "v1/match";
            var helloA = OnlineIdentity.Hello(Save('A'), null);
            // Stored under the hash of the token in helloA, and the same helloA opens the session
            // below. A hello with another token would not find this rating.
            await server.Store.SaveRatingAsync(new RatingRow((int)OnlineGame.NineBall, helloA.PlayerId, MatchRecord.HashToken(helloA.Token), "Player A", 1623.4, 180, 0.06, 5, 0, 0));
            await using var a = new OnlineSession(url, helloA);
            await using var b = new OnlineSession(url, OnlineIdentity.Hello(Save('B'), null));
            Assert.True((await a.ConnectAsync()).Ok);
            Assert.True((await b.ConnectAsync()).Ok);

            var mine = await a.MyRatings();
            // There is an entry for each of the four games, played or not; an unplayed one shows
            // the starting 1500.
            Assert.Equal(4, mine.Length);
            // 1623.4 is shown without its fraction, and the question mark tells that the rating is
            // still provisional after 5 matches.
            Assert.Equal("1623?", mine.Single(r => r.Game == OnlineGame.NineBall).Shown);
            Assert.Equal("1500?", mine.Single(r => r.Game == OnlineGame.Snooker).Shown);
            Assert.All(await b.MyRatings(), r => Assert.Equal((1500, 0), (r.Value, r.Matches)));

            // Two provisional players meet at once however far apart.
            var rules = new MatchRules { Game = OnlineGame.NineBall, Racks = 1 };
            Assert.True((await a.RatedMatch(rules)).Ok);
            Assert.True((await b.RatedMatch(rules)).Ok);
            MatchStart start = null;
            // Looks up to 500 times with 10 ms between, so a start that never comes fails after
            // about five seconds instead of hanging.
            for (int i = 0; i < 500 && start == null; i++)
            {
                while (b.TryNext(out var e)) if (e.Method == Calls.ON_START) start = (MatchStart)e.Message;
                if (start == null) await Task.Delay(10);
            }
            Assert.NotNull(start);
            // The start reached b, but a hears of it on its own connection. Conceding before a
            // knows the match would race that message.
            for (int i = 0; i < 500 && a.MatchId != start.MatchId; i++) await Task.Delay(10);
            Assert.True((await a.Concede()).Ok);
            // The pattern holds while the row is missing or still PENDING, so the loop ends at the
            // first settled verdict.
            for (int i = 0; i < 500 && await server.Store.RatedMatchAsync(start.MatchId) is not { Verdict: not Verdict.PENDING }; i++) await Task.Delay(10);

            // This server has no arbiter: nothing was replayed, so the concede moves no rating.
            var row = await server.Store.RatedMatchAsync(start.MatchId);
            Assert.Equal(Verdict.HELD, row.Verdict);
            Assert.Contains("no arbiter", row.Note);
            Assert.Equal(5, (await a.MyRatings()).Single(r => r.Game == OnlineGame.NineBall).Matches);
            Assert.Equal(0, (await b.MyRatings()).Single(r => r.Game == OnlineGame.NineBall).Matches);
            // A game number outside the known ones is refused, and the server's reason reaches the
            // caller as text.
            Assert.Equal("There is no such game.", (await b.RatedMatch(new MatchRules { Game = (OnlineGame)9 })).Reason);
        }
        finally
        {
            // The server and sessions are already disposed here, since they belong to the try
            // block; what remains is to release pooled database files before deleting.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
