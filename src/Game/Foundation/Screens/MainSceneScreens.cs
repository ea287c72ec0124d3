using Engine.Scenes;
using Engine.UI;
using Game.Foundation.Audio;

namespace Game.Foundation.Screens;

/// <summary>
/// Builds the screen framework into the main scene: the screen manager with every registered screen, the banner
/// queue, the busy overlay and the sound service. Subsystems add their screens with <see cref="Register"/>; a
/// type nobody registered yet gets a plain placeholder where the game needs one to start. Screens are built when
/// first shown, so the scene starts without building the ones the player has not opened yet.
/// </summary>
public static class MainSceneScreens
{
    private static readonly List<(DialogType Type, Func<Dialog> Make, string? ABKey)> Factories = new();

    /// <summary>Types the first screens need: the first-launch chain and the start screen.</summary>
    public static readonly DialogType[] PlaceholderTypes = { DialogType.MAIN, DialogType.FIRST_TUTORIAL };

    /// <summary>
    /// Adds a screen made for each main scene when first needed; several for one type are its A/B candidates
    /// (naming <paramref name="abKey"/> spares building a candidate just to read its key).
    /// </summary>
    public static void Register(DialogType type, Func<Dialog> make, string? abKey = null) => Factories.Add((type, make, abKey));

    private static readonly List<(NotificationsManager.NotificationType Type, Func<CustomNotificationView> Make)> BannerFactories = new();

    /// <summary>Uses a subsystem's own banner view for one kind of banner in every main scene.</summary>
    public static void RegisterBanner(NotificationsManager.NotificationType type, Func<CustomNotificationView> make) => BannerFactories.Add((type, make));

    public static DialogType StartDialogType { get; set; } = DialogType.MAIN;

    /// <summary>Builds everything into the scene being built now; returns the screen manager.</summary>
    public static DialogManager Build(Scene scene)
    {
        var ui = UiSystem.Current ?? throw new InvalidOperationException("the screens need the UI system");
        var container = ui.Root.Add(new Widget("MainSceneUI"));
        container.Stretch();
        container.Add(UI.Theme.Background("MainSceneBackground"));
        var screens = container.Add(new Widget("Screens"));
        screens.Stretch();
        var banners = container.Add(new Widget("Banners"));
        banners.Stretch();
        var overlay = container.Add(new SplashScreen());
        if (Debugging.DebugWindowController.CreateIfEnabled() is { } debugMenu) container.Add(debugMenu);

        var go = new GameObject("DialogManager");
        var manager = go.AddComponent<DialogManager>();
        manager.eventSystem = ui.Events;
        manager.Layer = screens;
        manager.OwnedWidgets = container;
        manager.StartDialogType = StartDialogType;
        manager.Register(DialogType.MESSAGE, () => new MessageDialog());
        foreach (var (type, make, abKey) in Factories) manager.Register(type, make, abKey);
        foreach (var type in PlaceholderTypes.Append(StartDialogType))
            if (!manager.HasDialog(type)) manager.Register(type, () => new PlaceholderDialog(type));

        var notifications = new GameObject("NotificationsManager").AddComponent<NotificationsManager>();
        foreach (var (type, make) in BannerFactories) notifications.SetView(type, banners, make());
        notifications.CreateViews(banners);
        new GameObject("AudioManager").AddComponent<AudioManager>();
        SoundManager.Ensure();
        _ = overlay;
        return manager;
    }

    /// <summary>Points the framework's services at the player-data store and the shared link opener.</summary>
    public static void WireServices()
    {
        ScreenServices.FirstTutorialCompleted = () => DataManager.FirstTutorialCompleted;
        ScreenServices.MarkFirstTutorialCompleted = () => DataManager.FirstTutorialCompleted = true;
        ScreenServices.LastAvailableLevel = () => DataManager.Instance?.GetLastAvailableLevel() ?? 0;
        ScreenServices.IncCoins = (coins, purpose) => DataManager.Instance?.IncCoins(coins, purpose);
        ScreenServices.ResetPlayData = () => DataManager.Instance?.ResetPlayData();
        ScreenServices.ResetLevelData = level => DataManager.Instance?.ResetLevelData(level);
        ScreenServices.OpenUrl = url => Loading.CustomLoading.OpenUrl(url);
        ScreenServices.ApplyConsentToSdks = consent =>
        {
            SDKsManager.TellAdMediation(consent);
            SDKsManager.SetupFB();
        };
        ScreenServices.ShareRecord = () => Online.Share.ShareManager.ShareDefault(false);
        ScreenServices.ShareText = text => Online.Share.ShareManager.ShareTextDefault(text, true);
        // The cloud's copy brings its own player ids and profile; the friends list is read again for them.
        ScreenServices.ReloadFriends = () => Competitive.Friends.FriendshipManager.Instance?.ReloadList();
        AudioManager.StartedAmount = () => DataManager.StartedAmount;
    }

    /// <summary>The main scene's first-screen hook: wires the services and builds the framework.</summary>
    public static void OpenFirstScreen(Scene scene)
    {
        WireServices();
        Build(scene);
    }
}
