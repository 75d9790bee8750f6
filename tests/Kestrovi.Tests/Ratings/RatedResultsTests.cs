/*
 * Plays rated matches on a MatchTable that passes each ended match to RatingService.MatchEnded,
 * then checks what the service wrote to a SqliteScoreStore. StartRated brings two clients through
 * hello, queue and rack agreement, and SaysAudit stands in for the replay with a verdict the test
 * picks. FlushAsync must be awaited between the end of a match and any read of the store, because
 * settling goes on after the match call returns. One test goes through the ways a match can end;
 * the other repeats the rating sums beside thirty matches and compares the totals.
 */
using System.Text.Json;
using Kestrovi.Online.Wire;
using Kestrovi.Platform;
using Kestrovi.Scores;
using Kestrovi.Scores.Match;
using Kestrovi.Scores.Ratings;
using Kestrovi.Tests.OnlineMatch;
using Microsoft.Data.Sqlite;

namespace Kestrovi.Tests.Ratings;

/// <summary>Rated matches through the match service to the boards in a real store: what counts, for whom, and what the audit holds.</summary>
public sealed class RatedResultsTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case a
    /// database of its own and no rating carries over.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestrovi-rated-" + Guid.NewGuid().ToString("N"));
    SqliteScoreStore store;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dir);
        store = new SqliteScoreStore(Path.Combine(dir, "scores.db"));
        await store.CreateSchemaAsync();
    }

    public async Task DisposeAsync()
    {
        await store.DisposeAsync();
        // Disposing the store returns its connections to the pool, which can still hold scores.db
        // open; clearing the pools first lets the folder be deleted on systems that refuse to
        // delete open files.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    /// <summary>An audit that gives the verdict the test says, and remembers what it was shown.</summary>
    sealed class SaysAudit : IMatchAudit
    {
        /// <summary>
        /// Read at the moment of the audit. The default of true lets all thirty matches of the long
        /// test count.
        /// </summary>
        public bool Same = true;
        public readonly List<MatchRecord> Seen = new();
        public Task<AuditResult> AuditAsync(MatchRecord match, CancellationToken ct)
        {
            // List is not built for concurrent adds, so the lock covers audits that overlap or run
            // off the test's thread. The tests read Seen after FlushAsync.
            lock (Seen) Seen.Add(match);
            return Task.FromResult(new AuditResult(Same, Same ? "replayed" : "the replay ended elsewhere"));
        }
    }

    static readonly MatchRules RULES = new() { Game = OnlineGame.NineBall, Racks = 1 };

    /// <summary>Two new players paired by the rated queue, the rack agreed with each game's racked table; returns the breaker.</summary>
    static string StartRated(MatchTable t)
    {
        Assert.True(t.Hello("a", 'a').Ok);
        Assert.True(t.Hello("b", 'b').Ok);
        Assert.True(t.Service.JoinRatedQueue("a", RULES, null).Ok);
        Assert.True(t.Service.JoinRatedQueue("b", RULES, null).Ok);
        var start = t.Last<MatchStart>("a", Calls.ON_START);
        Assert.NotNull(start);
        foreach (var c in new[] { "a", "b" })
        {
            var rack = MatchTable.End(0, start.Breaker);
            // The two clients send different snapshots on purpose: the audit check can then tell
            // that both arrived, a's before b's, and not one of them twice.
            rack.Snapshot = c == "a" ? "cmFjayBh" : "cmFjayBi";
            Assert.True(t.Service.ShotDone(c, rack).Ok);
        }
        return start.Breaker == 0 ? "a" : "b";
    }

    /// <summary>
    /// The names steer the switch as well as labelling the cases. "held" plays exactly as "played"
    /// and differs in the audit's verdict, while "both gone" falls to the default branch.
    /// </summary>
    public static readonly TheoryData<string> ENDINGS = new() { "played", "conceded", "claimed", "both gone", "held" };

    [Theory]
    [MemberData(nameof(ENDINGS))]
    public async Task A_rated_match_counts_by_how_it_ended_and_only_after_the_audit(string ending)
    {
        var audit = new SaysAudit { Same = ending != "held" };
        var ratings = new RatingService(store, audit, TimeProvider.System);
        int winner;
        string id;
        using (var t = new MatchTable(ratedEnded: ratings.MatchEnded))
        {
            var shooter = StartRated(t);
            id = t.Last<MatchStart>("a", Calls.ON_START).MatchId;
            // A shot is played before every ending, so the log shown to the audit holds at least
            // one stamped shot even when the match is then conceded or claimed.
            t.PlayShot(shooter, 1, MatchTable.SeatOf(shooter));
            switch (ending)
            {
                case "played":
                case "held":
                    // Seat 1 wins at the table (both games agree the match is over).
                    t.Time.Advance(TimeSpan.FromSeconds(1));
                    Assert.True(t.Service.Strike(shooter, MatchTable.StrikeFor(2, 0x1001)).Ok);
                    // Seat 1 is named winner whoever broke. Both clients then report this same
                    // object, since the match ends on their agreement.
                    var over = MatchTable.End(2, 1);
                    over.MatchOver = true;
                    over.Winner = 1;
                    Assert.True(t.Service.ShotDone("a", over).Ok);
                    Assert.True(t.Service.ShotDone("b", over).Ok);
                    winner = 1;
                    break;
                case "conceded":
                    // Client a joined the queue first and sits in seat 0, so b conceding makes
                    // seat 0 the winner.
                    Assert.True(t.Service.Concede("b").Ok);
                    winner = 0;
                    break;
                case "claimed":
                    // Seat 0 leaves and lets the grace run out; seat 1 claims.
                    t.Service.Disconnected("a");
                    // One second past the grace puts the claim beyond the limit instead of exactly
                    // on it.
                    t.Time.Advance(MatchService.DROP_GRACE + TimeSpan.FromSeconds(1));
                    Assert.True(t.Service.ClaimWin("b").Ok);
                    winner = 1;
                    break;
                default:
                    t.Service.Disconnected("a");
                    t.Service.Disconnected("b");
                    t.Time.Advance(MatchService.MATCH_GRACE + TimeSpan.FromSeconds(1));
                    // There is no winner here; -1 is not compared with anything, because this case
                    // returns before the winner is checked.
                    winner = -1;
                    break;
            }
            // In the claimed case a has disconnected, so the end message is looked for at b. With
            // both gone nobody is left to be told, and the substitute MatchEnd lets a missing
            // message pass.
            Assert.NotNull(t.Last<MatchEnd>(ending == "claimed" ? "b" : "a", Calls.ON_END) ?? (ending == "both gone" ? new MatchEnd() : null));
            // Waits for the audit and the settling, so the reads below find the final verdict.
            await ratings.FlushAsync();
        }

        var row = await store.RatedMatchAsync(id);
        Assert.NotNull(row);
        // A rating is found by game, player id and the hash of the player's token together; r0
        // belongs to seat 0 (a) and r1 to seat 1 (b).
        var r0 = await store.RatingAsync((int)OnlineGame.NineBall, MatchTable.Id('A'), MatchRecord.HashToken(MatchTable.Token('a')));
        var r1 = await store.RatingAsync((int)OnlineGame.NineBall, MatchTable.Id('B'), MatchRecord.HashToken(MatchTable.Token('b')));
        if (ending == "both gone")
        {
            Assert.Equal(Verdict.VOID, row.Verdict);
            // A match that both players left is voided without being audited, and no rating row is
            // created for either of them.
            Assert.Empty(audit.Seen);
            Assert.Null(r0);
            Assert.Null(r1);
            return;
        }
        // The audit was shown the whole log: both racked tables, every stamped shot.
        var seen = Assert.Single(audit.Seen);
        Assert.Equal(new[] { "cmFjayBh", "cmFjayBi" }, seen.RackSnapshots);
        Assert.True(seen.Shots.Count >= 1);
        Assert.Contains("\"shots\"", row.Record);
        if (ending == "held")
        {
            Assert.Equal(Verdict.HELD, row.Verdict);
            Assert.Equal("the replay ended elsewhere", row.Note);
            Assert.Null(r0);
            Assert.Null(r1);
            return;
        }
        Assert.Equal(Verdict.COUNTED, row.Verdict);
        Assert.Equal(winner, row.Winner);
        // From here on the checks speak of winner and loser, so the same figures serve whichever
        // seat won.
        var (won, lost) = winner == 0 ? (r0, r1) : (r1, r0);
        // Two new players: the method's figures for a first match.
        Assert.Equal(1662.31, won.Value, 0.01);
        // Both start equal at 1500, so the changes mirror each other: 1662.31 is 162.31 above and
        // 1337.69 is 162.31 below.
        Assert.Equal(1337.69, lost.Value, 0.01);
        Assert.Equal(290.32, lost.Deviation, 0.01);
        Assert.Equal(1, won.Matches);
        Assert.True(won.Provisional);
        // An abandon is charged to the player who left and was claimed against. Losing at the
        // table or conceding adds none.
        Assert.Equal(ending == "claimed" ? 1 : 0, lost.Abandons);
        Assert.Equal(0, won.Abandons);
        Assert.Equal(1500, winner == 0 ? row.Before0 : row.Before1);
        // The match row keeps its own copy of the ratings before and after, and it must agree with
        // the rating table.
        Assert.Equal(won.Value, (winner == 0 ? row.After0 : row.After1).Value, 1e-9);
        // A match counts once, whatever asks again.
        Assert.False(await store.SettleRatedMatchAsync(id, Verdict.COUNTED, "again", new[] { r0 with { Value = 9999 }, r1 with { Value = 9999 } }, null));
        // Reading the rating again shows that the refused settle also left the 9999 unwritten, not
        // merely that it returned false.
        Assert.Equal(won.Value, (await store.RatingAsync(won.Game, won.PlayerId, won.TokenHash)).Value);
    }

    [Fact]
    public async Task Thirty_rated_matches_move_both_ratings_as_the_method_says_and_the_other_install_keeps_its_own()
    {
        var audit = new SaysAudit();
        // Deviations widen with time away, so the clock must move by known amounts for the
        // expected sums to match.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2027, 1, 2, 12, 0, 0, TimeSpan.Zero));
        var ratings = new RatingService(store, audit, clock);
        // The expected ratings, carried along by calling Glicko2 directly and compared with the
        // stored ones after the loop.
        Rating a = Glicko2.Start, b = Glicko2.Start;
        var since = TimeSpan.Zero;
        // 1 means a wins and 0 means b wins: 23 wins to 7, enough to push the two past 1600 and
        // below 1400.
        var wins = new[] { 1, 1, 0, 1, 1, 1, 0, 1, 0, 1, 1, 1, 1, 0, 1, 1, 0, 1, 1, 1, 0, 1, 1, 1, 1, 0, 1, 1, 1, 1 };
        for (int i = 0; i < wins.Length; i++)
        {
            // Each round has a new table but the same service and store, so the ratings build up
            // under the same ids and tokens.
            using var t = new MatchTable(ratedEnded: ratings.MatchEnded);
            StartRated(t);
            // Seat 0 is whoever the queue took first: player a.
            Assert.True(t.Service.Concede(wins[i] == 1 ? "b" : "a").Ok);
            // Must finish before the clock is advanced below, or the match could be rated at a
            // later time than the model assumes.
            await ratings.FlushAsync();
            // Both are rated against the other as they stood, each absence widening the deviations first.
            Rating sa = Glicko2.Absent(a, since), sb = Glicko2.Absent(b, since);
            a = Glicko2.Update(sa, new[] { new Outcome(sb.Value, sb.Deviation, wins[i]) });
            b = Glicko2.Update(sb, new[] { new Outcome(sa.Value, sa.Deviation, 1 - wins[i]) });
            // Every other match is a day and a half after the last.
            var away = TimeSpan.FromHours(i % 2 == 0 ? 1 : 36);
            // Holds the gap before the next match: zero for the first, 1 hour for the second, 36
            // hours for the third, and so on in turn.
            since = away;
            clock.Advance(away);
        }
        var ra = await store.RatingAsync((int)OnlineGame.NineBall, MatchTable.Id('A'), MatchRecord.HashToken(MatchTable.Token('a')));
        var rb = await store.RatingAsync((int)OnlineGame.NineBall, MatchTable.Id('B'), MatchRecord.HashToken(MatchTable.Token('b')));
        Assert.Equal(30, ra.Matches);
        Assert.Equal(a.Value, ra.Value, 1e-6);
        Assert.Equal(a.Deviation, ra.Deviation, 1e-6);
        Assert.Equal(b.Value, rb.Value, 1e-6);
        Assert.True(ra.Value > 1600 && rb.Value < 1400, $"{ra.Value} {rb.Value}");
        Assert.False(ra.Provisional);
        // Asks for up to 25 rows but checks the top one alone, which must be a.
        Assert.Equal(new[] { ra.PlayerId }, (await store.RatingBoardAsync((int)OnlineGame.NineBall, 25)).Select(r => r.PlayerId).Take(1));
        // Thirty matches were played, so a count of 20 shows that the limit is applied.
        Assert.Equal(20, (await store.MatchesOfAsync(ra.PlayerId, 20)).Count);
        // The same player id from another install has no rating there.
        Assert.Null(await store.RatingAsync((int)OnlineGame.NineBall, MatchTable.Id('A'), MatchRecord.HashToken(MatchTable.Token('z'))));
    }
}
