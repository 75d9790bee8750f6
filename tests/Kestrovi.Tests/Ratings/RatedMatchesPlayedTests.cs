using Kestrovi.Online.Wire;
using Kestrovi.Platform;
using Kestrovi.Scores;
using Kestrovi.Scores.Match;
using Kestrovi.Scores.Ratings;
using Kestrovi.Tests.OnlineMatch;
using Microsoft.Extensions.Time.Testing;

namespace Kestrovi.Tests.Ratings;

/// <summary>
/// Two headless games of the game's own table, each with its own connection, play rated matches through a real
/// server whose audit replays every log with the real arbiter process.
/// </summary>
[Collection(Kestrovi.Tests.OnlineMatch.WholeMatchCollection.NAME)]
public class RatedMatchesPlayedTests
{
    static SaveBlock Save(char who) => new() { qvPlayerID = new string(who, 10), playerNames = new[] { "Player " + who, "" }, chosenAvatar = new[] { 3, 1 } };

    static async Task<T> Next<T>(OnlineSession s, string method, Func<T, bool> match = null)
    {
        for (int i = 0; i < 3000; i++)
        {
            while (s.TryNext(out var e))
                if (e.Method == method && e.Message is T t && (match == null || match(t))) return t;
            await Task.Delay(10);
        }
        throw new TimeoutException("no " + method);
    }

    /// <summary>One player's side: a game on its own engine, its racked table kept to start each match from.</summary>
    sealed class Side
    {
        public GameRun Run;
        public MainScript M;
        public string Rack;
        public OnlineSession Session;

        public ShotDone RackEnd(int breaker)
        {
            Run.Engine.MakeCurrent();
            MatchSnapshot.FromBytes(Convert.FromBase64String(Rack)).Restore(M, withSaveRecord: true);
            return new ShotDone { ShotNo = 0, TableHash = M.OnlineTableHash(), MatchHash = M.OnlineMatchHash(), NextShooter = breaker, Hand = M.OnlineHandArea(), Snapshot = Rack };
        }

        public ShotDone Play(Stamped s, ulong seed)
        {
            Run.Engine.MakeCurrent();
            // As the arbiter does: the random source and the clock of the shot from the match's seed and the shot's number.
            M.PrepareOnlineStrike(seed, s.ShotNo);
            var r = Arbiter.Play(M, () => Run.Host.Step(), s, out var problem);
            Assert.True(problem == null, problem);
            return r.End;
        }
    }

    [Fact]
    public async Task Two_headless_games_play_30_rated_matches_and_both_ratings_move_as_the_method_says()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-rated-played-" + Guid.NewGuid().ToString("N"));
        var clock = new FakeTimeProvider(new DateTimeOffset(2027, 1, 2, 12, 0, 0, TimeSpan.Zero));
        var sides = new[] { new Side(), new Side() };
        try
        {
            Strike breakStrike = null;
            for (int i = 0; i < 2; i++)
            {
                var s = sides[i];
                s.Run = new GameRun(seed: 5, realScene: true);
                (s.M, float power) = StrikeWireTests.Prepare(s.Run, "break");
                s.Rack = Convert.ToBase64String(MatchSnapshot.Capture(s.M).ToBytes());
                if (i == 0)
                {
                    ulong table = s.M.OnlineTableHash();
                    s.M.strikeInterceptor = p =>
                    {
                        breakStrike = s.M.CaptureStrike(p, 1, table);
                        return true;
                    };
                    s.M.HitTheBall(power);
                    s.M.strikeInterceptor = null;
                }
            }
            Assert.True(sides[0].RackEnd(0).SameEnd(sides[1].RackEnd(0)), "the two games did not rack the same table");

            var options = ScoresOptions.Parse(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--rate-limit", "0", "--quiet",
                "--arbiter-command", "dotnet " + Path.Combine(AppContext.BaseDirectory, "Kestrovi.dll") }, _ => null);
            await using var server = await ScoresServer.StartAsync(options, time: clock);
            var url = server.BaseAddress + "v1/match";
            var helloA = OnlineIdentity.Hello(Save('A'), null);
            for (int i = 0; i < 2; i++)
            {
                sides[i].Session = new OnlineSession(url, i == 0 ? helloA : OnlineIdentity.Hello(Save('B'), null));
                Assert.True((await sides[i].Session.ConnectAsync()).Ok);
            }

            Rating a = Glicko2.Start, b = Glicko2.Start;
            var rules = new MatchRules { Game = OnlineGame.EightBall, Racks = 1 };
            const int MATCHES = 30;
            async Task<RatedMatchRow> PlayOne(int winner, bool forge)
            {
                Assert.True((await sides[0].Session.RatedMatch(rules)).Ok);
                Assert.True((await sides[1].Session.RatedMatch(rules)).Ok);
                // Once their ratings are apart the queue's windows must widen: a minute of the server's clock does it.
                clock.Advance(TimeSpan.FromSeconds(60));
                var start = await Next<MatchStart>(sides[0].Session, Calls.ON_START);
                await Next<MatchStart>(sides[1].Session, Calls.ON_START, m => m.MatchId == start.MatchId);
                // Seat 0 is whoever the queue took first, and the seats follow the players, not the sides.
                int seatOfA = start.YourSeat;
                var bySeat = seatOfA == 0 ? sides : new[] { sides[1], sides[0] };
                foreach (var s in sides) Assert.True((await s.Session.ShotDone(s.RackEnd(start.Breaker))).Ok);
                foreach (var s in sides) await Next<Agreed>(s.Session, Calls.ON_AGREED, g => g.End.ShotNo == 0);

                clock.Advance(TimeSpan.FromSeconds(1));
                var strike = System.Text.Json.JsonSerializer.Deserialize<Strike>(System.Text.Json.JsonSerializer.Serialize(breakStrike));
                var stamped = await bySeat[start.Breaker].Session.Strike(strike);
                Assert.True(stamped.Ok, stamped.Reason);
                foreach (var s in sides)
                {
                    var st = await Next<Stamped>(s.Session, Calls.ON_STAMPED);
                    var end = s.Play(st, start.Seed);
                    // Both games may lie together: the server agrees to what they both say, the audit does not.
                    if (forge) end.MatchHash ^= 1;
                    Assert.True((await s.Session.ShotDone(end)).Ok);
                }
                foreach (var s in sides) Assert.False((await Next<Agreed>(s.Session, Calls.ON_AGREED, g => g.End.ShotNo == 1)).Resync);

                // The other player concedes.
                var loser = winner == 0 ? sides[1] : sides[0];
                Assert.True((await loser.Session.Concede()).Ok);
                foreach (var s in sides) await Next<MatchEnd>(s.Session, Calls.ON_END);
                await server.Ratings.FlushAsync();
                var row = await server.Store.RatedMatchAsync(start.MatchId);
                return row;

            }

            for (int n = 0; n < MATCHES; n++)
            {
                // A wins two of every three.
                int winner = n % 3 == 2 ? 1 : 0;
                var row = await PlayOne(winner, forge: false);
                Assert.True(row.Verdict == Verdict.COUNTED, $"match {n}: {row.Verdict} {row.Note}");
                Assert.Contains("replayed 1 shot", row.Note);

                // A minute apart: no day of absence, both rated against the other as they stood.
                var (sa, sb) = (a, b);
                a = Glicko2.Update(sa, new[] { new Outcome(sb.Value, sb.Deviation, winner == 0 ? 1 : 0) });
                b = Glicko2.Update(sb, new[] { new Outcome(sa.Value, sa.Deviation, winner == 1 ? 1 : 0) });
            }

            // A 31st match whose end both games forged is held by the audit and moves nothing.
            var forged = await PlayOne(0, forge: true);
            Assert.Equal(Verdict.HELD, forged.Verdict);
            Assert.StartsWith("shot 1: the replay ended on match", forged.Note);

            var ra = (await sides[0].Session.MyRatings()).Single(r => r.Game == OnlineGame.EightBall);
            var rb = (await sides[1].Session.MyRatings()).Single(r => r.Game == OnlineGame.EightBall);
            Assert.Equal(MATCHES, ra.Matches);
            Assert.Equal(MATCHES, rb.Matches);
            Assert.Equal((int)Math.Round(a.Value), ra.Value);
            Assert.Equal((int)Math.Round(b.Value), rb.Value);
            // Two wins in three lift A and sink B by the same amount.
            Assert.True(ra.Value > 1530 && rb.Value < 1470 && Math.Abs(ra.Value - 1500 - (1500 - rb.Value)) <= 1, $"{ra.Value} {rb.Value}");
            // The rating belongs to the player id on that install: the same id from another install has none.
            Assert.NotNull(await server.Store.RatingAsync((int)OnlineGame.EightBall, helloA.PlayerId, MatchRecord.HashToken(helloA.Token)));
            Assert.Null(await server.Store.RatingAsync((int)OnlineGame.EightBall, helloA.PlayerId, MatchRecord.HashToken(OnlineIdentity.Hello(Save('A'), null).Token)));
        }
        finally
        {
            foreach (var s in sides)
            {
                if (s.Session != null) await s.Session.DisposeAsync();
                s.Run?.Dispose();
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
