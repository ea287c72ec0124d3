using Game.Online.Profile;

namespace Game.Competitive.Friends;

/// <summary>One entry of the friends list: the other player's profile record (once loaded) and the status of the entry.</summary>
public class MultiplayerFriend
{
    public UserInfo? UserInfo { get; private set; }
    public string Status { get; private set; }
    /// <summary>Set by the friends panel from the match server's online list.</summary>
    public bool IsOnline { get; set; }
    public bool IsInitialized { get; private set; }

    public MultiplayerFriend(string status) => Status = status;

    public void SetUserInfo(UserInfo user)
    {
        // Without a database (offline play) there is no node to follow.
        bool follow = Game.Online.Server.OnlineServices.Current != null;
        if (!IsInitialized) { if (follow) user.SubscribeOnDataChanges(); }
        else if (!ReferenceEquals(UserInfo, user))
        {
            UserInfo?.UnsubscribeOnDataChanges();
            if (follow) user.SubscribeOnDataChanges();
        }
        UserInfo = user;
        IsInitialized = true;
    }

    public void SetStatus(string status) => Status = status;

    public void UnsubscribeOnDataChanges() => UserInfo?.UnsubscribeOnDataChanges();
}
