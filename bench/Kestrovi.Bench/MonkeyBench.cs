using System.Diagnostics;
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Bench;

/// <summary>
/// A player who presses anything: seeded random taps, drags, wheel turns and keys (Escape, Return, Backspace,
/// letters) on the real game, headless, half of the taps and drags on a button or control that is live on the
/// screen. Episodes start at the splash or straight in a match of every game and mode in turn, and wander through
/// the screens from there. Counted: exceptions, frames slower than a second, balls whose position is not a number,
/// balls off the bed without a pot, and matches that have not ended after an hour of game time.
/// </summary>
public sealed class MonkeyBench : IBenchCommand
{
    public string Name => "monkey";
    public string Description => "--minutes M --seed S [--episode N]: random taps, drags, wheel and keys through every screen and match, headless; faults found and how to replay them";

    /// <summary>
    /// A match still going after this much game time (not counting pauses) is stuck, unless it is still getting
    /// somewhere: two random players take hours over a frame of snooker, and that is a long match, not a stuck one.
    /// </summary>
    public const double STUCK_MATCH_SECONDS = 3600;
    /// <summary>
    /// Getting somewhere: fewer object balls on the table than ever before in the rack, within this much game time. Two
    /// random players left with one ball go 40 shots (20 minutes) without potting it often enough to be seen.
    /// </summary>
    public const double PROGRESS_SECONDS = 30 * 60;
    /// <summary>A match in which no shot is struck for this much game time at the table is stuck whenever it happens: a
    /// shot that never ends, or a table that takes no shot.</summary>
    public const double NO_SHOT_SECONDS = 15 * 60;
    /// <summary>
    /// A match that stops getting somewhere (no progress for <see cref="PROGRESS_SECONDS"/> past the hour) is handed to
    /// the computer, on both sides, for this much more game time. Two random players can fail at the last ball for an
    /// hour; the computer finishes a rack the game lets it finish in a few minutes. Only a match it cannot finish
    /// either (a ball nobody can pot, a referee that never lets the rack end) is stuck.
    /// </summary>
    public const double HANDOVER_SECONDS = 15 * 60;
    /// <summary>An episode ends after this much game time even when nothing went wrong.</summary>
    public const double EPISODE_SECONDS = 75 * 60;
    public const double SLOW_FRAME_SECONDS = 1;

    /// <summary>The matches an episode may start in, in turn; the even episodes start at the splash instead.</summary>
    static readonly (string game, string mode)[] Starts =
    {
        ("eight-ball", "vs-cpu"), ("eight-ball", "vs-human"), ("eight-ball", "practice"), ("eight-ball", "time-trial"), ("eight-ball", "matrix"),
        ("nine-ball", "vs-cpu"), ("nine-ball", "vs-human"), ("nine-ball", "practice"),
        ("uk-eight-ball", "vs-cpu"), ("uk-eight-ball", "vs-human"), ("uk-eight-ball", "practice"),
        ("snooker", "vs-cpu"), ("snooker", "vs-human"), ("snooker", "practice"),
    };

    public int Run(string[] args)
    {
        double minutes = 1;
        ulong seed = 1;
        int? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string v = i + 1 < args.Length ? args[++i] : null;
            if (v == null) return Usage($"{a} needs a value");
            switch (a)
            {
                case "--minutes":
                    if (!double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out minutes) || !(minutes > 0))
                        return Usage($"--minutes wants a number of minutes above 0, not \"{v}\"");
                    break;
                case "--seed":
                    if (!ulong.TryParse(v, out seed)) return Usage($"--seed wants a whole number, not \"{v}\"");
                    break;
                case "--episode":
                    if (!int.TryParse(v, out int e) || e < 0) return Usage($"--episode wants a whole number from 0, not \"{v}\"");
                    only = e;
                    break;
                default: return Usage($"unknown option \"{a}\"");
            }
        }

        var totals = new Totals();
        var wall = Stopwatch.StartNew();
        var faulty = new List<(int episode, string what)>();
        int episode = only ?? 0;
        do
        {
            var r = Episode.Play(seed, episode, only != null);
            totals.Add(r);
            if (r.Faults > 0) faulty.Add((episode, r.Summary()));
            if (only != null)
            {
                foreach (var n in r.Notes) Console.WriteLine("  " + n);
                break;
            }
            episode++;
        } while (wall.Elapsed.TotalMinutes < minutes);

        Console.WriteLine($"seed: {seed}, wall time: {wall.Elapsed.TotalMinutes:0.0} min");
        Console.WriteLine($"episodes: {totals.Episodes}");
        Console.WriteLine($"shots: {totals.Shots}");
        Console.WriteLine($"game_hours: {totals.GameSeconds / 3600:0.0}");
        Console.WriteLine($"exceptions: {totals.Exceptions}");
        Console.WriteLine($"slow_frames: {totals.SlowFrames}");
        Console.WriteLine($"nan_positions: {totals.NanPositions}");
        Console.WriteLine($"balls_off_table: {totals.BallsOff}");
        Console.WriteLine($"stuck_matches: {totals.Stuck}");
        Console.WriteLine($"moved_between_shots: {totals.MovedAtRest}");
        Console.WriteLine($"long_matches: {totals.Long} (over the hour and still potting, or finished by the computer once handed to it: not a fault)");
        Console.WriteLine($"finished_by_computer: {totals.HandedOverFinished} of {totals.HandedOver} handed to it");
        Console.WriteLine($"screens_visited: {totals.Screens.Count} ({string.Join(", ", totals.Screens.OrderBy(s => s))})");
        Console.WriteLine("matches by game and mode (started, ended, left, stuck, long, shots):");
        foreach (var (key, m) in totals.Matches.OrderBy(k => k.Key))
            Console.WriteLine($"  {key}: {m.Started}, {m.Ended}, {m.Left}, {m.Stuck}, {m.Long}, {m.Shots}");
        foreach (var (e, what) in faulty.Take(20))
            Console.WriteLine($"  episode {e}: {what}; replay: dotnet run -c Release --project bench/Kestrovi.Bench -- monkey --seed {seed} --episode {e}");
        if (faulty.Count > 20) Console.WriteLine($"  ... and {faulty.Count - 20} more episodes with faults");
        return totals.Faults == 0 ? 0 : 1;
    }

    static int Usage(string problem)
    {
        Console.Error.WriteLine("monkey: " + problem);
        Console.Error.WriteLine("usage: monkey --minutes M --seed S [--episode N]   (--episode replays one episode of the seed and lists what it found)");
        return 2;
    }

    sealed class MatchFigures
    {
        public int Started, Ended, Left, Stuck, Long;
        public long Shots;
    }

    sealed class Totals
    {
        public int Episodes, Exceptions, SlowFrames, NanPositions, BallsOff, Stuck, MovedAtRest, Long, HandedOver, HandedOverFinished;
        public long Shots;
        public double GameSeconds;
        public readonly HashSet<string> Screens = new();
        public readonly Dictionary<string, MatchFigures> Matches = new();
        public int Faults => Exceptions + SlowFrames + NanPositions + BallsOff + Stuck + MovedAtRest;

        public void Add(Episode r)
        {
            Episodes++;
            Exceptions += r.Exceptions;
            SlowFrames += r.SlowFrames;
            NanPositions += r.NanPositions;
            BallsOff += r.BallsOff;
            MovedAtRest += r.MovedAtRest;
            Long += r.Long;
            Stuck += r.Stuck;
            HandedOver += r.HandedOver;
            HandedOverFinished += r.HandedOverFinished;
            Shots += r.Shots;
            GameSeconds += r.GameSeconds;
            Screens.UnionWith(r.Screens);
            foreach (var (k, m) in r.Matches)
            {
                if (!Matches.TryGetValue(k, out var t)) Matches[k] = t = new MatchFigures();
                t.Started += m.Started;
                t.Ended += m.Ended;
                t.Left += m.Left;
                t.Stuck += m.Stuck;
                t.Long += m.Long;
                t.Shots += m.Shots;
            }
        }
    }

    /// <summary>One fresh game from start to the end of its time, driven by one seeded monkey.</summary>
    sealed class Episode
    {
        public int Exceptions, SlowFrames, NanPositions, BallsOff, Stuck, MovedAtRest, Long, HandedOver, HandedOverFinished;
        public long Shots;
        public double GameSeconds;
        public readonly HashSet<string> Screens = new();
        public readonly Dictionary<string, MatchFigures> Matches = new();
        public readonly List<string> Notes = new();
        public int Faults => Exceptions + SlowFrames + NanPositions + BallsOff + Stuck + MovedAtRest;

        readonly HeadlessHost host;
        readonly Random rng;
        readonly string dataDir;
        readonly bool verbose;
        /// <summary>Stays at the table: no Escape and no pause button there, so a match runs until it ends (or sticks).</summary>
        readonly bool patient;
        int loggedExceptions;
        MainScript ms;

        // the match in play: its key, its game time so far, and the strike count last seen
        string matchKey;
        double matchSeconds;
        // the fewest object balls seen on the table in this match, when that was last beaten, and whether it ran long
        int fewestOnTable;
        double lastProgress, lastShotAt;
        bool ranLong;
        int lastStrike;
        /// <summary>When the match in play was handed to the computer (its game time), or −1.</summary>
        double handedOverAt = -1;
        bool aiStarted;

        /// <summary>An episode ends at its time, but a match handed to the computer gets its whole time first.</summary>
        bool EpisodeGoesOn => host.Clock < EPISODE_SECONDS || (handedOverAt >= 0 && matchKey != null);
        readonly HashSet<GameObject> offNow = new();
        /// <summary>Replaying one episode: each ball's last positions, said when it leaves the table.</summary>
        readonly Dictionary<GameObject, Queue<string>> trail = new();

        public string Summary()
        {
            var parts = new List<string>();
            if (Exceptions > 0) parts.Add(Exceptions + " exceptions");
            if (SlowFrames > 0) parts.Add(SlowFrames + " slow frames");
            if (NanPositions > 0) parts.Add(NanPositions + " NaN positions");
            if (BallsOff > 0) parts.Add(BallsOff + " balls off the table");
            if (Stuck > 0) parts.Add(Stuck + " stuck matches");
            if (MovedAtRest > 0) parts.Add(MovedAtRest + " balls moving between shots");
            return string.Join(", ", parts) + (firstFault != null ? " (" + firstFault + ")" : "");
        }

        Episode(ulong seed, int episode, bool verbose)
        {
            this.verbose = verbose;
            ulong mixed = (seed * 0x9E3779B97F4A7C15UL) ^ (ulong)(episode + 1) * 0xBF58476D1CE4E5B9UL;
            rng = new Random((int)(mixed ^ (mixed >> 32)));
            dataDir = Path.Combine(Path.GetTempPath(), "kestrovi-monkey-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dataDir);
            // No leaderboard requests leave the machine: the monkey measures the game, not the network.
            File.WriteAllText(Path.Combine(dataDir, "kestrovi.cfg"), "HIGH_SCORES_BASE_URL =\n");
            host = new HeadlessHost(new EngineOptions { DataDirectory = dataDir, Seed = mixed });
            Log.Listener = (error, text) =>
            {
                if (error && text.Contains("Exception"))
                {
                    loggedExceptions++;
                    Fault("logged: " + text);
                }
            };
            var args = new List<string>();
            patient = episode % 2 == 1;
            if (patient)
            {
                var (game, mode) = Starts[episode / 2 % Starts.Length];
                args.AddRange(new[] { "--game", game, "--mode", mode });
            }
            Boot.Start(host.Engine, GameOptions.Parse(args.ToArray()));
        }

        void Note(string n)
        {
            if (Notes.Count < (verbose ? 400 : 50)) Notes.Add($"{host.Clock:0.0} s: {n}");
        }

        /// <summary>The episode's first fault, which its line in the summary shows: a replay notes much more before it.</summary>
        string firstFault;

        void Fault(string n)
        {
            firstFault ??= $"{host.Clock:0.0} s: {n}";
            Note(n);
        }

        public static Episode Play(ulong seed, int episode, bool verbose)
        {
            var e = new Episode(seed, episode, verbose);
            try { e.Run(); }
            finally { e.Dispose(); }
            return e;
        }

        void Run()
        {
            while (EpisodeGoesOn && !host.Os.QuitRequested)
            {
                if (!Act()) break;
            }
            EndMatch("episode over", ended: false);
            GameSeconds = host.Clock;
            Exceptions += loggedExceptions;
        }

        /// <summary>
        /// One action of the monkey and the idle frames after it; false when the episode must stop. At the table it
        /// mostly drags (the power controls are live controls, so half of the drags pull one) and seldom presses
        /// Escape; elsewhere it taps and types more.
        /// </summary>
        bool Act()
        {
            var script = host.Script;
            bool atTable = ms != null && ms.curScreen == Parda.InGame;
            if (handedOverAt >= 0 && matchKey != null)
            {
                // hands off the match; only back to the table from the pause screen it may have been left on
                if (!atTable) script.Press(Key.Escape);
                return Frames(60);
            }
            int roll = rng.Next(1000);
            int tap = atTable ? 300 : 450, keyShot = 60, drag = atTable ? 490 : 200, wheel = atTable ? 40 : 60, escape = atTable ? (patient ? 0 : 15) : 80, enter = atTable ? 30 : 60, back = atTable ? 20 : 50;
            if ((roll -= tap) < 0) return Tap();
            if (atTable && (roll -= keyShot) < 0) return KeyboardShot();
            if ((roll -= drag) < 0) return Drag();
            if ((roll -= wheel) < 0) script.Wheel(rng.Next(2) == 0 ? -rng.Next(1, 4) : rng.Next(1, 4));
            else if ((roll -= escape) < 0) script.Press(Key.Escape);
            else if ((roll -= enter) < 0) script.Press(Key.Return);
            else if ((roll -= back) < 0) script.Press(Key.Backspace);
            else script.Type(((char)('a' + rng.Next(26))).ToString());
            return Frames(rng.Next(5, 90));
        }

        bool Tap()
        {
            var p = Target();
            host.Script.Down(p.X, p.Y);
            if (!Frames(rng.Next(1, 8))) return false;
            host.Script.Up();
            return Frames(rng.Next(10, 120));
        }

        /// <summary>
        /// A shot the keyboard way: Tab to a legal ball a few times, the power up for a while, Space. Random drags alone
        /// seldom make a legal shot, so a match between two such players would hardly ever end; with these it does,
        /// and a match that still does not end within the hour says more.
        /// </summary>
        bool KeyboardShot()
        {
            var script = host.Script;
            for (int i = rng.Next(4); i > 0; i--)
            {
                script.Press(Key.Tab);
                if (!Frames(rng.Next(2, 10))) return false;
            }
            script.Now(InputScript.Kind.KeyDown, key: Key.Up);
            if (!Frames(rng.Next(1, 120))) return false;
            script.Now(InputScript.Kind.KeyUp, key: Key.Up);
            if (!Frames(rng.Next(1, 10))) return false;
            script.Press(Key.Space);
            return Frames(rng.Next(10, 120));
        }

        bool Drag()
        {
            var p = Target();
            float angle = (float)(rng.NextDouble() * Math.PI * 2), length = (float)(rng.NextDouble() * 500);
            // Mostly straight down or up, as a power slider or a pull is dragged; otherwise any way.
            if (rng.Next(2) == 0) angle = rng.Next(2) == 0 ? -MathF.PI / 2 : MathF.PI / 2;
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length;
            int steps = rng.Next(3, 40);
            host.Script.Down(p.X, p.Y);
            if (!Frames(1)) return false;
            for (int i = 1; i <= steps; i++)
            {
                var q = Clamp(p + d * i / steps);
                host.Script.Move(q.X, q.Y);
                if (!Frames(1)) return false;
            }
            if (!Frames(rng.Next(0, 20))) return false;
            host.Script.Up();
            return Frames(rng.Next(10, 120));
        }

        Vector2 Clamp(Vector2 p) => new(Math.Clamp(p.X, 0, host.Engine.ScreenWidth - 1), Math.Clamp(p.Y, 0, host.Engine.ScreenHeight - 1));

        /// <summary>Half the time the middle of a button or control the pointer would reach now, else anywhere.</summary>
        Vector2 Target()
        {
            if (rng.Next(2) == 0)
            {
                var live = LiveControls();
                // At the table the power control is pressed as often as all the other buttons together.
                if (sliders.Count > 0 && ms?.curScreen == Parda.InGame && rng.Next(2) == 0) return sliders[rng.Next(sliders.Count)];
                if (live.Count > 0) return live[rng.Next(live.Count)];
            }
            return new Vector2(rng.Next(host.Engine.ScreenWidth), rng.Next(host.Engine.ScreenHeight));
        }

        readonly List<Vector2> live = new(), sliders = new();

        /// <summary>The centres of the interactable controls that a press there would reach (nothing covers them).</summary>
        List<Vector2> LiveControls()
        {
            live.Clear();
            sliders.Clear();
            var ui = UiSystem.For(host.Engine);
            foreach (var canvas in ui.Canvases)
                foreach (var s in canvas.GameObject.GetComponentsInChildren<Selectable>())
                {
                    if (!s.IsInteractable() || s.RectTransform == null) continue;
                    if (patient && s.GameObject.Name == InGameHudBuilder.PAUSE_BTN) continue;
                    var c = s.RectTransform.GetCanvasCorners();
                    var centre = (c[0] + c[2]) * 0.5f * canvas.ScaleFactor;
                    if (centre.X < 0 || centre.Y < 0 || centre.X >= host.Engine.ScreenWidth || centre.Y >= host.Engine.ScreenHeight) continue;
                    var hit = ui.Raycast(centre);
                    for (var t = hit?.Transform; t != null; t = t.Parent)
                        if (t == s.Transform)
                        {
                            live.Add(centre);
                            if (s is Slider) sliders.Add(centre);
                            break;
                        }
                }
            return live;
        }

        readonly Stopwatch frameClock = new();

        /// <summary>Runs frames, watching every one; false when the game threw and the episode cannot go on.</summary>
        bool Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                frameClock.Restart();
                try { host.Step(); }
                catch (Exception e)
                {
                    Exceptions++;
                    Fault("exception: " + e.GetType().Name + ": " + e.Message + " at " + (verbose ? e.StackTrace : e.StackTrace?.Split('\n').FirstOrDefault()?.Trim()));
                    return false;
                }
                if (frameClock.Elapsed.TotalSeconds > SLOW_FRAME_SECONDS)
                {
                    SlowFrames++;
                    Fault($"a frame took {frameClock.Elapsed.TotalSeconds:0.0} s on {ms?.curScreen}");
                }
                if (!Watch()) return false;
                if (!EpisodeGoesOn || host.Os.QuitRequested) return false;
            }
            return true;
        }

        /// <summary>After every frame: the screen, the match in play, and the balls.</summary>
        bool Watch()
        {
            ms ??= MainScript.instance;
            if (ms == null || !ms.levelLoadingDone) return true;
            Screens.Add(ms.curScreen.ToString());

            // The pause screen opens the settings, rules and help over a match that goes on; the menus' own
            // screens are reached only by leaving it.
            bool left = ms.curScreen is Parda.MainMenu or Parda.ModeTypeSelect or Parda.EnterName or Parda.SelectAvatar;
            if (matchKey == null && ms.curScreen == Parda.InGame && ms.bTossDone && !ms.bGameComplete)
            {
                matchKey = $"{ms.gameMode} {ms.modeType}";
                matchSeconds = 0;
                fewestOnTable = int.MaxValue;
                lastProgress = 0;
                lastShotAt = 0;
                ranLong = false;
                lastStrike = ms.strikeCount;
                Figures().Started++;
            }
            if (matchKey == null) return true;

            if (ms.strikeCount != lastStrike)
            {
                lastShotAt = matchSeconds;
                // Counted as each shot starts, after the last one's re-spots: a ball that drops and comes back is no progress.
                // A rack laid out again (the next rack, a re-rack) starts its own count, and its first shot is no progress.
                int onTable = ms.balls.Count(b => b?.gObj != null && b.gObj.ActiveInHierarchy);
                if (ms.strikeCount < lastStrike || fewestOnTable == int.MaxValue) fewestOnTable = onTable;
                else if (onTable < fewestOnTable)
                {
                    fewestOnTable = onTable;
                    lastProgress = matchSeconds;
                }
                if (ms.strikeCount > lastStrike) { Shots += ms.strikeCount - lastStrike; Figures().Shots += ms.strikeCount - lastStrike; }
                if (verbose) Note($"{matchKey}: shot {ms.strikeCount} at {matchSeconds / 60:0.0} min, {onTable} balls on the table, {MainScript.instance.currentTurn}'s turn");
                lastStrike = ms.strikeCount;
            }
            if (host.Engine.Time.TimeScale > 0 && ms.curScreen == Parda.InGame) matchSeconds += host.FrameTime;

            if (ms.bGameComplete || ms.curScreen is Parda.GameOver or Parda.GameOverSolo)
            {
                if (handedOverAt >= 0)
                {
                    HandedOverFinished++;
                    if (!ranLong)
                    {
                        ranLong = true;
                        Long++;
                        Figures().Long++;
                    }
                    Note($"{matchKey} finished by the computer {(matchSeconds - handedOverAt) / 60:0.0} min after it was handed the match, {ms.strikeCount} shots into the rack");
                }
                EndMatch("over", ended: true);
                return true;
            }
            if (left)
            {
                EndMatch("left", ended: false);
                return true;
            }

            if (ms.curScreen == Parda.InGame)
            {
                foreach (var (go, p) in TableChecks.Bodies(ms))
                {
                    if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                    {
                        NanPositions++;
                        Fault($"{matchKey}, shot {ms.strikeCount}: ball {go.Name} at {p}");
                        return false;
                    }
                    if (verbose)
                    {
                        if (!trail.TryGetValue(go, out var q)) trail[go] = q = new Queue<string>();
                        q.Enqueue($"{host.Clock:0.00}: ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}) in hand {ms.bBallInHand} standing {ms.bBallIsStanding}");
                        if (q.Count > 40) q.Dequeue();
                    }
                    if (TableChecks.OffTable(p) && offNow.Add(go))
                    {
                        BallsOff++;
                        Fault($"{matchKey}, shot {ms.strikeCount}: ball {go.Name} left the table at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})");
                        if (verbose && trail.TryGetValue(go, out var q)) foreach (var line in q) Note("  " + line);
                    }
                }
                if (offNow.Count > 0 && !ms.bGameComplete) return false;
                WatchRest();
                if (verbose) WatchHeldBalls();
            }

            // Practice racks again for ever: it has no end to wait for.
            if (matchSeconds > STUCK_MATCH_SECONDS && ms.modeType != MODE_TYPE.PRACTICE && matchSeconds - lastProgress <= PROGRESS_SECONDS && !ranLong && handedOverAt < 0)
            {
                ranLong = true;
                Long++;
                Figures().Long++;
                Note($"{matchKey} still going after {matchSeconds / 60:0} min of game time and {ms.strikeCount} shots, {fewestOnTable} balls left: a long match");
            }
            bool noShot = matchSeconds - lastShotAt > NO_SHOT_SECONDS;
            bool noProgress = matchSeconds > STUCK_MATCH_SECONDS && ms.modeType != MODE_TYPE.PRACTICE && matchSeconds - lastProgress > PROGRESS_SECONDS;
            if (noProgress && !noShot)
            {
                if (handedOverAt < 0)
                {
                    handedOverAt = matchSeconds;
                    aiStarted = false;
                    HandedOver++;
                    ms.cpuOnBothSides = true;
                    Note($"{matchKey}: nothing potted for good in {(matchSeconds - lastProgress) / 60:0} min after {matchSeconds / 60:0} min and {ms.strikeCount} shots, {fewestOnTable} balls left: handed to the computer");
                }
                // It takes over at the next shot; a table already waiting for a shot needs a start.
                if (!aiStarted && ms.curScreen == Parda.InGame && ms.bBallIsStanding && !ms.bGamePaused && !ms.bReplaying && !ms.spinSetOn)
                {
                    aiStarted = true;
                    ms.AIStart();
                }
                if (matchSeconds - handedOverAt <= HANDOVER_SECONDS) return true;
            }
            if (noShot || noProgress)
            {
                Stuck++;
                Figures().Stuck++;
                Fault($"{matchKey} not over after {matchSeconds / 60:0} min of game time and {ms.strikeCount} shots of this rack, " +
                     (noShot ? $"no shot struck in {(matchSeconds - lastShotAt) / 60:0} min" : $"nothing potted for good in {(matchSeconds - lastProgress) / 60:0} min, the last {HANDOVER_SECONDS / 60:0} of them played by the computer") + $", on {ms.curScreen}" +
                     $" (standing {ms.bBallIsStanding}, in hand {ms.bBallInHand}, computer {ms.IsAIPlaying()}, meter {ms.powerMeterActive}, spin panel {ms.spinSetOn}, replay {ms.bReplaying}, paused {ms.bGamePaused})");
                if (verbose)
                {
                    NoteWhyNotStanding();
                    foreach (var b in ms.balls)
                        if (b?.gObj != null && b.gObj.ActiveInHierarchy) Note($"  ball {b.gObj.Name} at {b.trans.Position}");
                }
                EndMatch("stuck", ended: false);
                return false;
            }
            return true;
        }

        /// <summary>
        /// Once a shot has ended no object ball moves until the next strike, whatever is done with the cue ball meanwhile:
        /// a ball that does (one creeping out of the jaws, one pushed by the placed cue ball) is counted once a shot.
        /// </summary>
        void WatchRest()
        {
            if (!ms.bBallIsStanding || ms.bReplaying || ms.bGameComplete)
            {
                restFrom = -1;
                return;
            }
            // a new rack (or a new match) lays the balls out afresh: a new shot to watch
            if (restFrom != ms.strikeCount || restRack != ms.racksPlayed)
            {
                restFrom = ms.strikeCount;
                restRack = ms.racksPlayed;
                restMoved = false;
                restAt.Clear();
            }
            if (restMoved) return;
            foreach (var b in ms.balls)
            {
                // a ball put back on the table (a re-spot) or held still by the game is not at rest yet
                if (b?.gObj == null || !b.gObj.ActiveInHierarchy || b.rb.IsKinematic)
                {
                    if (b?.gObj != null) restAt.Remove(b.gObj);
                    continue;
                }
                if (MovedSinceRest(b.gObj, b.trans.Position)) return;
            }
            // The cue ball too, but for while it is in hand: then it is the player's to move. One that crept into a
            // pocket after its shot had ended was played from inside the hole.
            var cue = ms.currentCueBallTrans;
            if (cue == null) return;
            if (ms.bBallInHand || ms.currentCueBallRBody.IsKinematic) restAt.Remove(cue.GameObject);
            else MovedSinceRest(cue.GameObject, cue.Position);
        }

        /// <summary>Whether <paramref name="ball"/> moved from where it lay at rest after this shot (a fault, noted once a shot).</summary>
        bool MovedSinceRest(GameObject ball, Vector3 p)
        {
            if (!restAt.TryGetValue(ball, out var was))
            {
                restAt[ball] = p;
                return false;
            }
            if (Vector3.Distance(p, was) <= REST_DRIFT) return false;
            MovedAtRest++;
            restMoved = true;
            Fault($"{matchKey}, after shot {ms.strikeCount}: ball {ball.Name} went from {was} to {p} with the table at rest (in hand {ms.bBallInHand})");
            if (verbose) NoteTouching(ball);
            return true;
        }

        /// <summary>How far a ball may seem to move at rest: the last slow step of a ball that just stopped.</summary>
        const float REST_DRIFT = 0.01f;
        readonly Dictionary<GameObject, Vector3> restAt = new();
        /// <summary>Replaying: the first frame a ball the game holds still (kinematic) has a velocity, which keeps a shot from ending.</summary>
        void WatchHeldBalls()
        {
            foreach (var b in ms.balls)
            {
                if (b?.gObj == null || !b.gObj.ActiveInHierarchy || !b.rb.IsKinematic || b.rb.Velocity == Vector3.Zero) continue;
                if (!heldMoving.Add(b.gObj)) continue;
                Note($"{matchKey}, shot {ms.strikeCount}: ball {b.gObj.Name} held still but moving {b.rb.Velocity} at {b.trans.Position} (in hand {ms.bBallInHand}, standing {ms.bBallIsStanding}, replay {ms.bReplaying})");
                foreach (var line in trail.TryGetValue(b.gObj, out var q) ? q : new Queue<string>()) Note("  " + line);
                NoteTouching(b.gObj);
            }
        }

        /// <summary>What holds a ball up: one jammed in a pocket's hole can be resting on the potted cue ball.</summary>
        void NoteTouching(GameObject ball)
        {
            foreach (var c in Physics.OverlapSphere(ball.Transform.Position, TableGeometry.BALL_RADIUS * 1.04f))
                if (c.GameObject != ball && c.GameObject.Name != ScenePaths.BOUNDING_BOX)
                    Note($"    touching {c.GameObject.Name} at {c.Transform.Position}");
        }

        readonly HashSet<GameObject> heldMoving = new();
        int restFrom = -1, restRack = -1;
        bool restMoved;

        /// <summary>Replaying a stuck match: what still keeps the shot from ending, ball by ball.</summary>
        void NoteWhyNotStanding()
        {
            var cue = ms.currentCueBallRBody;
            Note($"  cue ball at {ms.currentCueBallTrans.Position} moving {cue?.Velocity.Length():0.0000} (spin visual {ms.spinRotationY}, kinematic {cue?.IsKinematic})");
            foreach (var b in ms.balls)
            {
                if (b?.gObj == null || !b.gObj.ActiveInHierarchy) continue;
                float v = b.rb.Velocity.Length();
                if (v > MainScript.BALL_STANDING_VEL / 10)
                {
                    Note($"  ball {b.gObj.Name} at {b.trans.Position} moving {v:0.0000} {b.rb.Velocity}");
                    foreach (var o in ms.balls)
                        if (o != b && o?.gObj != null && o.gObj.ActiveInHierarchy && Vector3.Distance(o.trans.Position, b.trans.Position) < 1.5f)
                            Note($"    near it: ball {o.gObj.Name} at {o.trans.Position}, {Vector3.Distance(o.trans.Position, b.trans.Position):0.0000} away");
                    for (int i = 0; i < 5; i++)
                    {
                        host.Step();
                        Note($"    next frame: at {b.trans.Position} moving {b.rb.Velocity}");
                    }
                }
            }
        }

        MatchFigures Figures()
        {
            if (!Matches.TryGetValue(matchKey, out var f)) Matches[matchKey] = f = new MatchFigures();
            return f;
        }

        void EndMatch(string how, bool ended)
        {
            if (matchKey == null) return;
            if (ended) Figures().Ended++;
            else if (how == "left") Figures().Left++;
            if (verbose) Note($"{matchKey} {how} after {matchSeconds / 60:0.0} min");
            matchKey = null;
            offNow.Clear();
            restFrom = -1;
            if (handedOverAt >= 0 && ms != null) ms.cpuOnBothSides = false;
            handedOverAt = -1;
        }

        void Dispose()
        {
            Log.Listener = null;
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); }
            catch (IOException) { }
        }
    }
}
