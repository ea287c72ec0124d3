using Match.Protocol;

namespace MatchServer;

/// <summary>What a command of the shared log asks the rules to do.</summary>
internal enum MatchCommandKind : byte { Connected, Bind, Request, Play, Exit, Disconnected, SnapshotRequest, Snapshot, Heartbeat, NodeLeft }

/// <summary>
/// One entry of the log every node applies in the same order. Whatever needs outside facts (a verified token,
/// the friends records, a fresh match id, the time) is settled by the node that took the message, and carried
/// here, so every node reaches the same state. Only that node (<see cref="Node"/>) sends the outcome.
/// </summary>
internal sealed record MatchCommand
{
    public required MatchCommandKind Kind { get; init; }
    public required string Node { get; init; }
    public required string Conn { get; init; }
    public long AtMs { get; init; }
    /// <summary>Bind: the verified account id.</summary>
    public string? Auid { get; init; }
    /// <summary>Request: the request.</summary>
    public ServerMatchMessage? Message { get; init; }
    /// <summary>Request Invite: the id a created match takes.</summary>
    public Guid NewMatchId { get; init; }
    /// <summary>Request Invite: the target is the sender's friend in the backend's records.</summary>
    public bool TargetIsFriend { get; init; }
    /// <summary>Request OnlinePlayersRequest: the requested ids that are the sender's friends, in request order.</summary>
    public IReadOnlyList<string>? FriendIds { get; init; }
    /// <summary>Play: the word.</summary>
    public string? Word { get; init; }
    /// <summary>Snapshot: the tables as the sender held them right after the request, for node <see cref="ForNode"/>.</summary>
    public string? Snapshot { get; init; }
    public string? ForNode { get; init; }
}
