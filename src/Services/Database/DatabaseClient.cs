/*
 * Sends reads and writes as single HTTP requests from pool threads, and shares one ListenerStream
 * among handlers with the same path and query. A request gets its token from TokenAsync and its
 * address from Url, reports whether an answer came, turns a failure into an error through ErrorOf,
 * and queues its callback on the dispatcher. Listener streams use the same helpers but run their
 * own loop. The stream table and the disposed flag are reached from several threads, so both are
 * touched only under the table's lock.
 */
using System.Text;
using Engine.Core;
using Engine.Net;
using Services.Auth;

namespace Services.Database;

/// <summary>
/// The realtime database over the backend's REST shapes: one-time reads, writes and listeners (a server-sent
/// event stream per listened path and query, rebuilt after a drop or a token change). Reads and writes carry
/// the signed-in user's ID token. Results and events run on the main thread on a later frame.
/// </summary>
public sealed class DatabaseClient : IDisposable
{
    private readonly AuthClient? _auth;
    private readonly MainThreadDispatcher _dispatcher;
    /// <summary>
    /// Keyed by ListenKey, the path plus the query string. An entry goes when its last handler is
    /// removed, when its stream fails, or on Dispose.
    /// </summary>
    private readonly Dictionary<string, ListenerStream> _streams = new(StringComparer.Ordinal);
    private bool _disposed;

    internal ServiceEndpoints Endpoints { get; }
    internal MainThreadDispatcher Dispatcher => _dispatcher;

    /// <summary>Reads and writes fail with <see cref="DatabaseErrorCode.NetworkError"/> after this long.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    public DatabaseClient(ServiceEndpoints endpoints, AuthClient? auth, MainThreadDispatcher? dispatcher = null)
    {
        Endpoints = endpoints;
        _auth = auth;
        _dispatcher = dispatcher ?? MainThreadDispatcher.Main;
    }

    public DatabaseReference RootReference => new(this, "");

    public DatabaseReference GetReference(string path) => new(this, path);

    /// <summary>Whether the last exchange with the backend got through (main thread).</summary>
    public bool Connected { get; private set; }

    /// <summary>Raised on the main thread when <see cref="Connected"/> changes.</summary>
    public event Action<bool>? ConnectionChanged;

    /// <summary>
    /// Workers call this, but the comparison runs inside the queued action, so Connected changes
    /// only there and a repeated report raises no event.
    /// </summary>
    internal void ReportConnection(bool connected) => _dispatcher.Enqueue(() =>
    {
        if (Connected == connected) return;
        Connected = connected;
        ConnectionChanged?.Invoke(connected);
    });

    /// <summary>The ID token to send, or null when nobody is signed in; an error when the token cannot be had.</summary>
    internal async Task<(bool Ok, string? Token, DatabaseError? Error)> TokenAsync(bool force)
    {
        // With nobody signed in the request goes out without a token; that is not an error.
        if (_auth?.CurrentUser == null) return (true, null, null);
        var t = await _auth.CurrentIdTokenAsync(force).ConfigureAwait(false);
        if (t.Ok) return (true, t.Value, null);
        // The user may sign out between the check above and this answer, which then counts as
        // nobody signed in.
        if (t.Error!.Code == (int)AuthErrorCode.NoSignedInUser) return (true, null, null);
        // The distinction matters to ListenerStream: it retries after NetworkError but gives up on
        // other token errors.
        var code = t.Error.Code == (int)AuthErrorCode.NetworkRequestFailed ? DatabaseErrorCode.NetworkError : DatabaseErrorCode.ExpiredToken;
        return (false, null, new DatabaseError(code, t.Error.Message));
    }

    /// <summary>
    /// Escapes each key by itself so the slashes between keys survive: path "a b/c" with token "T"
    /// adds "a%20b/c.json?auth=T" to the base address. No slash is put before the first key, so the
    /// base must end with one, and the query is appended as given, so it must bring its own
    /// separator and escaping.
    /// </summary>
    internal string Url(string path, string? token, string query = "")
    {
        var sb = new StringBuilder(Endpoints.DatabaseUrl);
        var keys = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var key in keys) sb.Append(Uri.EscapeDataString(key)).Append('/');
        // Drops the slash after the last key; for the root path there is none, and cutting would
        // damage the base address.
        if (keys.Length > 0) sb.Length--;
        sb.Append(".json?");
        if (token != null) sb.Append("auth=").Append(Uri.EscapeDataString(token));
        sb.Append(query);
        return sb.ToString();
    }

    internal static DatabaseError ErrorOf(HttpResult r)
    {
        // Status 0 stands for a request that got no HTTP answer.
        if (r.StatusCode == 0) return new DatabaseError(DatabaseErrorCode.NetworkError, r.Error ?? "Network error");
        var body = ServiceHttp.Parse(r.Text);
        var message = body.Str("error") ?? r.Error ?? "Database error";
        // The message text decides between the two meanings of a 401. ExpiredToken lets a stream
        // try again with a fresh token, while PermissionDenied ends it.
        if (r.StatusCode == 401)
            return message.Contains("token", StringComparison.OrdinalIgnoreCase)
                ? new DatabaseError(DatabaseErrorCode.ExpiredToken, message)
                : new DatabaseError(DatabaseErrorCode.PermissionDenied, message);
        if (r.StatusCode == 400) return new DatabaseError(DatabaseErrorCode.InvalidData, message);
        return new DatabaseError(DatabaseErrorCode.UnknownError, message);
    }

    /// <summary>
    /// Fetches on a pool thread and hands the result to the main thread. IsQuery goes to the
    /// snapshot as its keep-order flag, so a query's children stay in the order of the answer while
    /// a plain node's children are sorted by key.
    /// </summary>
    internal void Read(DatabaseQuery query, Action<ServiceResult<DataSnapshot>> done)
    {
        _ = Task.Run(async () =>
        {
            ServiceResult<DataSnapshot> result;
            var (ok, token, terr) = await TokenAsync(false).ConfigureAwait(false);
            if (!ok) result = ServiceResult<DataSnapshot>.Fail(new ServiceError((int)terr!.Code, terr.Message));
            else
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, Url(query.Path, token, query.Params.ToQueryString()));
                var r = await HttpRequests.SendAsync(req, Timeout, CancellationToken.None).ConfigureAwait(false);
                ReportConnection(r.StatusCode != 0);
                if (r.Success)
                {
                    try
                    {
                        var node = JsonValues.Parse(r.Text);
                        result = ServiceResult<DataSnapshot>.Success(new DataSnapshot(query.Reference, node, query.Params.IsQuery));
                    }
                    catch (System.Text.Json.JsonException)
                    {
                        // A successful status with unreadable JSON still has to reach the caller
                        // as a failure, or done would not be called.
                        result = ServiceResult<DataSnapshot>.Fail(new ServiceError((int)DatabaseErrorCode.UnknownError, "Malformed answer"));
                    }
                }
                else
                {
                    var e = ErrorOf(r);
                    result = ServiceResult<DataSnapshot>.Fail(new ServiceError((int)e.Code, e.Message));
                }
            }
            _dispatcher.Enqueue(() => done(result));
        });
    }

    /// <summary>
    /// Follows the same steps as Read. A null json sends no body, as for DELETE, whereas the text
    /// "null" is sent as a body; without a callback the result is dropped.
    /// </summary>
    internal void Write(string method, string path, string? json, Action<ServiceResult>? done)
    {
        _ = Task.Run(async () =>
        {
            ServiceResult result;
            var (ok, token, terr) = await TokenAsync(false).ConfigureAwait(false);
            if (!ok) result = ServiceResult.Fail(new ServiceError((int)terr!.Code, terr.Message));
            else
            {
                using var req = new HttpRequestMessage(new HttpMethod(method), Url(path, token));
                if (json != null) req.Content = new StringContent(json, Encoding.UTF8, "application/json");
                var r = await HttpRequests.SendAsync(req, Timeout, CancellationToken.None).ConfigureAwait(false);
                ReportConnection(r.StatusCode != 0);
                if (r.Success) result = ServiceResult.Success;
                else
                {
                    var e = ErrorOf(r);
                    result = ServiceResult.Fail(new ServiceError((int)e.Code, e.Message));
                }
            }
            if (done != null) _dispatcher.Enqueue(() => done(result));
        });
    }

    /// <summary>
    /// Looks up or creates the stream under the lock, so two handlers added at once for the same
    /// path and query share one connection. After Dispose no stream is opened.
    /// </summary>
    internal void AddHandler(DatabaseQuery query, ListenerKind kind, Delegate handler)
    {
        if (handler == null) return;
        ListenerStream stream;
        lock (_streams)
        {
            if (_disposed) return;
            if (!_streams.TryGetValue(query.ListenKey, out stream!))
            {
                stream = new ListenerStream(this, query.Reference, query.Params);
                _streams[query.ListenKey] = stream;
                stream.Start();
            }
        }
        stream.Add(kind, handler);
    }

    internal void RemoveHandler(DatabaseQuery query, ListenerKind kind, Delegate handler)
    {
        lock (_streams)
        {
            if (!_streams.TryGetValue(query.ListenKey, out var stream)) return;
            // The count covers the handlers of all event kinds, so the stream stays open while,
            // say, a value handler remains after the last child handler has gone.
            if (stream.Remove(kind, handler) == 0)
            {
                _streams.Remove(query.ListenKey);
                stream.Stop();
            }
        }
    }

    /// <summary>
    /// Called by a stream that ends by itself. It searches by instance and not by key, so a newer
    /// stream opened under the same key is left alone.
    /// </summary>
    internal void Forget(ListenerStream stream)
    {
        lock (_streams)
        {
            foreach (var (k, v) in _streams)
            {
                if (v != stream) continue;
                _streams.Remove(k);
                break;
            }
        }
    }

    /// <summary>Number of open listener streams (one per distinct path and query).</summary>
    public int ListenerCount
    {
        get { lock (_streams) return _streams.Count; }
    }

    /// <summary>
    /// Stops the streams and makes later AddHandler calls do nothing. Reads and writes already
    /// running are not cancelled and still call back.
    /// </summary>
    public void Dispose()
    {
        lock (_streams)
        {
            _disposed = true;
            foreach (var s in _streams.Values) s.Stop();
            _streams.Clear();
        }
    }
}
