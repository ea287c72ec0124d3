using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Engine.Core;

namespace Engine.Net;

/// <summary>
/// The engine's HTTP client: GET, URL-encoded form POST and raw UTF-8 POST. Every call returns at once; its
/// result is delivered through the main-thread dispatcher on a later frame, never inside the call. The default
/// time-out is 10 seconds; a refused connection, a time-out or a bad address are results, never exceptions.
/// </summary>
public static class HttpRequests
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>One shared client without proxies: the game's servers are reached directly.</summary>
    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        UseProxy = false,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    public const string TimeoutError = "Request timeout";
    public const string ConnectError = "Cannot connect to destination host";

    public static void Get(string url, Action<HttpResult> done, TimeSpan? timeout = null, MainThreadDispatcher? dispatcher = null)
        => Deliver(GetAsync(url, timeout), done, dispatcher);

    /// <summary>The same GET as a task that completes off the main thread (for callers that hop to it themselves).</summary>
    public static Task<HttpResult> GetAsync(string url, TimeSpan? timeout = null)
        => Start(() => new HttpRequestMessage(HttpMethod.Get, url), timeout);

    /// <summary>POSTs the fields, in order, as application/x-www-form-urlencoded.</summary>
    public static void PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, Action<HttpResult> done,
        TimeSpan? timeout = null, MainThreadDispatcher? dispatcher = null)
        => Deliver(PostFormAsync(url, fields, timeout), done, dispatcher);

    public static Task<HttpResult> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> fields, TimeSpan? timeout = null)
    {
        var copy = fields.ToList();
        return Start(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(copy) }, timeout);
    }

    /// <summary>POSTs <paramref name="body"/> as UTF-8 with one header (a "Content-Type" header sets the body's type).</summary>
    public static void PostRaw(string url, string body, string headerName, string headerValue, Action<HttpResult> done,
        TimeSpan? timeout = null, MainThreadDispatcher? dispatcher = null)
        => Deliver(PostRawAsync(url, body, headerName, headerValue, timeout), done, dispatcher);

    public static Task<HttpResult> PostRawAsync(string url, string body, string headerName, string headerValue, TimeSpan? timeout = null)
    {
        return Start(() =>
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            if (string.Equals(headerName, "Content-Type", StringComparison.OrdinalIgnoreCase))
                content.Headers.ContentType = MediaTypeHeaderValue.Parse(headerValue);
            else
            {
                content.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
                req.Headers.TryAddWithoutValidation(headerName, headerValue);
            }
            return req;
        }, timeout);
    }

    private static Task<HttpResult> Start(Func<HttpRequestMessage> make, TimeSpan? timeout) => Task.Run(async () =>
    {
        try
        {
            using var req = make();
            return await SendAsync(req, timeout ?? DefaultTimeout, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException or FormatException)
        {
            return new HttpResult(0, "", "Malformed URL");
        }
    });

    private static void Deliver(Task<HttpResult> request, Action<HttpResult> done, MainThreadDispatcher? dispatcher)
    {
        ArgumentNullException.ThrowIfNull(done);
        var d = dispatcher ?? MainThreadDispatcher.Main;
        request.ContinueWith(t => d.Enqueue(() => done(t.Result)), TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>Sends on the calling thread's context and gives the result without the dispatcher (services use this off the main thread).</summary>
    public static async Task<HttpResult> SendAsync(HttpRequestMessage request, TimeSpan timeout, CancellationToken ct)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(timeout);
        try
        {
            using var resp = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            var text = await resp.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            int code = (int)resp.StatusCode;
            return code >= 400
                ? new HttpResult(code, text, $"HTTP/1.1 {code} {ReasonOf(resp)}")
                : new HttpResult(code, text, null);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return new HttpResult(0, "", TimeoutError);
        }
        catch (HttpRequestException e)
        {
            return new HttpResult(0, "", e.HttpRequestError == HttpRequestError.ConnectionError ? ConnectError : "Request failed: " + e.HttpRequestError);
        }
        catch (IOException)
        {
            return new HttpResult(0, "", "Connection reset");
        }
    }

    private static string ReasonOf(HttpResponseMessage resp)
        => !string.IsNullOrEmpty(resp.ReasonPhrase) ? resp.ReasonPhrase : ((HttpStatusCode)resp.StatusCode).ToString();
}
