using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kestrovi.Scores;
using Kestrovi.Testing;

namespace Kestrovi.Bench;

/// <summary>
/// online-soak: a scores server on loopback (its own temporary data folder) and P pairs of headless game processes
/// playing N online matches in all by quick match, the computer playing every seat, the game and the racks varied
/// match by match (--racks: the match lengths to go round, best of 1 unless told). With --relay every connection goes through a relay that holds traffic back 0-300 ms and drops
/// every connection every --cut-every seconds.
///
/// matches: matches played; unfinished: matches either game did not finish as played, or whose two games differ on
/// the winner or the final match digest; exceptions: game processes that died of an exception (stderr or exit
/// status) and exceptions the bench's process (the server's) left unobserved; agreed_shots, disputes, resyncs: from
/// the server's match log (shot 0, the racked table, not counted); p99_handover_ms: as each game sees it, from an
/// agreed end that is not the match's last to the next stamped strike (the next player's computer thinking, the
/// game's own pace between strikes and two trips to the server); server_cpu_ms_per_match: the CPU time of the
/// bench's own process, which is the server, the games' relays and the bench's small share of reading the games' output, over the run,
/// divided by the matches (an arbiter process the server starts is not in it: disputes says how many there were);
/// bytes_per_match, bytes_per_shot_per_game, bytes_per_game_40_shots: what the games' connections carried, counted by
/// the relay each game goes through (see <see cref="Bytes"/>).
/// </summary>
public sealed class OnlineSoakBench : IBenchCommand
{
    public string Name => "online-soak";
    public string Description => "online matches between headless game processes through a loopback server: --matches N --pairs P [--racks 1,3,5] [--relay] [--cut-every S]";

    static readonly (string game, string[] extra)[] GAMES =
    {
        ("nine-ball", Array.Empty<string>()), ("eight-ball", Array.Empty<string>()), ("uk-eight-ball", Array.Empty<string>()),
        ("snooker", new[] { "--reds", "3" }), ("snooker", new[] { "--reds", "6" }),
    };

    public int Run(string[] args)
    {
        int matches = 10, pairs = 2;
        bool relayOn = false;
        double cutEvery = 20;
        int[] racks = { 1 };
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--matches" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: matches = n; i++; break;
                case "--pairs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p > 0: pairs = p; i++; break;
                case "--relay": relayOn = true; break;
                case "--racks" when i + 1 < args.Length:
                    racks = args[++i].Split(',').Select(x => int.TryParse(x, out var r) ? r : -1).ToArray();
                    if (racks.Any(r => Array.IndexOf(Kestrovi.Online.Wire.Limits.RACKS, r) < 0))
                    {
                        Console.Error.WriteLine("online-soak: --racks takes a list of 1, 3 and 5");
                        return 2;
                    }
                    break;
                case "--cut-every" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var c) && c > 0: cutEvery = c; i++; break;
                default:
                    Console.Error.WriteLine($"online-soak: unknown or bad argument \"{args[i]}\"; usage: online-soak --matches N --pairs P [--racks 1,3,5] [--relay] [--cut-every SECONDS]");
                    return 2;
            }
        }
        var f = RunAsync(matches, pairs, relayOn, cutEvery, Console.Out, Console.Error, racks).GetAwaiter().GetResult();
        return f.Unfinished == 0 && f.Exceptions == 0 && f.Matches == matches ? 0 : 1;
    }

    /// <summary>What a soak counted (see the class's summary for each).</summary>
    public sealed record Figures(int Matches, int Unfinished, int Mismatched, long Exceptions, int AgreedShots, int Disputes, int Resyncs,
        int LoggedMatches, int LoggedOver, double P99HandoverMs, double ServerCpuMsPerMatch, double BytesPerMatch, double BytesPerShotPerGame, double BytesPerGame40Shots);

    /// <summary>
    /// What a match costs on the wire, from each game's own connections (WebSocket bytes and the HTTP that opens them;
    /// TCP and IP headers not counted): the mean over matches of both games' bytes both ways, and per game a straight
    /// line through (agreed shots, bytes): its slope, and its value at 40 shots.
    /// </summary>
    static (double perMatch, double perShot, double at40) Bytes(Outcome[] games)
    {
        var points = games.Where(g => g.Finished && g.Agreed > 0).Select(g => (x: (double)g.Agreed, y: (double)(g.Up + g.Down))).ToArray();
        double perMatch = games.Length == 0 ? double.NaN : games.Sum(g => (double)(g.Up + g.Down)) / (games.Length / 2.0);
        if (points.Length < 2) return (perMatch, double.NaN, double.NaN);
        double mx = points.Average(p => p.x), my = points.Average(p => p.y);
        double sxx = points.Sum(p => (p.x - mx) * (p.x - mx));
        double slope = sxx == 0 ? double.NaN : points.Sum(p => (p.x - mx) * (p.y - my)) / sxx;
        return (perMatch, slope, my + slope * (40 - mx));
    }

    sealed record Outcome(bool Finished, bool Crashed, string Winner, string Hash, List<double> Handovers, string Why, int Agreed, string MatchId = null)
    {
        /// <summary>What this game's own connections carried over the match, to the server and from it.</summary>
        public long Up, Down;
        /// <summary>Aims this game streamed while it aimed, as it counted them.</summary>
        public int AimsSent;
    }

    public static async Task<Figures> RunAsync(int matches, int pairs, bool relayOn, double cutEvery, TextWriter output, TextWriter errors, int[] racks = null)
    {
        var inv = CultureInfo.InvariantCulture;
        racks ??= new[] { 1 };
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-online-soak-" + Guid.NewGuid().ToString("N"));
        long unobserved = 0;
        EventHandler<UnobservedTaskExceptionEventArgs> count = (_, _) => Interlocked.Increment(ref unobserved);
        TaskScheduler.UnobservedTaskException += count;
        string load = File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
        try
        {
            var o = ScoresOptions.Parse(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(dir, "server"), "--rate-limit", "0", "--quiet",
                "--arbiter-command", "dotnet " + Path.Combine(AppContext.BaseDirectory, "Kestrovi.dll") }, _ => null);
            await using var server = await ScoresServer.StartAsync(o);
            // Every game reaches the server through a relay of its own, which counts what its connections carry; without
            // --relay it passes everything on at once.
            int port = new Uri(server.BaseAddress).Port;
            var relays = Enumerable.Range(0, 2 * pairs).Select(i => relayOn ? new NetRelay(port, seed: 3 + i) : new NetRelay(port, seed: 3 + i) { MaxDelayMs = 0 }).ToArray();
            int cutRounds = 0;
            using var cuts = new CancellationTokenSource();
            var cutter = !relayOn ? Task.CompletedTask : Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        await Task.Delay(TimeSpan.FromSeconds(cutEvery), cuts.Token);
                        if (relays.Sum(r => r.CutAll()) > 0) cutRounds++;
                    }
                }
                catch (OperationCanceledException) { }
            });

            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            int next = -1;
            var outcomes = new ConcurrentBag<(int match, Outcome[] seats)>();
            var workers = Enumerable.Range(0, pairs).Select(pair => Task.Run(() =>
            {
                int k;
                while ((k = Interlocked.Increment(ref next)) < matches)
                {
                    var (game, extra) = GAMES[k % GAMES.Length];
                    // The racks go round their own list, the games theirs: over the run each game meets each length.
                    string length = racks[k / GAMES.Length % racks.Length].ToString(inv);
                    var lines = new[] { relays[2 * pair], relays[2 * pair + 1] };
                    var was = lines.Select(r => (up: Interlocked.Read(ref r.BytesUp), down: Interlocked.Read(ref r.BytesDown))).ToArray();
                    var seats = new[] { 0, 1 }.Select(side => Task.Run(() => Play(new[]
                    {
                        "--headless", "--seed", (1000 + 2 * k + side).ToString(inv), "--online-quick", "--game", game,
                    }.Concat(extra).Concat(new[] { "--racks", length, "--autoplay", "--online-server", $"http://127.0.0.1:{lines[side].Port}/v1/match", "--data-dir", Path.Combine(dir, $"m{k}-{side}") }).ToArray()))).ToArray();
                    var done = Task.WhenAll(seats).Result;
                    // The games have gone; their last bytes are counted once the relay has closed their connections.
                    var settle = Stopwatch.StartNew();
                    while (lines.Any(r => r.OpenLinks > 0) && settle.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(20);
                    for (int side = 0; side < 2; side++)
                    {
                        done[side].Up = Interlocked.Read(ref lines[side].BytesUp) - was[side].up;
                        done[side].Down = Interlocked.Read(ref lines[side].BytesDown) - was[side].down;
                    }
                    outcomes.Add((k, done));
                    Directory.Delete(Path.Combine(dir, $"m{k}-0"), true);
                    Directory.Delete(Path.Combine(dir, $"m{k}-1"), true);
                }
            })).ToArray();
            await Task.WhenAll(workers);
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
            double seconds = wall.Elapsed.TotalSeconds;
            cuts.Cancel();
            await cutter;
            foreach (var r in relays) await r.DisposeAsync();
            await server.Matches.FlushAsync();
            int disputes = server.Matches.Disputes, live = server.Matches.LiveMatches;

            var records = new List<Kestrovi.Scores.Match.MatchRecord>();
            using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + server.Options.SqlitePath))
            {
                db.Open();
                using var cmd = db.CreateCommand();
                cmd.CommandText = "SELECT record FROM online_matches";
                using var rd = cmd.ExecuteReader();
                while (rd.Read()) records.Add(Kestrovi.Scores.Match.MatchRecord.FromJson(rd.GetString(0)));
            }
            int unfinished = 0, mismatched = 0, crashed = 0;
            // Quick match pairs whoever waits for the same game: two of the bench's matches under way at once may be
            // crossed, so the two ends of a match are found by the server's match id, not by the bench's numbering.
            var seatsOf = outcomes.SelectMany(x => x.seats.Select(s => (x.match, s))).ToList();
            crashed = seatsOf.Count(x => x.s.Crashed);
            foreach (var x in seatsOf.Where(x => x.s.MatchId == null).OrderBy(x => x.match))
                errors.WriteLine($"online-soak: match {x.match}: a game did not finish: {x.s.Why}");
            var byId = seatsOf.Where(x => x.s.MatchId != null).GroupBy(x => x.s.MatchId).ToList();
            int alike = 0;
            foreach (var g in byId)
            {
                var two = g.Select(x => x.s).ToArray();
                bool finished = two.Length == 2 && two.All(s => s.Finished);
                if (finished && two[0].Hash == two[1].Hash && two[0].Winner == two[1].Winner)
                {
                    alike++;
                    continue;
                }
                if (finished) mismatched++;
                errors.WriteLine($"online-soak: server match {g.Key} (bench {string.Join(",", g.Select(x => x.match))}): " + string.Join(" / ", two.Select(s => s.Finished ? $"winner {s.Winner} hash {s.Hash}" : s.Why)));
            }
            unfinished = outcomes.Count - alike;
            // Where two games parted, as the match log says: for the one who looks into it.
            foreach (var r in records)
                foreach (var d in r.Disputes) errors.WriteLine($"online-soak: dispute in {r.Rules.Game} match {r.Id}: {d}");
            var handovers = outcomes.SelectMany(x => x.seats).SelectMany(s => s.Handovers).OrderBy(x => x).ToArray();
            double P(double q) => handovers.Length == 0 ? double.NaN : handovers[Math.Min(handovers.Length - 1, (int)Math.Ceiling(q * handovers.Length) - 1)];
            int agreed = records.Sum(r => r.Ends.Count(e => e.End.ShotNo > 0));
            int resyncs = records.Sum(r => r.Ends.Count(e => e.Resync));
            long exceptions = crashed + Interlocked.Read(ref unobserved);
            var (perMatch, perShot, per40) = Bytes(outcomes.SelectMany(x => x.seats).ToArray());

            output.WriteLine($"online-soak: {matches} matches, {pairs} pairs, racks {string.Join(",", racks)}{(relayOn ? $", relay 0-300 ms, cut every {cutEvery.ToString(inv)} s ({cutRounds} cuts)" : "")}, {seconds.ToString("0.0", inv)} s, cores {Environment.ProcessorCount}, load average before {load}");
            output.WriteLine($"matches: {outcomes.Count}");
            output.WriteLine($"unfinished: {unfinished}");
            output.WriteLine($"mismatched: {mismatched}");
            output.WriteLine($"exceptions: {exceptions}");
            output.WriteLine($"agreed_shots: {agreed}");
            output.WriteLine($"disputes: {disputes}");
            output.WriteLine($"resyncs: {resyncs}");
            output.WriteLine($"logged_matches: {records.Count} (over {records.Count(r => r.Over)}, live at the end {live})");
            output.WriteLine($"p50_handover_ms: {P(0.5).ToString("0", inv)}");
            output.WriteLine($"p99_handover_ms: {P(0.99).ToString("0", inv)}");
            output.WriteLine($"server_cpu_ms_per_match: {(cpu.TotalMilliseconds / Math.Max(1, outcomes.Count)).ToString("0.0", inv)}");
            output.WriteLine($"bytes_per_match: {perMatch.ToString("0", inv)} (both games, to the server and from it)");
            output.WriteLine($"bytes_per_shot_per_game: {perShot.ToString("0", inv)}");
            output.WriteLine($"bytes_per_game_40_shots: {per40.ToString("0", inv)}");
            // Each aim crosses twice, from the shooter to the server and on to the opponent.
            output.WriteLine($"aims_per_match: {(outcomes.Sum(x => x.seats.Sum(g => (double)g.AimsSent)) / Math.Max(1, outcomes.Count)).ToString("0.0", inv)} (sent by both games; each reaches the other too)");
            return new Figures(outcomes.Count, unfinished, mismatched, exceptions, agreed, disputes, resyncs, records.Count, records.Count(r => r.Over),
                P(0.99), cpu.TotalMilliseconds / Math.Max(1, outcomes.Count), perMatch, perShot, per40);
        }
        finally
        {
            TaskScheduler.UnobservedTaskException -= count;
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    /// <summary>One game process for one seat; the server's messages it traces on stderr are timed as they come.</summary>
    static Outcome Play(string[] args)
    {
        var psi = new ProcessStartInfo { FileName = "dotnet", RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kestrovi.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[Kestrovi.Platform.DataPaths.ENV_VAR] = args[Array.IndexOf(args, "--data-dir") + 1];
        psi.Environment["KESTROVI_ONLINE_TRACE"] = "1";
        var handovers = new List<double>();
        var clock = Stopwatch.StartNew();
        double agreedAt = -1;
        bool crashed = false;
        var tail = new Queue<string>();
        using var p = new Process { StartInfo = psi };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (handovers)
            {
                double now = clock.Elapsed.TotalMilliseconds;
                if (e.Data.Contains(": OnAgreed ")) agreedAt = e.Data.Contains("\"MatchOver\":true") ? -1 : now;
                else if (e.Data.Contains(": OnStamped ") && agreedAt >= 0)
                {
                    handovers.Add(now - agreedAt);
                    agreedAt = -1;
                }
                if (e.Data.Contains("Unhandled exception")) crashed = true;
                tail.Enqueue(e.Data);
                if (tail.Count > 5) tail.Dequeue();
            }
        };
        p.Start();
        p.BeginErrorReadLine();
        // Read while the limit runs: waiting for the whole output first waited as long as the game did, for ever
        // when it hung (a game left waiting for an opponent who gave up never ends by itself).
        var reading = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            p.Kill(true);
            p.WaitForExit();
            lock (handovers)
                return new Outcome(false, false, null, null, handovers, "did not finish in 10 minutes: " + string.Join(" | ", tail), 0);
        }
        p.WaitForExit();
        string stdout = reading.Result;
        var end = Regex.Match(stdout, @"online_end: Played winner (\d) match_hash ([0-9a-f]{16}) match ([0-9A-F]+)");
        var counts = Regex.Match(stdout, @"online: seat \d agreed (\d+)");
        var aims = Regex.Match(stdout, @" aims sent (\d+)");
        // 0 played, 1 a refusal or a match that ended otherwise; anything else is the runtime's own death.
        crashed |= p.ExitCode is not (0 or 1);
        lock (handovers)
            return new Outcome(p.ExitCode == 0 && end.Success, crashed, end.Groups[1].Value, end.Groups[2].Value, handovers,
                $"exit {p.ExitCode}: {string.Join(" | ", tail)}", counts.Success ? int.Parse(counts.Groups[1].Value, CultureInfo.InvariantCulture) : 0, end.Success ? end.Groups[3].Value : null)
            { AimsSent = aims.Success ? int.Parse(aims.Groups[1].Value, CultureInfo.InvariantCulture) : 0 };
    }
}
