using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Kestrovi.Tests.Scores;

/// <summary>
/// A throwaway PostgreSQL cluster for the tests: made with initdb in a temporary folder, started with pg_ctl on a free
/// loopback port and removed afterwards. PostgreSQL refuses to run as root, so as root (CI) the cluster belongs to the
/// "postgres" user that Debian's package creates. $KESTROVI_TEST_PG, a connection string, uses a server already running.
/// A machine without PostgreSQL fails these tests with a message saying what to install; they are never skipped.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public readonly string ConnectionString;
    public readonly string Problem;
    readonly string dir, bin;
    readonly bool asPostgres;

    public PostgresCluster()
    {
        var given = Environment.GetEnvironmentVariable("KESTROVI_TEST_PG");
        if (!string.IsNullOrEmpty(given)) { ConnectionString = given; return; }
        bin = FindBin();
        if (bin == null) { Problem = "PostgreSQL is not installed (apt-get install postgresql): no initdb under /usr/lib/postgresql/*/bin or on PATH"; return; }
        asPostgres = Environment.UserName == "root";
        dir = Path.Combine(Path.GetTempPath(), "kestrovi-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        int port = FreePort();
        try
        {
            if (asPostgres) Run("chown", $"postgres \"{dir}\"", false);
            var data = Path.Combine(dir, "data");
            Run(Path.Combine(bin, "initdb"), $"-D \"{data}\" -U kestrovi -A trust -E UTF8 --no-sync", asPostgres);
            Run(Path.Combine(bin, "pg_ctl"), $"-D \"{data}\" -l \"{dir}/log\" -w -t 60 -o \"-p {port} -k {dir} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200\" start", asPostgres);
            ConnectionString = $"Host=127.0.0.1;Port={port};Username=kestrovi;Database=postgres;Pooling=true;Maximum Pool Size=80";
        }
        catch (Exception e)
        {
            string log = File.Exists(Path.Combine(dir, "log")) ? File.ReadAllText(Path.Combine(dir, "log")) : "";
            Problem = "the test PostgreSQL cluster did not start: " + e.Message + "\n" + log;
        }
    }

    /// <summary>A new empty database on the cluster, so each test starts from no scores.</summary>
    public string NewDatabase()
    {
        Assert.True(Problem == null, Problem);
        var name = "t_" + Guid.NewGuid().ToString("N")[..16];
        using (var c = new NpgsqlConnection(ConnectionString))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE DATABASE " + name;
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(ConnectionString) { Database = name }.ConnectionString;
    }

    static string FindBin()
    {
        if (Directory.Exists("/usr/lib/postgresql"))
            foreach (var d in Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d))
                if (File.Exists(Path.Combine(d, "bin", "initdb"))) return Path.Combine(d, "bin");
        foreach (var p in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (p.Length > 0 && File.Exists(Path.Combine(p, "initdb"))) return p;
        return null;
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static void Run(string file, string args, bool asPostgres)
    {
        var psi = asPostgres
            ? new ProcessStartInfo("runuser", $"-u postgres -- {file} {args}")
            : new ProcessStartInfo(file, args);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        // pg_ctl's server keeps the pipes open: read them without waiting for their end.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(true); throw new Exception($"{Path.GetFileName(file)} did not finish"); }
        if (p.ExitCode != 0) throw new Exception($"{Path.GetFileName(file)} failed ({p.ExitCode}): {(err.Wait(2000) ? err.Result : "")}");
    }

    public void Dispose()
    {
        if (dir == null) return;
        try { Run(Path.Combine(bin, "pg_ctl"), $"-D \"{Path.Combine(dir, "data")}\" -m immediate -w stop", asPostgres); }
        catch (Exception) { /* a cluster that never started has nothing to stop */ }
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }
}

[CollectionDefinition("scores")]
public sealed class ScoresCollection : ICollectionFixture<PostgresCluster> { }
