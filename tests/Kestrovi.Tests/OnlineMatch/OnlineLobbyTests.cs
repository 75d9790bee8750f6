using Kestrovi.Online.Wire;
using Kestrovi.Platform;
using Kestrovi.Scores;
using static Kestrovi.Tests.UI.ScreenManagerTests;

namespace Kestrovi.Tests.OnlineMatch;

/// <summary>
/// The online screens, played by pointer in headless games against a real scores server in the test: one game
/// creates a match, another types its code on the letter keyboard, and both rack the same match; a wrong code, another
/// build's match and a server that is not there each come back as their one line; a game closed mid-match and started
/// again on its data folder rejoins the match where it stood.
/// </summary>
[Collection(WholeMatchCollection.NAME)]
public class OnlineLobbyTests
{
    const string A = "Canvas/A/";
    /// <summary>Wall-clock patience for anything that waits on the server: generous, for a loaded machine.</summary>
    static readonly TimeSpan PATIENCE = TimeSpan.FromSeconds(120);

    static ScoresOptions Options(string dir) =>
        ScoresOptions.Parse(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--rate-limit", "0", "--quiet" }, _ => null);

    /// <summary>A headless game at the main menu whose online server is <paramref name="url"/>, player 1 named <paramref name="name"/>.</summary>
    static GameRun Game(string url, string name, ulong seed, string dataDir = null, bool realScene = false)
    {
        var run = new GameRun(seed, realScene: realScene, dataDir: dataDir);
        run.Engine.MakeCurrent();
        Config.Use(ConfigSettings.Load(AppContext.BaseDirectory, null, k => k == "KESTROVI_ONLINE_SERVER_URL" ? url : null));
        run.StartToMenu();
        run.Engine.MakeCurrent();
        SaveSystem.saveData.playerNames[0] = name;
        Settle(run);
        return run;
    }

    static void Tap(GameRun run, string path)
    {
        run.Engine.MakeCurrent();
        Click(run, A + path);
        Settle(run);
    }

    /// <summary>Steps every game until <paramref name="condition"/> holds, giving the server's threads room between frames.</summary>
    static bool Until(Func<bool> condition, params GameRun[] runs)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < PATIENCE)
        {
            if (condition()) return true;
            foreach (var r in runs) r.Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    static string TextOf(GameRun run, string path)
    {
        run.Engine.MakeCurrent();
        return GameObject.Find(A + path)?.GetComponent<Text>()?.Value ?? "";
    }

    static bool Showing(GameRun run, string path)
    {
        run.Engine.MakeCurrent();
        return GameObject.Find(A + path) is { ActiveInHierarchy: true };
    }

    /// <summary>From the main menu through the eight-ball set-up to the online lobby, once it has heard from the server.</summary>
    static void ToLobby(GameRun run)
    {
        Tap(run, "MainMenu/ButtonsParent/Contents/8BallBtn");
        Tap(run, "ModeTypeSelect/ButtonsParent/OnlineBtn");
        Assert.Equal(Parda.Online, run.Main.curScreen);
        Assert.True(Until(() => TextOf(run, "Online/Ratings/Text").StartsWith("YOUR RATINGS") || Showing(run, "Online/Status"), run),
            "the lobby never heard from the server: " + TextOf(run, "Online/Ratings/Text"));
    }

    /// <summary>Types <paramref name="code"/> on the game's own keyboard, key by key, switching to the digits and back as needed.</summary>
    static void TypeOnKeyboard(GameRun run, string code)
    {
        foreach (char ch in code)
        {
            run.Engine.MakeCurrent();
            var kb = KeyboardScript.instance;
            bool digit = char.IsDigit(ch);
            if (kb.bNumOn != digit) Tap(run, "Keyboard/BG/Parent/3/BtnNum");
            int i = digit ? KeyboardScript.lettersNum.IndexOf(ch) : KeyboardScript.lettersCaps.IndexOf(char.ToUpperInvariant(ch));
            int row = i <= 9 ? 0 : i <= 18 ? 1 : 2;
            Tap(run, $"Keyboard/BG/Parent/{row}/Btn{i}");
        }
    }

    /// <summary>Taps the code field and waits for the keyboard to finish sliding up: a key pressed on its way is missed.</summary>
    static void OpenKeyboard(GameRun run)
    {
        Tap(run, "Online/CodeBtn");
        run.Engine.MakeCurrent();
        Assert.True(KeyboardScript.IsShowing);
        var kb = KeyboardScript.instance;
        Assert.True(run.Host.RunUntil(() => Math.Abs(kb.animValue) < 1e-4f, 300), "the keyboard did not come up");
    }

    static OnlinePlay PlayOf(GameRun run) => GameContext.Of(run.Engine).Online;

    static async Task WithServer(Func<string, Task> test)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-lobby-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await ScoresServer.StartAsync(Options(dir));
            await test(server.BaseAddress + "v1/match");
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public Task A_match_created_on_one_game_is_joined_by_typing_its_code_on_the_other_and_both_rack_it() => WithServer(url =>
    {
        using var host = Game(url, "Ana", 21);
        using var guest = Game(url, "Ben", 22);
        ToLobby(host);
        Assert.Equal("YOUR RATINGS:  8 BALL 1500?   9 BALL 1500?   UK 8 BALL 1500?   SNOOKER 1500?", TextOf(host, "Online/Ratings/Text"));
        Tap(host, "Online/CreateBtn");
        Assert.Equal(Parda.OnlineWait, host.Main.curScreen);
        Assert.True(Until(() => Limits.IsCode(TextOf(host, "OnlineWait/Box/Code")), host), "no code was shown: " + TextOf(host, "OnlineWait/Box/Info"));
        string code = TextOf(host, "OnlineWait/Box/Code");
        Assert.StartsWith("Give this code", TextOf(host, "OnlineWait/Box/Info"));

        ToLobby(guest);
        OpenKeyboard(guest);
        TypeOnKeyboard(guest, code.ToLowerInvariant());
        Assert.Equal(code.ToLowerInvariant(), TextOf(guest, "Online/CodeBtn/Text"));
        Tap(guest, "Keyboard/BG/Parent/3/BtnDone");

        // Both waiting screens show both players before the break.
        Assert.True(Until(() => Showing(host, "OnlineWait/Box/Players") && Showing(guest, "OnlineWait/Box/Players"), host, guest),
            "the players were not shown: " + TextOf(guest, "Online/Status/Text"));
        foreach (var g in new[] { host, guest })
            Assert.Equal(("Ana", "Ben"), (TextOf(g, "OnlineWait/Box/Players/Name0"), TextOf(g, "OnlineWait/Box/Players/Name1")));

        // Then the same match on both tables: the server agreed the racked table of both games.
        Assert.True(Until(() => PlayOf(host)?.Agreed >= 1 && PlayOf(guest)?.Agreed >= 1, host, guest),
            $"the rack was not agreed: {PlayOf(host)?.Problem} / {PlayOf(guest)?.Problem}");
        Assert.Equal(PlayOf(host).Matched.MatchId, PlayOf(guest).Matched.MatchId);
        Assert.Equal((0, 1), (PlayOf(host).LocalSeat, PlayOf(guest).LocalSeat));
        Assert.All(new[] { host, guest }, g => Assert.Equal(Parda.InGame, g.Main.curScreen));
        Assert.Null(PlayOf(host).Problem);
        return Task.CompletedTask;
    });

    [Fact]
    public Task A_wrong_code_another_build_and_a_server_that_is_not_there_each_show_their_one_line() => WithServer(url =>
    {
        using (var g = Game(url, "Cal", 23))
        {
            ToLobby(g);
            OpenKeyboard(g);
            TypeOnKeyboard(g, "zz9zz9");
            Tap(g, "Keyboard/BG/Parent/3/BtnDone");
            Assert.True(Until(() => g.Main.curScreen == Parda.Online && Showing(g, "Online/Status"), g), "no line for the wrong code");
            Assert.Equal("There is no match with that code.", TextOf(g, "Online/Status/Text"));
            // A code of the wrong form is not sent at all.
            OpenKeyboard(g);
            Tap(g, "Keyboard/BG/Parent/2/BtnBackspace");
            Assert.Equal("zz9zz", TextOf(g, "Online/CodeBtn/Text"));
            Tap(g, "Keyboard/BG/Parent/3/BtnDone");
            Assert.Equal("A match code is 6 signs: the digits 1 to 9 and the letters but I, J and O.", TextOf(g, "Online/Status/Text"));
            Assert.Equal(Parda.Online, g.Main.curScreen);

            // A match made by another build: the server's own line.
            var other = new OnlineSession(url, new Hello { Build = "0.1-00000000000000aa", PlayerId = new string('A', 10), Token = new string('a', 32), Name = "Old" });
            try
            {
                Assert.True(other.ConnectAsync().Wait(PATIENCE) && other.Connected);
                var invite = other.CreateInvite(new MatchRules()).Result;
                Assert.True(invite.Ok, invite.Reason);
                OpenKeyboard(g);
                for (int i = 0; i < 5; i++) Tap(g, "Keyboard/BG/Parent/2/BtnBackspace");
                TypeOnKeyboard(g, invite.Code);
                Tap(g, "Online/JoinBtn");
                Assert.True(Until(() => TextOf(g, "Online/Status/Text").Contains("build"), g), "no line for the other build: " + TextOf(g, "Online/Status/Text"));
                Assert.Equal($"That match was made by another build of the game (0.1-00000000000000aa; yours is {OnlineIdentity.Build}): both players need the same build.",
                    TextOf(g, "Online/Status/Text"));
            }
            finally
            {
                other.DisposeAsync().AsTask().Wait(PATIENCE);
            }
        }

        // A port that nothing listens on.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        string nowhere = $"http://127.0.0.1:{port}/v1/match";
        using var lone = Game(nowhere, "Dee", 24);
        ToLobby(lone);
        Assert.Equal($"The online server at {nowhere} cannot be reached.", TextOf(lone, "Online/Status/Text"));
        // Asking for a match anyway says the same, back on the lobby, and the back key leaves it.
        Tap(lone, "Online/QuickBtn");
        Assert.True(Until(() => lone.Main.curScreen == Parda.Online && Showing(lone, "Online/Status"), lone));
        Assert.Equal($"The online server at {nowhere} cannot be reached.", TextOf(lone, "Online/Status/Text"));
        Assert.Null(PlayOf(lone));
        lone.Host.Script.Press(Key.Escape);
        lone.Host.RunFrames(2);
        Settle(lone);
        Assert.Equal(Parda.ModeTypeSelect, lone.Main.curScreen);
        return Task.CompletedTask;
    });

    [Fact]
    public Task A_game_closed_in_a_match_and_started_again_rejoins_it_where_it_stood() => WithServer(url =>
    {
        var guestDir = Path.Combine(Path.GetTempPath(), "kestrovi-rejoin-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The game's own table: the strikes are checked against its bed and its D.
            using var host = Game(url, "Eve", 25, realScene: true);
            var guest = Game(url, "Fay", 26, guestDir, realScene: true);
            host.Engine.MakeCurrent();
            var hp = OnlineDriver.Begin(host.Main, OnlineRequest.Create(new MatchRules { Game = OnlineGame.EightBall }));
            Assert.True(Until(() => hp.InviteCode.Length > 0, host), "no invite: " + hp.Problem);
            guest.Engine.MakeCurrent();
            var gp = OnlineDriver.Begin(guest.Main, OnlineRequest.Join(hp.InviteCode));
            Assert.True(Until(() => hp.Agreed >= 1 && gp.Agreed >= 1, host, guest), $"the rack was not agreed: {hp.Problem} / {gp.Problem}");

            // The breaker strikes by hand; the shot is stamped, played on both and agreed.
            var breaker = hp.LocalMayStrike ? host : guest;
            breaker.Engine.MakeCurrent();
            breaker.Main.HitTheBall(0.6f);
            Assert.True(Until(() => hp.Agreed >= 2 && gp.Agreed >= 2, host, guest), $"the break was not agreed: {hp.Problem} / {gp.Problem}");
            string matchId = hp.Matched.MatchId;

            // The guest's game closes: its connection goes with it.
            guest.Engine.MakeCurrent();
            Assert.Equal(matchId, SaveSystem.saveData.onlineMatchId);
            Assert.Equal(matchId, RejoinRecord.Read(guestDir)?.MatchId);
            OnlineDriver.Forget(GameContext.Of(guest.Engine));
            guest.Dispose();

            using var back = Game(url, "Fay", 26, guestDir, realScene: true);
            ToLobby(back);
            Assert.True(Until(() => Showing(back, "Online/RejoinBtn"), back), "no rejoin was offered");
            Tap(back, "Online/RejoinBtn");
            var bp = PlayOf(back);
            Assert.True(Until(() => bp.Matched != null && back.Main.curScreen == Parda.InGame || bp.Done, back), "the rejoin did not bring the table back: " + bp.Problem);
            Assert.Null(bp.Problem);
            Assert.Equal(matchId, bp.Matched.MatchId);
            Assert.Equal(gp.LocalSeat, bp.LocalSeat);
            back.Engine.MakeCurrent();
            Assert.Equal(hp.LastAgreed.TableHash, back.Main.OnlineTableHash());
            Assert.Equal(hp.LastAgreed.ShotNo, bp.LastAgreed.ShotNo);

            // And the match goes on from there: the next shot is agreed by the host and the game that came back.
            var next = hp.LocalMayStrike ? host : back;
            Assert.True(Until(() => (next == host ? hp : bp).LocalMayStrike, host, back), "nobody could strike after the rejoin");
            next.Engine.MakeCurrent();
            next.Main.HitTheBall(0.5f);
            Assert.True(Until(() => hp.Agreed >= 3 && bp.Agreed >= 3, host, back), $"the shot after the rejoin was not agreed: {hp.Problem} / {bp.Problem}");
            Assert.Equal(hp.Resyncs, bp.Resyncs);
            return Task.CompletedTask;
        }
        finally
        {
            if (Directory.Exists(guestDir)) Directory.Delete(guestDir, true);
        }
    });

    /// <summary>An address that takes the connection and never answers: given up on after the request's connect time, with
    /// the unreachable server's line, instead of waiting as long as the system would.</summary>
    [Fact]
    public async Task A_server_that_never_answers_is_given_up_on_with_its_one_line()
    {
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<System.Net.Sockets.TcpClient>();
        var accepting = Task.Run(async () =>
        {
            try { while (true) held.Add(await silent.AcceptTcpClientAsync()); }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException) { }
        });
        try
        {
            string url = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/v1/match";
            using var g = Game(url, "Ivy", 27);
            g.Engine.MakeCurrent();
            var play = OnlineDriver.Begin(g.Main, new OnlineRequest { Step = LobbyStep.Quick, Rules = new MatchRules(), ConnectTimeout = TimeSpan.FromSeconds(2) });
            Assert.True(Until(() => play.Done, g), "the silent server was waited on for good");
            Assert.Equal($"The online server at {url} cannot be reached.", play.Problem);
            Assert.NotEmpty(held);
        }
        finally
        {
            silent.Stop();
            await accepting;
            foreach (var c in held) c.Dispose();
        }
    }
}
