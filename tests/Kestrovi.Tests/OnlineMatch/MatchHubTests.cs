using System.Collections.Concurrent;
using Kestrovi.Online.Wire;
using Kestrovi.Scores;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Time.Testing;

namespace Kestrovi.Tests.OnlineMatch;

/// <summary>The hub at /v1/match on a real scores server over loopback, with the SignalR client the game uses.</summary>
public class MatchHubTests
{
    /// <summary>A scripted player on a real connection: every message the server sends it, by method.</summary>
    sealed class Player : IAsyncDisposable
    {
        public readonly HubConnection Hub;
        readonly ConcurrentDictionary<string, BlockingCollection<object>> got = new();

        public Player(string baseAddress)
        {
            Hub = new HubConnectionBuilder().WithUrl(baseAddress.TrimEnd('/') + Calls.PATH).Build();
            On<MatchStart>(Calls.ON_START);
            On<Stamped>(Calls.ON_STAMPED);
            On<Agreed>(Calls.ON_AGREED);
            On<Aim>(Calls.ON_AIM);
            On<Presence>(Calls.ON_PRESENCE);
            On<CatchUp>(Calls.ON_CATCH_UP);
            On<MatchEnd>(Calls.ON_END);
        }

        void On<T>(string method) => Hub.On<T>(method, m => Box(method).Add(m));
        BlockingCollection<object> Box(string method) => got.GetOrAdd(method, _ => new BlockingCollection<object>());

        public T Next<T>(string method)
        {
            Assert.True(Box(method).TryTake(out var m, TimeSpan.FromSeconds(10)), "no " + method + " came");
            return (T)m;
        }

        public async Task<Reply> Hello(char who)
        {
            await Hub.StartAsync();
            return await Hub.InvokeAsync<Reply>(Calls.HELLO, new Hello { Build = "hub-test", PlayerId = MatchTable.Id(who), Token = MatchTable.Token(char.ToLowerInvariant(who)), Name = "Name\u202Eevil\n" + who, Avatar = 1 });
        }

        public ValueTask DisposeAsync() => Hub.DisposeAsync();
    }

    static ScoresOptions Options(string dir) => ScoresOptions.Parse(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--rate-limit", "0", "--quiet" }, _ => null);

    [Fact]
    public async Task Two_clients_meet_by_code_play_a_shot_see_the_aim_bit_for_bit_and_pick_the_match_up_after_a_server_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-hub-" + Guid.NewGuid().ToString("N"));
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        try
        {
            string match;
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

                var (shooter, watcher) = start.Breaker == 0 ? (a, b) : (b, a);
                foreach (var p in new[] { a, b }) Assert.True((await p.Hub.InvokeAsync<Reply>(Calls.SHOT_DONE, MatchTable.End(0, start.Breaker))).Ok);
                Assert.Equal(0, a.Next<Agreed>(Calls.ON_AGREED).End.ShotNo);
                Assert.Equal(0, b.Next<Agreed>(Calls.ON_AGREED).End.ShotNo);

                var aim = new Aim { ShotNo = 1, Power = 0x80000000, SpinX = 0x00000001, SpinY = 0x807FFFFF, RotY = Bits.Of(0.1f), RotW = Bits.Of(0.99498744f) };
                await shooter.Hub.SendAsync(Calls.AIM, aim);
                var seen = watcher.Next<Aim>(Calls.ON_AIM);
                Assert.Equal((aim.Power, aim.SpinX, aim.SpinY, aim.RotY, aim.RotW), (seen.Power, seen.SpinX, seen.SpinY, seen.RotY, seen.RotW));

                var strike = MatchTable.StrikeFor(1, 0x1000);
                strike.Power = Bits.Of(0.1f);
                Assert.True((await shooter.Hub.InvokeAsync<Reply>(Calls.STRIKE, strike)).Ok);
                Assert.Equal(Bits.Of(0.1f), watcher.Next<Stamped>(Calls.ON_STAMPED).Strike.Power);
                var refused = await watcher.Hub.InvokeAsync<Reply>(Calls.STRIKE, MatchTable.StrikeFor(2, 0x1001));
                Assert.False(refused.Ok);
                Assert.Contains("not ended on both tables", refused.Reason);
                foreach (var p in new[] { a, b }) await p.Hub.InvokeAsync<Reply>(Calls.SHOT_DONE, MatchTable.End(1, 1 - start.Breaker));
                Assert.Equal(1, b.Next<Agreed>(Calls.ON_AGREED).End.ShotNo);

                await watcher.Hub.StopAsync();
                var gone = shooter.Next<Presence>(Calls.ON_PRESENCE);
                Assert.False(gone.Connected);
                Assert.Equal(60_000, gone.GraceLeftMs);
            }

            await using (var server = await ScoresServer.StartAsync(Options(dir), time: time))
            {
                await using var a = new Player(server.BaseAddress);
                var hello = await a.Hello('A');
                Assert.Equal(match, hello.Code);
                Assert.True((await a.Hub.InvokeAsync<Reply>(Calls.REJOIN, match)).Ok);
                var cu = a.Next<CatchUp>(Calls.ON_CATCH_UP);
                Assert.Equal(2, cu.Ends.Length);
                Assert.Equal(Bits.Of(0.1f), cu.Shots.Single().Strike.Power);
                Assert.True((await a.Hub.InvokeAsync<Reply>(Calls.CONCEDE)).Ok);
                Assert.Equal(EndReason.Conceded, a.Next<MatchEnd>(Calls.ON_END).Reason);
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
