namespace Match.Protocol;

/// <summary>
/// The server's record of a finished match, sent to both members at its end: the word and every accepted play
/// in order. Both result screens score this one record, so they name the same winner.
/// </summary>
public sealed record MatchRecord(Guid MatchId, string MatchWord, IReadOnlyList<WordPlay> Plays, bool Terminated)
{
    public bool Equals(MatchRecord? other) => other is not null && MatchId == other.MatchId && MatchWord == other.MatchWord &&
        Terminated == other.Terminated && Plays.SequenceEqual(other.Plays);

    public override int GetHashCode() => HashCode.Combine(MatchId, MatchWord, Plays.Count, Terminated);
}
