namespace Match.Protocol;

/// <summary>
/// This client's place in a match that has just started: the match's id and its member slot (1 or 2). The id
/// tells the match's record from the record of an earlier match the server ends later.
/// </summary>
public sealed record MatchSeat(Guid MatchId, byte Slot);
