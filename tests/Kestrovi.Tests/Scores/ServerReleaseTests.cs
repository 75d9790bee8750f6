/*
 * Checks the scores server as it is shipped. ServerRelease runs the release script and unpacks its
 * archive into a temporary folder; ServerReleaseTests then inspects the unpacked files and runs
 * the program with the command line taken from the unit file. A failed build is kept as text in
 * Problem, which each test asserts on before it touches the folder. The start test acts as systemd
 * would: it fills in the unit's placeholders, writes a settings file, waits for the start message,
 * sends requests, stops the process with SIGTERM and then reads its log.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Kestrovi.Tests.Scores;

/// <summary>
/// The scores server's release archive, built once for the whole run by scripts/release-server.sh and unpacked
/// into a temporary folder that stands for /opt.
/// </summary>
public sealed class ServerRelease : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "kestrovi-scores-release-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Stays null when the archive was built and unpacked. The other members are only usable then.
    /// </summary>
    public readonly string Problem;
    /// <summary>
    /// The archive must hold a top folder named kestrovi-scores, because it is unpacked into opt
    /// without renaming anything.
    /// </summary>
    public string Folder => Path.Combine(Root, "opt", "kestrovi-scores");

    public ServerRelease()
    {
        try
        {
            Directory.CreateDirectory(Root);
            var (code, output) = Run("bash", $"\"{Path.Combine(NginxRun.RepoRoot(), "scripts", "release-server.sh")}\" --out \"{Root}\"", 600);
            // The script must end its output with the archive's path. Run appends standard error
            // after standard output, so text on standard error would take the place of that last
            // line.
            var archive = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()?.Trim();
            if (code != 0 || archive == null || !File.Exists(archive)) { Problem = $"release-server.sh failed ({code}): {output}"; return; }
            // tar's -C needs a folder that already exists.
            Directory.CreateDirectory(Path.Combine(Root, "opt"));
            var (untar, tarOut) = Run("tar", $"-xzf \"{archive}\" -C \"{Path.Combine(Root, "opt")}\"", 120);
            if (untar != 0) Problem = "the archive does not unpack: " + tarOut;
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // A Win32Exception is what Process.Start throws when bash or tar cannot be found.
            Problem = "the release could not be built: " + e.Message;
        }
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code with standard output followed by
    /// standard error. A program that overruns its time is killed with its children and reported as
    /// -1, so callers only need to test for a code other than 0.
    /// </summary>
    public static (int code, string output) Run(string file, string args, int seconds)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs; otherwise a child that filled one pipe
        // would block on it and never exit.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000)) { p.Kill(true); return (-1, file + " did not finish in " + seconds + " s"); }
        return (p.ExitCode, output.Result + err.Result);
    }

    public void Dispose()
    {
        // A folder that was never created or cannot be removed also ends in an IOException, which
        // must not turn a finished run into a failure.
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}

/// <summary>The release as an operator installs it: the unit file checked by systemd's own tools, and the server started from the unit's command line.</summary>
[Collection("scores")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class ServerReleaseTests : IClassFixture<ServerRelease>
{
    /// <summary>
    /// Process.Kill sends SIGKILL on Linux, which a program cannot handle, so an orderly stop has
    /// to be requested through libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);
    const int SIGTERM = 15;

    readonly PostgresCluster pg;
    readonly ServerRelease release;
    public ServerReleaseTests(PostgresCluster pg, ServerRelease release) { this.pg = pg; this.release = release; }

    /// <summary>
    /// Reads from the unpacked release, so it throws if the build failed; tests check Problem
    /// first.
    /// </summary>
    string UnitText => File.ReadAllText(Path.Combine(release.Folder, "kestrovi-scores.service"));

    /// <summary>The unit as installed, with the program's path where this test unpacked it.</summary>
    string UnitHere() => UnitText.Replace("/opt/kestrovi-scores/", release.Folder + "/");

    [Fact]
    public void The_release_holds_the_program_the_unit_the_nginx_block_and_a_settings_file_only_its_owner_reads_and_the_unit_passes_systemd_analyze_verify()
    {
        Assert.True(release.Problem == null, release.Problem);
        Assert.True(File.Exists(Path.Combine(release.Folder, "Kestrovi.Scores")));
        Assert.True(File.Exists(Path.Combine(release.Folder, "nginx-kestrovi-scores.conf")));
        // Self-contained: the runtime travels with it.
        Assert.True(File.Exists(Path.Combine(release.Folder, "libcoreclr.so")));
        // An exact match: any permission for the group or for others fails. The settings file is
        // where the server's secret key is kept.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(release.Folder, "scores.cfg")));

        var tool = new[] { "/usr/bin/systemd-analyze", "/bin/systemd-analyze" }.FirstOrDefault(File.Exists);
        Assert.True(tool != null, "systemd-analyze is not installed (apt-get install systemd): the unit file is checked with it");
        // The copy lies outside the unpacked folder, which leaves the shipped unit untouched, and
        // keeps the .service ending by which systemd tells the type of a unit.
        var unit = Path.Combine(release.Root, "kestrovi-scores.service");
        File.WriteAllText(unit, UnitHere());
        var (code, output) = ServerRelease.Run(tool, $"verify \"{unit}\"", 60);
        // The tool can print warnings and still exit with 0, so silence is required as well.
        Assert.True(code == 0 && output.Trim().Length == 0, $"systemd-analyze verify ({code}): {output}");
        // The same tool finds a broken unit, so a pass means something.
        File.WriteAllText(unit, UnitHere().Replace("ExecStart=" + release.Folder, "ExecStart=/nonexistent"));
        Assert.NotEqual(0, ServerRelease.Run(tool, $"verify \"{unit}\"", 60).code);
    }

    [Theory]
    [MemberData(nameof(ScoresServerTests.STORES), MemberType = typeof(ScoresServerTests))]
    public async Task The_release_started_from_the_units_command_line_serves_then_stops_cleanly_on_SIGTERM(string store)
    {
        Assert.True(release.Problem == null, release.Problem);
        // What systemd would give it: %d the private copy of the settings file, %S the root of the state folders.
        string run = Path.Combine(release.Root, "run-" + store);
        // Each store has its own pair of folders, so the two runs share neither settings nor data.
        string credentials = Path.Combine(run, "credentials"), state = Path.Combine(run, "state");
        Directory.CreateDirectory(credentials);
        Directory.CreateDirectory(state);
        // The port must be known in advance, because it is written into the settings file and
        // looked for in the start message.
        int port = FreePort();
        var settings = $"S_K = {ServerRun.KEY}\nURLS = http://127.0.0.1:{port}\nLOG_FORMAT = text\n";
        // Without a DB line the server uses SQLite, which the file check after the stop relies on.
        if (store == "postgres") settings += "DB = " + pg.NewDatabase() + "\n";
        File.WriteAllText(Path.Combine(credentials, "scores.cfg"), settings);

        // Single fails unless the unit has exactly one ExecStart line. The command is then split
        // at spaces with no regard for quotes, so neither its arguments nor the temporary paths
        // may contain a space.
        string exec = UnitHere().Split('\n').Single(l => l.StartsWith("ExecStart=")).Substring("ExecStart=".Length)
            .Replace("%d", credentials).Replace("%S", state).Trim();
        var words = exec.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var psi = new ProcessStartInfo(words[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var w in words.Skip(1)) psi.ArgumentList.Add(w);
        // No .NET to lean on: the release carries its own runtime.
        psi.Environment.Remove("DOTNET_ROOT");
        psi.Environment["PATH"] = "/nonexistent";
        // Settings inherited from the machine that runs the tests would win over the file written
        // above. Clearing them first leaves the override below as the one that counts.
        foreach (var name in Kestrovi.Scores.ScoresOptions.NAMES) psi.Environment.Remove(Kestrovi.Scores.ScoresOptions.ENV_PREFIX + name);
        // The environment wins over the settings file: the PostgreSQL run logs JSON.
        bool json = store == "postgres";
        if (json) psi.Environment["KESTROVI_SCORES_LOG_FORMAT"] = "json";

        using var p = Process.Start(psi)!;
        try
        {
            var lines = new List<string>();
            // Reads until the program closes its output, which also keeps the pipe from filling.
            // The list is shared with Lines, hence the lock on both sides.
            var reading = Task.Run(async () => { string l; while ((l = await p.StandardOutput.ReadLineAsync()) != null) lock (lines) lines.Add(l); });
            var errors = p.StandardError.ReadToEndAsync();
            string Lines() { lock (lines) return string.Join("\n", lines); }
            var sw = Stopwatch.StartNew();
            while (!Lines().Contains("Kestrovi scores server on http://127.0.0.1:" + port))
            {
                // Standard error is awaited only after the process has exited, since reading to
                // its end would not finish while it runs.
                if (p.HasExited || sw.Elapsed.TotalSeconds > 60) Assert.Fail("the release did not start: " + Lines() + " " + (p.HasExited ? await errors : ""));
                await Task.Delay(50);
            }
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            string site = $"http://127.0.0.1:{port}/";
            Assert.Equal("Healthy", await http.GetStringAsync(site + "healthz"));
            var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["secretKey"] = ServerRun.KEY, ["playerName"] = "Ops", ["gameScore"] = "7", ["gameId"] = "34", ["uid"] = "QQQQQQQQQQ", ["pl"] = "2" });
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(site + "v1/submit-score.php", form)).StatusCode);
            Assert.StartsWith("QQQQQQQQQQ,Ops,7", await http.GetStringAsync(site + "v1/get-scores.php?id=34"));
            var metrics = PrometheusText.Parse(await http.GetStringAsync(site + "metrics"));
            // The server has just started and has received one submission, so the counter for this
            // route and status must be exactly 1.
            Assert.Equal(1, metrics.Value("kestrovi_http_requests_total", ("route", "/v1/submit-score.php"), ("status", "200")));

            Assert.Equal(0, kill(p.Id, SIGTERM));
            Assert.True(p.WaitForExit(30_000), "the release did not stop on SIGTERM");
            // The process can be gone before its last output has been read, so the reader must
            // finish before the log is examined.
            await reading;
            // Death by an unhandled SIGTERM would show as 128 + 15 = 143, so 0 means the server
            // handled the signal and ended by itself.
            Assert.Equal(0, p.ExitCode);
            // The path follows from the state folder put in for %S, so this also shows that the
            // unit's command line places the database there.
            if (store == "sqlite")
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(state, "kestrovi-scores", "scores.db")));
            var log = Lines().Split('\n');
            var requests = log.Where(l => l.Contains("/v1/submit-score.php")).ToArray();
            Assert.Single(requests);
            // The settings file asked for text, so JSON here proves that the environment won.
            // Parsing each line throws on anything that is not a single JSON value, such as a
            // stray line of plain text.
            if (json)
            {
                // One JSON object a line, the request's fields as its state.
                foreach (var l in log) using (JsonDocument.Parse(l)) { }
                using var doc = JsonDocument.Parse(requests[0]);
                var st = doc.RootElement.GetProperty("State");
                Assert.Equal("POST", st.GetProperty("Method").GetString());
                Assert.Equal("/v1/submit-score.php", st.GetProperty("Route").GetString());
                Assert.Equal(200, st.GetProperty("Status").GetInt32());
            }
            else Assert.Contains("POST /v1/submit-score.php 200 ", requests[0]);
        }
        finally
        {
            // Reached with the process still running when an assertion failed; left alone, it
            // would outlive the test and keep its port.
            if (!p.HasExited) p.Kill(true);
        }
    }

    /// <summary>
    /// Port 0 makes the system choose a free port. The listener is stopped before returning, as the
    /// server could not bind the port while it was held.
    /// </summary>
    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
