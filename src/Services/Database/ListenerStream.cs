/*
 * Keeps an HTTP response open and turns its events into handler calls. Start launches RunAsync on
 * a worker, which connects, gathers lines into whole events and passes them to Handle; that
 * updates _cache and, through Publish, queues a copy for Deliver on the main thread. Deliver
 * compares the copy with the last one and calls the handlers, each of which gets its initial state
 * once through Prime and differences after that. The handler lists are reached from several
 * threads and only under their lock. Once Stop or Fail has cancelled a stream, it is not started
 * again.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Net;

namespace Services.Database;

/// <summary>
/// One event stream of the backend for a path and query, kept open (and reopened) while handlers listen.
/// The worker applies "put" and "patch" events to its copy of the node; the main thread turns each new copy
/// into value and child events.
/// </summary>
internal sealed class ListenerStream
{
    private readonly DatabaseClient _client;
    private readonly DatabaseReference _ref;
    private readonly QueryParams _params;
    /// <summary>
    /// Cancelled by Stop or Fail; this ends the worker's loop and also silences deliveries that are
    /// still queued.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<ListenerKind, List<Delegate>> _handlers = new();
    /// <summary>
    /// Belongs to the worker, which changes it in place; null means the node does not exist.
    /// </summary>
    private JsonNode? _cache;
    // Main-thread state.
    private DataSnapshot? _current;
    /// <summary>
    /// The text of _current, kept so that Deliver can recognise a repeated state by comparing
    /// strings.
    /// </summary>
    private string? _currentJson;

    public ListenerStream(DatabaseClient client, DatabaseReference reference, QueryParams query)
    {
        _client = client;
        _ref = reference;
        _params = query;
    }

    public void Start() => _ = Task.Run(RunAsync);

    public void Stop() => _stop.Cancel();

    public void Add(ListenerKind kind, Delegate handler)
    {
        lock (_handlers)
        {
            if (!_handlers.TryGetValue(kind, out var list)) _handlers[kind] = list = new List<Delegate>();
            list.Add(handler);
        }
        // A handler first hears the state already known, on a later frame.
        _client.Dispatcher.Enqueue(() =>
        {
            // The handler may have been removed before this runs. If no state has arrived yet
            // there is nothing to tell, and the first Deliver primes the handler instead.
            if (_current != null && Has(kind, handler)) Prime(kind, handler, _current);
        });
    }

    // Main thread: handlers that have heard the initial state.
    private readonly HashSet<(ListenerKind, Delegate)> _primed = new();

    /// <summary>
    /// Gives a handler its initial state once: whichever comes first of Add's queued action and
    /// Deliver does it, and the other returns at the check. A value handler hears the whole node;
    /// an Added handler hears each child with the key before it, so children a and b arrive as (a,
    /// null) and (b, "a"). The other kinds are only marked, as an initial state holds no change for
    /// them.
    /// </summary>
    private void Prime(ListenerKind kind, Delegate handler, DataSnapshot snap)
    {
        if (!_primed.Add((kind, handler))) return;
        if (kind == ListenerKind.Value) ((EventHandler<ValueChangedEventArgs>)handler)(_ref, new ValueChangedEventArgs(snap, null));
        else if (kind == ListenerKind.Added)
        {
            string? prev = null;
            foreach (var c in snap.Children)
            {
                ((EventHandler<ChildChangedEventArgs>)handler)(_ref, new ChildChangedEventArgs(c, prev, null));
                prev = c.Key;
            }
        }
    }

    private bool Has(ListenerKind kind, Delegate handler)
    {
        lock (_handlers) return _handlers.TryGetValue(kind, out var l) && l.Contains(handler);
    }

    /// <summary>Removes one registration; returns how many handlers remain on the stream.</summary>
    public int Remove(ListenerKind kind, Delegate handler)
    {
        lock (_handlers)
        {
            if (_handlers.TryGetValue(kind, out var list))
            {
                // A handler may be registered more than once; the latest registration goes first,
                // as with -= on a delegate.
                int i = list.LastIndexOf(handler);
                if (i >= 0) list.RemoveAt(i);
                // The mark stays while another registration of the same handler remains. Once it
                // is cleared, adding the handler again makes it hear the initial state again.
                if (!list.Contains(handler)) _primed.Remove((kind, handler));
            }
            return _handlers.Values.Sum(l => l.Count);
        }
    }

    /// <summary>
    /// Returns a copy, so handlers run outside the lock and may add or remove handlers while the
    /// caller loops.
    /// </summary>
    private List<Delegate> Snapshot(ListenerKind kind)
    {
        lock (_handlers) return _handlers.TryGetValue(kind, out var l) ? l.ToList() : new List<Delegate>();
    }

    /// <summary>
    /// Each turn of the outer loop is one connection attempt. Failed attempts wait 250, 500, 1000,
    /// 2000, 4000 and then 5000 ms; an accepted connection resets the wait.
    /// </summary>
    private async Task RunAsync()
    {
        var ct = _stop.Token;
        var backoff = TimeSpan.FromMilliseconds(250);
        bool forceToken = false;
        int tokenRetries = 0;
        while (!ct.IsCancellationRequested)
        {
            var (ok, token, terr) = await _client.TokenAsync(forceToken).ConfigureAwait(false);
            forceToken = false;
            if (!ok)
            {
                // Only a network failure is worth retrying here; any other token error is reported
                // to the handlers and ends the stream.
                if (terr!.Code != DatabaseErrorCode.NetworkError) { Fail(terr); return; }
                _client.ReportConnection(false);
                await Delay(backoff, ct).ConfigureAwait(false);
                backoff = Next(backoff);
                continue;
            }
            try
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, _client.Url(_ref.Path, token, _params.ToQueryString()));
                req.Headers.Accept.ParseAdd("text/event-stream");
                // The 15 seconds cover only the wait for the response headers. The body is read
                // with ct alone, so a quiet stream may stay open for longer. A header timeout
                // lands in the second catch below as a drop, because ct itself is not cancelled.
                using var headers = CancellationTokenSource.CreateLinkedTokenSource(ct);
                headers.CancelAfter(TimeSpan.FromSeconds(15));
                using var resp = await HttpRequests.Client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, headers.Token).ConfigureAwait(false);
                if (!resp.IsSuccessStatusCode)
                {
                    var text = await resp.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
                    var error = DatabaseClient.ErrorOf(new HttpResult((int)resp.StatusCode, text, $"HTTP/1.1 {(int)resp.StatusCode}"));
                    // Allows two immediate retries with a forced token; a third ExpiredToken
                    // answer in a row fails the stream.
                    if (error.Code == DatabaseErrorCode.ExpiredToken && tokenRetries++ < 2)
                    {
                        forceToken = true;
                        continue;
                    }
                    Fail(error);
                    return;
                }
                tokenRetries = 0;
                backoff = TimeSpan.FromMilliseconds(250);
                _client.ReportConnection(true);
                await using var body = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                using var reader = new StreamReader(body);
                string? kind = null;
                var data = new System.Text.StringBuilder();
                while (!ct.IsCancellationRequested)
                {
                    var line = await reader.ReadLineAsync(ct).ConfigureAwait(false);
                    // The server closed the stream, so go on to wait and reconnect.
                    if (line == null) break;
                    // An empty line ends an event in the server-sent format. Data without an event
                    // name is discarded.
                    if (line.Length == 0)
                    {
                        if (kind != null)
                        {
                            var outcome = Handle(kind, data.ToString());
                            // Leaves only the reading loop: the usual wait below still applies
                            // before reconnecting with a fresh token.
                            if (outcome == StreamOutcome.Reconnect) { forceToken = true; break; }
                            if (outcome == StreamOutcome.End) return;
                        }
                        kind = null;
                        data.Clear();
                    }
                    else if (line.StartsWith("event:", StringComparison.Ordinal)) kind = line[6..].Trim();
                    else if (line.StartsWith("data:", StringComparison.Ordinal))
                    {
                        // Several data lines of one event are joined by line breaks.
                        if (data.Length > 0) data.Append('\n');
                        data.Append(line.AsSpan(5).TrimStart());
                    }
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
            {
                // Dropped: try again shortly.
            }
            // Reached after a closed stream, a dropped connection, a header timeout or a revoked
            // token.
            if (ct.IsCancellationRequested) return;
            _client.ReportConnection(false);
            await Delay(backoff, ct).ConfigureAwait(false);
            backoff = Next(backoff);
        }
    }

    private static TimeSpan Next(TimeSpan t) => TimeSpan.FromMilliseconds(Math.Min(5000, t.TotalMilliseconds * 2));

    /// <summary>
    /// Swallows the cancellation, so that a stop during the wait ends RunAsync through its loop
    /// condition and not through an exception.
    /// </summary>
    private static async Task Delay(TimeSpan t, CancellationToken ct)
    {
        try { await Task.Delay(t, ct).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// Tells RunAsync whether to read on, reopen with a fresh token, or finish.
    /// </summary>
    private enum StreamOutcome { Continue, Reconnect, End }

    private StreamOutcome Handle(string kind, string data)
    {
        switch (kind)
        {
            case "put":
            case "patch":
                try
                {
                    var evt = JsonNode.Parse(data) as JsonObject;
                    var path = evt?["path"]?.GetValue<string>() ?? "/";
                    var payload = evt?["data"];
                    // A JsonNode can have only one parent, so the payload must leave the event
                    // before it can be attached to the cache.
                    evt?.Remove("data");
                    if (kind == "put") _cache = SetAt(_cache, Split(path), payload);
                    else if (payload is JsonObject o)
                    {
                        // A patch replaces only the named entries: path "/a" with key "b/c" sets
                        // a/b/c and leaves the rest of a alone. The list is a copy because each
                        // entry is detached from the object during the loop.
                        foreach (var (k, v) in o.ToList())
                        {
                            o.Remove(k);
                            _cache = SetAt(_cache, Split(path).Concat(Split(k)).ToArray(), v);
                        }
                    }
                    // The main thread gets its own copy, since the worker goes on changing the
                    // cache.
                    Publish(_cache?.DeepClone());
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
                {
                    // An unreadable event is logged and skipped without closing the connection.
                    Log.Warning($"database stream {_ref.Path}: unreadable event dropped");
                }
                return StreamOutcome.Continue;
            case "keep-alive":
                return StreamOutcome.Continue;
            case "auth_revoked":
                return StreamOutcome.Reconnect;
            case "cancel":
                Fail(new DatabaseError(DatabaseErrorCode.PermissionDenied, "Permission denied"));
                return StreamOutcome.End;
            default:
                return StreamOutcome.Continue;
        }
    }

    private static string[] Split(string path) => path.Split('/', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Returns the root after putting value at path, creating the objects on the way. Null stands
    /// for an empty node, and emptied parents vanish with their last child: setting a/b to null in
    /// {"a":{"b":1}} leaves a empty, so a is dropped and the result is null. The caller must store
    /// the returned root, as it may be a different node.
    /// </summary>
    private static JsonNode? SetAt(JsonNode? root, ReadOnlySpan<string> path, JsonNode? value)
    {
        if (path.Length == 0) return value is JsonObject { Count: 0 } ? null : value;
        var obj = root as JsonObject ?? new JsonObject();
        var key = path[0];
        obj.TryGetPropertyValue(key, out var old);
        // Detaches the old child, so the recursive call can return it and have it attached again.
        obj.Remove(key);
        var child = SetAt(old, path[1..], value);
        if (child != null)
        {
            child.Parent?.AsObject().Remove(child.GetPropertyName());
            obj[key] = child;
        }
        return obj.Count == 0 ? null : obj;
    }

    private void Publish(JsonNode? node)
    {
        // The text is made on the worker, which leaves the main thread only a string comparison.
        var json = node?.ToJsonString() ?? "null";
        _client.Dispatcher.Enqueue(() => Deliver(node, json));
    }

    private void Deliver(JsonNode? node, string json)
    {
        if (_stop.IsCancellationRequested) return;
        // The first state goes through even when the node is absent, so handlers learn that
        // nothing is there.
        if (_current != null && json == _currentJson) return;
        var snap = new DataSnapshot(_ref, node, _params.IsQuery);
        var previous = _current;
        _current = snap;
        _currentJson = json;
        // Differences go out before new handlers are primed; the other way round, a new Added
        // handler would hear a fresh child twice. Value handlers come last, after the child events
        // of the same state.
        if (previous != null) RaiseChildEvents(previous, snap);
        foreach (var kind in new[] { ListenerKind.Added, ListenerKind.Changed, ListenerKind.Removed, ListenerKind.Moved })
            foreach (var h in Snapshot(kind)) Prime(kind, h, snap);
        foreach (var h in Snapshot(ListenerKind.Value))
        {
            if (_primed.Contains((ListenerKind.Value, h))) ((EventHandler<ValueChangedEventArgs>)h)(_ref, new ValueChangedEventArgs(snap, null));
            else Prime(ListenerKind.Value, h, snap);
        }
    }

    /// <summary>
    /// Compares two states by child key and tells only primed handlers, as the others get the full
    /// state from Prime. Removed events come first, then the new children are walked in order.
    /// </summary>
    private void RaiseChildEvents(DataSnapshot previous, DataSnapshot now)
    {
        List<Delegate> Primed(ListenerKind k) => Snapshot(k).Where(h => _primed.Contains((k, h))).ToList();
        var added = Primed(ListenerKind.Added);
        var changed = Primed(ListenerKind.Changed);
        var removed = Primed(ListenerKind.Removed);
        var moved = Primed(ListenerKind.Moved);
        if (added.Count + changed.Count + removed.Count + moved.Count == 0) return;
        var oldList = previous.Children.ToList();
        var newList = now.Children.ToList();
        var oldByKey = oldList.ToDictionary(c => c.Key!);
        var newByKey = newList.ToDictionary(c => c.Key!);
        void Raise(List<Delegate> hs, DataSnapshot s, string? prev)
        {
            foreach (var h in hs) ((EventHandler<ChildChangedEventArgs>)h)(_ref, new ChildChangedEventArgs(s, prev, null));
        }
        foreach (var o in oldList)
            if (!newByKey.ContainsKey(o.Key!)) Raise(removed, o, null);
        // Moves are judged among the children present in both states, so inserting or removing a
        // neighbour is not a move. From a, b to x, a, b nothing moves; from a, b, c to a, c, b
        // both c (before it b, now a) and b (before it a, now c) do.
        var oldCommon = oldList.Where(c => newByKey.ContainsKey(c.Key!)).Select(c => c.Key!).ToList();
        var newCommon = newList.Where(c => oldByKey.ContainsKey(c.Key!)).Select(c => c.Key!).ToList();
        var oldPrev = new Dictionary<string, string?>();
        for (int i = 0; i < oldCommon.Count; i++) oldPrev[oldCommon[i]] = i == 0 ? null : oldCommon[i - 1];
        string? prevKey = null;
        int ci = 0;
        foreach (var n in newList)
        {
            var key = n.Key!;
            if (!oldByKey.TryGetValue(key, out var o)) Raise(added, n, prevKey);
            else
            {
                string? commonPrev = ci == 0 ? null : newCommon[ci - 1];
                ci++;
                // The comparison uses the neighbour among common children, but handlers receive
                // the real one, which may be new. A child that both moved and changed raises both
                // events, the move first.
                if (oldPrev[key] != commonPrev) Raise(moved, n, prevKey);
                if (o.GetRawJsonValue() != n.GetRawJsonValue()) Raise(changed, n, prevKey);
            }
            prevKey = key;
        }
    }

    /// <summary>
    /// Ends the stream for good. It leaves the client's table first, so a handler added later opens
    /// a new stream; then the present handlers of each kind hear the error with a null snapshot and
    /// are dropped.
    /// </summary>
    private void Fail(DatabaseError error)
    {
        _client.Forget(this);
        _client.Dispatcher.Enqueue(() =>
        {
            foreach (var h in Snapshot(ListenerKind.Value)) ((EventHandler<ValueChangedEventArgs>)h)(_ref, new ValueChangedEventArgs(null, error));
            foreach (var kind in new[] { ListenerKind.Added, ListenerKind.Changed, ListenerKind.Removed, ListenerKind.Moved })
                foreach (var h in Snapshot(kind)) ((EventHandler<ChildChangedEventArgs>)h)(_ref, new ChildChangedEventArgs(null, null, error));
            lock (_handlers) _handlers.Clear();
        });
        _stop.Cancel();
    }
}
