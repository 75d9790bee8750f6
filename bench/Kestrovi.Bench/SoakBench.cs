using System.Diagnostics;
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Bench;

/// <summary>
/// Does every rack of a game end? The game is started headless exactly as `--game G --mode M --autoplay` starts it,
/// so the computer plays every side through the real shot cycle, referee and physics; when a rack's game-over screen
/// comes up the soak presses its first button, as a player would, and the next rack is racked. Counted: racks that
/// never end, exceptions (thrown out of a frame or caught and logged by the engine), and balls that leave the table
/// other than through a pocket.
/// </summary>
/// <remarks>
/// A game or mode joins the soak by playing itself under `--autoplay` (the game's options say where that is
/// allowed) and, if its rack does not end on the two-player game-over screen, by an entry in <see cref="Ends"/>.
/// </remarks>
public sealed class SoakBench : IBenchCommand
{
    public string Name => "soak";
    public string Description => "--game G --mode M --racks N [--seed S] [--reds R] [--respot]: the computer plays every side of N racks (of practice, time-trial or matrix, N whole games; a practice game is 3 racks; R reds in snooker; --respot for snooker practice with the colours re-spotted); racks that never end, exceptions, balls off the table";

    /// <summary>A rack that has not ended after this many shots or this much game time is unfinished.</summary>
    public const int RACK_SHOT_LIMIT = 400;
    public const double RACK_TIME_LIMIT = 3600;

    /// <summary>How the soak sees that a rack has ended, and moves on to the next one.</summary>
    /// <param name="Racks">How many racks one unit holds, each with the limits of <see cref="RACK_SHOT_LIMIT"/> and <see cref="RACK_TIME_LIMIT"/>.</param>
    public sealed record RackEnd(Func<MainScript, bool> Ended, Action<MainScript> Next, int Racks = 1);

    /// <summary>The two-player games: the game-over screen has been filled; its first button ("NEXT RACK" or "PLAY AGAIN") racks again.</summary>
    static readonly RackEnd GameOverScreen = new(ms => ms.gameOverTexts != null && ms.curScreen == Parda.GameOver, ms => ms.OnClickPlayAgainBtn());

    /// <summary>The time trial and matrix: their own game-over screen; its play-again button starts a new game.</summary>
    static readonly RackEnd SoloGameOverScreen = new(ms => ms.gameOverTexts != null && ms.curScreen == Parda.GameOverSolo, ms => ms.OnClickPlayAgainBtn());

    /// <summary>Practice never ends by itself: one soaked game is this many cleared racks, then a new game starts.</summary>
    public const int PRACTICE_GAME_RACKS = 3;

    /// <summary>Modes whose racks end some other way than on the two-player game-over screen.</summary>
    static readonly Dictionary<MODE_TYPE, RackEnd> Ends = new()
    {
        [MODE_TYPE.TIME_TRIAL] = SoloGameOverScreen,
        [MODE_TYPE.MATRIX] = SoloGameOverScreen,
        [MODE_TYPE.PRACTICE] = new(ms => ms.practiceCurRackNum >= PRACTICE_GAME_RACKS, ms => ms.StartNewGame(false), PRACTICE_GAME_RACKS),
    };

    /// <summary>What one soaked unit is called: a rack of a two-player match, a whole solo game.</summary>
    static string Unit(MODE_TYPE m) => m is MODE_TYPE.VS_CPU or MODE_TYPE.VS_HUMAN ? "rack" : "game";

    static readonly AI_DIFFICULTY[] Levels = { AI_DIFFICULTY.EASY, AI_DIFFICULTY.MEDIUM, AI_DIFFICULTY.HARD };

    public int Run(string[] args)
    {
        string game = "eight-ball", mode = "vs-cpu", reds = null;
        int racks = 200;
        ulong seed = 1;
        bool reSpot = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--respot")
            {
                reSpot = true;
                continue;
            }
            string v = i + 1 < args.Length ? args[++i] : null;
            if (v == null) return Usage($"{a} needs a value");
            switch (a)
            {
                case "--game": game = v; break;
                case "--mode": mode = v; break;
                case "--reds": reds = v; break;
                case "--racks":
                    if (!int.TryParse(v, out racks) || racks < 1) return Usage($"--racks wants a whole number of racks above 0, not \"{v}\"");
                    break;
                case "--seed":
                    if (!ulong.TryParse(v, out seed)) return Usage($"--seed wants a whole number, not \"{v}\"");
                    break;
                default: return Usage($"unknown option \"{a}\"");
            }
        }
        GameOptions options;
        var gameArgs = new List<string> { "--game", game, "--mode", mode, "--autoplay" };
        // Snooker's frames are as long as their reds: the choice goes to the game as its own option would.
        if (reds != null) gameArgs.AddRange(new[] { "--reds", reds });
        if (reSpot) gameArgs.Add("--respot");
        try { options = GameOptions.Parse(gameArgs.ToArray()); }
        catch (UsageException e) { return Usage(e.Message + " (the soak plays what the game's --autoplay plays)"); }

        var wall = Stopwatch.StartNew();
        using var soak = new Soak(options, seed, Ends.GetValueOrDefault(options.Match.Mode, GameOverScreen));
        var r = soak.Play(racks);

        Console.WriteLine($"game: {game}, mode: {mode}, seed: {seed}" + (reds != null ? $", reds: {reds}" : "") + (reSpot ? ", colours re-spotted" : ""));
        string unit = Unit(options.Match.Mode);
        Console.WriteLine($"{unit}s: {racks}");
        Console.WriteLine($"unfinished: {r.Unfinished}");
        Console.WriteLine($"exceptions: {r.Exceptions}");
        Console.WriteLine($"balls_off_table: {r.BallsOff}");
        Console.WriteLine($"shots_per_{unit}: {r.Shots / (double)Math.Max(1, r.Ended):0.0}");
        foreach (var note in r.Notes.Take(10)) Console.WriteLine("  " + note);
        if (r.Notes.Count > 10) Console.WriteLine($"  ... and {r.Notes.Count - 10} more");
        Console.WriteLine($"  {unit}s ended: {r.Ended}, game time: {r.GameSeconds / 3600:0.0} h, wall time: {wall.Elapsed.TotalSeconds:0} s");
        return r.Unfinished == 0 && r.Exceptions == 0 && r.BallsOff == 0 ? 0 : 1;
    }

    static int Usage(string problem)
    {
        Console.Error.WriteLine("soak: " + problem);
        Console.Error.WriteLine("usage: soak --game G --mode M --racks N [--seed S] [--reds R] [--respot]   (the game's names: --game eight-ball, nine-ball, uk-eight-ball, snooker; --mode vs-cpu, vs-human, ...; --reds 15, 10, 6 or 3 for snooker)");
        return 2;
    }

    sealed class Result
    {
        public int Ended, Unfinished, Exceptions, BallsOff;
        public long Shots;
        public double GameSeconds;
        public readonly List<string> Notes = new();
    }

    sealed class Soak : IDisposable
    {
        readonly HeadlessHost host;
        readonly string dataDir = Path.Combine(Path.GetTempPath(), "kestrovi-soak-" + Guid.NewGuid().ToString("N"));
        readonly RackEnd end;
        readonly Result result = new();
        int loggedExceptions;
        /// <summary>The last messages of the rack in play, to say what an unfinished rack was doing.</summary>
        readonly Queue<string> banners = new();
        const int BANNER_TRAIL = 6;

        public Soak(GameOptions options, ulong seed, RackEnd end)
        {
            this.end = end;
            host = new HeadlessHost(new EngineOptions { DataDirectory = dataDir, Seed = seed });
            // The engine catches what a task or a button's listener throws and logs it: those count too.
            Log.Listener = (error, text) =>
            {
                if (error && text.Contains("Exception")) Interlocked.Increment(ref loggedExceptions);
            };
            NotificationScript.messageShown = m =>
            {
                banners.Enqueue(m.Replace("\n", " / "));
                if (banners.Count > BANNER_TRAIL) banners.Dequeue();
            };
            Boot.Start(host.Engine, options);
        }

        public Result Play(int racks)
        {
            if (!Step(() => MainScript.instance != null && MainScript.instance.levelLoadingDone && MainScript.instance.bTossDone, 5000))
            {
                result.Notes.Add("the game did not reach its first rack");
                result.Unfinished = racks;
                return result;
            }
            var ms = MainScript.instance;
            SaveSystem.saveData.bShowHelp = false;
            for (int rack = 0; rack < racks; rack++)
            {
                // Every level plays, both sides the same, in turn.
                SaveSystem.saveData.aiDifficulty = Levels[rack % Levels.Length];
                PlayRack(ms, rack);
            }
            result.Exceptions += loggedExceptions;
            return result;
        }

        void PlayRack(MainScript ms, int rack)
        {
            ms.gameOverTexts = null;
            banners.Clear();
            double start = host.Clock;
            int shots = 0, lastStrike = ms.strikeCount;
            var off = new HashSet<GameObject>();
            string stop = null;
            while (stop == null)
            {
                if (!Step(() => true, 1))
                {
                    stop = "an exception";
                    break;
                }
                if (ms.strikeCount != lastStrike)
                {
                    lastStrike = ms.strikeCount;
                    if (lastStrike > 0) shots++;
                }
                foreach (var (go, p) in Bodies(ms))
                    if (!off.Contains(go) && OffTable(p))
                    {
                        off.Add(go);
                        result.BallsOff++;
                        result.Notes.Add($"rack {rack + 1}, shot {shots}: ball {go.Name} left the table at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})");
                    }
                if (off.Count > 0 && !ms.bGameComplete) stop = "a ball off the table";
                else if (end.Ended(ms))
                {
                    result.Ended++;
                    result.Shots += shots;
                    end.Next(ms);
                    break;
                }
                else if (shots > RACK_SHOT_LIMIT * end.Racks || host.Clock - start > RACK_TIME_LIMIT * end.Racks)
                {
                    result.Unfinished++;
                    result.Notes.Add($"rack {rack + 1} unfinished after {shots} shots and {host.Clock - start:0} s; last said: " + string.Join(" | ", banners) + "; on the table: " + string.Join(", ", Bodies(ms).Select(b => $"{b.Item1.Name} ({b.Item2.X:0.00}, {b.Item2.Y:0.00}, {b.Item2.Z:0.00})")));
                    stop = "unfinished";
                }
            }
            result.GameSeconds += host.Clock - start;
            if (stop != null)
            {
                // The rack cannot go on: the same match starts over on a fresh rack.
                ms.CancelInvoke();
                ms.StartNewGame(false);
                Step(() => ms.bTossDone, 2000);
            }
        }

        /// <summary>Steps until <paramref name="until"/> holds; an exception out of a frame is counted and ends the wait.</summary>
        bool Step(Func<bool> until, int maxFrames)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                try { host.Step(); }
                catch (Exception e)
                {
                    result.Exceptions++;
                    result.Notes.Add("exception: " + e.GetType().Name + ": " + e.Message + " at " + e.StackTrace?.Split('\n').FirstOrDefault()?.Trim());
                    return false;
                }
                if (until()) return true;
            }
            return false;
        }

        static IEnumerable<(GameObject, Vector3)> Bodies(MainScript ms) => TableChecks.Bodies(ms);

        static bool OffTable(Vector3 p) => TableChecks.OffTable(p);

        public void Dispose()
        {
            Log.Listener = null;
            NotificationScript.messageShown = null;
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); }
            catch (IOException) { }
        }
    }
}
