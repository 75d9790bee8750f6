using System.Text.RegularExpressions;
using Kestrovi.Scores;

namespace Kestrovi.Tests.OnlineMatch;

/// <summary>Whole online matches take every core two game processes can use: they run alone, after the rest.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class WholeMatchCollection
{
    public const string NAME = "whole online matches";
}

/// <summary>
/// Whole online matches: a scores server in the test, and for each game two headless game processes that find each
/// other by quick match, the computer playing each one's seat, every strike stamped by the server and played on both.
/// </summary>
[Collection(WholeMatchCollection.NAME)]
public class WholeMatchTests
{
    /// <summary>One game process, waited for as long as a whole match may take on a busy machine.</summary>
    internal static (int code, string stdout, string stderr) RunGame(string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kestrovi.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(900_000))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not finish its online match in 900 s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public async Task Two_game_processes_play_a_whole_match_of_each_game_every_shot_agreed_or_settled_by_the_arbiter_to_the_same_end()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-whole-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = ScoresOptions.Parse(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(dir, "server"), "--rate-limit", "0", "--quiet",
                "--arbiter-command", "dotnet " + Path.Combine(AppContext.BaseDirectory, "Kestrovi.dll") }, _ => null);
            await using var server = await ScoresServer.StartAsync(o);
            string url = server.BaseAddress + "v1/match";
            var games = new[] { new[] { "eight-ball" }, new[] { "nine-ball" }, new[] { "uk-eight-ball" }, new[] { "snooker", "--reds", "6" } };
            // One game's pair at a time: two processes are what a machine of two homes would run.
            var results = new List<(string game, (int code, string stdout, string stderr) run)>();
            for (int i = 0; i < games.Length; i++)
            {
                var g = games[i];
                var pair = new[] { 0, 1 }.Select(side => Task.Run(() =>
                {
                    // Each install has its own player id: a seed of its own makes one.
                    var args = new[] { "--headless", "--seed", (31 + 2 * i + side).ToString(), "--online-quick", "--game" }.Concat(g)
                        .Concat(new[] { "--autoplay", "--online-server", url, "--data-dir", Path.Combine(dir, $"{g[0]}-{side}") }).ToArray();
                    return (game: g[0], run: RunGame(args));
                })).ToArray();
                results.AddRange(await Task.WhenAll(pair));
            }
            await server.Matches.FlushAsync();
            // Where two games parted, as the match log says, for the message of a failure.
            var disputes = new List<string>();
            using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + server.Options.SqlitePath))
            {
                db.Open();
                using var cmd = db.CreateCommand();
                cmd.CommandText = "SELECT record FROM online_matches";
                using var rd = cmd.ExecuteReader();
                while (rd.Read())
                {
                    var rec = Kestrovi.Scores.Match.MatchRecord.FromJson(rd.GetString(0));
                    disputes.AddRange(rec.Disputes.Select(d => $"{rec.Rules.Game}: {d}"));
                }
            }
            foreach (var byGame in results.GroupBy(r => r.game))
            {
                var pair = byGame.ToArray();
                foreach (var (_, r) in pair) Assert.True(r.code == 0, $"{byGame.Key}: exit {r.code}: {r.stderr}\n{r.stdout}");
                var ends = pair.Select(p => Regex.Match(p.run.stdout, @"online_end: Played winner (\d) match_hash ([0-9a-f]{16})")).ToArray();
                for (int k = 0; k < 2; k++) Assert.True(ends[k].Success, byGame.Key + ": " + string.Join("; ", disputes) + " :: " + pair[k].run.stdout.Split('\n').Where(l => l.StartsWith("online")).Aggregate("", (x, y) => x + y + " | "));
                Assert.Equal(ends[0].Groups[2].Value, ends[1].Groups[2].Value);
                Assert.Equal(ends[0].Groups[1].Value, ends[1].Groups[1].Value);
                var counts = pair.Select(p => Regex.Match(p.run.stdout, @"online: seat (\d) agreed (\d+) resyncs (\d+) refused (\d+)")).ToArray();
                Assert.Equal(new[] { "0", "1" }, counts.Select(c => c.Groups[1].Value).OrderBy(s => s));
                Assert.Equal(counts[0].Groups[2].Value, counts[1].Groups[2].Value);
                Assert.True(int.Parse(counts[0].Groups[2].Value) > 5, byGame.Key + ": " + counts[0].Value);
                // A shot the two games end differently is settled by the arbiter and both load its table: a resync each.
                Assert.Equal(counts[0].Groups[3].Value, counts[1].Groups[3].Value);
                Assert.All(counts, c => Assert.Equal("0", c.Groups[4].Value));
                // Each game streamed its computer's aim while it aimed, and the other game showed those aims while it
                // waited (never its own): with every shot agreed above, showing them changed nothing of the match.
                var aims = pair.Select(p => Regex.Match(p.run.stdout, @"aims sent (\d+) shown (\d+)")).ToArray();
                Assert.All(aims, a => Assert.True(a.Success, byGame.Key + ": no aim counts"));
                int[] sent = aims.Select(a => int.Parse(a.Groups[1].Value)).ToArray(), shown = aims.Select(a => int.Parse(a.Groups[2].Value)).ToArray();
                Assert.True(sent.Sum() > 0 && shown.Sum() > 0, $"{byGame.Key}: aims sent {sent[0]}+{sent[1]}, shown {shown[0]}+{shown[1]}");
                for (int k = 0; k < 2; k++) Assert.True(shown[k] <= sent[1 - k], $"{byGame.Key}: a game showed {shown[k]} aims of {sent[1 - k]} sent");
                System.Console.WriteLine($"{byGame.Key}: {counts[0].Value}; disputes: " + string.Join("; ", disputes.Where(d => d.StartsWith(pair[0].game.Replace("-", ""), StringComparison.OrdinalIgnoreCase))));
            }
            Assert.Equal(0, server.Matches.LiveMatches);
            await server.Matches.FlushAsync();
            Assert.Empty(await server.Store.UnfinishedMatchesAsync());
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A best-of-three between two game processes: every rack is played, each after the first broken by the winner of
    /// the one before, and both games end the match on the same winner and final match digest.
    /// </summary>
    [Fact]
    public async Task Two_game_processes_play_a_best_of_three_to_its_end_each_rack_broken_by_the_last_racks_winner()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-whole-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = ScoresOptions.Parse(new[] { "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(dir, "server"), "--rate-limit", "0", "--quiet",
                "--arbiter-command", "dotnet " + Path.Combine(AppContext.BaseDirectory, "Kestrovi.dll") }, _ => null);
            await using var server = await ScoresServer.StartAsync(o);
            string url = server.BaseAddress + "v1/match";
            var runs = await Task.WhenAll(new[] { 0, 1 }.Select(side => Task.Run(() => RunGame(new[]
            {
                "--headless", "--seed", (71 + side).ToString(), "--online-quick", "--game", "nine-ball", "--racks", "3", "--autoplay",
                "--online-server", url, "--data-dir", Path.Combine(dir, $"p{side}"),
            }))));
            foreach (var r in runs) Assert.True(r.code == 0, $"exit {r.code}: {r.stderr}\n{r.stdout}");
            var ends = runs.Select(r => Regex.Match(r.stdout, @"online_end: Played winner (\d) match_hash ([0-9a-f]{16})")).ToArray();
            Assert.All(ends, e => Assert.True(e.Success));
            Assert.Equal(ends[0].Groups[1].Value, ends[1].Groups[1].Value);
            Assert.Equal(ends[0].Groups[2].Value, ends[1].Groups[2].Value);

            await server.Matches.FlushAsync();
            var record = Assert.Single(LoggedMatches(server));
            var agreed = record.Ends.Select(a => a.End).ToList();
            var last = agreed[^1];
            Assert.True(last.MatchOver);
            Assert.Equal(2, Math.Max(last.Racks0, last.Racks1));
            Assert.Equal(int.Parse(ends[0].Groups[1].Value), last.Racks0 == 2 ? 0 : 1);
            var rackEnds = agreed.Select((e, i) => (e, i)).Where(x => x.e.RackOver && !x.e.MatchOver).ToList();
            Assert.Equal(last.Racks0 + last.Racks1 - 1, rackEnds.Count);
            foreach (var (e, i) in rackEnds)
            {
                var before = agreed[i - 1];
                int won = e.Racks0 > before.Racks0 ? 0 : 1;
                Assert.Equal(won == 0 ? before.Racks0 + 1 : before.Racks0, e.Racks0);
                Assert.Equal(won, e.NextShooter);
                Assert.Equal(Kestrovi.Online.Wire.HandArea.BehindHeadString, e.Hand);
                Assert.Equal(won, record.Shots.First(s => s.ShotNo == e.ShotNo + 1).Seat);
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    static List<Kestrovi.Scores.Match.MatchRecord> LoggedMatches(ScoresServer server)
    {
        var list = new List<Kestrovi.Scores.Match.MatchRecord>();
        using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + server.Options.SqlitePath);
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT record FROM online_matches";
        using var rd = cmd.ExecuteReader();
        while (rd.Read()) list.Add(Kestrovi.Scores.Match.MatchRecord.FromJson(rd.GetString(0)));
        return list;
    }
}
