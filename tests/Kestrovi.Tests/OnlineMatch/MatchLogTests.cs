/*
 * Drives the match service directly, with no network, through MatchTable and a log kept in a real
 * store. The first service is dropped with a shot in flight; a second one, on the reopened store,
 * must resume the match and let it finish. Flushing before the store is closed is essential, since
 * the second service knows only what was written.
 */
using Kestrovi.Online.Wire;
using Kestrovi.Scores;
using Kestrovi.Scores.Match;
using Kestrovi.Tests.Scores;
using static Kestrovi.Tests.OnlineMatch.MatchTable;

namespace Kestrovi.Tests.OnlineMatch;

/// <summary>The match log in both stores the scores server can use.</summary>
[Collection("scores")]
public class MatchLogTests
{
    readonly PostgresCluster pg;
    public MatchLogTests(PostgresCluster pg) { this.pg = pg; }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_restarted_server_takes_up_its_unfinished_matches_from_the_log_in_the_store(string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-match-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string match, shooter;
            string db = kind == "postgres" ? pg.NewDatabase() : null;
            // The database name and directory are fixed outside, so a second call reopens the data
            // the first one left.
            ScoreStore Open() => kind == "postgres" ? new PostgresScoreStore(db) : new SqliteScoreStore(Path.Combine(dir, "scores.db"));
            var store = Open();
            await store.CreateSchemaAsync();
            using (var t = new MatchTable(new StoreMatchLog(store)))
            {
                shooter = t.Start();
                match = t.Last<MatchStart>("a", Calls.ON_START).MatchId;
                // The shooter keeps the turn after shot 1, so the same seat strikes twice running;
                // the clock is moved on a second to respect the strike pace per seat.
                t.PlayShot(shooter, 1, SeatOf(shooter));
                t.Time.Advance(TimeSpan.FromSeconds(1));
                Assert.True(t.Service.Strike(shooter, StrikeFor(2, 0x1001)).Ok);
                await t.Service.FlushAsync();
                Assert.Equal(0, t.Service.LogFailures);
            }
            await store.DisposeAsync();

            store = Open();
            using (var t = new MatchTable(new StoreMatchLog(store)))
            {
                Assert.Equal(1, await t.Service.ResumeAsync());
                Assert.Equal(match, t.Hello("a2", 'a').Code);
                Assert.True(t.Service.Rejoin("a2", match).Ok);
                var cu = t.Last<CatchUp>("a2", Calls.ON_CATCH_UP);
                // The ends are those of shots 0 and 1, the strikes those of shots 1 and 2. Shot 2
                // has a strike but no end, so it is the one in flight.
                Assert.Equal(2, cu.Ends.Length);
                Assert.Equal(2, cu.Shots.Length);
                Assert.Equal(2, cu.InFlight.ShotNo);
                // Only player a has come back so far, so seat 1 still counts as away.
                Assert.False(cu.Presence[1].Connected);
                t.Hello("b2", 'b');
                Assert.True(t.Service.Rejoin("b2", match).Ok);
                // The shot in flight at the restart is ended by both games as if nothing had happened.
                Assert.True(t.Service.ShotDone("a2", End(2, 1)).Ok);
                Assert.True(t.Service.ShotDone("b2", End(2, 1)).Ok);
                Assert.Equal(2, t.Last<Agreed>("b2", Calls.ON_AGREED).End.ShotNo);
                Assert.True(t.Service.Concede("a2").Ok);
                // The concession must be in the store before the list of unfinished matches is
                // read.
                await t.Service.FlushAsync();
                Assert.DoesNotContain(await store.UnfinishedMatchesAsync(), r => r.Contains(match));
            }
            await store.DisposeAsync();
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}
