/*
 * Starts one or more scores servers inside this process, loads them over HTTP and checks the store
 * afterwards. Run turns the arguments into settings and blocks on RunAsync, which starts the
 * servers, runs one task per client through warm-up and measured time, and joins the tasks before
 * it reads their results. The tasks share one clock and one HttpClient, but each writes only its
 * own slot of the result arrays, so no lock is taken. The exit code is 2 for an unknown option or
 * a missing --db, and 1 for a failed start, an error or a lost write.
 */
using System.Diagnostics;
using System.Globalization;
using Kestrovi.Scores;

namespace Kestrovi.Bench;

/// <summary>
/// Load on the scores server over loopback: many clients, each sending a request as soon as its last one was
/// answered, a mix of list requests and submissions of rising scores, for a bounded time. Afterwards every player's
/// stored score is compared with the best score the server accepted for them: a lower or missing one is a lost write.
/// </summary>
public sealed class ScoresBench : IBenchCommand
{
    public string Name => "scores";
    public string Description => "scores server: submit_rps, list_rps, p99_ms, lost_writes [--db PG] [--servers N] [--clients N] [--rate R] [--seconds S]";

    /// <summary>
    /// Given to the servers as their key and sent as secretKey with each submission, so both sides
    /// take it from this one constant.
    /// </summary>
    const string KEY = "kv7Q2m9XpL4tR8wZ3nB";
    /// <summary>Seconds of the same load before the measured ones: connections opened, code compiled, caches warm.</summary>
    const double WARM_UP = 2;

    public int Run(string[] args)
    {
        string db = "";
        int clients = 32, servers = 1;
        // The measured seconds come on top of the warm-up. A rate of 0 means no schedule: a client
        // sends again as soon as it has its answer.
        double seconds = 10, writeShare = 0.5, rate = 0;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop's own i++ then lands on the next option. When
            // nothing follows, i stays put and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--db": db = Next(); break;
                case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--servers": servers = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--write-share": writeShare = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--rate": rate = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"scores: unknown option \"{args[i]}\""); return 2;
            }
        }
        if (servers > 1 && db.Length == 0)
        {
            Console.Error.WriteLine("scores: several servers share one PostgreSQL database (--db); a SQLite file belongs to one server");
            return 2;
        }
        try
        {
            return RunAsync(db, clients, servers, seconds, writeShare, rate).GetAwaiter().GetResult();
        }
        catch (ScoresStartException e)
        {
            Console.Error.WriteLine("scores: " + e.Message);
            return 1;
        }
    }

    static async Task<int> RunAsync(string db, int clients, int serverCount, double seconds, double writeShare, double rate)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-scores-bench-" + Guid.NewGuid().ToString("N")[..8]);
        var servers = new List<ScoresServer>();
        try
        {
            for (int i = 0; i < serverCount; i++)
            {
                // Port 0 lets the system pick a free port for each server, so several can run side
                // by side; the clients learn the real address from BaseAddress.
                var o = ScoresOptions.Parse(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--rate-limit", "0", "--quiet" }, _ => null);
                o.Key = KEY;
                o.Db = db;
                servers.Add(await ScoresServer.StartAsync(o));
            }
            // A fresh board for the run: PostgreSQL keeps its table between runs, so this run's players are its own.
            string run = Guid.NewGuid().ToString("N")[..4];
            // A client has one request in flight at a time, so a limit of one connection per
            // client keeps requests from queuing inside the HttpClient, where the wait would look
            // like server latency.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) });
            // One slot per client, filled by its task and read only after Task.WhenAll. The counts
            // are value tuples in an array, so counts[c].submits++ changes the slot itself and not
            // a copy.
            var accepted = new Dictionary<string, int>[clients];
            var lat = new List<double>[clients];
            var counts = new (int submits, int lists, int errors, int refused)[clients];
            var deadline = Stopwatch.StartNew();
            var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                // Seeded with the client's number, so a client draws the same sequence of choices
                // in every run with the same settings.
                var rnd = new Random(c);
                var mine = accepted[c] = new();
                var times = lat[c] = new List<double>(100_000);
                var players = Enumerable.Range(0, 8).Select(p => Uid(run, c, p)).ToArray();
                var score = new int[players.Length];
                var s = servers[c % servers.Count];
                string list = s.BaseAddress + "v1/get-scores.php?id=34", submit = s.BaseAddress + "v1/submit-score.php";
                // With --rate the clients share a fixed offered load, each on its own schedule; a request is timed from
                // when it was due, so a slow answer that delays the next one counts against the server too.
                double interval = rate > 0 ? clients / rate : 0, due = rnd.NextDouble() * interval;
                while (deadline.Elapsed.TotalSeconds < WARM_UP + seconds)
                {
                    // Decided before any wait for the due time, so a request whose turn began in
                    // the warm-up stays out of the rates and latencies even if it is sent later.
                    bool counted = deadline.Elapsed.TotalSeconds >= WARM_UP;
                    long t0 = Stopwatch.GetTimestamp();
                    if (interval > 0)
                    {
                        double wait = due - deadline.Elapsed.TotalSeconds;
                        if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait));
                        // Sets the start back by the lateness: due at 5.00 s, sent at 5.03 s and
                        // answered at 5.05 s counts as 50 ms, not 20. Math.Max keeps a delay that
                        // wakes early from putting the start in the future.
                        t0 = Stopwatch.GetTimestamp() - (long)(Math.Max(0, deadline.Elapsed.TotalSeconds - due) * Stopwatch.Frequency);
                        // Steps from the due time and not from now, so a client that fell behind
                        // sends without waiting until it has caught up with its schedule.
                        due += interval;
                    }
                    bool write = rnd.NextDouble() < writeShare;
                    int p = rnd.Next(players.Length);
                    try
                    {
                        HttpResponseMessage r;
                        if (write)
                        {
                            // Rises by 1 to 3 before sending and stays raised if the request
                            // fails. A player belongs to one client, which waits for each answer,
                            // so the latest accepted value is also the player's best.
                            int value = score[p] += 1 + rnd.Next(3);
                            r = await http.PostAsync(submit, new FormUrlEncodedContent(new KeyValuePair<string, string>[]
                            {
                                new("secretKey", KEY), new("playerName", "Bench " + c), new("gameScore", value.ToString(CultureInfo.InvariantCulture)),
                                new("gameId", "34"), new("uid", players[p]), new("pl", "2"),
                            }));
                            // Accepted scores are remembered during the warm-up too, so the
                            // lost-write check covers them; only the submission count is held
                            // back. Errors count from the start.
                            if (r.IsSuccessStatusCode) { mine[players[p]] = value; if (counted) counts[c].submits++; }
                            else { counts[c].errors++; if ((int)r.StatusCode == 503) counts[c].refused++; }
                        }
                        else
                        {
                            r = await http.GetAsync(list);
                            var body = await r.Content.ReadAsStringAsync();
                            // A successful status is not enough: the body must split into exactly
                            // BOARD_ROWS pieces, or the answer counts as an error.
                            if (r.IsSuccessStatusCode && body.Split('\n').Length == Wire.BOARD_ROWS) { if (counted) counts[c].lists++; }
                            else { counts[c].errors++; if ((int)r.StatusCode == 503) counts[c].refused++; }
                        }
                        r.Dispose();
                    }
                    catch (HttpRequestException) { counts[c].errors++; }
                    // Failed requests are timed as well, so the percentiles cover errors along
                    // with answers.
                    if (counted) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            })).ToArray();
            await Task.WhenAll(tasks);
            // The clock is read after the last task has finished, so the time the final requests
            // took is part of the divisor for the rates.
            double elapsed = deadline.Elapsed.TotalSeconds - WARM_UP;

            // One store is enough to ask: Run allows more than one server only with a shared
            // database.
            var stored = await servers[0].Store.AllScoresAsync(34);
            int lost = 0;
            foreach (var m in accepted)
                foreach (var (uid, best) in m)
                    if (!stored.TryGetValue(uid, out var have) || have < best) lost++;
            var all = lat.SelectMany(l => l).OrderBy(x => x).ToArray();
            // Nearest rank: with 250 samples and q = 0.99, 247.5 rounds up to 248, which is index
            // 247. No samples gives 0.
            double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)Math.Ceiling(q * all.Length) - 1)];
            int submits = counts.Sum(x => x.submits), lists = counts.Sum(x => x.lists), errors = counts.Sum(x => x.errors);
            var inv = CultureInfo.InvariantCulture;
            string pool = servers[0].Store is PostgresScoreStore pg ? $" (pool of {pg.PoolSize} a server)" : "";
            Console.WriteLine($"store: {servers[0].StoreDescription}{pool}, servers: {serverCount}, clients: {clients}, offered: {(rate > 0 ? rate.ToString("0", inv) + " a second" : "as fast as answered")}, seconds: {elapsed.ToString("0.0", inv)}, write share: {writeShare.ToString("0.##", inv)}, cores: {Environment.ProcessorCount}, load average before: {LoadAverage()}");
            Console.WriteLine($"submit_rps: {(submits / elapsed).ToString("0", inv)}");
            Console.WriteLine($"list_rps: {(lists / elapsed).ToString("0", inv)}");
            Console.WriteLine($"total_rps: {((submits + lists) / elapsed).ToString("0", inv)}");
            Console.WriteLine($"p50_ms: {P(0.50).ToString("0.00", inv)}");
            Console.WriteLine($"p99_ms: {P(0.99).ToString("0.00", inv)}");
            Console.WriteLine($"errors: {errors}");
            Console.WriteLine($"store_refused_503: {counts.Sum(x => x.refused)}");
            Console.WriteLine($"lost_writes: {lost}");
            return lost == 0 && errors == 0 ? 0 : 1;
        }
        finally
        {
            // The servers go first, so that they no longer use the data directory when it is
            // deleted. The list holds just those that started, so this also cleans up after a
            // start that failed halfway.
            foreach (var s in servers) await s.DisposeAsync();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>A player identifier of the game's alphabet, different for every run, client and player.</summary>
    static string Uid(string run, int client, int player)
    {
        const string A = Wire.UID_ALPHABET;
        // Packs run, client and player into one number: run "00ff", client 3, player 5 gives 255 *
        // 100000 + 305 = 25500305. The numbers stay distinct below 1000 clients and 100 players
        // each.
        long n = ((long)Convert.ToInt32(run, 16) * 100_000 + client * 100 + player);
        var c = new char[Wire.UID_LENGTH];
        // Writes n in the base of the alphabet's length, lowest digit first; once n reaches 0, the
        // remaining places get the alphabet's first character.
        for (int i = 0; i < c.Length; i++) { c[i] = A[(int)(n % A.Length)]; n /= A.Length; }
        return new string(c);
    }

    static string LoadAverage()
    {
        // A system without this file ends in the catch, since the exceptions for a missing file or
        // directory are IOExceptions.
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
