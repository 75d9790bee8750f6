/*
 * Runs a redis-server child process for tests that need a live Redis. The constructor picks a
 * port, starts the server and returns only after a PING is answered, so Configuration can be used
 * at once. Dispose kills the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kestrovi.Tests.OnlineMatch;

/// <summary>A throwaway redis-server on a free loopback port, with nothing saved to disk; stopped by its own process id.</summary>
public sealed class RedisRun : IDisposable
{
    public readonly int Port;
    readonly Process process;
    public string Configuration => $"127.0.0.1:{Port}";

    public RedisRun()
    {
        var exe = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        Assert.True(exe != null, "redis-server is not installed (apt-get install -y redis-server; scripts/test.sh does it)");
        // Port 0 lets the system choose a free port; the listener must stop before redis-server
        // can bind that number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        process = Process.Start(new ProcessStartInfo(exe)
        {
            ArgumentList = { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", Path.GetTempPath() },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        });
        // Output is read and dropped, because a full pipe would block the server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, Port);
                using var s = c.GetStream();
                s.Write("PING\r\n"u8);
                var buf = new byte[16];
                int n = s.Read(buf, 0, buf.Length);
                // A ready server answers +PONG; an error reply starts with '-' and leads to
                // another try.
                if (n > 0 && buf[0] == (byte)'+') break;
            }
            catch (SocketException) { }
            // A refused connection also comes here, so a dead server fails without using up the 10
            // s.
            Assert.False(process.HasExited, "redis-server stopped at once");
            Assert.True(DateTime.UtcNow < until, "redis-server did not answer within 10 s");
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(); }
        catch (InvalidOperationException) { }
        // Kill does not wait for the exit, so allow it up to 5 s.
        process.WaitForExit(5000);
        process.Dispose();
    }
}
