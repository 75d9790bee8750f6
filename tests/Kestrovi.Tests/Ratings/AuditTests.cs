/*
 * Plays real strikes on a headless copy of the game's table, builds match records from them and
 * has an audit replay those records in a separate arbiter process. The first test sends one-shot
 * logs through the rating service into a SQLite store, then reads back verdicts and ratings. The
 * second calls the chain audit directly with a three-shot log from ThreeShots. Both depend on
 * order: rack hashes and snapshot are taken at rest before the strike, the strike is caught by an
 * interceptor, and Arbiter.Play then plays it in this process to give the end that the replay must
 * match.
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

/// <summary>The audit of a rated log by the server's real arbiter process, on a shot of the game's own table.</summary>
public class AuditTests
{
    [Fact]
    public async Task The_arbiter_replays_a_rated_log_so_the_true_result_counts_and_a_tampered_one_is_held()
    {
        using var run = new GameRun(seed: 5, realScene: true);
        var (m, power) = StrikeWireTests.Prepare(run, "cut with side and draw");
        // Taken before the strike, together with the snapshot below, so that hashes and snapshot
        // describe the same table. It becomes Ends[0], the agreed state from which shot 1 starts.
        var rackEnd = new ShotDone { ShotNo = 0, TableHash = m.OnlineTableHash(), MatchHash = m.OnlineMatchHash(), NextShooter = 0, Hand = m.OnlineHandArea() };
        string rack = Convert.ToBase64String(MatchSnapshot.Capture(m).ToBytes());
        Strike sent = null;
        // HitTheBall runs this before it returns, so the strike is in hand at once without
        // stepping the host. The ball's run itself comes from Arbiter.Play below.
        m.strikeInterceptor = p =>
        {
            sent = m.CaptureStrike(p, 1, rackEnd.TableHash);
            return true;
        };
        m.HitTheBall(power);
        m.strikeInterceptor = null;
        var stamped = new Stamped { ShotNo = 1, Seat = 0, Strike = sent };
        var played = Arbiter.Play(m, () => run.Host.Step(), stamped, out var problem);
        Assert.True(problem == null, problem);

        // Both games "agreed" on an end the shot did not reach (two colluding clients, or a log changed in the store).
        var forged = MatchRecord.FromJson(new MatchRecord { Ends = { new Agreed { End = played.End } } }.ToJson()).Ends[0].End;
        // The JSON round trip above gives a separate object, so this flips the lowest bit of the
        // copy only: a hash ending in a would end in b. Changing played.End itself would also
        // spoil the TRUE log.
        forged.MatchHash ^= 1;
        // The three logs share the same shot and differ only in id, agreed end and rack snapshot,
        // so a different verdict can come only from those. Ends holds one entry more than Shots,
        // because entry 0 is the rack.
        MatchRecord Log(string id, ShotDone end, string rackSnapshot) => new()
        {
            Id = id,
            Rules = new MatchRules { Game = OnlineGame.NineBall, Racks = 1 },
            Seats = new[]
            {
                new SeatRecord { PlayerId = MatchTable.Id('A'), TokenHash = "A", Name = "Ann" },
                new SeatRecord { PlayerId = MatchTable.Id('B'), TokenHash = "B", Name = "Bob" },
            },
            Rated = true,
            RackSnapshots = new[] { rackSnapshot, "" },
            Shots = { stamped },
            Ends = { new Agreed { End = rackEnd }, new Agreed { End = end } },
            Over = true,
            Winner = 1,
            Reason = EndReason.Conceded,
        };

        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-audit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            await using var store = new SqliteScoreStore(Path.Combine(dir, "scores.db"));
            await store.CreateSchemaAsync();
            var arbiter = new ProcessArbiter("dotnet " + Path.Combine(AppContext.BaseDirectory, "Kestrovi.dll"), 3, TimeSpan.FromSeconds(60));
            var ratings = new RatingService(store, new ArbiterChainAudit(arbiter), TimeProvider.System);
            ratings.MatchEnded(Log("TRUE", played.End, rack));
            ratings.MatchEnded(Log("FORGED", forged, rack));
            // A racked table that is not the agreed one (here the table after the shot) is refused by the arbiter.
            ratings.MatchEnded(Log("WRONGRACK", played.End, played.Snapshot));
            // MatchEnded is not awaited, so the verdicts may be read only after this flush.
            await ratings.FlushAsync();
            // Two of the three logs are held, yet the count stays 0: a held log is a verdict, not
            // a failure.
            Assert.Equal(0, ratings.Failures);

            var ok = await store.RatedMatchAsync("TRUE");
            Assert.True(ok.Verdict == Verdict.COUNTED, ok.Note);
            Assert.Contains($"replayed 1 shot to the final match hash {played.End.MatchHash:x16}", ok.Note);
            // The replay's table at rest is kept for the match page: every ball the game left on the table.
            var drawn = JsonSerializer.Deserialize<List<ShotTable>>(ok.Tables, new JsonSerializerOptions(JsonSerializerDefaults.Web));
            Assert.Equal(played.Balls.Select(b => (b.N, b.X, b.Z)), Assert.Single(drawn).Balls.Select(b => (b.N, b.X, b.Z)));
            var bob = await store.RatingAsync((int)OnlineGame.NineBall, MatchTable.Id('B'), "B");
            // Bob wins by concession as seat 1. Between two new players at 1500 with deviation
            // 350, a win adds 162.31.
            Assert.Equal(1662.31, bob.Value, 0.01);
            Assert.Equal(1, bob.Matches);

            var held = await store.RatedMatchAsync("FORGED");
            Assert.Equal(Verdict.HELD, held.Verdict);
            Assert.Contains($"shot 1: the replay ended on match {played.End.MatchHash:x16} where the log says {forged.MatchHash:x16}", held.Note);
            // A held match stores no rating after the match.
            Assert.Null(held.After0);
            var wrongRack = await store.RatedMatchAsync("WRONGRACK");
            Assert.Equal(Verdict.HELD, wrongRack.Verdict);
            Assert.Contains("would not start from the racked table", wrongRack.Note);
            // Only the true match moved Bob's rating.
            Assert.Equal(1, (await store.RatingAsync((int)OnlineGame.NineBall, MatchTable.Id('B'), "B")).Matches);
        }
        finally
        {
            // Pooled connections can keep scores.db open after the store is disposed, and the
            // folder could then not be deleted on Windows.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A break and two more shots played on the game's own table, each caught as a strike and played from the message.</summary>
    static (ShotDone rack, string rackSnapshot, List<Stamped> shots, List<ArbiterResult> ends) ThreeShots(GameRun run)
    {
        var (m, power) = StrikeWireTests.Prepare(run, "break");
        var rack = new ShotDone { ShotNo = 0, TableHash = m.OnlineTableHash(), MatchHash = m.OnlineMatchHash(), NextShooter = 0, Hand = m.OnlineHandArea() };
        string rackSnapshot = Convert.ToBase64String(MatchSnapshot.Capture(m).ToBytes());
        var shots = new List<Stamped>();
        var ends = new List<ArbiterResult>();
        for (int k = 1; k <= 3; k++)
        {
            if (k > 1)
            {
                // The next shot at the first ball still on the table, softly.
                var target = m.balls.First(b => b?.gObj != null && b.gObj.ActiveInHierarchy).trans.Position;
                StrikeWireTests.Aim(run, m, target, System.Numerics.Vector2.Zero);
                power = 0.35f;
            }
            Strike sent = null;
            // Read after aiming and before the hit, so the strike carries the hash of the table it
            // was aimed on.
            ulong table = m.OnlineTableHash();
            m.strikeInterceptor = p =>
            {
                sent = m.CaptureStrike(p, k, table);
                return true;
            };
            m.HitTheBall(power);
            m.strikeInterceptor = null;
            Assert.NotNull(sent);
            // The match's clock ran on while the cue was aimed; the stamped strike is played from the agreed end at
            // rest, as the server's arbiter plays it.
            if (k > 1) MatchSnapshot.FromBytes(Convert.FromBase64String(ends[^1].Snapshot)).Restore(m, withSaveRecord: true);
            // Seats alternate by shot number: shots 1, 2 and 3 go to seats 0, 1 and 0.
            var stamped = new Stamped { ShotNo = k, Seat = (k - 1) % 2, Strike = sent };
            var end = Arbiter.Play(m, () => run.Host.Step(), stamped, out var problem);
            Assert.True(problem == null, problem);
            // A match that ended here would leave no table for the next shot and no full chain of
            // three.
            Assert.False(end.End.MatchOver);
            shots.Add(stamped);
            ends.Add(end);
        }
        return (rack, rackSnapshot, shots, ends);
    }

    [Fact]
    public async Task The_audit_chains_the_arbiter_over_every_shot_and_holds_a_log_changed_in_its_middle()
    {
        List<Stamped> shots;
        List<ArbiterResult> ends;
        ShotDone rack;
        string rackSnapshot;
        // The game is disposed before the audit starts. Only the records leave this block, so the
        // replay can't lean on the live table.
        using (var run = new GameRun(seed: 9, realScene: true)) (rack, rackSnapshot, shots, ends) = ThreeShots(run);

        // endOf takes a zero-based index, so 0 to 2 stand for shots 1 to 3, placed after the rack.
        // The snapshot sits in the second slot here and in the first slot in the other test, so
        // both places are covered.
        MatchRecord Log(Func<int, ShotDone> endOf) => new()
        {
            Id = "M",
            Rules = new MatchRules { Game = OnlineGame.EightBall, Racks = 1 },
            Seats = new[] { new SeatRecord { PlayerId = MatchTable.Id('A'), TokenHash = "A" }, new SeatRecord { PlayerId = MatchTable.Id('B'), TokenHash = "B" } },
            Rated = true,
            RackSnapshots = new[] { "", rackSnapshot },
            Shots = shots,
            Ends = new[] { rack }.Concat(Enumerable.Range(0, 3).Select(endOf)).Select(e => new Agreed { End = e }).ToList(),
            Over = true,
            Winner = 0,
            Reason = EndReason.Conceded,
        };
        var audit = new ArbiterChainAudit(new ProcessArbiter("dotnet " + Path.Combine(AppContext.BaseDirectory, "Kestrovi.dll"), 2, TimeSpan.FromSeconds(60)));
        var trueRun = audit.AuditAsync(Log(i => ends[i].End), CancellationToken.None);
        var changed = audit.AuditAsync(Log(i =>
        {
            // A copy again: the first audit is already running and its log holds the original end
            // objects.
            var e = MatchRecord.FromJson(new MatchRecord { Ends = { new Agreed { End = ends[i].End } } }.ToJson()).Ends[0].End;
            // Index 1 is shot 2. Only one bit of its table hash changes, while its match hash and
            // the end of shot 3 stay true, so an audit that compared only the final match hash
            // would miss it.
            if (i == 1) e.TableHash ^= 0x10;
            return e;
        }), CancellationToken.None);

        var ok = await trueRun;
        Assert.True(ok.Same, ok.Note);
        Assert.Equal($"replayed 3 shots to the final match hash {ends[2].End.MatchHash:x16}", ok.Note);
        Assert.Equal(new[] { 1, 2, 3 }, ok.Tables.Select(t => t.ShotNo));
        var held = await changed;
        Assert.False(held.Same);
        Assert.StartsWith("shot 2: the replay ended on match", held.Note);
        // The shot before the change was replayed and drawn; nothing after it.
        Assert.Equal(new[] { 1 }, held.Tables.Select(t => t.ShotNo));
    }
}
