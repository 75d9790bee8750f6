/*
 * Serves deliberately odd HTTP replies on a loopback port, so that a client can be tested against
 * them. The constructor starts listening and leaves Loop running in the background; Loop hands
 * each connection to its own Serve task, which reads the request head, picks a reply by the first
 * path segment and writes it through Send. Dispose cancels the shared token, which ends the accept
 * loop and any waiting read or delay.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrovi.Tests.Online;

/// <summary>
/// A loopback server that answers every request with one chosen kind of nonsense, by the first part of the path
/// ("/html/...", "/lines24/...", "/reset/..."), to show that the client copes with each.
/// </summary>
public sealed class BadServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    public string Base { get; }

    /// <summary>
    /// Builds n lines of id, name and score, with scores falling from 100 and the last one
    /// replaced: Lines(25, "12") ends 78, 77, 12.
    /// </summary>
    public static string Lines(int n, string last = "0") =>
        string.Join("\n", Enumerable.Range(0, n).Select(i => $"U{i:D9},P{i},{(i == n - 1 ? last : (100 - i).ToString())}"));

    public BadServer()
    {
        listener.Start();
        // Port 0 lets the system choose a free port, which is known once the listener has started.
        Base = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        _ = Task.Run(Loop);
    }

    async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow reply does not hold up other connections.
            _ = Task.Run(() => Serve(c));
        }
    }

    async Task Serve(TcpClient c)
    {
        using var _ = c;
        var s = c.GetStream();
        var head = new StringBuilder();
        var buf = new byte[4096];
        try
        {
            // The head may arrive in several reads, so it is gathered until the blank line that
            // ends it; 0 bytes means the client has closed.
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                int n = await s.ReadAsync(buf, stop.Token);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buf, 0, n));
            }
            string path = head.ToString().Split(' ')[1];
            string kind = path.Split('/', StringSplitOptions.RemoveEmptyEntries)[0];
            switch (kind)
            {
                case "reset":
                    // A linger time of 0 makes the close abort the connection with a reset instead
                    // of ending it normally.
                    c.Client.LingerState = new LingerOption(true, 0);
                    c.Client.Close();
                    return;
                case "slow":
                    // Holds the connection open without a reply, long enough for a client with a
                    // shorter timeout to give up.
                    await Task.Delay(TimeSpan.FromSeconds(30), stop.Token);
                    return;
                case "huge":
                    await Send(s, "200 OK", null, chunkedBytes: 10 * 1024 * 1024);
                    return;
            }
            string body = kind switch
            {
                "html" => "<!DOCTYPE html><html><body><h1>502 Bad Gateway</h1></body></html>",
                "lines24" => Lines(24),
                "lines26" => Lines(26),
                "nan" => Lines(25, "twelve"),
                "twofields" => Lines(24) + "\nU000000099,P99",
                "empty" => "  \n ",
                "trailing" => Lines(25, "12") + "\n\n",
                "crlf" => Lines(25, "12").Replace("\n", "\r\n"),
                _ => "",
            };
            await Send(s, kind == "status500" ? "500 Internal Server Error" : "200 OK", body);
        }
        catch (Exception) { /* the client gave up first: nothing to answer */ }
    }

    static async Task Send(NetworkStream s, string status, string body, int chunkedBytes = 0)
    {
        if (chunkedBytes > 0)
        {
            // Sends no Content-Length, so the client cannot know the size beforehand; the closing
            // connection marks the end.
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\n"));
            var block = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("U000000001,Spam,1\n", 3000)));
            // Whole blocks of 3000 × 18 = 54,000 bytes are sent until the total is reached, so 10
            // MiB takes 195 and runs slightly over.
            for (int sent = 0; sent < chunkedBytes; sent += block.Length) await s.WriteAsync(block);
            return;
        }
        var b = Encoding.UTF8.GetBytes(body);
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: text/plain\r\nContent-Length: {b.Length}\r\nConnection: close\r\n\r\n"));
        await s.WriteAsync(b);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
