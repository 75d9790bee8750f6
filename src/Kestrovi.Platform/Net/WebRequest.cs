using System.Net;
using System.Text;

namespace Kestrovi.Platform;

/// <summary>
/// One HTTP request that runs off the frame thread: start it, then poll <see cref="IsDone"/> once a frame (a task's
/// <see cref="WaitUntil"/>). It always ends, within <see cref="Timeout"/>, and never throws at the caller: a refused
/// or reset connection, a time-out, a non-success status or a body over <see cref="MaxBodyBytes"/> all end it with
/// <see cref="Succeeded"/> false and a readable <see cref="Error"/>.
/// </summary>
public sealed class WebRequest
{
    public const int DEFAULT_MAX_BODY = 64 * 1024;
    public static readonly TimeSpan DEFAULT_TIMEOUT = TimeSpan.FromSeconds(10);

    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    readonly CancellationTokenSource cancel = new();
    volatile bool done;

    public string Url { get; }
    public bool IsDone => done;
    public bool Succeeded { get; private set; }
    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int Status { get; private set; }
    public string Text { get; private set; } = "";
    public string Error { get; private set; } = "";
    public int MaxBodyBytes { get; }
    public TimeSpan Timeout { get; }

    WebRequest(string url, int maxBodyBytes, TimeSpan timeout)
    {
        Url = url;
        MaxBodyBytes = maxBodyBytes;
        Timeout = timeout;
    }

    public static WebRequest Get(string url, TimeSpan? timeout = null, int maxBodyBytes = DEFAULT_MAX_BODY)
    {
        var r = new WebRequest(url, maxBodyBytes, timeout ?? DEFAULT_TIMEOUT);
        r.Begin(() => new HttpRequestMessage(HttpMethod.Get, url));
        return r;
    }

    /// <summary>A POST of a URL-encoded form, its fields in the order given.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, TimeSpan? timeout = null, int maxBodyBytes = DEFAULT_MAX_BODY)
    {
        var r = new WebRequest(url, maxBodyBytes, timeout ?? DEFAULT_TIMEOUT);
        var list = fields.ToList();
        r.Begin(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(list) });
        return r;
    }

    /// <summary>Gives up the request; it ends as failed ("aborted") if it had not ended already.</summary>
    public void Abort()
    {
        try { if (!done) cancel.Cancel(); }
        catch (ObjectDisposedException)
        { // ended meanwhile
        }
    }

    void Begin(Func<HttpRequestMessage> make)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(false, 0, "", "not an http or https address: " + Url);
            return;
        }
        cancel.CancelAfter(Timeout);
        _ = Task.Run(() => Run(make));
    }

    async Task Run(Func<HttpRequestMessage> make)
    {
        try
        {
            using var msg = make();
            using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            int status = (int)resp.StatusCode;
            if (resp.Content.Headers.ContentLength > MaxBodyBytes)
            {
                Finish(false, status, "", $"the answer is too large ({resp.Content.Headers.ContentLength} bytes)");
                return;
            }
            await using var stream = await resp.Content.ReadAsStreamAsync(cancel.Token);
            var buffer = new byte[Math.Min(MaxBodyBytes + 1, 16 * 1024)];
            using var body = new MemoryStream();
            int n;
            while ((n = await stream.ReadAsync(buffer, cancel.Token)) > 0)
            {
                body.Write(buffer, 0, n);
                if (body.Length > MaxBodyBytes)
                {
                    Finish(false, status, "", $"the answer is larger than {MaxBodyBytes} bytes");
                    return;
                }
            }
            string text = Encoding.UTF8.GetString(body.GetBuffer(), 0, (int)body.Length);
            if (resp.IsSuccessStatusCode) Finish(true, status, text, "");
            else Finish(false, status, text, $"HTTP {status} {resp.ReasonPhrase}");
        }
        catch (OperationCanceledException)
        {
            Finish(false, 0, "", cancel.IsCancellationRequested ? $"no answer within {Timeout.TotalSeconds:0.#} s or aborted" : "cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException)
        {
            Finish(false, 0, "", e.InnerException != null ? e.Message + " (" + e.InnerException.Message + ")" : e.Message);
        }
    }

    void Finish(bool ok, int status, string text, string error)
    {
        Succeeded = ok;
        Status = status;
        Text = text;
        Error = error;
        done = true;
        cancel.Dispose();
    }
}
