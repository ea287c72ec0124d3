namespace MatchServer;

/// <summary>
/// The ordered stream of commands that every node of one match service applies: in process for a single node,
/// over Redis for several. Every subscriber sees every command in one order, its own ones included.
/// </summary>
internal interface ICommandLog : IAsyncDisposable
{
    /// <summary>Publishes a command. A command that cannot be published raises <see cref="Lost"/> rather than throw.</summary>
    Task PublishAsync(MatchCommand command);

    /// <summary>Starts delivering commands, one at a time and in log order, to <paramref name="apply"/>.</summary>
    Task StartAsync(Func<MatchCommand, Task> apply);

    /// <summary>
    /// Raised when commands may have been missed or not sent: from then on this node's tables can no longer be
    /// trusted to match the others'.
    /// </summary>
    event Action? Lost;
}
