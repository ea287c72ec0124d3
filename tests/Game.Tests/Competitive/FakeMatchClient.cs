/*
 * Stands in for the match connection: requests are written to lists or to Friend, and no reply
 * comes by itself. A test plays the server by calling Answer, Start, Disconnect or Depart, which
 * raise the matching event at once on the caller's stack.
 */
using Game.Competitive.Friends;
using Game.Online.Profile;

namespace Game.Tests.Competitive;

/// <summary>A match client that records what the screens ask of it and answers when told.</summary>
internal sealed class FakeMatchClient : IFriendMatchClient
{
    public bool IsConnected { get; set; }
    /// <summary>
    /// The empty handler lets the event be raised before a screen has subscribed.
    /// </summary>
    public event Action<IReadOnlyList<string>> OnPlayersListReceived = delegate { };
    public readonly List<IReadOnlyList<string>> Asked = new();
    public readonly List<string> Invited = new();
    public void RequestOnlineList(IReadOnlyList<string> friendsAuids) => Asked.Add(friendsAuids);
    public void InviteFriend(UserInfo friend) => Invited.Add(friend.ID);
    public event Action OnPlayerDeparted = delegate { };
    public event Action<string, string?> OnMatchStarted = delegate { };
    public event Action OnDisconnected = delegate { };
    public UserInfo? Friend;
    /// <summary>
    /// Replies in call order, with the verb first: accepting "a", "b" adds "ready a b".
    /// </summary>
    public readonly List<string> Answers = new();
    public void SetFriendInfo(UserInfo friend) => Friend = friend;
    public void AcceptInvitation(string inviterAuid, string inviterIuid) => Answers.Add("ready " + inviterAuid + " " + inviterIuid);
    public void DeclineInvitation(string inviterAuid) => Answers.Add("leave " + inviterAuid);
    public void RequestCancelMatch(string friendIuid) => Answers.Add("cancel " + friendIuid);
    public void Start() => OnMatchStarted("weaving", null);
    public void Disconnect() => OnDisconnected();
    public void Depart() => OnPlayerDeparted();
    public void Answer(params string[] online) => OnPlayersListReceived(online);
}
