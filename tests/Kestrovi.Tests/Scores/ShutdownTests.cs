/*
 * Checks that a terminated server keeps what it confirmed. The test starts the server as a child
 * process, reads its address from the first output line, and lets sixteen clients post rising
 * scores. After 1.5 seconds it sends SIGTERM, waits for the exit and for the clients, then opens
 * the database file itself. What each client last had accepted is compared with what is stored.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Kestrovi.Scores;

namespace Kestrovi.Tests.Scores;

/// <summary>The server as its own process, as it is deployed: a SIGTERM in the middle of a stream of submissions stops it cleanly, and every submission it answered with 200 is in the file afterwards.</summary>
[Collection("scores")]
public class ShutdownTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);
    const int SIGTERM = 15;

    [Fact]
    public async Task A_SIGTERM_under_load_stops_the_server_cleanly_and_loses_no_accepted_write()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-scores-term-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "Kestrovi.Scores.dll")}\" --urls http://127.0.0.1:0 --data-dir \"{dir}\" --rate-limit 0 --quiet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        try
        {
            // Reading starts at once and runs alongside, so a full error pipe cannot block the
            // server.
            var errors = p.StandardError.ReadToEndAsync();
            string line;
            // Null means the output closed without a line; it becomes empty text and fails the
            // prefix check below.
            try { line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) ?? ""; }
            catch (TimeoutException) { line = "the server did not start within 60 s"; }
            if (!line.StartsWith("Kestrovi scores server on http://127.0.0.1:"))
            {
                // Its error output ends only with the process: stop it first.
                if (!p.HasExited) p.Kill(true);
                Assert.Fail(line + " " + await errors);
            }
            string url = line.Split(' ')[4].TrimEnd(',', '/') + "/v1/submit-score.php";

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            // A client writes only its own slot, and the slots are read after all loops have
            // ended, so no lock is needed.
            var accepted = new int[16];
            var sw = Stopwatch.StartNew();
            bool termSent = false;
            var loops = Enumerable.Range(0, 16).Select(c => Task.Run(async () =>
            {
                // Ten characters without a zero: client 10 gives "000000010" and so TQQQQQQQ1Q.
                // The check at the end must build it the same way.
                string uid = "T" + c.ToString("D9").Replace('0', 'Q');
                for (int score = 1; sw.Elapsed.TotalSeconds < 20; score++)
                {
                    try
                    {
                        var r = await http.PostAsync(url, new FormUrlEncodedContent(new Dictionary<string, string>
                        {
                            ["secretKey"] = ServerRun.KEY,
                            ["playerName"] = "T",
                            ["gameScore"] = score.ToString(),
                            ["gameId"] = "34",
                            ["uid"] = uid,
                            ["pl"] = "2",
                        }));
                        // Scores only rise, so the last accepted one is also the highest.
                        if ((int)r.StatusCode == 200) accepted[c] = score;
                    }
                    catch (HttpRequestException) { if (termSent) return; }
                    catch (TaskCanceledException) { if (termSent) return; }
                }
            })).ToArray();
            await Task.Delay(1500);
            Assert.Equal(0, kill(p.Id, SIGTERM));
            // Until this is set, a client takes a failed request as passing trouble and goes on
            // with the next score; afterwards the first failure ends its loop.
            termSent = true;
            Assert.True(p.WaitForExit(30_000), "the server did not stop after SIGTERM");
            await Task.WhenAll(loops);
            Assert.Equal(0, p.ExitCode);
            Assert.All(accepted, a => Assert.True(a > 0, "a client had nothing accepted before the stop"));

            await using var store = new SqliteScoreStore(Path.Combine(dir, "scores.db"));
            var stored = await store.AllScoresAsync(34);
            for (int c = 0; c < 16; c++)
            {
                string uid = "T" + c.ToString("D9").Replace('0', 'Q');
                // Stored may exceed accepted: a score can be written while its answer is lost in
                // the stop. A missing player is reported as -1.
                Assert.True(stored.TryGetValue(uid, out var s) && s >= accepted[c], $"{uid}: accepted {accepted[c]}, stored {(stored.TryGetValue(uid, out var v) ? v : -1)}");
            }
        }
        finally
        {
            // After a failed check the server may still be running, and it must be gone before its
            // folder is deleted.
            if (!p.HasExited) p.Kill(true);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
