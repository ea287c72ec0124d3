using Game.Foundation;
using Game.Foundation.Screens;

namespace Game.Competitive.Friends;

/// <summary>Registers the friends screens, the friend-duel message and the friends banner with the screen stack.</summary>
public static class FriendsModule
{
    private static bool _registered;

    /// <summary>Adds the screens to every main scene the screen framework builds; a second call adds nothing.</summary>
    public static void RegisterScreens()
    {
        if (_registered) return;
        _registered = true;
        MainSceneScreens.Register(DialogType.SEARCH_FRIENDS, () => new SearchFriendsPopup());
        MainSceneScreens.Register(DialogType.MULTIPLAYER_MATCH_MESSAGE, () => new MultiplayerMessageDialog());
        // One view serves both kinds: invitations during a level and friend requests.
        MainSceneScreens.RegisterBanner(NotificationsManager.NotificationType.PendingInFriendsListNotification, () => new MultiplayerCustomNotificationView());
    }
}
