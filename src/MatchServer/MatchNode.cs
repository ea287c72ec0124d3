using Match.Protocol;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace MatchServer;

/// <summary>
/// One node's share of the service: it publishes what its own connections ask to the shared log, applies every
/// command of the log to its copy of the rules, and makes the calls meant for its own connections. Each node
/// delivers to the connections it holds, in log order, so every client hears the calls in the order of the
/// log whichever node took the messages behind them.
/// </summary>
internal sealed class MatchNode(ICommandLog log, IHubContext<MatchHub> hub, ILogger<MatchNode> logger, MatchServerOptions options)
{
    /// <summary>This node's name in the log: a new one for each time it takes the tables, so nothing meant for an
    /// earlier round reaches it.</summary>
    public string Id { get; private set; } = NewId();
    public MatchRules Rules { get; } = new();
    public MatchServerOptions Options => options;

    private static string NewId() => Guid.NewGuid().ToString("N");

    // The connections this node holds, each with the term of service it was taken in. A node that loses the
    // log closes them all and starts a new term; nothing from an earlier term is published after that.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (HubCallerContext Context, int Term)> _local = new();
    private readonly object _localGate = new();
    private int _term;

    // A node takes the tables from the others when it starts and again after it has been cut off from the
    // log: it asks through the log, keeps the commands that follow its question, and applies them on top of the
    // first copy that answers. When its own question comes back and nobody answers within JoinPatience, no
    // other node holds anything and it starts from empty tables. Until then it takes no connections.
    public static readonly TimeSpan JoinPatience = TimeSpan.FromSeconds(1);
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Done once the node first holds the service's tables.</summary>
    public Task Ready => _ready.Task;

    /// <summary>The node holds the service's tables and takes connections.</summary>
    public bool Serving => _serving;

    private readonly SemaphoreSlim _gate = new(1, 1);
    private volatile bool _serving;
    private bool _sawOwnRequest;
    private readonly List<MatchCommand> _held = new();
    // The name this node served under before it was cut off; the others drop its connections when it returns.
    private string? _retired;

    public async Task StartAsync(bool joinOthers)
    {
        if (!joinOthers)
        {
            await log.StartAsync(ApplyAsync);
            _serving = true;
            _ready.TrySetResult();
            return;
        }
        log.Lost += () => _ = Task.Run(CutOffAsync);
        await log.StartAsync(ApplyAsync);
        _ = BeatAsync();
        _ = JoinAsync(_term);
    }

    private readonly CancellationTokenSource _stop = new();

    /// <summary>Tells the other nodes this one is alive, so they drop its players only when it is gone.</summary>
    private async Task BeatAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await Task.Delay(options.HeartbeatInterval, _stop.Token);
                if (_serving) await PublishOwnAsync(MatchCommandKind.Heartbeat, Id);
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Stops the heartbeats and every publish of this node.</summary>
    public void Stop() => _stop.Cancel();

    private Task PublishOwnAsync(MatchCommandKind kind, string node) =>
        _stop.IsCancellationRequested ? Task.CompletedTask
            : log.PublishAsync(new MatchCommand { Kind = kind, Node = node, Conn = "", AtMs = options.Time.GetUtcNow().ToUnixTimeMilliseconds() });

    /// <summary>Asks the running nodes for their tables until the question has gone through the log.</summary>
    private async Task JoinAsync(int term)
    {
        while (!_stop.IsCancellationRequested)
        {
            string id;
            string? retired;
            await _gate.WaitAsync();
            try
            {
                if (term != _term || _serving) return;
                if (_sawOwnRequest)
                {
                    logger.LogInformation("no other match-server node answered: starting with empty tables");
                    await CompleteAsync();
                    return;
                }
                // Not seen yet: the log may not be back. Ask again under a new name, so that an answer to the
                // earlier question, whose held commands are gone, is never taken.
                Id = id = NewId();
                _held.Clear();
                retired = _retired;
            }
            finally
            {
                _gate.Release();
            }
            if (retired != null) await PublishOwnAsync(MatchCommandKind.NodeLeft, retired);
            await PublishOwnAsync(MatchCommandKind.SnapshotRequest, id);
            try { await Task.Delay(JoinPatience, _stop.Token); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>
    /// The log may have gone on without this node: it stops serving, closes its connections (their clients see
    /// a lost server and connect again) and takes the tables afresh before it serves again.
    /// </summary>
    private async Task CutOffAsync()
    {
        List<HubCallerContext> dropped;
        int term;
        await _gate.WaitAsync();
        try
        {
            if (_stop.IsCancellationRequested) return;
            _sawOwnRequest = false;
            _held.Clear();
            // While joining, the join loop asks again under a new name; only a serving node has to stop.
            if (!_serving) return;
            _retired = Id;
            logger.LogWarning("match-server node lost the shared log: its connections are closed until it is back in step");
            _serving = false;
            Rules.Reset();
            lock (_localGate)
            {
                term = ++_term;
                dropped = _local.Values.Select(v => v.Context).ToList();
                _local.Clear();
            }
        }
        finally
        {
            _gate.Release();
        }
        foreach (var c in dropped) c.Abort();
        await JoinAsync(term);
    }

    private async Task CompleteAsync()
    {
        foreach (var held in _held) await ApplyOneAsync(held);
        _held.Clear();
        _serving = true;
        if (_retired != null) logger.LogWarning("match-server node is back in step with the others");
        _ready.TrySetResult();
    }

    /// <summary>Takes a new connection; false while the node does not serve.</summary>
    public bool Hold(HubCallerContext context)
    {
        lock (_localGate)
        {
            if (!_serving) return false;
            _local[context.ConnectionId] = (context, _term);
            return true;
        }
    }

    /// <summary>Lets a connection go, and tells the others unless it was already dropped.</summary>
    public Task ReleaseAsync(string conn) =>
        _local.TryRemove(conn, out var held) && held.Term == _term ? PublishCommandAsync(MatchCommandKind.Disconnected, conn, null) : Task.CompletedTask;

    /// <summary>Publishes what a connection of this node asks, while that connection is served.</summary>
    public Task PublishAsync(MatchCommandKind kind, string conn, Func<MatchCommand, MatchCommand>? fill = null) =>
        _local.TryGetValue(conn, out var held) && held.Term == _term ? PublishCommandAsync(kind, conn, fill) : Task.CompletedTask;

    private Task PublishCommandAsync(MatchCommandKind kind, string conn, Func<MatchCommand, MatchCommand>? fill)
    {
        if (_stop.IsCancellationRequested || !_serving) return Task.CompletedTask;
        var c = new MatchCommand { Kind = kind, Node = Id, Conn = conn, AtMs = options.Time.GetUtcNow().ToUnixTimeMilliseconds() };
        return log.PublishAsync(fill == null ? c : fill(c));
    }

    private async Task ApplyAsync(MatchCommand c)
    {
        await _gate.WaitAsync();
        try
        {
            if (c.Kind == MatchCommandKind.SnapshotRequest)
            {
                if (c.Node == Id) _sawOwnRequest = true;
                else if (_serving) await log.PublishAsync(new MatchCommand { Kind = MatchCommandKind.Snapshot, Node = Id, Conn = "", ForNode = c.Node, Snapshot = Rules.Export() });
                return;
            }
            if (c.Kind == MatchCommandKind.Snapshot)
            {
                if (_serving || c.ForNode != Id || !_sawOwnRequest || c.Snapshot == null) return;
                try { Rules.Load(c.Snapshot); }
                catch (System.Text.Json.JsonException e)
                {
                    logger.LogError(e, "a node's tables could not be read");
                    return;
                }
                await CompleteAsync();
                return;
            }
            if (_serving) await ApplyOneAsync(c);
            // Commands before this node's own question are already in the copy it will get.
            else if (_sawOwnRequest) _held.Add(c);
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task ApplyOneAsync(MatchCommand c)
    {
        List<Outgoing> calls;
        List<string> warnings;
        try
        {
            (calls, warnings) = Rules.Apply(c);
        }
        catch (Exception e)
        {
            // One bad command must not stop the loop that serves every match.
            logger.LogError(e, "match command {Kind} failed", c.Kind);
            return;
        }
        if (c.Node == Id)
            foreach (var w in warnings) logger.LogWarning("{Warning}", w);
        foreach (var o in calls)
        {
            if (!_local.ContainsKey(o.Conn)) continue;
            var client = hub.Clients.Client(o.Conn);
            try
            {
                await (o.Method switch
                {
                    MatchHubMethods.ClientMatch => client.SendAsync(o.Method, MatchCodec.Encode(o.Notice!)),
                    MatchHubMethods.ReceiveWord => client.SendAsync(o.Method, MatchCodec.Encode(o.Play!)),
                    MatchHubMethods.ExitGame => client.SendAsync(o.Method, MatchCodec.Encode(o.Record!)),
                    MatchHubMethods.PlayerSpawned => client.SendAsync(o.Method, MatchCodec.Encode(o.Seat!)),
                    _ => client.SendAsync(o.Method),
                });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                logger.LogDebug(e, "call {Method} not delivered", o.Method);
            }
        }
    }
}
