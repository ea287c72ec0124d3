namespace Match.Protocol;

/// <summary>
/// One word the server accepted during a match, stamped by the server: its place in the match's order and the
/// milliseconds since the match started. Both members receive the same stamps, so both count the same words.
/// </summary>
public sealed record WordPlay(byte Player, string Word, int Sequence, long StampMs);
