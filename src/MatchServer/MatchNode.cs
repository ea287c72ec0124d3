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
    public long Applied => Interlocked.Read(ref _applied);
    private long _applied;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> _local = new();

    public Task StartAsync() => log.StartAsync(ApplyAsync);

    public void Hold(string conn) => _local[conn] = 0;

    public void Release(string conn) => _local.TryRemove(conn, out _);

    public Task PublishAsync(MatchCommandKind kind, string conn, Func<MatchCommand, MatchCommand>? fill = null)
    {
        var c = new MatchCommand { Kind = kind, Node = Id, Conn = conn, AtMs = options.Time.GetUtcNow().ToUnixTimeMilliseconds() };
        return log.PublishAsync(fill == null ? c : fill(c));
    }

    private async Task ApplyAsync(MatchCommand c)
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
        finally
        {
            Interlocked.Increment(ref _applied);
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
                    MatchHubMethods.PlayerSpawned => client.SendAsync(o.Method, o.Slot),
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
