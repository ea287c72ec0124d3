namespace MatchServer;

/// <summary>Who is whose friend, from the backend's friends records.</summary>
internal interface IFriendsDirectory
{
    /// <summary>Of <paramref name="others"/>, those that are friends of <paramref name="auid"/>, in the same order.</summary>
    Task<IReadOnlyList<string>> FriendsAmongAsync(string auid, IReadOnlyList<string> others, CancellationToken ct = default);
}
