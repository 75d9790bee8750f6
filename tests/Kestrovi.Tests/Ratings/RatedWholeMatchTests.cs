/*
 * Starts a scores server with an arbiter command and two headless game processes that find each
 * other through the rated queue and play by themselves. When both have exited, the server's match
 * and rating work is flushed and the one match row is read back. The row must be counted, and its
 * log, audit note and stored tables must agree on the number of shots. Both ratings must then show
 * the figures for a first match between new players.
 */
using Kestrovi.Online.Wire;
using Kestrovi.Scores;
using Kestrovi.Scores.Ratings;
using Kestrovi.Tests.OnlineMatch;

namespace Kestrovi.Tests.Ratings;

/// <summary>A whole rated match between two game processes, audited shot by shot by the server's arbiter before it counts.</summary>
[Collection(WholeMatchCollection.NAME)]
public class RatedWholeMatchTests
{
    [Fact]
    public async Task Two_game_processes_play_a_rated_match_whose_whole_log_the_audit_replays_before_both_ratings_move()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-rated-whole-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The arbiter runs the Kestrovi.dll beside the tests, so the replay uses the same
            // build as the tests themselves.
            var o = ScoresOptions.Parse(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(dir, "server"), "--rate-limit", "0", "--quiet",
                "--arbiter-command", "dotnet " + Path.Combine(AppContext.BaseDirectory, "Kestrovi.dll") }, _ => null);
            await using var server = await ScoresServer.StartAsync(o);
            string url = server.BaseAddress + "v1/match";
            // The games must run side by side, since each waits in the queue for the other. Each
            // has its own seed (71 and 72) and its own data folder, so they are two separate
            // players.
            var runs = await Task.WhenAll(new[] { 0, 1 }.Select(side => Task.Run(() => WholeMatchTests.RunGame(new[]
            {
                "--headless", "--seed", (71 + side).ToString(), "--online-quick", "--online-rated", "--game", "nine-ball", "--autoplay",
                "--online-server", url, "--data-dir", Path.Combine(dir, "game-" + side),
            }))));
            foreach (var r in runs) Assert.True(r.code == 0, $"exit {r.code}: {r.stderr}\n{r.stdout}");
            // The match service passes ended matches on to the ratings, so it is flushed first; in
            // the other order a match could reach the ratings after their flush.
            await server.Matches.FlushAsync();
            await server.Ratings.FlushAsync();

            RatedMatchRow row = null;
            // The match id is made during play and the test never sees it, so it is read straight
            // from the database. The data folder is new, so the table holds this match alone.
            using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + server.Options.SqlitePath))
            {
                db.Open();
                using var cmd = db.CreateCommand();
                cmd.CommandText = "SELECT id FROM rated_matches";
                row = await server.Store.RatedMatchAsync((string)cmd.ExecuteScalar());
            }
            Assert.NotNull(row);
            // Written with a message instead of Assert.Equal, so a failure shows the audit's note.
            Assert.True(row.Verdict == Verdict.COUNTED, row.Verdict + ": " + row.Note);
            var record = Kestrovi.Scores.Match.MatchRecord.FromJson(row.Record);
            Assert.Equal(EndReason.Played, record.Reason);
            // Ends also holds the racked table, so the shots are one fewer: 8 ends mean 7 shots.
            // The text stops at "shot" to fit both singular and plural.
            Assert.Contains($"replayed {record.Ends.Count - 1} shot", row.Note);
            // The server draws each match's seed, so a break that pots the nine and ends the match in one shot is a
            // fair outcome: the audit must still have replayed that shot (shot 0 is the racked table).
            Assert.True(record.Ends.Count >= 2, "the match had no shots to replay");
            // Two new players: the method's first-match figures.
            var winner = await server.Store.RatingAsync((int)OnlineGame.NineBall, record.Seats[row.Winner].PlayerId, record.Seats[row.Winner].TokenHash);
            var loser = await server.Store.RatingAsync((int)OnlineGame.NineBall, record.Seats[1 - row.Winner].PlayerId, record.Seats[1 - row.Winner].TokenHash);
            Assert.Equal(1662.31, winner.Value, 0.01);
            Assert.Equal(1337.69, loser.Value, 0.01);
            // The stored tables leave out the rack and hold one entry per shot. The Web defaults
            // read their camel-case names.
            Assert.Equal(record.Ends.Count - 1, System.Text.Json.JsonSerializer.Deserialize<List<ShotTable>>(row.Tables, new System.Text.Json.JsonSerializerOptions(System.Text.Json.JsonSerializerDefaults.Web)).Count);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
