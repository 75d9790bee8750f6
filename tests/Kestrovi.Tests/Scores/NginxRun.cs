/*
 * Runs nginx as a child process so that a test can reach its own server through the project's
 * sample block. The constructor finds the binary, picks a port, writes the configuration, starts
 * the process and polls the port, and returns only when nginx accepts a connection. The upstream
 * server must already have its port, since that is written into the configuration. Dispose stops
 * the process first and then removes its folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kestrovi.Tests.Scores;

/// <summary>
/// A real nginx of the test's own: its own configuration, pid, logs and temporary folders in a temporary folder,
/// listening on a free loopback port, in front of a server on <c>upstreamPort</c>, with the project's sample block
/// (deploy/nginx-kestrovi-scores.conf) as the site's contents. As root it runs as "nobody". A machine without
/// nginx fails the test with a line saying what to install.
/// </summary>
public sealed class NginxRun : IDisposable
{
    public readonly int Port;
    readonly string dir;
    readonly Process process;

    public NginxRun(int upstreamPort)
    {
        string bin = new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);
        Assert.True(bin != null, "nginx is not installed (apt-get install nginx): the reverse-proxy test runs the sample block in a real nginx");
        dir = Path.Combine(Path.GetTempPath(), "kestrovi-nginx-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        Port = FreePort();
        string sample = File.ReadAllText(Path.Combine(RepoRoot(), "deploy", "nginx-kestrovi-scores.conf"))
            .Replace("127.0.0.1:5180", "127.0.0.1:" + upstreamPort);
        // With two dollar signs only double braces are filled in, so nginx's own single braces
        // stay as they are.
        string conf = $$"""
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log warn;
            worker_processes 1;
            events { worker_connections 64; }
            http {
                access_log off;
                client_body_temp_path {{dir}}/body;
                proxy_temp_path {{dir}}/proxy;
                fastcgi_temp_path {{dir}}/fastcgi;
                uwsgi_temp_path {{dir}}/uwsgi;
                scgi_temp_path {{dir}}/scgi;
                server {
                    listen 127.0.0.1:{{Port}};
            {{sample}}
                }
            }
            """;
        File.WriteAllText(Path.Combine(dir, "nginx.conf"), conf);
        bool root = Environment.UserName == "root";
        // "daemon off" keeps nginx in the foreground, so HasExited and Kill apply to the process
        // started here. -e sends errors from before the configuration is read to the same log.
        var args = $"-p \"{dir}\" -c \"{dir}/nginx.conf\" -e \"{dir}/error.log\" -g \"daemon off;\"";
        ProcessStartInfo psi;
        if (root)
        {
            // Done after nginx.conf is written, so the file changes owner too; "nobody" must be
            // able to create the pid, logs and temporary folders here.
            Chown(dir);
            psi = new ProcessStartInfo("runuser", $"-u nobody -- {bin} {args}");
        }
        else psi = new ProcessStartInfo(bin, args);
        psi.UseShellExecute = false;
        psi.RedirectStandardError = psi.RedirectStandardOutput = true;
        process = Process.Start(psi)!;
        // Both pipes are drained in the background, because a full pipe would block nginx.
        _ = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        var sw = Stopwatch.StartNew();
        while (!Listening())
        {
            // Gives up as soon as the process exits, or after 20 seconds, and puts nginx's error
            // log in the failure message.
            if (process.HasExited || sw.Elapsed.TotalSeconds > 20)
                Assert.Fail("nginx did not start: " + (File.Exists(Path.Combine(dir, "error.log")) ? File.ReadAllText(Path.Combine(dir, "error.log")) : "no log"));
            Thread.Sleep(50);
        }
    }

    public string Base => $"http://127.0.0.1:{Port}/";

    bool Listening()
    {
        try
        {
            // A refused connection throws SocketException, which means "not yet" to the polling
            // loop.
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    static void Chown(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("chown", $"-R nobody \"{path}\"") { UseShellExecute = false })!;
        p.WaitForExit(10_000);
    }

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kestrovi.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository's root (Kestrovi.sln) is not above " + AppContext.BaseDirectory);
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // Port 0 above made the system choose; the listener is stopped before returning because
        // nginx has to bind the port itself.
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // Kills the whole process tree: as root the direct child is runuser, with nginx below it.
        try { if (!process.HasExited) process.Kill(true); process.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
