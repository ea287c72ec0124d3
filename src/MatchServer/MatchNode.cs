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
    public string Id { get; } = Guid.NewGuid().ToString("N");
    public MatchRules Rules { get; } = new();
    public MatchServerOptions Options => options;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> _local = new();

    // A node that joins a service already running takes the tables from the others: it asks through the log,
    // keeps the commands that follow its question, and applies them on top of the first copy that answers.
    // With nobody to answer within JoinPatience it is the first node and starts from empty tables.
    public static readonly TimeSpan JoinPatience = TimeSpan.FromSeconds(1);
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Done once the node holds the service's tables.</summary>
    public Task Ready => _ready.Task;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private bool _complete;
    private bool _sawOwnRequest;
    private readonly List<MatchCommand> _held = new();

    public async Task StartAsync(bool joinOthers)
    {
        _complete = !joinOthers;
        await log.StartAsync(ApplyAsync);
        if (!joinOthers)
        {
            _ready.TrySetResult();
            return;
        }
        await PublishAsync(MatchCommandKind.SnapshotRequest, "");
        _ = BeatAsync();
        _ = Task.Delay(JoinPatience).ContinueWith(async _ =>
        {
            await _gate.WaitAsync();
            try
            {
                if (_complete) return;
                logger.LogInformation("no other match-server node answered: starting with empty tables");
                await CompleteAsync();
            }
            finally
            {
                _gate.Release();
            }
        }, TaskScheduler.Default);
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
                await PublishAsync(MatchCommandKind.Heartbeat, "");
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            logger.LogError(e, "heartbeats stopped");
        }
    }

    /// <summary>Stops the heartbeats and every publish of this node.</summary>
    public void Stop() => _stop.Cancel();

    private async Task CompleteAsync()
    {
        _complete = true;
        foreach (var held in _held) await ApplyOneAsync(held);
        _held.Clear();
        _ready.TrySetResult();
    }

    public void Hold(string conn) => _local[conn] = 0;

    public void Release(string conn) => _local.TryRemove(conn, out _);

    public Task PublishAsync(MatchCommandKind kind, string conn, Func<MatchCommand, MatchCommand>? fill = null)
    {
        if (_stop.IsCancellationRequested) return Task.CompletedTask;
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
                else if (_complete) await log.PublishAsync(new MatchCommand { Kind = MatchCommandKind.Snapshot, Node = Id, Conn = "", ForNode = c.Node, Snapshot = Rules.Export() });
                return;
            }
            if (c.Kind == MatchCommandKind.Snapshot)
            {
                if (_complete || c.ForNode != Id || !_sawOwnRequest || c.Snapshot == null) return;
                try { Rules.Load(c.Snapshot); }
                catch (System.Text.Json.JsonException e)
                {
                    logger.LogError(e, "a node's tables could not be read");
                    return;
                }
                await CompleteAsync();
                return;
            }
            if (_complete) await ApplyOneAsync(c);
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
