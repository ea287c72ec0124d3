namespace MatchServer;

/// <summary>
/// The ordered stream of commands that every node of one match service applies: in process for a single node,
/// over Redis for several. Every subscriber sees every command in one order, its own ones included.
/// </summary>
internal interface ICommandLog : IAsyncDisposable
{
    Task PublishAsync(MatchCommand command);

    /// <summary>Starts delivering commands, one at a time and in log order, to <paramref name="apply"/>.</summary>
    Task StartAsync(Func<MatchCommand, Task> apply);
}
