using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Kestrovi.Testing;

/// <summary>
/// A TCP relay on loopback between game processes and a server: every chunk read is held back a varying delay
/// (<see cref="MinDelayMs"/> to <see cref="MaxDelayMs"/>, bytes still in their order, as a slow line with jitter
/// would), and <see cref="CutAll"/> or a schedule (<see cref="CutEvery"/>) drops every connection going through it
/// at once, both ends seeing the socket close as a broken line shows it. Point the client at <see cref="Port"/>.
/// </summary>
public sealed class NetRelay : IAsyncDisposable
{
    readonly TcpListener listener;
    readonly IPEndPoint target;
    readonly CancellationTokenSource stop = new();
    readonly List<Link> links = new();
    readonly Random random;
    readonly Task accepting;
    Task cutting;

    public int MinDelayMs { get; init; }
    public int MaxDelayMs { get; init; } = 300;
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public int Cuts, Accepted;
    public long BytesUp, BytesDown;

    /// <summary>Connections going through the relay now.</summary>
    public int OpenLinks
    {
        get { lock (links) return links.Count; }
    }

    public NetRelay(int targetPort, int seed = 1)
    {
        target = new IPEndPoint(IPAddress.Loopback, targetPort);
        random = new Random(seed);
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        accepting = Task.Run(Accept);
    }

    /// <summary>Cuts every connection after each of the given waits in turn (from the relay's start, one after another).</summary>
    public void CutEvery(params TimeSpan[] waits) => cutting = Task.Run(async () =>
    {
        try
        {
            foreach (var w in waits)
            {
                await Task.Delay(w, stop.Token);
                CutAll();
            }
        }
        catch (OperationCanceledException) { }
    });

    /// <summary>Drops every open connection now; new ones are taken as before.</summary>
    public int CutAll()
    {
        Link[] now;
        lock (links) now = links.ToArray();
        foreach (var l in now) l.Close();
        if (now.Length > 0) Interlocked.Increment(ref Cuts);
        return now.Length;
    }

    int NextDelay()
    {
        lock (random) return random.Next(MinDelayMs, MaxDelayMs + 1);
    }

    async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            Interlocked.Increment(ref Accepted);
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        var server = new TcpClient();
        try { await server.ConnectAsync(target, stop.Token); }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
            client.Dispose();
            server.Dispose();
            return;
        }
        client.NoDelay = server.NoDelay = true;
        var link = new Link(client, server);
        lock (links) links.Add(link);
        try
        {
            await Task.WhenAll(Pump(link, client.GetStream(), server.GetStream(), n => Interlocked.Add(ref BytesUp, n)),
                               Pump(link, server.GetStream(), client.GetStream(), n => Interlocked.Add(ref BytesDown, n)));
        }
        finally
        {
            link.Close();
            lock (links) links.Remove(link);
        }
    }

    /// <summary>One direction: a reader that stamps each chunk with when it may go, and a writer that sends it then.</summary>
    async Task Pump(Link link, NetworkStream from, NetworkStream to, Action<int> count)
    {
        var queue = Channel.CreateUnbounded<(long due, byte[] data)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var writer = Task.Run(async () =>
        {
            try
            {
                await foreach (var (due, data) in queue.Reader.ReadAllAsync(link.Token))
                {
                    long wait = due - clock.ElapsedMilliseconds;
                    if (wait > 0) await Task.Delay((int)wait, link.Token);
                    await to.WriteAsync(data, link.Token);
                    count(data.Length);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException) { }
            link.Close();
        });
        var buffer = new byte[16384];
        long lastDue = 0;
        try
        {
            while (true)
            {
                int n = await from.ReadAsync(buffer, link.Token);
                if (n == 0) break;
                // Never before the chunk ahead of it: a line delays, it does not reorder.
                lastDue = Math.Max(lastDue, clock.ElapsedMilliseconds + NextDelay());
                queue.Writer.TryWrite((lastDue, buffer.AsSpan(0, n).ToArray()));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException) { }
        queue.Writer.TryComplete();
        await writer;
    }

    sealed class Link
    {
        readonly TcpClient a, b;
        readonly CancellationTokenSource cts = new();
        int closed;
        public CancellationToken Token => cts.Token;
        public Link(TcpClient a, TcpClient b) { this.a = a; this.b = b; }

        public void Close()
        {
            if (Interlocked.Exchange(ref closed, 1) == 1) return;
            cts.Cancel();
            // A reset, not a polite close: the far ends learn of it at once, as of a line that went dead mid-message.
            foreach (var c in new[] { a, b })
            {
                try { c.Client.LingerState = new LingerOption(true, 0); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
                c.Dispose();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        CutAll();
        try { await accepting; } catch (OperationCanceledException) { }
        if (cutting != null) await cutting;
    }
}
