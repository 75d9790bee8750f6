/*
 * Runs the built server program in a child process to judge its exit code and printed lines, and
 * calls ScoresOptions.Parse in-process to see which source of a setting wins. Run is the bridge
 * for the first test: it starts the program with one case's arguments, and the case table holds
 * the expected code and text. The precedence test needs no process, because Parse takes the
 * environment as a lookup function. Each test works under a temp folder with a unique name and
 * deletes it in a finally block.
 */
using System.Diagnostics;

namespace Kestrovi.Tests.Scores;

/// <summary>The server's program as an operator starts it: a bad setting is one line and exit 2, --check says in one line whether it could serve.</summary>
[Collection("scores")]
public class CommandLineTests
{
    readonly PostgresCluster pg;
    public CommandLineTests(PostgresCluster pg) { this.pg = pg; }

    /// <summary>Runs the server's program with <paramref name="args"/> and the settings file beside it; returns its exit code and what it printed.</summary>
    static (int code, string[] stdout, string[] stderr) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kestrovi.Scores.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so a setting left in the developer's
        // shell would otherwise change the outcome of a case.
        foreach (var name in Kestrovi.Scores.ScoresOptions.NAMES) psi.Environment.Remove(Kestrovi.Scores.ScoresOptions.ENV_PREFIX + name);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a pipe nobody drains would block
        // and never exit.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the server did not exit: " + string.Join(" ", args)); }
        // Dropping empty entries removes the piece after the last newline, so "ok\n" counts as one
        // line.
        static string[] Lines(string s) => s.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return (p.ExitCode, Lines(output.Result), Lines(err.Result));
    }

    [Fact]
    public void Bad_settings_and_an_unreachable_store_under_check_are_one_line_and_exit_2_and_a_good_check_exits_0()
    {
        // Only the name is made here; the folder appears when the --check case with --data-dir
        // runs, hence the existence test in the finally block.
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-scores-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            (string[] args, int code, string says)[] cases =
            {
                (new[] { "--db", "Host=127.0.0.1;Bogus=1" }, 2, "not a PostgreSQL connection string"),
                (new[] { "--db", "garbage" }, 2, "not a PostgreSQL connection string"),
                (new[] { "--idle-timeout", "0" }, 2, "idle time-out"),
                (new[] { "--max-connections", "many" }, 2, "connection cap"),
                (new[] { "--trusted-proxies", "10.0.0.0/99" }, 2, "not an address or a network"),
                (new[] { "--log-format", "yaml" }, 2, "text or json"),
                (new[] { "--config", Path.Combine(dir, "missing.cfg") }, 2, "there is no file"),
                (new[] { "--bogus\u2028x" }, 2, "unknown option \"--bogus\\u2028x\""),
                (new[] { "--check", "--db", "Host=127.0.0.1;Port=1;Username=x;Timeout=3" }, 2, "cannot be opened"),
                (new[] { "--check", "--data-dir", dir }, 0, "ok: settings from "),
                (new[] { "--check", "--db", pg.NewDatabase() }, 0, "PostgreSQL 127.0.0.1:"),
            };
            foreach (var (args, code, says) in cases)
            {
                var (got, stdout, stderr) = Run(args);
                string what = string.Join(" ", args) + " -> " + got + ": " + string.Join(" | ", stdout.Concat(stderr));
                Assert.True(got == code, what);
                var all = stdout.Concat(stderr).ToArray();
                // The count spans both streams, so a message on stdout plus another on stderr
                // fails. The U+2028 case must come back as the visible escape, since Lines splits
                // only at '\n' and would not notice a raw separator.
                Assert.True(all.Length == 1 && all[0].Contains(says), what);
                // " at " is how stack trace frames read, and "Password" would betray an echoed
                // connection string.
                Assert.DoesNotContain(all, l => l.Contains("Password") || l.Contains(" at "));
            }
            Assert.True(File.Exists(Path.Combine(dir, "scores.db")));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_settings_file_and_the_key_never_comes_from_the_command_line()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrovi-scores-cfg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "mine.cfg");
            File.WriteAllText(file, "S_K = " + ServerRun.KEY + "\nRATE_LIMIT = 10\nIDLE_TIMEOUT = 11\nMAX_CONNECTIONS = 12\nTRUSTED_PROXIES = 10.1.0.0/16\n");
            // The sources overlap in steps: the file sets all three numbers, the environment two,
            // the command line one, which gives 10, 21 and 32.
            var env = new Dictionary<string, string> { ["KESTROVI_SCORES_IDLE_TIMEOUT"] = "21", ["KESTROVI_SCORES_MAX_CONNECTIONS"] = "22" };
            var o = Kestrovi.Scores.ScoresOptions.Parse(new[] { "--max-connections", "32", "--config", file }, k => env.GetValueOrDefault(k));
            Assert.Equal(10, o.RateLimitPerMinute);
            Assert.Equal(21, o.IdleTimeoutSeconds);
            Assert.Equal(32, o.MaxConnections);
            Assert.Equal("10.1.0.0/16", Assert.Single(o.TrustedProxies).ToString());
            Assert.Equal(Path.GetFullPath(file), o.ConfigFile);
            // Defaults where nothing is set, and no file beside the program is read when --config names one.
            var d = Kestrovi.Scores.ScoresOptions.Parse(new[] { "--config", file }, _ => null);
            Assert.Equal(Kestrovi.Scores.ScoresOptions.DEFAULT_URLS, d.Urls);
            Assert.False(d.JsonLog);
            Assert.True(d.RequestLog);
            // The same file parsed without error just above, so the exception can only come from
            // the key option.
            Assert.Throws<Kestrovi.Scores.ScoresUsageException>(() => Kestrovi.Scores.ScoresOptions.Parse(new[] { "--config", file, "--s-k", ServerRun.KEY }, _ => null));
        }
        finally { Directory.Delete(dir, true); }
    }
}
