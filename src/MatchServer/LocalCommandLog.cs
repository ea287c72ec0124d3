using System.Threading.Channels;

namespace MatchServer;

/// <summary>The log of a single node: a queue read by one loop.</summary>
internal sealed class LocalCommandLog : ICommandLog
{
    private readonly Channel<MatchCommand> _queue = Channel.CreateUnbounded<MatchCommand>(new UnboundedChannelOptions { SingleReader = true });
    private Task? _loop;

    // One process holds the whole log: nothing is ever missed.
    public event Action? Lost { add { } remove { } }

    public Task PublishAsync(MatchCommand command) => _queue.Writer.WriteAsync(command).AsTask();

    public Task StartAsync(Func<MatchCommand, Task> apply)
    {
        _loop = Task.Run(async () =>
        {
            await foreach (var c in _queue.Reader.ReadAllAsync()) await apply(c);
        });
        return Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        if (_loop != null) await _loop;
    }
}
