using Kestrovi.Online.Wire;
using Kestrovi.Platform;
using Kestrovi.Scores;

namespace Kestrovi.Tests.OnlineMatch;

/// <summary>
/// Two headless games in this process play a nine-ball match through a real server, the computer at each seat. The
/// waiting game's player meanwhile presses every key and pad button the table knows and drags across the table, while
/// the opponent aims and while the shot runs: none of it may reach the match, so both games end every shot alike.
/// </summary>
[Collection(WholeMatchCollection.NAME)]
public class WaitingPlayerInputTests
{
    static readonly TimeSpan PATIENCE = TimeSpan.FromMinutes(6);

    static readonly Key[] KEYS = { Key.S, Key.Right, Key.B, Key.Up, Key.Return, Key.Left, Key.Space, Key.Down, Key.Tab, Key.KeypadEnter };
    static readonly PadButton[] BUTTONS = { PadButton.X, PadButton.Back, PadButton.A, PadButton.RightBumper, PadButton.DpadLeft, PadButton.LeftBumper, PadButton.DpadUp };

    /// <summary>One frame of a player who will not wait their turn: a key, a pad button, the trigger, the stick and a drag on the table, in turn.</summary>
    sealed class Masher
    {
        readonly GameRun run;
        int frame;
        bool dragging;
        public int Frames, WhileAiming, WhileRolling;

        public Masher(GameRun run) { this.run = run; }

        public void Press(bool rolling)
        {
            Frames++;
            if (rolling) WhileRolling++; else WhileAiming++;
            int k = frame++;
            var s = run.Host.Script;
            var key = KEYS[k / 3 % KEYS.Length];
            // Held for a few frames now and then, so the held-key rates come in too.
            if (k % 3 == 0) s.Now(InputScript.Kind.KeyDown, key: key);
            if (k % 3 == 2) s.Now(InputScript.Kind.KeyUp, key: key);
            var held = new List<PadButton>();
            if (k % 4 < 2) held.Add(BUTTONS[k / 4 % BUTTONS.Length]);
            float trigger = k % 40 < 25 ? (k % 40) / 25f : 0;
            float stick = MathF.Sin(k * 0.1f);
            run.Engine.Input.Pad.Set(true, "test pad", new[] { stick, -stick, stick, 0, 0, trigger }, held);
            // A drag across the middle of the table and one up the right edge, where the power meter sits.
            int d = k % 60;
            float x0 = k / 60 % 2 == 0 ? 500 : 1180;
            if (d == 0) { s.Down(x0, 300); dragging = true; }
            else if (d < 40) s.Move(x0 + 6 * d, 300 + 4 * d);
            else if (d == 40) { s.Up(); dragging = false; }
        }

        /// <summary>Lets go of everything before the player's own turn.</summary>
        public void LetGo()
        {
            var s = run.Host.Script;
            foreach (var key in KEYS) s.Now(InputScript.Kind.KeyUp, key: key);
            if (dragging) s.Up();
            dragging = false;
            run.Engine.Input.Pad.Set(true, "test pad", new float[6], Array.Empty<PadButton>());
        }
    }

    /// <summary>What of the match a parting is most likely in, for the message of a failure.</summary>
    static string About(MainScript m) => $"turn {m.currentTurn} strikes {m.strikeCount} spin panel {m.spinSetOn} spin {m.spinValues} in hand {m.bBallInHand}/{m.canRePlaceCueBall} replaying {m.bReplaying} table {m.OnlineTableHash():x16}";
    static GameRun Game(ulong seed)
    {
        var run = new GameRun(seed, realScene: true);
        run.StartToMenu();
        OnlineDriver.Attach(run.Engine);
        return run;
    }

    [Fact]
    public async Task Keys_pad_and_drags_of_the_waiting_player_leave_every_shot_and_the_match_as_on_the_shooters_game()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-waiting-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = ScoresOptions.Parse(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--rate-limit", "0", "--quiet" }, _ => null);
            await using var server = await ScoresServer.StartAsync(o);
            string url = server.BaseAddress + "v1/match";
            var rules = new MatchRules { Game = OnlineGame.NineBall };
            using var quiet = Game(41);
            using var busy = Game(42);
            // Each game greets as its own install: its engine is the current one while its session is made.
            quiet.Engine.MakeCurrent();
            var playQuiet = OnlineDriver.Begin(quiet.Main, OnlineRequest.Quick(rules), computerPlays: true, url);
            busy.Engine.MakeCurrent();
            var playBusy = OnlineDriver.Begin(busy.Main, OnlineRequest.Quick(rules), computerPlays: true, url);
            var masher = new Masher(busy);
            // Every shot's end as each game reported it, by shot number.
            var ends = new[] { new SortedDictionary<int, ShotDone>(), new SortedDictionary<int, ShotDone>() };
            var plays = new[] { playQuiet, playBusy };
            var seen = new[] { new Dictionary<int, string>(), new Dictionary<int, string>() };
            var clock = System.Diagnostics.Stopwatch.StartNew();
            bool mashing = false;
            while (!(playQuiet.Done && playBusy.Done))
            {
                Assert.True(clock.Elapsed < PATIENCE, $"the match did not end: {ends[0].Count} and {ends[1].Count} ends reported; {playQuiet.Problem} {playBusy.Problem}");
                Assert.True(playQuiet.Start != null && playBusy.Start != null || clock.Elapsed < TimeSpan.FromMinutes(1), $"no match: {playQuiet.Problem} {playBusy.Problem}");
                var m = busy.Main;
                // Not this game's turn to strike (the opponent aims, or a shot of either is on its way or rolling).
                bool waiting = playBusy.Start != null && !playBusy.Done && m.curScreen == Parda.InGame && m.bTossDone && !playBusy.LocalMayStrike;
                if (waiting) masher.Press(rolling: !m.bBallIsStanding);
                else if (mashing) masher.LetGo();
                mashing = waiting;
                quiet.Host.Step();
                busy.Host.Step();
                for (int i = 0; i < 2; i++)
                    if (plays[i].LastReport is { } r && !ends[i].ContainsKey(r.ShotNo)) { ends[i][r.ShotNo] = r; seen[i][r.ShotNo] = About(i == 0 ? quiet.Main : busy.Main); }
                // The first shot the two games part on is the one to tell of.
                foreach (int shot in ends[0].Keys.Intersect(ends[1].Keys))
                    Assert.True(ends[0][shot].MatchHash == ends[1][shot].MatchHash && ends[0][shot].TableHash == ends[1][shot].TableHash,
                        $"shot {shot}: the games parted (after {masher.Frames} frames of the waiting player's input) as they reported: {seen[0][shot]} / {seen[1][shot]}");
                Thread.Sleep(1);
            }
            await server.Matches.FlushAsync();
            var disputes = string.Join("; ", RelayMatchTests.ReadRecords(server.Options.SqlitePath).SelectMany(r => r.Disputes));
            Assert.True(disputes == "", "the server saw the games part: " + disputes);
            Assert.Null(playQuiet.Problem);
            Assert.Null(playBusy.Problem);
            Assert.True(ends[0].Keys.SequenceEqual(ends[1].Keys), $"ends {string.Join(",", ends[0].Keys)} / {string.Join(",", ends[1].Keys)}");
            Assert.Equal((EndReason.Played, EndReason.Played), (playQuiet.End.Reason, playBusy.End.Reason));
            Assert.True(ends[0].Count >= 4, "the match took " + ends[0].Count + " ends");
            // The waiting player kept at it through the opponent's aiming and their shots rolling.
            Assert.True(masher.WhileAiming > 100 && masher.WhileRolling > 100, $"input while aiming {masher.WhileAiming}, while rolling {masher.WhileRolling}");
            var last = ends.Select(e => e.Values.Last()).ToArray();
            Assert.True(last[0].MatchOver && last[1].MatchOver);
            Assert.Equal(last[0].MatchHash, last[1].MatchHash);
            Assert.Equal(last[0].Winner, last[1].Winner);
            Assert.Equal(0, playQuiet.Resyncs + playBusy.Resyncs);
            Assert.Equal(playQuiet.End.Winner, playBusy.End.Winner);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
