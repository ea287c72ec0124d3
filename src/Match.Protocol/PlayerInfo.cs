namespace Match.Protocol;

/// <summary>The server's record of one connected player; also sent inside InviteReceived.</summary>
public sealed record PlayerInfo(PlayerState PlayerState, Guid MatchId, string? Auid);
