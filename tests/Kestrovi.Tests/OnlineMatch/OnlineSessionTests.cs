using Kestrovi.Online.Wire;
using Kestrovi.Scores;

namespace Kestrovi.Tests.OnlineMatch;

/// <summary>The game's connection to the match hub, against a real scores server.</summary>
public class OnlineSessionTests
{
    static ScoresOptions Options(string dir, string urls = "http://127.0.0.1:0") =>
        ScoresOptions.Parse(new[] { "--urls", urls, "--data-dir", dir, "--rate-limit", "0", "--quiet" }, _ => null);

    static SaveBlock Save(char who) => new() { qvPlayerID = new string(who, 10), playerNames = new[] { "Player " + who, "" }, chosenAvatar = new[] { 3, 1 } };

    /// <summary>What each session said that a wait for another method passed over, kept in order for the next wait.</summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<OnlineSession, List<ServerEvent>> passedOver = new();

    /// <summary>
    /// The session's next event of that method. The others stay for later waits: a catch-up may come before or after the
    /// reply to the rejoin that asked for it, so before or after the connection event.
    /// </summary>
    static async Task<ServerEvent> Next(OnlineSession s, string method)
    {
        var kept = passedOver.GetOrCreateValue(s);
        // Long enough for the reconnection's back-off on a busy machine (its tries come 1, 2, 4, 8 and 15 s apart).
        for (int i = 0; i < 4500; i++)
        {
            while (s.TryNext(out var e)) kept.Add(e);
            int at = kept.FindIndex(e => e.Method == method);
            if (at >= 0)
            {
                var found = kept[at];
                kept.RemoveAt(at);
                return found;
            }
            await Task.Delay(10);
        }
        throw new TimeoutException("no " + method);
    }

    static int FreePortBelowEphemeral()
    {
        for (int tries = 0; ; tries++)
        {
            int port = 20000 + Random.Shared.Next(10000);
            try
            {
                var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
                l.Start();
                l.Stop();
                return port;
            }
            catch (System.Net.Sockets.SocketException) when (tries < 50) { }
        }
    }

    [Fact]
    public void The_install_token_is_made_once_kept_in_the_save_and_a_bad_one_is_dropped_on_load()
    {
        var save = Save('A');
        int saves = 0;
        var t = OnlineIdentity.Token(save, () => saves++);
        Assert.True(OnlineIdentity.IsToken(t));
        // A new token comes with a new identifier: one kept without its token could not be proven to the servers.
        string id = save.qvPlayerID;
        Assert.True(PlayerId.IsValid(id), id);
        Assert.NotEqual(new string('A', 10), id);
        var hello = OnlineIdentity.Hello(save, () => saves++);
        Assert.Equal((t, id), (hello.Token, hello.PlayerId));
        Assert.Equal(1, saves);
        // The greeting of a save that has never been online carries the identifier made with its token.
        var fresh = Save('B');
        var greeted = OnlineIdentity.Hello(fresh, null);
        Assert.Equal((fresh.qvPlayerID, fresh.installToken), (greeted.PlayerId, greeted.Token));
        Assert.NotEqual(new string('B', 10), greeted.PlayerId);
        Assert.NotEqual(t, OnlineIdentity.Token(Save('A'), null));
        Assert.Contains("installToken", SaveSystem.ToJson(save));
        Assert.Matches(@"^\d+\.\d+-[0-9a-f]{16}$", OnlineIdentity.Build);

        save.installToken = "not-a-token\u0000";
        Assert.Contains(nameof(SaveBlock.installToken), SaveRecordRepair.Repair(save));
        Assert.Equal("", save.installToken);
        Assert.Equal("http://127.0.0.1:5180/v1/match", ConfigSettings.Load(AppContext.BaseDirectory, null, null).Get("ONLINE_SERVER_URL"));
    }

    [Fact]
    public async Task Two_sessions_meet_by_code_a_cut_connection_comes_back_into_its_match_and_a_server_away_is_one_line()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-session-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using (var none = new OnlineSession("http://127.0.0.1:1/v1/match", OnlineIdentity.Hello(Save('C'), null)))
                Assert.Equal("The online server at http://127.0.0.1:1/v1/match cannot be reached.", (await none.ConnectAsync()).Reason);

            // A port outside the range the system hands out for port 0, so no other test's server takes it while ours is away.
            int port = FreePortBelowEphemeral();
            var server = await ScoresServer.StartAsync(Options(dir, $"http://127.0.0.1:{port}"));
            var url = server.BaseAddress + "v1/match";
            await using var a = new OnlineSession(url, OnlineIdentity.Hello(Save('A'), null));
            await using var b = new OnlineSession(url, OnlineIdentity.Hello(Save('B'), null));
            var other = OnlineIdentity.Hello(Save('D'), null);
            other.Build = "3.28-0000000000000000";
            await using var d = new OnlineSession(url, other);
            Assert.True((await a.ConnectAsync()).Ok);
            Assert.True((await b.ConnectAsync()).Ok);
            Assert.True((await d.ConnectAsync()).Ok);
            Assert.Equal("", a.UnfinishedMatch);
            var invite = await a.CreateInvite(new MatchRules { Game = OnlineGame.EightBall });
            Assert.True(Limits.IsCode(invite.Code));
            Assert.Contains("another build of the game", (await d.JoinInvite(invite.Code)).Reason);
            Assert.True((await b.JoinInvite(invite.Code)).Ok);
            var start = (MatchStart)(await Next(b, Calls.ON_START)).Message;
            Assert.Equal("Player A", start.Seats[0].Name);
            Assert.Equal(3, start.Seats[0].Avatar);
            await Next(a, Calls.ON_START);
            Assert.Equal(start.MatchId, a.MatchId);

            // The server goes away and comes back on the same address: both sessions reconnect on their own, greet
            // again and take their seats back from the match log.
            await server.DisposeAsync();
            Assert.False((bool)(await Next(a, OnlineSession.CONNECTION)).Message);
            server = await ScoresServer.StartAsync(Options(dir, $"http://127.0.0.1:{port}"));
            Assert.True((bool)(await Next(a, OnlineSession.CONNECTION)).Message);
            var cu = (CatchUp)(await Next(a, Calls.ON_CATCH_UP)).Message;
            Assert.Equal(start.MatchId, cu.Start.MatchId);
            await Next(b, Calls.ON_CATCH_UP);
            var conceded = await a.Concede();
            Assert.True(conceded.Ok, conceded.Reason);
            Assert.Equal(EndReason.Conceded, ((MatchEnd)(await Next(b, Calls.ON_END)).Message).Reason);
            await server.DisposeAsync();
            Assert.False((await a.Chat(1)).Ok);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
