using System.Diagnostics;
using System.Text.RegularExpressions;
using Kestrovi.Scores;
using Kestrovi.Testing;

namespace Kestrovi.Tests.OnlineMatch;

/// <summary>
/// A whole online match over a bad line: two headless game processes reach the server only through a relay that
/// holds every chunk back 0-300 ms (varying) and drops both games' connections at once on a schedule while the match
/// is under way. Each game must come back into the same match, and the match end as if the line had been good:
/// every shot agreed (or settled by the arbiter), the same winner and final digest on both.
/// </summary>
[Collection(WholeMatchCollection.NAME)]
public class RelayMatchTests
{
    internal static (int code, string stdout, string stderr) RunClient(string[] args, TimeSpan limit)
    {
        var psi = new ProcessStartInfo { FileName = "dotnet", RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kestrovi.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[Kestrovi.Platform.DataPaths.ENV_VAR] = Path.Combine(Path.GetTempPath(), "kestrovi-relay-" + Guid.NewGuid().ToString("N"));
        // Every server message on stderr: the rejoin's catch-up shows there.
        psi.Environment["KESTROVI_ONLINE_TRACE"] = "1";
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(true);
            p.WaitForExit();
            return (-1, outTask.Result, "the game did not finish in " + limit + "\n" + errTask.Result);
        }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    static string Tail(string s, int lines = 40) => string.Join("\n", s.Split('\n').TakeLast(lines));

    [Fact]
    public async Task A_nine_ball_match_through_a_slow_line_that_is_cut_twice_ends_the_same_on_both_games()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-relay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = ScoresOptions.Parse(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(dir, "server"), "--rate-limit", "0", "--quiet",
                "--arbiter-command", "dotnet " + Path.Combine(AppContext.BaseDirectory, "Kestrovi.dll") }, _ => null);
            await using var server = await ScoresServer.StartAsync(o);
            await using var relay = new NetRelay(new Uri(server.BaseAddress).Port, seed: 7);
            string url = $"http://127.0.0.1:{relay.Port}/v1/match";
            var runs = new[] { 0, 1 }.Select(side => Task.Run(() => RunClient(new[]
            {
                "--headless", "--seed", (61 + side).ToString(), "--online-quick", "--game", "nine-ball", "--racks", "1", "--autoplay",
                "--online-server", url, "--data-dir", Path.Combine(dir, $"game-{side}"),
            }, TimeSpan.FromMinutes(3)))).ToArray();

            // The cuts fall while the match is under way: the first soon after it starts, the second a while on.
            var clock = Stopwatch.StartNew();
            while (server.Matches.LiveMatches == 0 && !runs.All(r => r.IsCompleted) && clock.Elapsed < TimeSpan.FromMinutes(2)) await Task.Delay(50);
            var cutsDuringMatch = new List<int>();
            foreach (var wait in new[] { 2.5, 6.0 })
            {
                await Task.WhenAny(Task.Delay(TimeSpan.FromSeconds(wait)), Task.WhenAll(runs));
                if (server.Matches.LiveMatches == 0) break;
                cutsDuringMatch.Add(relay.CutAll());
            }
            var results = await Task.WhenAll(runs);
            await server.Matches.FlushAsync();
            var record = ReadRecords(server.Options.SqlitePath).Single();
            string about = $"cuts {string.Join(",", cutsDuringMatch)} accepted {relay.Accepted}; disputes: {string.Join("; ", record.Disputes)}";

            string both = string.Join("\n----\n", results.Select(r => $"exit {r.code}\n{Tail(r.stderr)}\n{r.stdout}"));
            foreach (var r in results) Assert.True(r.code == 0, $"{about}\n{both}");
            Assert.True(cutsDuringMatch.Count >= 1 && cutsDuringMatch.All(n => n >= 2), "the match ended before the line was cut: " + about);
            // Both games took their seat back on a new connection and were caught up.
            foreach (var r in results) Assert.Contains("OnCatchUp", r.stderr);

            var ends = results.Select(r => Regex.Match(r.stdout, @"online_end: Played winner (\d) match_hash ([0-9a-f]{16})")).ToArray();
            Assert.All(ends, e => Assert.True(e.Success, about));
            Assert.Equal(ends[0].Groups[2].Value, ends[1].Groups[2].Value);
            Assert.Equal(ends[0].Groups[1].Value, ends[1].Groups[1].Value);
            var counts = results.Select(r => Regex.Match(r.stdout, @"online: seat (\d) agreed (\d+) resyncs (\d+) refused (\d+)")).ToArray();
            Assert.Equal(new[] { "0", "1" }, counts.Select(c => c.Groups[1].Value).OrderBy(s => s));
            // Every shot's end was agreed (a dispute is settled by an agreed end too): the log and both games count alike.
            Assert.Equal(record.Ends.Count.ToString(), counts[0].Groups[2].Value);
            Assert.Equal(record.Ends.Count.ToString(), counts[1].Groups[2].Value);
            Assert.Equal(record.Shots.Count + 1, record.Ends.Count);
            Assert.True(record.Over && record.Reason == Kestrovi.Online.Wire.EndReason.Played && record.Winner.ToString() == ends[0].Groups[1].Value, about);
            Assert.Equal(0, server.Matches.LiveMatches);
            Assert.Empty(await server.Store.UnfinishedMatchesAsync());
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    internal static List<Kestrovi.Scores.Match.MatchRecord> ReadRecords(string sqlitePath)
    {
        var list = new List<Kestrovi.Scores.Match.MatchRecord>();
        using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + sqlitePath);
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT record FROM online_matches";
        using var rd = cmd.ExecuteReader();
        while (rd.Read()) list.Add(Kestrovi.Scores.Match.MatchRecord.FromJson(rd.GetString(0)));
        return list;
    }
}
