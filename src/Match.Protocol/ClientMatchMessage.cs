/*
 * Carries one answer or notice with its optional fields, and replaces the record's generated
 * equality so that two messages with equal player lists compare equal.
 */
namespace Match.Protocol;

/// <summary>Server to client: every answer and notice. Strings and the array are null when absent.</summary>
public sealed record ClientMatchMessage
{
    public ClientMatchOperation ClientMatchOperation { get; init; }
    public RequestAnswer RequestAnswer { get; init; }
    public Guid MatchId { get; init; }
    /// <summary>InviteReceived: the members of the match, the inviter first.</summary>
    public IReadOnlyList<PlayerInfo>? PlayerInfos { get; init; }
    public string? MatchWord { get; init; }
    public string? BoosterLetters { get; init; }
    public string? SessionScoresJson { get; init; }
    public string? FriendAuid { get; init; }
    public string? OnlineFriendsList { get; init; }

    /// <summary>
    /// Generated equality would compare PlayerInfos by reference, so a decoded message would differ
    /// from the one encoded. SequenceEqual compares the elements in order; a null list equals only
    /// null, not an empty list.
    /// </summary>
    public bool Equals(ClientMatchMessage? other) =>
        other is not null && ClientMatchOperation == other.ClientMatchOperation && RequestAnswer == other.RequestAnswer &&
        MatchId == other.MatchId && MatchWord == other.MatchWord && BoosterLetters == other.BoosterLetters &&
        SessionScoresJson == other.SessionScoresJson && FriendAuid == other.FriendAuid && OnlineFriendsList == other.OnlineFriendsList &&
        (PlayerInfos == null ? other.PlayerInfos == null : other.PlayerInfos != null && PlayerInfos.SequenceEqual(other.PlayerInfos));

    /// <summary>
    /// Takes the list's count, not the list, whose hash goes by reference and would break the match
    /// with Equals.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(ClientMatchOperation, RequestAnswer, MatchId, MatchWord, FriendAuid, PlayerInfos?.Count);
}
