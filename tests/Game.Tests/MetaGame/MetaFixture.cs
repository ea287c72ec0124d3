using Engine.Storage;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.MetaGame;
using Game.MetaGame.DailyTasks;
using Game.MetaGame.Menu;
using Game.Online.Analytics;
using Game.Tests.Screens;

namespace Game.Tests.MetaGame;

/// <summary>
/// The menu, settings and task screens in a headless main scene with the player-data store and the banner queue;
/// the task list is the one the test gives, already checked today, so nothing is drawn at random.
/// </summary>
internal sealed class MetaFixture : IDisposable
{
    public readonly ScreenFixture Screens;
    public readonly NotificationsManager Banners;
    public readonly DailyTaskNotificationView Banner;
    public readonly DataManager Data;

    public MetaFixture(IEnumerable<DailyTask>? tasks = null, Action<DialogManager>? register = null)
    {
        DataManager? data = null;
        Screens = new ScreenFixture(register: m =>
        {
            DataManager.ResetForTests();
            AndroidIosFirebaseAnalyticsManager.ClearRecorded();
            data = new DataManager();
            data.Awake();
            if (tasks != null) GiveTasks(tasks);
            m.Register(DialogType.MAIN, new MainDialog());
            m.Register(DialogType.DAILY_TASKS, new DailyTaskDialog());
            m.Register(DialogType.SETTINGS, new SettingsDialog());
            m.Register(DialogType.MESSAGE, new MessageDialog());
            register?.Invoke(m);
            m.StartDialogType = DialogType.MAIN;
        });
        Data = data!;
        Banners = new Engine.Scenes.GameObject("Banners").AddComponent<NotificationsManager>();
        var layer = Screens.Ui.Root.Add(new Widget("BannerLayer"));
        layer.Stretch();
        Banner = new DailyTaskNotificationView();
        Banners.SetView(NotificationsManager.NotificationType.DailyTaskNotificaton, layer, Banner);
        Banners.CreateViews(layer);
        Screens.Settle();
    }

    /// <summary>Puts the list in the store as today's, so the menu's daily check adds nothing.</summary>
    public static void GiveTasks(IEnumerable<DailyTask> tasks)
    {
        DailyTaskManager.DailyTasks = tasks.ToList();
        Prefs.SetBool("en_IsFirstSession", false);
        Prefs.SetInt("en_LastDailyTaskGeneratedDay", DailyTaskManager.Today);
    }

    public DialogManager Manager => Screens.Manager;
    public T Get<T>(DialogType type) where T : Dialog => (T)Manager.GetDialog(type)!;
    public MainDialog Menu => Get<MainDialog>(DialogType.MAIN);
    public DailyTaskDialog TaskScreen => Get<DailyTaskDialog>(DialogType.DAILY_TASKS);

    public void Open(DialogType type, int hide = 0)
    {
        Manager.Show(type, hide, false);
        Screens.Settle();
    }

    public void Back()
    {
        Manager.Hide(1, false, null, null);
        Screens.Settle();
    }

    /// <summary>Runs the banner queue until its banner is up.</summary>
    public void ShowQueuedBanner() => Screens.StepUntil("the task banner shows", () => Banner.IsShowing, 3);

    public void Dispose() => Screens.Dispose();
}
