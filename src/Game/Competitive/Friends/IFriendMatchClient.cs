using Game.Online.Profile;

namespace Game.Competitive.Friends;

/// <summary>
/// What the friends screens need of the match client: whether it can be asked now, the online list of friends,
/// the invitation of one friend to a duel, its withdrawal, and the answer to an invitation received. An answer
/// names the inviter, whose invitation the client knows by its match id, so it never goes to another waiting one.
/// </summary>
public interface IFriendMatchClient
{
    /// <summary>Connected and ready: requests sent now reach the match server.</summary>
    bool IsConnected { get; }

    /// <summary>The account ids of the friends the server reports online, raised on the main thread.</summary>
    event Action<IReadOnlyList<string>> OnPlayersListReceived;

    /// <summary>The other player withdrew or left the invitation being shown.</summary>
    event Action OnPlayerDeparted;

    /// <summary>A duel of this player starts, with its word and booster letters.</summary>
    event Action<string, string?> OnMatchStarted;

    /// <summary>The connection to the match server was lost.</summary>
    event Action OnDisconnected;

    void RequestOnlineList(IReadOnlyList<string> friendsAuids);

    /// <summary>The friend of the current invitation, whose record the duel shows.</summary>
    void SetFriendInfo(UserInfo friend);

    /// <summary>Remembers the friend's record (as <see cref="SetFriendInfo"/>) and sends the invitation.</summary>
    void InviteFriend(UserInfo friend);

    /// <summary>Withdraws the own invitation; it goes out only while the server may still hold one.</summary>
    void RequestCancelMatch(string friendIuid);

    /// <summary>Ready for the invitation of this inviter, after the duel preparation succeeded.</summary>
    void AcceptInvitation(string inviterAuid, string inviterIuid);

    /// <summary>Leaves the invitation of this inviter.</summary>
    void DeclineInvitation(string inviterAuid);
}
