/*
 * Registers the installation for a messaging token and reads messages and links from a long-lived
 * event stream. GetToken and the loop begun by Start both go through TokenAsync, which keeps the
 * token in _token after the first good answer. The loop gathers lines into events, Handle parses
 * each one, and events reach subscribers through the dispatcher. Dispose cancels the one token
 * source that the loop and the token requests share.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Net;

namespace Services.Messaging;

/// <summary>
/// Push messaging: a messaging token per installation, and a channel to the backend over which messages and
/// links reach the running game. Events are raised on the main thread; the token is never logged.
/// </summary>
public sealed class MessagingClient : IDisposable
{
    private readonly ServiceEndpoints _endpoints;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly string _installation;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Null until a registration succeeds, and again after the stream answers 401, so that the next
    /// attempt registers anew instead of repeating a refused token.
    /// </summary>
    private string? _token;
    private bool _started;

    public MessagingClient(ServiceEndpoints endpoints, string profileDir, MainThreadDispatcher? dispatcher = null)
    {
        _endpoints = endpoints;
        _dispatcher = dispatcher ?? MainThreadDispatcher.Main;
        // Reads or creates the id file right here, so a failure to write it comes out of this
        // constructor.
        _installation = InstallationId.Get(profileDir);
    }

    public event Action<string>? TokenReceived;
    public event Action<PushMessage>? MessageReceived;
    internal event Action<string>? LinkReceived;

    /// <summary>Whether the channel to the backend is open.</summary>
    public bool ChannelOpen { get; private set; }

    /// <summary>Asks for this installation's token (the same on every run).</summary>
    public void GetToken(Action<ServiceResult<string>> done)
    {
        _ = Task.Run(async () =>
        {
            var t = await TokenAsync(_stop.Token).ConfigureAwait(false);
            _dispatcher.Enqueue(() => done(t));
        });
    }

    private async Task<ServiceResult<string>> TokenAsync(CancellationToken ct)
    {
        if (_token != null) return ServiceResult<string>.Success(_token);
        var (r, body) = await ServiceHttp.PostJsonAsync(_endpoints.MessagingUrl("register"), new { installation = _installation }, ct: ct).ConfigureAwait(false);
        var token = body.Str("token");
        // An answer without a "token" text counts as a failure even when the HTTP status was good.
        // Nothing is cached then, so the next call asks the backend again.
        if (!r.Success || token == null) return ServiceResult<string>.Fail(new ServiceError(r.StatusCode, r.Error ?? "Malformed answer"));
        _token = token;
        // Raised only for a token that came from the backend; a call answered from the cached
        // token returns above and raises nothing.
        _dispatcher.Enqueue(() => TokenReceived?.Invoke(token));
        return ServiceResult<string>.Success(token);
    }

    /// <summary>Opens the channel (kept open, reopened after a drop) until disposed.</summary>
    public void Start()
    {
        // Nothing resets the flag, so a repeated call does not open a second stream.
        if (_started) return;
        _started = true;
        _ = Task.Run(() => RunAsync(_stop.Token));
    }

    private async Task RunAsync(CancellationToken ct)
    {
        // The wait doubles after each failed attempt: 500 ms, 1 s, 2 s, 4 s, 8 s, then 10 s from
        // there on.
        var backoff = TimeSpan.FromMilliseconds(500);
        while (!ct.IsCancellationRequested)
        {
            try
            {
                var t = await TokenAsync(ct).ConfigureAwait(false);
                if (t.Ok)
                {
                    using var req = new HttpRequestMessage(HttpMethod.Get, _endpoints.MessagingUrl("stream") + "?token=" + Uri.EscapeDataString(t.Value!));
                    req.Headers.Accept.ParseAdd("text/event-stream");
                    // Returns once the headers are in. The default option would wait for the whole
                    // body, which does not end while the stream is open.
                    using var resp = await HttpRequests.Client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
                    if (resp.IsSuccessStatusCode)
                    {
                        SetOpen(true);
                        // A good connection restarts the series, so a drop after hours of service
                        // is retried after 500 ms.
                        backoff = TimeSpan.FromMilliseconds(500);
                        using var reader = new StreamReader(await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false));
                        string? kind = null, data = null;
                        string? line;
                        while ((line = await reader.ReadLineAsync(ct).ConfigureAwait(false)) != null)
                        {
                            // A blank line ends an event: "event: link", then a "data:" line, then
                            // a blank line calls Handle once. An event lacking either part is
                            // dropped, and both are cleared so that nothing carries over into the
                            // next. A second "data:" line replaces the first, so the JSON must fit
                            // on one line.
                            if (line.Length == 0)
                            {
                                if (kind != null && data != null) Handle(kind, data);
                                kind = data = null;
                            }
                            else if (line.StartsWith("event:", StringComparison.Ordinal)) kind = line[6..].Trim();
                            else if (line.StartsWith("data:", StringComparison.Ordinal)) data = line[5..].Trim();
                        }
                    }
                    else if ((int)resp.StatusCode == 401) _token = null;
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException) { }
            // Reached when registration failed, the stream was refused or ended, or a network
            // error or time-out was swallowed above; all of these lead to the same wait and retry.
            SetOpen(false);
            try { await Task.Delay(backoff, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            backoff = TimeSpan.FromMilliseconds(Math.Min(10_000, backoff.TotalMilliseconds * 2));
        }
    }

    /// <summary>
    /// Queued because the loop runs on a worker, while ChannelOpen is written on the main thread.
    /// </summary>
    private void SetOpen(bool open) => _dispatcher.Enqueue(() => ChannelOpen = open);

    private void Handle(string kind, string data)
    {
        try
        {
            // The document is disposed when this method returns, before the queued actions may
            // run, so they capture only strings and records built from it, not JSON elements.
            using var doc = JsonDocument.Parse(data);
            var root = doc.RootElement;
            if (kind == "message")
            {
                // Text values are stored unquoted and others as their raw JSON:
                // {"a":"x","b":7,"c":true} gives "x", "7" and "true". A repeated name keeps its
                // last value.
                var entries = new Dictionary<string, string>(StringComparer.Ordinal);
                if (root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object)
                    foreach (var p in d.EnumerateObject()) entries[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                PushNotification? n = null;
                if (root.TryGetProperty("notification", out var ne) && ne.ValueKind == JsonValueKind.Object)
                {
                    JsonElement? nn = ne;
                    n = new PushNotification(nn.Str("title"), nn.Str("body"));
                }
                var msg = new PushMessage(entries, n);
                _dispatcher.Enqueue(() => MessageReceived?.Invoke(msg));
            }
            else if (kind == "link")
            {
                JsonElement? r = root;
                if (r.Str("url") is { } url) _dispatcher.Enqueue(() => LinkReceived?.Invoke(url));
            }
        }
        catch (JsonException)
        {
            Log.Warning("messaging channel: unreadable event dropped");
        }
    }

    /// <summary>
    /// Only signals the loop and does not wait for it to finish.
    /// </summary>
    public void Dispose() => _stop.Cancel();
}
