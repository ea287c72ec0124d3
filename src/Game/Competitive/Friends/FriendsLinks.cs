using Game.Foundation.Screens;

namespace Game.Competitive.Friends;

/// <summary>
/// Where the friends screens reach the rest of competitive play: the match client (none until one connects) and
/// the duel preparation that runs before a friend duel.
/// </summary>
public static class FriendsLinks
{
    public static IFriendMatchClient? MatchClient { get; set; }

    /// <summary>Runs the duel preparation from the friends list, then the success or the failure callback.</summary>
    public static Action<DialogManager, Action, Action?> PrepareMultiplayer { get; set; } = DefaultPrepare;

    private static void DefaultPrepare(DialogManager manager, Action onSuccess, Action? onFail) => onSuccess();

    public static void Reset()
    {
        MatchClient = null;
        PrepareMultiplayer = DefaultPrepare;
    }
}
