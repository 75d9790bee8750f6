using System.Diagnostics;
using Kestrovi.Platform;
using Kestrovi.Testing;

namespace Kestrovi.Bench;

/// <summary>
/// How strong is each level of the computer? At each pool game (or at snooker, when asked) it plays racks against
/// itself on the game's own table, every pairing of levels the same number of times with the seats swapped every
/// rack, through the real shot cycle, referee and physics, the game clock stepped as fast as the CPU allows. Per game
/// and level: balls potted and fouls per visit, and racks won against each other level; then the CPU time of one
/// decision (the game step that chooses ball and pocket), outside its scripted delays. In snooker a level's strength
/// is the points it scores per visit.
/// </summary>
public sealed class AiBench : IBenchCommand
{
    public string Name => "ai";
    public string Description => "[N] [--game G [--reds R]]: the computer plays itself at each pool game (or G, snooker included): pots (points) and fouls per visit by level, racks won between levels, decision time (N racks per pairing, default 100, 20 frames of snooker)";

    static readonly AI_DIFFICULTY[] Levels = { AI_DIFFICULTY.EASY, AI_DIFFICULTY.MEDIUM, AI_DIFFICULTY.HARD };
    static readonly (string name, GAME_MODE game)[] Games =
    {
        ("eight-ball", GAME_MODE.EIGHT_BALL), ("nine-ball", GAME_MODE.NINE_BALL), ("uk-eight-ball", GAME_MODE.UK_EIGHT_BALL), ("snooker", GAME_MODE.SNOOKER),
    };
    const ulong SEED = 20261223;

    public int Run(string[] args)
    {
        int? count = null;
        // Without --game: the three pool games. Snooker's frames are long; it is played when asked for.
        var games = Games.Where(g => g.game != GAME_MODE.SNOOKER).ToList();
        int reds = 15;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--game" || a == "--reds")
            {
                string v = i + 1 < args.Length ? args[++i] : null;
                if (a == "--game" && Games.Any(g => g.name == v)) games = Games.Where(g => g.name == v).ToList();
                else if (a == "--reds" && int.TryParse(v, out reds) && Array.IndexOf(SnookerReds, reds) >= 0) { }
                else return Usage(a == "--game" ? $"--game is {string.Join(", ", Games.Select(g => g.name))}, not \"{v}\"" : $"--reds is 15, 10, 6 or 3, not \"{v}\"");
            }
            else if (int.TryParse(a, out int n) && n >= 1 && count == null) count = n;
            else return Usage($"the count must be a whole number of racks per pairing, not \"{a}\"");
        }
        bool ordered = true;
        foreach (var (name, game) in games)
        {
            bool snooker = game == GAME_MODE.SNOOKER;
            ordered &= RunGame(name, game, count ?? (snooker ? 20 : 100), reds);
        }
        return ordered ? 0 : 1;
    }

    /// <summary>Plays every pairing of levels at one game and prints its table; false when the levels come out of order.</summary>
    static bool RunGame(string name, GAME_MODE game, int perPairing, int reds)
    {
        bool snooker = game == GAME_MODE.SNOOKER;
        var wall = Stopwatch.StartNew();
        using var table = new SelfPlayTable(SEED, game, snooker ? Array.IndexOf(SnookerReds, reds) : -1);
        var stats = Levels.ToDictionary(l => l, _ => new LevelStats());
        var wins = new int[3, 3];
        int aborted = 0, racks = 0;
        var abortReasons = new Dictionary<string, int>();

        for (int a = 0; a < 3; a++)
            for (int b = a + 1; b < 3; b++)
                for (int r = 0; r < perPairing; r++)
                {
                    // Seats swap every rack, so neither level has the first player's toss advantage.
                    var seats = r % 2 == 0 ? new[] { Levels[a], Levels[b] } : new[] { Levels[b], Levels[a] };
                    var rack = table.PlayRack(seats);
                    racks++;
                    foreach (var (level, s) in rack.PerSide) stats[level].Add(s);
                    if (rack.Aborted != null)
                    {
                        aborted++;
                        abortReasons[rack.Aborted] = abortReasons.GetValueOrDefault(rack.Aborted) + 1;
                        continue;
                    }
                    int w = (int)rack.Winner, l = (int)(rack.Winner == seats[0] ? seats[1] : seats[0]);
                    wins[w, l]++;
                }

        foreach (var level in Levels)
        {
            var s = stats[level];
            if (snooker) Console.WriteLine($"level {level} game snooker: points_per_visit {s.Points / (double)Math.Max(1, s.Visits):0.000} fouls_per_visit {s.Fouls / (double)Math.Max(1, s.Visits):0.000}");
            else Console.WriteLine($"level {level} game {name}: pots_per_visit {s.Pots / (double)Math.Max(1, s.Visits):0.000} fouls_per_visit {s.Fouls / (double)Math.Max(1, s.Visits):0.000}");
        }
        string unit = snooker ? "frames" : "racks";
        for (int a = 0; a < 3; a++)
            for (int b = a + 1; b < 3; b++)
                Console.WriteLine($"game {name}: {Levels[a]} vs {Levels[b]}: {wins[a, b]} - {wins[b, a]} {unit}");
        // the mean CPU time of a decision at each level (the levels search differently), and over all of them
        foreach (var level in Levels)
        {
            var dl = table.DecisionMs.Where(x => x.level == level).Select(x => x.ms).ToList();
            Console.WriteLine($"decision_ms_{level.ToString().ToLowerInvariant()} game {name}: {(dl.Count > 0 ? dl.Average() : 0):0.000}");
        }
        var d = table.DecisionMs.Select(x => x.ms).OrderBy(x => x).ToList();
        Console.WriteLine($"decision_ms game {name}: {(d.Count > 0 ? d.Average() : 0):0.000}");

        Console.WriteLine((snooker ? $"  frames of {reds} reds: " : "  racks: ") + $"{racks} ({perPairing} per pairing), aborted: {aborted}" + (aborted > 0 ? " (" + string.Join(", ", abortReasons.Select(kv => kv.Key + " " + kv.Value)) + ")" : ""));
        foreach (var level in Levels)
        {
            var s = stats[level];
            string end = snooker ? $"points {s.Points,5}  highest_break {s.HighBreak}" : $"racks_ended_on_its_shot: won {s.LastShotWins} lost {s.LastShotLosses}";
            Console.WriteLine($"  {level,-6} visits {s.Visits,6}  shots {s.Shots,6}  pots {s.Pots,5}  fouls {s.Fouls,5}  shots_per_visit {s.Shots / (double)Math.Max(1, s.Visits):0.00}  median_aim_error_deg {s.MedianAimError:0.00}  {end}");
            Console.WriteLine("         " + string.Join("  ", s.Kinds.Select(kv => $"{kv.Key} {kv.Value.shots} ({100.0 * kv.Value.down / Math.Max(1, kv.Value.shots):0}% down)")));
        }
        if (d.Count > 0) Console.WriteLine($"  decisions timed: {d.Count}, median {d[d.Count / 2]:0.000} ms, max {d[^1]:0.000} ms");
        Console.WriteLine($"  balls that passed over a pocket and were dropped into it: {table.CaughtBalls}");
        Console.WriteLine($"  game time played: {table.GameSeconds / 3600:0.0} h, frames: {table.Frames}, wall time: {wall.Elapsed.TotalSeconds:0} s");
        Console.WriteLine();

        // The levels must come out in order: each one ahead of the one below it in pots (snooker: points) per visit and in racks won.
        bool ordered = true;
        double PerVisit(LevelStats s) => (snooker ? s.Points : s.Pots) / (double)Math.Max(1, s.Visits);
        for (int i = 0; i + 1 < 3; i++)
        {
            var lo = stats[Levels[i]];
            var hi = stats[Levels[i + 1]];
            if (PerVisit(hi) <= PerVisit(lo) || wins[i + 1, i] <= wins[i, i + 1])
            {
                ordered = false;
                Console.WriteLine($"  out of order in {name}: {Levels[i + 1]} is not ahead of {Levels[i]}");
            }
        }
        return ordered;
    }

    static readonly int[] SnookerReds = { 15, 10, 6, 3 };

    static int Usage(string problem)
    {
        Console.Error.WriteLine("ai: " + problem);
        Console.Error.WriteLine("usage: ai [racks per pairing] [--game eight-ball|nine-ball|uk-eight-ball|snooker] [--reds 15|10|6|3]");
        return 2;
    }

    sealed class LevelStats
    {
        public int Visits, Shots, Pots, Fouls, LastShotWins, LastShotLosses;
        /// <summary>Snooker: points scored by the level's own pots (penalties it was given are not counted), and its best break.</summary>
        public int Points, HighBreak;
        /// <summary>Per pot attempt whose first contact was the aimed ball: degrees between the guide's predicted departure and the pocket line.</summary>
        public readonly List<float> AimErrors = new();
        public float MedianAimError { get { var a = AimErrors.OrderBy(x => x).ToList(); return a.Count == 0 ? 0 : a[a.Count / 2]; } }
        /// <summary>After the break, per kind of shot: shots, and how many sent the aimed ball down.</summary>
        public readonly SortedDictionary<string, (int shots, int down)> Kinds = new();
        public void Add(LevelStats s)
        {
            Points += s.Points; HighBreak = Math.Max(HighBreak, s.HighBreak);
            LastShotWins += s.LastShotWins; LastShotLosses += s.LastShotLosses; Visits += s.Visits; Shots += s.Shots; Pots += s.Pots; Fouls += s.Fouls; AimErrors.AddRange(s.AimErrors);
            foreach (var (k, (n, d)) in s.Kinds)
            {
                var (n0, d0) = Kinds.GetValueOrDefault(k);
                Kinds[k] = (n0 + n, d0 + d);
            }
        }
    }

    sealed class RackResult
    {
        public AI_DIFFICULTY Winner;
        public string Aborted;
        public readonly List<(AI_DIFFICULTY, LevelStats)> PerSide = new();
    }

    /// <summary>The game started headless on its own table, with the computer on both sides of a match against the computer.</summary>
    sealed class SelfPlayTable : IDisposable
    {
        /// <summary>A shot whose balls have not all stopped after this long has lost a ball off the table.</summary>
        const float SHOT_LIMIT = 90;
        const float RACK_LIMIT = 3600;
        const int RACK_SHOT_LIMIT = 400;

        readonly GameRun run;
        readonly HeadlessHost host;
        readonly MainScript ms;
        readonly GAME_MODE game;
        public readonly List<(AI_DIFFICULTY level, double ms)> DecisionMs = new();
        public double GameSeconds;
        public long Frames;

        public SelfPlayTable(ulong seed, GAME_MODE game, int redsIndex)
        {
            this.game = game;
            run = new GameRun(seed, realScene: true);
            host = run.Host;
            ms = run.StartToMenu(2000);
            SaveSystem.saveData.bShowHelp = false;
            ms.cpuOnBothSides = true;
            ms.SetGameMode(game);
            if (redsIndex >= 0)
            {
                SaveSystem.saveData.snkrRedSelected = redsIndex;
                ms.snookerRedCountVal = ms.snookerRedCountArray[redsIndex];
            }
            ms.SetModeType(MODE_TYPE.VS_CPU);
        }

        public RackResult PlayRack(AI_DIFFICULTY[] seats)
        {
            var result = new RackResult();
            var side = new[] { new LevelStats(), new LevelStats() };
            result.PerSide.Add((seats[0], side[0]));
            result.PerSide.Add((seats[1], side[1]));

            ms.StartNewGame(false);
            ms.curScreen = Parda.InGame;
            double start = host.Clock, shotStart = 0, stepSeen = -1;
            int lastStrike = ms.strikeCount, pottedAtStrike = 0, shots = 0, scoreAtStrike = 0;
            TURN shooter = TURN.PLAYER_1;
            TURN? lastShooter = null;
            bool inShot = false;
            string kind = "";
            int aimed = 0, pocket = 0;
            bool aimMeasured = false;
            var aimedFrom = System.Numerics.Vector3.Zero;
            float aimError = 0;

            while (true)
            {
                SaveSystem.saveData.aiDifficulty = seats[(int)ms.currentTurn];
                TimeDecision(ref stepSeen);
                host.Step();
                Frames++;
                if (!CatchLostBalls()) { result.Aborted = "a ball off the table away from the pockets"; break; }

                if (ms.strikeCount != lastStrike)
                {
                    lastStrike = ms.strikeCount;
                    if (lastStrike > 0)
                    {
                        inShot = true;
                        shots++;
                        shooter = ms.currentTurn;
                        pottedAtStrike = ms.ballsPottedCount;
                        scoreAtStrike = ms.snookerScoresVal[(int)shooter];
                        kind = ms.aiShotKind == "" ? "plain" : ms.aiShotKind;
                        if (kind == "pot-accepted" && ms.aiDoingPerfectShotInHard) kind = "pot-exact";
                        aimed = ms.aiBallNum;
                        pocket = ms.aisaTargetHole;
                        aimedFrom = ms.balls[aimed].trans.Position;
                        // The guide's prediction at the strike is what the first contact will play out.
                        aimError = MathUtil.Angle(ms.lastTargetVector, ms.AIPocketAimPoint(pocket) - aimedFrom);
                        aimMeasured = false;
                        shotStart = host.Clock;
                        var s = side[(int)shooter];
                        if (lastShooter != shooter) s.Visits++;
                        lastShooter = shooter;
                        s.Shots++;
                    }
                }
                // How far off the pocket line the aimed ball is sent on a pot attempt: the aim itself, apart from the pocket.
                if (inShot && !aimMeasured && ms.firstBallTouched && kind.StartsWith("pot"))
                {
                    aimMeasured = true;
                    if (MainScript.BallNumber(ms.firstTargetBallToHit) == aimed + 1)
                    {
                        var s = side[(int)shooter];
                        s.AimErrors.Add(aimError);
                    }
                }
                if (inShot && ms.bBallIsStanding)
                {
                    inShot = false;
                    var s = side[(int)shooter];
                    s.Pots += Math.Max(0, ms.ballsPottedCount - pottedAtStrike);
                    if (ms.foulInThisTurn) s.Fouls++;
                    if (game == GAME_MODE.SNOOKER)
                    {
                        // A foul's penalty goes to the other side, so what the shooter's score gained was its own pots.
                        s.Points += ms.snookerScoresVal[(int)shooter] - scoreAtStrike;
                        if (ms.currentTurn == shooter) s.HighBreak = Math.Max(s.HighBreak, ms.snkrCurrentBreak);
                    }
                    // Not the break: in snooker the break-off aims at a red's rack spot, whether or not a red stands there.
                    if (ms.legalBreakDone && !(game == GAME_MODE.SNOOKER && lastStrike == 1))
                    {
                        var (n, down) = s.Kinds.GetValueOrDefault(kind);
                        s.Kinds[kind] = (n + 1, down + (ms.balls[aimed].gObj.ActiveSelf ? 0 : 1));
                    }
                }
                if (ms.bGameComplete)
                {
                    result.Winner = seats[(int)ms.gameWinner];
                    // Who played the rack's last shot (the 8, the 9): the winner on a legal pot, the loser on a foul.
                    var last = side[(int)shooter];
                    if (ms.gameWinner == shooter) last.LastShotWins++; else last.LastShotLosses++;
                    break;
                }
                if (inShot && host.Clock - shotStart > SHOT_LIMIT) { result.Aborted = "a shot that never came to rest"; break; }
                if (host.Clock - start > RACK_LIMIT || shots > RACK_SHOT_LIMIT) { result.Aborted = "a rack that went on too long"; break; }
            }
            // Nothing of this rack may run into the next: the move to the game-over screen is still pending.
            ms.CancelInvoke();
            GameSeconds += host.Clock - start;
            return result;
        }

        /// <summary>Just before the pending eight-ball step would run on its own, runs it here on the thread's CPU clock instead
        /// (the balls are at rest, so a few hundredths of a second earlier changes nothing). Placements are left alone.</summary>
        void TimeDecision(ref double stepSeen)
        {
            bool snooker = game == GAME_MODE.SNOOKER;
            string STEP = snooker ? nameof(MainScript.AIStepSnooker) : game == GAME_MODE.NINE_BALL ? nameof(MainScript.AIStepNineBall) : nameof(MainScript.AIStepEightBall);
            if (!ms.IsInvoking(STEP) || ms.bBallInHand || !ms.legalBreakDone || (snooker && ms.strikeCount == 0))
            {
                stepSeen = -1;
                return;
            }
            if (stepSeen < 0) stepSeen = host.Clock;
            if (host.Clock - stepSeen < MainScript.AI_STEP_DELAY - 2 * host.FrameTime) return;
            ms.CancelInvoke(STEP);
            double t0 = ThreadCpu.Milliseconds();
            if (snooker) ms.AIStepSnooker();
            else if (game == GAME_MODE.NINE_BALL) ms.AIStepNineBall();
            else ms.AIStepEightBall();
            DecisionMs.Add((SaveSystem.saveData.aiDifficulty, ThreadCpu.Milliseconds() - t0));
            stepSeen = -1;
        }

        /// <summary>The table has no back to its pockets yet: a fast ball passes over the opening and drops beside the table.
        /// Below the bed and outside every pocket's opening it is lost; one that went down through a pocket's mouth is
        /// put into that pocket's drop volume, as the pocket's back would have sent it. Elsewhere the rack is abandoned.</summary>
        bool CatchLostBalls()
        {
            var bodies = ms.balls.Select(b => (b.gObj, b.trans, b.rb)).Append((ms.currentCueBallTrans.GameObject, ms.currentCueBallTrans, ms.currentCueBallRBody));
            foreach (var (go, t, rb) in bodies)
            {
                if (!go.ActiveInHierarchy) continue;
                var p = t.Position;
                if (p.Y > TableGeometry.BED_Y - 0.6f) continue;
                int k = NearestPocket(p, out float d);
                if (d <= TableGeometry.PocketRadius(k) + 0.1f) continue;   // on its way down the pocket
                if (d > 4) return false;
                var drop = GameObject.Find(ScenePaths.Pocket(k) + "/" + ScenePaths.HOLES_TRIGGER).Transform.Position;
                t.Position = drop;
                rb.Velocity = System.Numerics.Vector3.Zero;
                CaughtBalls++;
            }
            return true;
        }

        static int NearestPocket(System.Numerics.Vector3 p, out float distance)
        {
            int best = 0;
            distance = float.MaxValue;
            for (int k = 0; k < TableGeometry.Pockets.Length; k++)
            {
                float d = System.Numerics.Vector2.Distance(new(p.X, p.Z), TableGeometry.Pockets[k]);
                if (d < distance) { distance = d; best = k; }
            }
            return best;
        }

        public int CaughtBalls;

        public void Dispose() => run.Dispose();
    }
}
