using Game.Foundation;
using Game.Foundation.Screens;
using Game.MetaGame.DailyTasks;
using Game.MetaGame.Menu;
using Game.MetaGame.Profile;

namespace Game.MetaGame;

/// <summary>
/// Registers the meta-game's screens (main menu, settings, daily tasks, the profile) and its banners (daily task,
/// season reward) with the screen stack, and its links.
/// </summary>
public static class MetaGameModule
{
    private static bool _registered;

    public static void Install()
    {
        SubsystemLinks.ShowMainMenu = hideAmount => DialogManager.Instance?.Show(DialogType.MAIN, hideAmount, false);
    }

    /// <summary>After a language change the screens not open now are built anew when next shown, in the new language.</summary>
    public static void RebuildClosedScreens() => DialogManager.Instance?.ForgetClosedScreens();

    /// <summary>Draws the daily tasks from a seeded source, so that a script sees the same tasks on every run.</summary>
    public static void UseSeed(int seed) => DailyTaskManager.Random = new Random(seed);

    /// <summary>Adds the screens to every main scene the screen framework builds; a second call adds nothing.</summary>
    public static void RegisterScreens()
    {
        if (_registered) return;
        _registered = true;
        MainSceneScreens.Register(DialogType.MAIN, () => new MainDialog());
        MainSceneScreens.Register(DialogType.SETTINGS, () => new SettingsDialog());
        MainSceneScreens.Register(DialogType.DAILY_TASKS, () => new DailyTaskDialog());
        MainSceneScreens.Register(DialogType.PROFILE, () => new ProfileDialog());
        MainSceneScreens.Register(DialogType.RANK_TAKE, () => new Ranks.RankTakeDialog());
        MainSceneScreens.RegisterBanner(NotificationsManager.NotificationType.DailyTaskNotificaton, () => new DailyTaskNotificationView());
        MainSceneScreens.RegisterBanner(NotificationsManager.NotificationType.RankRewardNotification, () => new SeasonRewardNotificationView());
    }
}
