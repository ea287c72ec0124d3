using Game.Online.Profile;

namespace Game.Competitive.Friends;

/// <summary>
/// What the friends screens need of the match client: whether it can be asked now, the online list of friends,
/// and the invitation of one friend to a duel.
/// </summary>
public interface IFriendMatchClient
{
    /// <summary>Connected and ready: requests sent now reach the match server.</summary>
    bool IsConnected { get; }

    /// <summary>The account ids of the friends the server reports online, raised on the main thread.</summary>
    event Action<IReadOnlyList<string>> OnPlayersListReceived;

    void RequestOnlineList(IReadOnlyList<string> friendsAuids);

    /// <summary>Remembers the friend's record as the friend of the invitation and sends the invitation.</summary>
    void InviteFriend(UserInfo friend);
}
