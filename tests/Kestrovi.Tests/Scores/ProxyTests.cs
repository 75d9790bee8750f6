using System.Net;
using System.Net.Sockets;

namespace Kestrovi.Tests.Scores;

/// <summary>The server behind the sample nginx block: forwarded headers believed from the listed proxy only.</summary>
[Collection("scores")]
public class ProxyTests
{
    readonly PostgresCluster pg;
    public ProxyTests(PostgresCluster pg) { this.pg = pg; }

    /// <summary>A client whose connections come from <paramref name="from"/>, one of the loopback range's addresses.</summary>
    static HttpClient From(string from) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (ctx, ct) =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                s.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
                await s.ConnectAsync(ctx.DnsEndPoint, ct);
                return new NetworkStream(s, true);
            }
            catch { s.Dispose(); throw; }
        },
    })
    { Timeout = TimeSpan.FromSeconds(20) };

    [Fact]
    public async Task Behind_nginx_the_rate_limit_and_the_log_count_real_clients_the_links_carry_the_prefix_and_other_senders_headers_are_ignored()
    {
        await using var run = await ServerRun.StartAsync("sqlite", pg, 60, "--trusted-proxies", "127.0.0.1");
        using var nginx = new NginxRun(new Uri(run.Base).Port);
        using var ann = From("127.0.0.2");
        using var bob = From("127.0.0.3");
        using var eve = From("127.0.0.4");
        string site = nginx.Base + "scores/";

        // A client's own X-Forwarded-For is replaced by the address nginx saw.
        var spoofed = new HttpRequestMessage(HttpMethod.Get, site + "v1/get-scores.php?id=34");
        spoofed.Headers.Add("X-Forwarded-For", "203.0.113.9");
        Assert.Equal(HttpStatusCode.OK, (await ann.SendAsync(spoofed)).StatusCode);
        Assert.True(await run.LogHas(l => l.StartsWith("GET /v1/get-scores.php?id=34 200 ") && l.EndsWith(" 127.0.0.2")), string.Join("\n", run.Log));
        Assert.DoesNotContain(run.Log, l => l.Contains("203.0.113.9"));

        // Ann spends her burst (6 at 60 a minute); Bob, behind the same proxy, is still served.
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 10; i++) codes.Add((await ann.GetAsync(site + "v1/get-scores.php?id=34")).StatusCode);
        Assert.Contains(HttpStatusCode.TooManyRequests, codes);
        Assert.Equal(HttpStatusCode.OK, (await bob.GetAsync(site + "v1/get-scores.php?id=34")).StatusCode);
        Assert.True(await run.LogHas(l => l.Contains(" 429 ") && l.EndsWith(" 127.0.0.2")));
        Assert.True(await run.LogHas(l => l.StartsWith("GET /v1/get-scores.php?id=34 200 ") && l.EndsWith(" 127.0.0.3")));

        // The page's links carry the prefix the proxy serves it under, and they work through it.
        var page = await bob.GetStringAsync(site);
        Assert.Contains("href=\"/scores/style.css\"", page);
        Assert.Contains("action=\"/scores/\"", page);
        var css = await bob.GetAsync(nginx.Base + "scores/style.css");
        Assert.Equal(HttpStatusCode.OK, css.StatusCode);
        Assert.Equal("text/css", css.Content.Headers.ContentType?.MediaType);
        // The figures are not served to the public through the proxy.
        Assert.Equal(HttpStatusCode.NotFound, (await bob.GetAsync(site + "metrics")).StatusCode);

        // A sender that is not the listed proxy is taken at its own address, whatever it claims.
        var direct = new HttpRequestMessage(HttpMethod.Get, run.Base + "v1/get-scores.php?id=34");
        direct.Headers.Add("X-Forwarded-For", "127.0.0.9");
        direct.Headers.Add("X-Forwarded-Prefix", "/elsewhere");
        Assert.Equal(HttpStatusCode.OK, (await eve.SendAsync(direct)).StatusCode);
        Assert.True(await run.LogHas(l => l.StartsWith("GET /v1/get-scores.php?id=34 200 ") && l.EndsWith(" 127.0.0.4")));
        Assert.DoesNotContain(run.Log, l => l.EndsWith(" 127.0.0.9"));
        Assert.DoesNotContain("/elsewhere", await eve.GetStringAsync(run.Base));
    }
}
