using System.Collections.Concurrent;
using Kestrovi.Online.Wire;
using Kestrovi.Platform;
using Kestrovi.Scores;
using Kestrovi.Tests.UI;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Time.Testing;

namespace Kestrovi.Tests.OnlineMatch;

/// <summary>
/// What a player does on the screens of an online match, by taps on the game's own buttons: a headless game in the
/// test against a scripted opponent, through a real scores server in the test process.
/// </summary>
[Collection(WholeMatchCollection.NAME)]
public class OnlineMatchScreenTests
{
    const string HUD = "Canvas/A/InGame/" + OnlineMatchHudBuilder.ROOT + "/";
    static readonly TimeSpan WAIT = TimeSpan.FromSeconds(60);

    /// <summary>The other player: a bare connection of the same build that only speaks the protocol.</summary>
    sealed class Opponent : IAsyncDisposable
    {
        public readonly HubConnection Hub;
        readonly ConcurrentDictionary<string, BlockingCollection<object>> got = new();

        public Opponent(string url)
        {
            Hub = new HubConnectionBuilder().WithUrl(url).WithKeepAliveInterval(TimeSpan.FromSeconds(2)).Build();
            On<MatchStart>(Calls.ON_START);
            On<MatchEnd>(Calls.ON_END);
            On<int>(Calls.ON_REMATCH);
            On<Chat>(Calls.ON_CHAT);
            On<Stamped>(Calls.ON_STAMPED);
        }

        void On<T>(string method) => Hub.On<T>(method, m => Box(method).Add(m));
        BlockingCollection<object> Box(string method) => got.GetOrAdd(method, _ => new BlockingCollection<object>());

        public T Next<T>(string method)
        {
            Assert.True(Box(method).TryTake(out var m, WAIT), "the opponent got no " + method);
            return (T)m;
        }

        /// <summary>Whether a message of <paramref name="method"/> has come and waits to be taken.</summary>
        public bool Has(string method) => Box(method).Count > 0;

        public void Join(MatchRules rules)
        {
            Hub.StartAsync().GetAwaiter().GetResult();
            var hello = new Hello { Build = OnlineIdentity.Build, PlayerId = MatchTable.Id('Q'), Token = MatchTable.Token('c'), Name = "Quinn", Avatar = 2 };
            Assert.True(Call(Calls.HELLO, hello).Ok);
            Assert.True(Call(Calls.QUICK_MATCH, rules).Ok);
        }

        /// <summary>Waited for here: the game's engine belongs to the test's thread, which an await would leave.</summary>
        public Reply Call(string method, params object[] args)
        {
            var r = Hub.InvokeCoreAsync<Reply>(method, args).GetAwaiter().GetResult();
            Assert.True(r != null, method + ": no reply");
            return r;
        }

        public void Leave() => Hub.DisposeAsync().AsTask().GetAwaiter().GetResult();

        public ValueTask DisposeAsync() => Hub.DisposeAsync();
    }

    /// <summary>Runs the game's frames until <paramref name="done"/>, waiting on the server meanwhile, for at most a minute.</summary>
    static void Until(GameRun run, Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < WAIT, "never: " + what);
            run.Host.Step();
            Thread.Sleep(2);
        }
    }

    static bool Showing(string path) => GameObject.Find(path) is { ActiveInHierarchy: true };

    /// <summary>A headless game on the real table that queued for a nine-ball quick match, and the opponent who took it.</summary>
    static (GameRun run, MainScript m, OnlinePlay play, Opponent other, MatchStart theirs) Meet(ScoresServer server, bool agreeRack, bool computerPlays = false)
    {
        string url = server.BaseAddress + "v1/match";
        var rules = new MatchRules { Game = OnlineGame.NineBall };
        var run = new GameRun(seed: 23, realScene: true);
        var m = run.StartToMenu();
        OnlineDriver.Attach(run.Engine);
        var play = OnlineDriver.Begin(m, OnlineRequest.Quick(rules), computerPlays, url);
        Until(run, () => play.InLobby || play.Done, "the game queued");
        Assert.Null(play.Problem);
        var other = new Opponent(url);
        other.Join(rules);
        var theirs = other.Next<MatchStart>(Calls.ON_START);
        Until(run, () => play.Start != null && m.bTossDone && m.curScreen == Parda.InGame && ScreenManagerTests.Settled(m), "the match on the table");
        Assert.Equal(theirs.MatchId, play.Start.MatchId);
        Assert.Equal(1 - theirs.YourSeat, play.LocalSeat);
        if (!agreeRack) return (run, m, play, other, theirs);
        // The opponent agrees to the racked table: the breaker's shot clock starts, and the game shows it.
        Until(run, () => play.LastReport?.ShotNo == 0, "the racked table reported");
        Assert.True(other.Call(Calls.SHOT_DONE, play.LastReport).Ok);
        Until(run, () => play.View.ClockSeat == theirs.Breaker && Showing(HUD + OnlineMatchHudBuilder.CLOCK), "the breaker's clock shown");
        var clock = GameObject.Find(HUD + "Clock/Time").GetComponent<Text>();
        Assert.Matches(@"^0:4\d$", clock.Value);
        Assert.Equal(theirs.Breaker == theirs.YourSeat ? "OPPONENT'S SHOT" : "YOUR SHOT", GameObject.Find(HUD + "Clock/Caption").GetComponent<Text>().Value);
        return (run, m, play, other, theirs);
    }

    static ScoresOptions Options(string dir) => ScoresOptions.Parse(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--rate-limit", "0", "--quiet" }, _ => null);

    [Fact]
    public async Task Concede_from_the_online_pause_ends_the_match_on_both_for_the_opponent_and_a_rematch_both_ask_for_starts_the_next()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-onscreen-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await ScoresServer.StartAsync(Options(dir));
            var (run, m, play, other, theirs) = Meet(server, agreeRack: true);
            using var _ = run;
            using var __ = new Disposer(other);

            // No pause online: the pause button covers the table with the online pause, and the match goes on.
            ScreenManagerTests.Click(run, "Canvas/A/InGame/" + InGameHudBuilder.PAUSE_BTN);
            Assert.True(Showing(HUD + "OnlinePause/Menu"), "the online pause did not open");
            Assert.False(m.bGamePaused);
            Assert.Equal(1, m.Engine.Time.TimeScale);
            Assert.Equal(Parda.InGame, m.curScreen);
            long clockBefore = play.View.ClockLeftMs;
            Assert.True(clockBefore is > 30_000 and <= 45_000, "the clock read " + clockBefore);

            // Concede asks first; cancel keeps the match.
            ScreenManagerTests.Click(run, HUD + "OnlinePause/Menu/ConcedeBtn");
            Assert.True(Showing(HUD + "OnlinePause/Confirm"));
            ScreenManagerTests.Click(run, HUD + "OnlinePause/Confirm/CancelBtn");
            Assert.True(Showing(HUD + "OnlinePause/Menu"));
            ScreenManagerTests.Click(run, HUD + "OnlinePause/Menu/ConcedeBtn");
            ScreenManagerTests.Click(run, HUD + "OnlinePause/Confirm/YesBtn");

            var end = other.Next<MatchEnd>(Calls.ON_END);
            Assert.Equal((EndReason.Conceded, theirs.YourSeat), (end.Reason, end.Winner));
            Until(run, () => play.End != null, "the game told of the end");
            Assert.Equal((EndReason.Conceded, theirs.YourSeat), (play.End.Reason, play.End.Winner));
            Assert.False(Showing(HUD + "OnlinePause"), "the online pause outlived the match");
            Assert.Equal(-1, play.View.ClockSeat);

            // The table ends the match for the opponent and the game-over screen offers the rematch.
            Until(run, () => m.curScreen == Parda.GameOver && ScreenManagerTests.Settled(m), "the game-over screen");
            Assert.Equal((TURN)theirs.YourSeat, m.gameWinner);
            Assert.Equal("REMATCH", m.gmOverBtnsText[0].Value);
            ScreenManagerTests.Click(run, "Canvas/A/GameOver/PlayAgainBtn");
            Assert.Equal(play.LocalSeat, other.Next<int>(Calls.ON_REMATCH));
            Until(run, () => m.gmOverBtnsText[0].Value == "WAITING…", "the button waiting for the opponent");
            Assert.True(other.Call(Calls.REMATCH).Ok);
            var next = other.Next<MatchStart>(Calls.ON_START);
            Assert.NotEqual(theirs.MatchId, next.MatchId);
            Assert.Equal(1 - theirs.Breaker, next.Breaker);
            Until(run, () => play.Start?.MatchId == next.MatchId && m.bTossDone && m.curScreen == Parda.InGame, "the rematch on the table");
            Assert.False(play.Done);
            Assert.Null(play.End);
            Assert.Equal(next.Breaker, (int)m.currentTurn);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task An_opponent_gone_past_the_grace_shows_the_countdown_then_claim_or_keep_waiting_and_the_claim_wins()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-onscreen-" + Guid.NewGuid().ToString("N"));
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        try
        {
            await using var server = await ScoresServer.StartAsync(Options(dir), time: time);
            // The rack is left unagreed: no shot clock runs while the server's clock is moved past the grace.
            var (run, m, play, other, theirs) = Meet(server, agreeRack: false);
            using var _ = run;

            // A phrase from the opponent shows under their panel.
            Assert.True(other.Call(Calls.CHAT, 4).Ok);
            Until(run, () => Showing(HUD + OnlineMatchHudBuilder.SAID), "the phrase shown");
            Assert.Equal("Quinn: " + Limits.CHAT_PHRASES[4], GameObject.Find(HUD + OnlineMatchHudBuilder.SAID + "/Text").GetComponent<Text>().Value);

            other.Leave();
            Until(run, () => !play.View.OpponentConnected, "the drop told");
            Until(run, () => Showing(HUD + "Presence"), "the opponent's line shown");
            var line = GameObject.Find(HUD + "Presence/Text").GetComponent<Text>();
            Assert.StartsWith("Opponent disconnected: ", line.Value);
            Assert.False(Showing(HUD + "Presence/ClaimBtn"), "the claim came before the grace ran out");
            // Claiming early is the server's to refuse; here the button is not even there.
            time.Advance(MatchServiceGrace + TimeSpan.FromSeconds(1));
            Until(run, () => play.View.CanClaim, "the claim offered");
            Until(run, () => Showing(HUD + "Presence/ClaimBtn") && Showing(HUD + "Presence/WaitBtn"), "claim and keep waiting shown");

            ScreenManagerTests.Click(run, HUD + "Presence/WaitBtn");
            Assert.True(Showing(HUD + "Presence/ClaimBtn"), "keeping waiting took the claim away");
            Assert.False(Showing(HUD + "Presence/WaitBtn"));
            Assert.Equal("Waiting for your opponent to come back", line.Value);
            ScreenManagerTests.Click(run, HUD + "Presence/ClaimBtn");
            Until(run, () => play.End != null, "the claim answered");
            Assert.Equal((EndReason.Claimed, play.LocalSeat), (play.End.Reason, play.End.Winner));
            Until(run, () => m.bGameComplete, "the table's end");
            Assert.Equal((TURN)play.LocalSeat, m.gameWinner);

            // A rematch with an opponent who left: the game-over screen says why nothing starts.
            Until(run, () => m.curScreen == Parda.GameOver && ScreenManagerTests.Settled(m), "the game-over screen");
            ScreenManagerTests.Click(run, "Canvas/A/GameOver/PlayAgainBtn");
            var note = GameObject.Find("Canvas/A/GameOver/" + OnlineMatchHudBuilder.REMATCH_NOTE).GetComponent<Text>();
            Until(run, () => note.Value == "Your opponent has left.", "the refusal on the game-over screen, not: " + note.Value);
            Assert.Equal("REMATCH", m.gmOverBtnsText[0].Value);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task A_seat_the_computer_plays_claims_the_win_once_the_opponents_grace_is_over()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-onscreen-" + Guid.NewGuid().ToString("N"));
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        try
        {
            await using var server = await ScoresServer.StartAsync(Options(dir), time: time);
            var (run, m, play, other, theirs) = Meet(server, agreeRack: false, computerPlays: true);
            using var _ = run;
            other.Leave();
            Until(run, () => !play.View.OpponentConnected, "the drop told");
            for (int i = 0; i < 30; i++) run.Host.Step();
            Assert.Null(play.End);
            time.Advance(MatchServiceGrace + TimeSpan.FromSeconds(1));
            Until(run, () => play.End != null, "the claim made and answered");
            Assert.Equal((EndReason.Claimed, play.LocalSeat), (play.End.Reason, play.End.Winner));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>The shooter's clock run out on the server's clock: the time foul is stamped, played, and its end agreed by the opponent.</summary>
    static void TimeFoul(GameRun run, OnlinePlay play, Opponent other, FakeTimeProvider time, int shot)
    {
        time.Advance(TimeSpan.FromSeconds(Limits.DEFAULT_SHOT_CLOCK + 5));
        var st = other.Next<Stamped>(Calls.ON_STAMPED);
        Assert.True(st.TimeFoul && st.ShotNo == shot, $"stamped shot {st.ShotNo}, time foul {st.TimeFoul}");
        Until(run, () => play.LastReport?.ShotNo == shot, "the time foul's end reported");
        Assert.True(other.Call(Calls.SHOT_DONE, play.LastReport).Ok);
        Until(run, () => play.View.ClockSeat >= 0 && play.View.ClockSeat != st.Seat, "the turn passed");
    }

    [Fact]
    public async Task Out_of_turn_the_keys_and_pad_leave_the_match_alone_and_on_the_players_own_turn_they_aim_spin_set_the_power_and_strike()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-onscreen-" + Guid.NewGuid().ToString("N"));
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        try
        {
            await using var server = await ScoresServer.StartAsync(Options(dir), time: time);
            var (run, m, play, other, theirs) = Meet(server, agreeRack: true);
            using var _ = run;
            using var __ = new Disposer(other);
            void Press(Key k)
            {
                run.Host.Script.Press(k);
                run.Host.RunFrames(3);
            }
            void Hold(Key k, int frames)
            {
                run.Host.Script.Now(InputScript.Kind.KeyDown, key: k);
                run.Host.RunFrames(frames);
                run.Host.Script.Now(InputScript.Kind.KeyUp, key: k);
                run.Host.RunFrames(2);
            }
            int shot = 1;
            // The opponent's turn first: if this player breaks, their clock runs out.
            if (theirs.Breaker != theirs.YourSeat) TimeFoul(run, play, other, time, shot++);
            Assert.False(play.LocalMayStrike);
            Until(run, () => m.bBallIsStanding && ScreenManagerTests.Settled(m), "the table at rest");
            // After this player's time foul the opponent has the cue ball in hand, on this table too: the arrows would carry it.
            ulong before = m.OnlineMatchHash();
            bool inHand = m.bBallInHand;
            float yaw = m.inputToRotTarget.X;
            Press(Key.S);
            Assert.False(m.spinSetOn, "the spin panel opened on the opponent's turn");
            Hold(Key.Right, 30);
            Hold(Key.Up, 30);
            Press(Key.B);
            Press(Key.Return);
            Press(Key.Space);
            Assert.Equal(0, m.deskPower);
            Assert.Equal(yaw, m.inputToRotTarget.X);
            Assert.Equal(inHand, m.bBallInHand);
            Assert.Equal(before, m.OnlineMatchHash());

            // Their clock runs out: the turn is this player's, and everything is theirs to do.
            TimeFoul(run, play, other, time, shot++);
            Until(run, () => play.LocalMayStrike && m.bBallIsStanding && ScreenManagerTests.Settled(m), "this player's turn");
            // The opponent's time foul gives this player the cue ball in hand: put down where it lies.
            if (m.bBallInHand) Press(Key.Return);
            Assert.False(m.bBallInHand);
            Press(Key.S);
            Assert.True(m.spinSetOn, "the spin panel did not open on this player's turn");
            Hold(Key.Up, 20);
            Assert.True(m.spinValues.Y > 0.1f, "the thumb did not move: " + m.spinValues);
            var spin = m.spinValues;
            Press(Key.S);
            Assert.False(m.spinSetOn);
            yaw = m.inputToRotTarget.X;
            Hold(Key.Right, 20);
            Assert.True(m.inputToRotTarget.X > yaw + 0.2f, "the aim did not turn");
            Hold(Key.Up, 40);
            Assert.True(m.deskPower > 0.2f, "the power did not rise: " + m.deskPower);
            float power = m.deskPower;
            Press(Key.Space);
            // The game sends the strike between its frames: they go on while the server stamps it.
            Until(run, () => other.Has(Calls.ON_STAMPED) || play.Done, "the strike stamped");
            Assert.True(play.Problem == null, play.Problem);
            var struck = other.Next<Stamped>(Calls.ON_STAMPED);
            Assert.Equal((shot, play.LocalSeat, false), (struck.ShotNo, struck.Seat, struck.TimeFoul));
            Assert.Equal(power, Bits.F(struck.Strike.Power), 4);
            Assert.Equal(spin.X, Bits.F(struck.Strike.SpinX), 4);
            Assert.Equal(spin.Y, Bits.F(struck.Strike.SpinY), 4);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    sealed class Disposer : IDisposable
    {
        readonly Opponent o;
        public Disposer(Opponent o) { this.o = o; }
        public void Dispose() => o.Leave();
    }

    static readonly TimeSpan MatchServiceGrace = Kestrovi.Scores.Match.MatchService.DROP_GRACE;
}
