/*
 * Runs the match hub end to end: scripted players connect over loopback to real scores servers,
 * and the tests check both the replies to their calls and the messages pushed to them. Player
 * queues each pushed message under its method name, so a test can take it with Next after the call
 * that caused it has returned. A match follows a fixed order: Hello, pairing by invite or quick
 * match, shot 0 reported by both seats, then for each shot a strike, two reports and the agreed
 * result. State that must outlive or span servers sits in a shared data directory, or in one
 * database plus Redis.
 */
using System.Collections.Concurrent;
using Kestrovi.Online.Wire;
using Kestrovi.Scores;
using Kestrovi.Tests.Scores;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Time.Testing;

namespace Kestrovi.Tests.OnlineMatch;

/// <summary>The hub at /v1/match on a real scores server over loopback, with the SignalR client the game uses.</summary>
[Collection("scores")]
public class MatchHubTests
{
    readonly PostgresCluster pg;
    public MatchHubTests(PostgresCluster pg) { this.pg = pg; }

    /// <summary>A scripted player on a real connection: every message the server sends it, by method.</summary>
    internal sealed class Player : IAsyncDisposable
    {
        public readonly HubConnection Hub;
        /// <summary>
        /// One queue per hub method. SignalR's callbacks fill the queues while the test's thread
        /// empties them, hence the concurrent types.
        /// </summary>
        readonly ConcurrentDictionary<string, BlockingCollection<object>> got = new();

        public Player(string baseAddress)
        {
            // The game's keep-alive: the server cuts a client it has not heard from in 6 s, and a scripted player is
            // silent while it waits for the other's messages, for seconds when the machine is loaded.
            Hub = new HubConnectionBuilder().WithUrl(baseAddress.TrimEnd('/') + Calls.PATH).WithKeepAliveInterval(TimeSpan.FromSeconds(2)).Build();
            // The handlers are registered before Hello starts the connection, so a message pushed
            // as soon as it opens already has a queue to go to. A method missing from this list
            // would make Next time out.
            On<MatchStart>(Calls.ON_START);
            On<Stamped>(Calls.ON_STAMPED);
            On<Agreed>(Calls.ON_AGREED);
            On<Aim>(Calls.ON_AIM);
            On<Presence>(Calls.ON_PRESENCE);
            On<CatchUp>(Calls.ON_CATCH_UP);
            On<MatchEnd>(Calls.ON_END);
        }

        /// <summary>
        /// T is the type the client deserializes the payload into. It is stored as object, so Next
        /// must name the same T for the same method or its cast throws.
        /// </summary>
        void On<T>(string method) => Hub.On<T>(method, m => Box(method).Add(m));
        /// <summary>
        /// Either the handler or the waiting test may ask first; GetOrAdd gives both the same
        /// queue.
        /// </summary>
        BlockingCollection<object> Box(string method) => got.GetOrAdd(method, _ => new BlockingCollection<object>());

        /// <summary>
        /// Blocks the calling thread for up to 10 s by default and removes the oldest message of
        /// that method. Messages a test leaves untaken stay in front of later ones, so a loop over
        /// shots has to take one per shot.
        /// </summary>
        public T Next<T>(string method, TimeSpan? wait = null)
        {
            Assert.True(Box(method).TryTake(out var m, wait ?? TimeSpan.FromSeconds(10)), "no " + method + " came");
            return (T)m;
        }

        /// <summary>
        /// Connects and introduces the player; the letter picks the identifier and, in lower case,
        /// the matching token, so the same letter is the same player on any connection. The name
        /// carries a right-to-left override (U+202E) and a line break on purpose: for B it must
        /// reach the other player as "Nameevil B".
        /// </summary>
        public async Task<Reply> Hello(char who)
        {
            await Hub.StartAsync();
            return await Hub.InvokeAsync<Reply>(Calls.HELLO, new Hello { Build = "hub-test", PlayerId = MatchTable.Id(who), Token = MatchTable.Token(char.ToLowerInvariant(who)), Name = "Name\u202Eevil\n" + who, Avatar = 1 });
        }

        public ValueTask DisposeAsync() => Hub.DisposeAsync();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known only from BaseAddress after
    /// the start. The lookup answers null for every name, which leaves these arguments as the only
    /// settings.
    /// </summary>
    static ScoresOptions Options(string dir) => ScoresOptions.Parse(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--rate-limit", "0", "--quiet" }, _ => null);

    [Fact]
    public async Task Two_clients_meet_by_code_play_a_shot_see_the_aim_bit_for_bit_and_pick_the_match_up_after_a_server_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-hub-" + Guid.NewGuid().ToString("N"));
        // This clock stands still unless advanced, and nothing here advances it, so times the
        // server reports can be compared exactly. Both servers get the same clock.
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        try
        {
            string match;
            // Leaving this block disposes the players and then the server, which is the restart
            // the second half relies on.
            await using (var server = await ScoresServer.StartAsync(Options(dir), time: time))
            {
                await using var a = new Player(server.BaseAddress);
                await using var b = new Player(server.BaseAddress);
                Assert.True((await a.Hello('A')).Ok);
                Assert.True((await b.Hello('B')).Ok);
                var invite = await a.Hub.InvokeAsync<Reply>(Calls.CREATE_INVITE, new MatchRules { Game = OnlineGame.UkEightBall, Racks = 3 });
                Assert.True(Limits.IsCode(invite.Code), invite.Code);
                Assert.False((await b.Hub.InvokeAsync<Reply>(Calls.JOIN_INVITE, "ZZZZZ")).Ok);
                Assert.True((await b.Hub.InvokeAsync<Reply>(Calls.JOIN_INVITE, invite.Code)).Ok);
                var start = a.Next<MatchStart>(Calls.ON_START);
                Assert.Equal(start.Seed, b.Next<MatchStart>(Calls.ON_START).Seed);
                // The names arrive cleaned: no direction override, no line break.
                Assert.Equal("Nameevil B", start.Seats[1].Name);
                match = start.MatchId;

                // Breaker is a seat number. The inviting player a has seat 0 and the joining
                // player b seat 1, as the name check on Seats[1] shows.
                var (shooter, watcher) = start.Breaker == 0 ? (a, b) : (b, a);
                // Shot 0 has no strike: both seats report the same opening state, naming the
                // breaker as next to shoot, and each is told it is agreed.
                foreach (var p in new[] { a, b }) Assert.True((await p.Hub.InvokeAsync<Reply>(Calls.SHOT_DONE, MatchTable.End(0, start.Breaker))).Ok);
                Assert.Equal(0, a.Next<Agreed>(Calls.ON_AGREED).End.ShotNo);
                Assert.Equal(0, b.Next<Agreed>(Calls.ON_AGREED).End.ShotNo);

                // The values travel as the raw bits of floats, chosen to be easily lost in a
                // conversion: negative zero, the smallest positive subnormal and the largest
                // negative subnormal. RotY and RotW make a unit rotation, 0.01 + 0.99 = 1.
                var aim = new Aim { ShotNo = 1, Power = 0x80000000, SpinX = 0x00000001, SpinY = 0x807FFFFF, RotY = Bits.Of(0.1f), RotW = Bits.Of(0.99498744f) };
                // SendAsync waits for no reply from the hub, so the watcher's Next is what waits
                // for the aim to arrive.
                await shooter.Hub.SendAsync(Calls.AIM, aim);
                var seen = watcher.Next<Aim>(Calls.ON_AIM);
                Assert.Equal((aim.Power, aim.SpinX, aim.SpinY, aim.RotY, aim.RotW), (seen.Power, seen.SpinX, seen.SpinY, seen.RotY, seen.RotW));

                var strike = MatchTable.StrikeFor(1, 0x1000);
                strike.Power = Bits.Of(0.1f);
                Assert.True((await shooter.Hub.InvokeAsync<Reply>(Calls.STRIKE, strike)).Ok);
                Assert.Equal(Bits.Of(0.1f), watcher.Next<Stamped>(Calls.ON_STAMPED).Strike.Power);
                // Shot 2 is tried while neither seat has reported the end of shot 1, and the
                // reason in the reply must say so.
                var refused = await watcher.Hub.InvokeAsync<Reply>(Calls.STRIKE, MatchTable.StrikeFor(2, 0x1001));
                Assert.False(refused.Ok);
                Assert.Contains("not ended on both tables", refused.Reason);
                // The turn passes to the other seat: with breaker 0, 1 - 0 names seat 1.
                foreach (var p in new[] { a, b }) await p.Hub.InvokeAsync<Reply>(Calls.SHOT_DONE, MatchTable.End(1, 1 - start.Breaker));
                Assert.Equal(1, b.Next<Agreed>(Calls.ON_AGREED).End.ShotNo);

                await watcher.Hub.StopAsync();
                var gone = shooter.Next<Presence>(Calls.ON_PRESENCE);
                Assert.False(gone.Connected);
                // The full minute is left, to the millisecond, because the clock has not moved
                // since the watcher went.
                Assert.Equal(60_000, gone.GraceLeftMs);
            }

            await using (var server = await ScoresServer.StartAsync(Options(dir), time: time))
            {
                await using var a = new Player(server.BaseAddress);
                var hello = await a.Hello('A');
                // The reply to Hello carries the identifier of the player's unfinished match,
                // which is how a returning game learns what to rejoin.
                Assert.Equal(match, hello.Code);
                Assert.True((await a.Hub.InvokeAsync<Reply>(Calls.REJOIN, match)).Ok);
                var cu = a.Next<CatchUp>(Calls.ON_CATCH_UP);
                // Two ends, for shots 0 and 1, but a single strike, since shot 0 had none.
                Assert.Equal(2, cu.Ends.Length);
                Assert.Equal(Bits.Of(0.1f), cu.Shots.Single().Strike.Power);
                Assert.True((await a.Hub.InvokeAsync<Reply>(Calls.CONCEDE)).Ok);
                Assert.Equal(EndReason.Conceded, a.Next<MatchEnd>(Calls.ON_END).Reason);
            }
        }
        finally
        {
            // Pooled SQLite connections keep the database file open after they are closed, and on
            // Windows an open file cannot be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task A_stopping_server_refuses_a_new_match_connection_so_a_game_reconnecting_at_once_is_not_seated_there_and_cut_again()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-stopping-" + Guid.NewGuid().ToString("N"));
        try
        {
            var server = await ScoresServer.StartAsync(Options(dir));
            string url = server.BaseAddress;
            // The stop is held while the server still listens, where it is while it closes its connections and ends its services.
            using var probed = new ManualResetEventSlim();
            // Callbacks on this token run inside the shutdown, so blocking one holds the server
            // there. The 20 s limit keeps a failed test from hanging.
            server.Lifetime.ApplicationStopping.Register(() => probed.Wait(TimeSpan.FromSeconds(20)));
            // Disposal runs on another thread because the callback above blocks it. The loop that
            // follows waits until the stop has begun, so the late player cannot connect too early.
            var stop = Task.Run(async () => await server.DisposeAsync());
            while (!server.Lifetime.ApplicationStopping.IsCancellationRequested) await Task.Delay(5);
            await using var late = new Player(url);
            // The exception is recorded, not thrown, so that the stop is released before anything
            // is asserted.
            var refused = await Record.ExceptionAsync(() => late.Hello('A'));
            probed.Set();
            await stop;
            Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, Assert.IsType<HttpRequestException>(refused).StatusCode);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task Two_servers_sharing_redis_and_one_database_play_a_match_whose_players_are_on_different_servers()
    {
        using var redis = new RedisRun();
        var db = pg.NewDatabase();
        ScoresOptions Shared()
        {
            // Each server gets a directory of its own, so the two have only the database and Redis
            // in common.
            var o = Options(Path.Combine(Path.GetTempPath(), "kestrovi-unused-" + Guid.NewGuid().ToString("N")));
            o.Db = db;
            o.Redis = redis.Configuration;
            return o;
        }
        await using var one = await ScoresServer.StartAsync(Shared());
        await using var two = await ScoresServer.StartAsync(Shared());
        Assert.Contains("Redis at 127.0.0.1:" + redis.Port, one.StoreDescription);
        await using var a = new Player(one.BaseAddress);
        await using var b = new Player(two.BaseAddress);
        Assert.True((await a.Hello('A')).Ok);
        Assert.True((await b.Hello('B')).Ok);
        // Quick match: A waits on one server, B arrives on the other.
        Assert.True((await a.Hub.InvokeAsync<Reply>(Calls.QUICK_MATCH, new MatchRules { Game = OnlineGame.NineBall })).Ok);
        Assert.True((await b.Hub.InvokeAsync<Reply>(Calls.QUICK_MATCH, new MatchRules { Game = OnlineGame.NineBall })).Ok);
        var start = a.Next<MatchStart>(Calls.ON_START);
        Assert.Equal(start.MatchId, b.Next<MatchStart>(Calls.ON_START).MatchId);
        var (shooter, watcher) = start.Breaker == 0 ? (a, b) : (b, a);
        int next = start.Breaker;
        // Each strike carries the table hash left by the previous shot; it is replaced by the
        // agreed end's hash after each shot.
        ulong table = 0x1000;
        foreach (var p in new[] { a, b }) Assert.True((await p.Hub.InvokeAsync<Reply>(Calls.SHOT_DONE, MatchTable.End(0, next))).Ok);
        a.Next<Agreed>(Calls.ON_AGREED);
        b.Next<Agreed>(Calls.ON_AGREED);
        // The seats alternate, so strikes and aims cross between the servers in both directions:
        // with breaker 0, a shoots 1 and 3, b shoots 2 and 4.
        for (int shot = 1; shot <= 4; shot++)
        {
            var aim = new Aim { ShotNo = shot, Power = Bits.Of(0.01f * shot) };
            await shooter.Hub.SendAsync(Calls.AIM, aim);
            Assert.Equal(aim.Power, watcher.Next<Aim>(Calls.ON_AIM, TimeSpan.FromSeconds(30)).Power);
            var r = await shooter.Hub.InvokeAsync<Reply>(Calls.STRIKE, MatchTable.StrikeFor(shot, table));
            Assert.True(r.Ok, r.Reason);
            Assert.Equal(shot, watcher.Next<Stamped>(Calls.ON_STAMPED).ShotNo);
            // The shooter gets its own strike back stamped too, and taking it each round keeps its
            // queue in step with the shot number.
            Assert.Equal(shot, shooter.Next<Stamped>(Calls.ON_STAMPED).ShotNo);
            next = 1 - next;
            var end = MatchTable.End(shot, next);
            foreach (var p in new[] { a, b }) Assert.True((await p.Hub.InvokeAsync<Reply>(Calls.SHOT_DONE, end)).Ok);
            Assert.Equal(shot, a.Next<Agreed>(Calls.ON_AGREED).End.ShotNo);
            Assert.Equal(shot, b.Next<Agreed>(Calls.ON_AGREED).End.ShotNo);
            table = end.TableHash;
            (shooter, watcher) = (watcher, shooter);
            await Task.Delay(600); // the strike pace per seat
        }
        await b.Hub.StopAsync();
        Assert.False(a.Next<Presence>(Calls.ON_PRESENCE).Connected);
        Assert.True((await a.Hub.InvokeAsync<Reply>(Calls.CONCEDE)).Ok);
        Assert.Equal(EndReason.Conceded, a.Next<MatchEnd>(Calls.ON_END).Reason);
        // Both servers finish their pending log writes before a separate store reads the database;
        // otherwise the conceded match could still look unfinished.
        await one.Matches.FlushAsync();
        await two.Matches.FlushAsync();
        await using var check = new PostgresScoreStore(db);
        Assert.Empty(await check.UnfinishedMatchesAsync());
    }

    [Fact]
    public async Task A_redis_that_cannot_be_reached_stops_the_start_with_one_line_naming_it_without_its_password()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-noredis-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = Options(dir);
            // The short connect timeout keeps the expected failure quick, and the password is
            // there to prove the message leaves it out.
            o.Redis = "127.0.0.1:1,password=hunter2,connectTimeout=300";
            var e = await Assert.ThrowsAsync<ScoresStartException>(() => ScoresServer.StartAsync(o));
            Assert.StartsWith("Redis at 127.0.0.1:1 cannot be reached", e.Message);
            Assert.DoesNotContain("hunter2", e.Message);
            // An unknown option is a usage error raised while parsing, before any server is
            // started, unlike an unreachable address.
            var bad = Assert.Throws<ScoresUsageException>(() => ScoresOptions.Parse(new[] { "--redis", "127.0.0.1:1,nosuchoption=1" }, _ => null));
            Assert.Contains("--redis: not a Redis configuration", bad.Message);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
