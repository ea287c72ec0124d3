namespace Match.Protocol;

/// <summary>Client to server: every match request. Strings are null when absent, which differs from empty.</summary>
public sealed record ServerMatchMessage
{
    public ServerMatchOperation ServerMatchOperation { get; init; }
    /// <summary><see cref="Guid.Empty"/> when the request names no match.</summary>
    public Guid MatchId { get; init; }
    public string? Auid { get; init; }
    public string? MatchWord { get; init; }
    public string? SessionScoresJson { get; init; }
    public string? OnlineRequestListJson { get; init; }
}
