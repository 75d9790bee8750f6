using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Kestrovi.Scores;

namespace Kestrovi.Tests.OnlineMatch;

/// <summary>
/// Two homes and a server, each a network namespace of its own on this machine: the server process in one, a
/// headless game process in each of the others, every home on a line of its own to the server with a real delay and
/// jitter (a user-space wire filter) and real packet loss (nftables in the home), both ways. The games find each other
/// by quick match and play a whole match through the kernel's own TCP, which must resend what the lines lose.
/// </summary>
[Collection(WholeMatchCollection.NAME)]
public class NetLabMatchTests
{
    const int PORT = 5080;
    readonly Xunit.Abstractions.ITestOutputHelper output;

    public NetLabMatchTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    static string Tail(string s, int lines = 30) => string.Join("\n", s.Split('\n').TakeLast(lines));

    [Fact]
    public async Task A_nine_ball_match_between_two_homes_on_slow_lossy_lines_ends_the_same_on_both_games()
    {
        string why = NetLab.WhyNot();
        Assert.True(why == null, "the match over real links was not played: " + why);

        var homes = new[] { new NetLab.Host("home-a", DelayMs: 40, JitterMs: 25, LossPercent: 3), new NetLab.Host("home-b", DelayMs: 70, JitterMs: 35, LossPercent: 3) };
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-netlab-" + Guid.NewGuid().ToString("N"));
        string bin = AppContext.BaseDirectory;
        try
        {
            using var lab = NetLab.Start(new[] { new NetLab.Host("server") }.Concat(homes).ToArray());
            var serverArgs = new[] { "--urls", $"http://{lab.Address("server")}:{PORT}", "--data-dir", Path.Combine(dir, "server"), "--rate-limit", "0", "--quiet",
                "--arbiter-command", "dotnet " + Path.Combine(bin, "Kestrovi.dll") };
            var psi = lab.Exec("server", "dotnet", new[] { Path.Combine(bin, "Kestrovi.Scores.dll") }.Concat(serverArgs).ToArray());
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            var server = lab.Launch(psi);
            var serverOut = new System.Text.StringBuilder();
            var up = new TaskCompletionSource();
            server.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (serverOut) serverOut.AppendLine(e.Data);
                if (e.Data.StartsWith("Kestrovi scores server on")) up.TrySetResult();
            };
            server.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (serverOut) serverOut.AppendLine(e.Data); };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            await Task.WhenAny(up.Task, server.WaitForExitAsync(), Task.Delay(TimeSpan.FromMinutes(1)));
            Assert.True(up.Task.IsCompleted, "the server did not start in its namespace: " + serverOut);

            // The lines are really slow: opening a connection takes a round trip, at least twice the delay less the jitter.
            foreach (var h in homes)
            {
                double ms = lab.ConnectMs(h.Name, "server", PORT);
                Assert.True(ms >= 2 * (h.DelayMs - h.JitterMs), $"{h.Name} opened a connection to the server in {ms:0.0} ms");
            }
            var before = homes.Select(h => lab.Read(h.Name)).ToArray();

            string url = $"http://{lab.Address("server")}:{PORT}/v1/match";
            var clock = Stopwatch.StartNew();
            var runs = homes.Select((h, side) => Task.Run(() => Play(lab, h.Name, new[]
            {
                "--headless", "--seed", (81 + side).ToString(), "--online-quick", "--game", "nine-ball", "--racks", "1", "--autoplay",
                "--online-server", url, "--data-dir", Path.Combine(dir, h.Name),
            }, Path.Combine(dir, h.Name)))).ToArray();
            var results = await Task.WhenAll(runs);
            double seconds = clock.Elapsed.TotalSeconds;
            var lines = homes.Select((h, i) => (h, at: lab.Read(h.Name), was: before[i])).ToArray();

            // A clean stop writes the match log out; then it is read from the server's own file.
            Assert.Equal(0, kill(server.Id, 15));
            Assert.True(server.WaitForExit(30_000), "the server did not stop on SIGTERM");
            var record = RelayMatchTests.ReadRecords(ScoresOptions.Parse(serverArgs, _ => null).SqlitePath).Single();
            string both = string.Join("\n----\n", results.Select(r => $"exit {r.code}\n{Tail(r.stderr)}\n{r.stdout}"));
            string about = $"disputes: {string.Join("; ", record.Disputes)}\n{both}";

            foreach (var r in results) Assert.True(r.code == 0, about);
            var ends = results.Select(r => Regex.Match(r.stdout, @"online_end: Played winner (\d) match_hash ([0-9a-f]{16})")).ToArray();
            Assert.All(ends, e => Assert.True(e.Success, about));
            Assert.Equal(ends[0].Groups[2].Value, ends[1].Groups[2].Value);
            Assert.Equal(ends[0].Groups[1].Value, ends[1].Groups[1].Value);
            var counts = results.Select(r => Regex.Match(r.stdout, @"online: seat (\d) agreed (\d+) resyncs (\d+) refused (\d+)")).ToArray();
            Assert.Equal(new[] { "0", "1" }, counts.Select(c => c.Groups[1].Value).OrderBy(s => s));
            // Every end of shot the log holds was agreed by both games, shot 0 (the racked table) and one per strike.
            Assert.All(counts, c => Assert.Equal(record.Ends.Count.ToString(), c.Groups[2].Value));
            Assert.Equal(record.Shots.Count + 1, record.Ends.Count);
            Assert.True(record.Shots.Count >= 2, about);
            Assert.True(record.Over && record.Reason == Kestrovi.Online.Wire.EndReason.Played && record.Winner.ToString() == ends[0].Groups[1].Value, about);

            // The lines lost packets on the way, and TCP made up for them.
            long lost = lines.Sum(l => l.at.LostIn - l.was.LostIn + l.at.LostOut - l.was.LostOut);
            Assert.True(lost > 0, "no packet was lost on either line");
            for (int i = 0; i < lines.Length; i++)
            {
                var (h, at, was) = lines[i];
                output.WriteLine($"netlab: {h.Name} ({h.DelayMs}±{h.JitterMs} ms, {h.LossPercent} % lost each way): {at.BytesIn - was.BytesIn} bytes in ({at.PacketsIn - was.PacketsIn} packets), "
                    + $"{at.BytesOut - was.BytesOut} out ({at.PacketsOut - was.PacketsOut}), {at.LostIn - was.LostIn + at.LostOut - was.LostOut} packets lost; "
                    + $"{record.Shots.Count} strikes in {seconds:0.0} s; {counts[i].Value}");
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>One game process in a home's namespace, waited for as long as a match on bad lines may take on a busy machine.</summary>
    static (int code, string stdout, string stderr) Play(NetLab lab, string home, string[] args, string dataDir)
    {
        var psi = lab.Exec(home, "dotnet", new[] { Path.Combine(AppContext.BaseDirectory, "Kestrovi.dll") }.Concat(args).ToArray());
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.Environment[Kestrovi.Platform.DataPaths.ENV_VAR] = dataDir;
        var p = lab.Launch(psi);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            p.Kill(true);
            p.WaitForExit();
            return (-1, stdout.Result, "the game did not finish in 4 minutes\n" + stderr.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
