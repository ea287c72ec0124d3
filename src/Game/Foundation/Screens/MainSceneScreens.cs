using Engine.Core;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Game.Foundation.Audio;
using Engine.Localization;

namespace Game.Foundation.Screens;

/// <summary>
/// Builds the screen framework into the main scene: the screen manager with every registered screen, the banner
/// queue, the busy overlay and the sound service. Subsystems add their screens with <see cref="Register"/>; a
/// type nobody registered yet gets a plain placeholder where the game needs one to start.
/// </summary>
public static class MainSceneScreens
{
    private static readonly List<(DialogType Type, Func<Dialog> Make)> Factories = new();

    /// <summary>Types the first screens need: the first-launch chain and the start screen.</summary>
    public static readonly DialogType[] PlaceholderTypes = { DialogType.MAIN, DialogType.FIRST_TUTORIAL };

    /// <summary>Adds a screen made for each main scene; several for one type are its A/B candidates.</summary>
    public static void Register(DialogType type, Func<Dialog> make) => Factories.Add((type, make));

    public static DialogType StartDialogType { get; set; } = DialogType.MAIN;

    /// <summary>Builds everything into the scene being built now; returns the screen manager.</summary>
    public static DialogManager Build(Scene scene)
    {
        var ui = UiSystem.Current ?? throw new InvalidOperationException("the screens need the UI system");
        var container = ui.Root.Add(new Widget("MainSceneUI"));
        container.Stretch();
        var screens = container.Add(new Widget("Screens"));
        screens.Stretch();
        var banners = container.Add(new Widget("Banners"));
        banners.Stretch();
        var overlay = container.Add(new SplashScreen());

        var go = new GameObject("DialogManager");
        var manager = go.AddComponent<DialogManager>();
        manager.eventSystem = ui.Events;
        manager.Layer = screens;
        manager.OwnedWidgets = container;
        manager.StartDialogType = StartDialogType;
        manager.Register(DialogType.MESSAGE, new MessageDialog());
        foreach (var (type, make) in Factories) manager.Register(type, make());
        foreach (var type in PlaceholderTypes)
            if (manager.GetDialog(type) == null) manager.Register(type, new PlaceholderDialog(type));

        var notifications = new GameObject("NotificationsManager").AddComponent<NotificationsManager>();
        notifications.CreateViews(banners);
        new GameObject("AudioManager").AddComponent<AudioManager>();
        SoundManager.Ensure();
        _ = overlay;
        return manager;
    }

    /// <summary>
    /// Runs the screens on their own: the profile's preferences, the terms table and a main scene with the
    /// framework. The player program uses it until the loading sequence builds the main scene.
    /// </summary>
    public static void InstallStandalone(EngineHost host, LaunchOptions options)
    {
        var profile = ProfileFolder.Open(options.ProfileDir);
        Prefs.Store = SqlitePreferencesStore.Open(profile.PreferencesPath);
        LocalizationService.Current = new LocalizationService();
        LocalizationService.Current.Load();
        if (!string.IsNullOrEmpty(options.Language)) LocalizationService.Current.SetLanguage(options.Language);
        // Built-in remote defaults, so tunables read here (the sound switches of a new player) have their values.
        var rc = new Game.Online.RemoteConfig.RCManager();
        rc.FillDefaults();
        Game.Online.RemoteConfig.RCManager.RC.SetDefaultsAsync(rc.Defaults.ToList());
        SceneManager.Register("MainScene", scene => Build(scene));
        SceneManager.LoadScene("MainScene");
    }
}
