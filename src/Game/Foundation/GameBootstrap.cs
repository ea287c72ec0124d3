using Engine.Core;
using Engine.Localization;
using Engine.Scenes;
using Engine.Storage;
using Game.Ads;
using Game.Competitive;
using Game.Foundation.Loading;
using Game.Online.Analytics;
using Game.Online.Server;
using Game.Online.Auth;
using Game.Online.Crash;
using Game.Online.RemoteConfig;
using Game.Online.Sync;
using Game.Online.Time;
using Game.WordGame;

namespace Game.Foundation;

/// <summary>Wires the game into a running engine host: the one entry the player program and tests call.</summary>
public static class GameBootstrap
{
    /// <summary>Opens the profile, installs the stores, templates, scenes and start-up hooks, and starts loading.</summary>
    public static void Install(EngineHost host, LaunchOptions options) => Install(host, options, null);

    /// <summary>
    /// Opens the profile and starts on the thread pool what a start reads before anything else needs it: the
    /// preferences database's first open (the native library and its checks), the settings asset and the terms
    /// table. The player program calls it before its window opens, so the two overlap.
    /// </summary>
    public static StartReads BeginReads(LaunchOptions options)
    {
        var profile = ProfileFolder.Open(options.ProfileDir);
        return new StartReads(
            profile,
            Task.Run(() => SqlitePreferencesStore.Open(profile.PreferencesPath)),
            Task.Run(() => CXSettings.Instance),
            Task.Run(ReadTerms));
    }

    /// <summary>What <see cref="BeginReads"/> started, handed to <see cref="Install(EngineHost, LaunchOptions, Task{string}?, StartReads?)"/>.</summary>
    public sealed record StartReads(ProfileFolder Profile, Task<SqlitePreferencesStore> Preferences, Task<CXSettings> Settings, Task<LocalizationService> Terms);

    /// <summary>
    /// As <see cref="Install(EngineHost, LaunchOptions)"/>, with the backend's address still on its way (the
    /// embedded backend reserving its port): it is awaited only where the online services are bound.
    /// </summary>
    public static void Install(EngineHost host, LaunchOptions options, Task<string>? backendAddress, StartReads? reads = null)
    {
        reads ??= BeginReads(options);
        var profile = reads.Profile;
        // The preferences stand in for the store until it is open, so only work that touches them waits for it.
        var prefs = new OpeningPreferencesStore(reads.Preferences);
        Prefs.Store = prefs;
        host.Add(new ClosingSystem(prefs));
        host.Add(new PreferencesCheckpoints());
        reads.Preferences.ContinueWith(t => DataManager.TellIfPreferencesReset(t.Result), TaskContinuationOptions.OnlyOnRanToCompletion);
        Log.Info($"game starting, profile {profile.Path}");
        DataManager.Secrets = new ProfileSecretStore(SecretStore.Open(profile.SecretsPath));
        Debugging.Helper.DataFolder = profile.Path;
        Debugging.DebugTools.Configure(options);
        if (options.Extra.TryGetValue("--seed", out var seed))
        {
            if (int.TryParse(seed, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n))
            {
                MetaGame.MetaGameModule.UseSeed(n);
                Competitive.CompetitiveModule.UseSeed(n);
                WordGame.Calendar.GameDialogDaily.Draws = new Engine.Mathx.Rng(n);
            }
            else Log.Warning($"--seed needs a whole number, not '{seed}'; the draws stay random");
        }
        if (options.Extra.TryGetValue("--today", out var today)) UseToday(today, string.IsNullOrEmpty(options.BackendUrl));
        LocalizationService.Current = reads.Terms.GetAwaiter().GetResult();
        reads.Settings.GetAwaiter().GetResult();
        // The online hooks are registered before the game's: their order within each start-up stage matters.
        if (backendAddress != null) options.BackendUrl = AddressOrNone(backendAddress);
        OnlineStartup.Install(host, options.BackendUrl, profile.Path);
        Online.Links.DynamicLinksManager.LaunchLink = options.Link;
        RegisterGame();
        // Nothing above reads the language; choosing one writes it to the preferences.
        ChooseLanguage(options.Language);
        SceneManager.LoadScene(LoadingScene.LoadingSceneName);
    }

    /// <summary>
    /// A script's fixed calendar day. Only the embedded backend, whose clock is this machine's anyway, lets the
    /// calendar be moved; a shared backend's clock decides which days are open.
    /// </summary>
    private static void UseToday(string? text, bool embeddedBackend)
    {
        if (!embeddedBackend)
        {
            Log.Warning("--today is ignored with a shared backend: its clock decides the calendar's days");
            return;
        }
        if (!DateTime.TryParseExact(text, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var day))
        {
            Log.Warning($"--today needs a date as YYYY-MM-DD, not '{text}'; the calendar keeps today");
            return;
        }
        WordGame.Calendar.CalendarClock.ShiftTo(day);
    }

    /// <summary>The backend's address, or none (the game then plays offline) when it could not be had.</summary>
    private static string? AddressOrNone(Task<string> address)
    {
        try
        {
            return address.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"the backend has no address ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    /// <summary>Everything but the profile: localization, templates, scenes, hooks and links (tests use it too).</summary>
    public static void InstallCommon(string? language)
    {
        LocalizationService.Current = ReadTerms();
        ChooseLanguage(language);
        RegisterGame();
    }

    private static LocalizationService ReadTerms()
    {
        var terms = new LocalizationService();
        terms.Load();
        return terms;
    }

    /// <summary>Applies the language asked for, if any; the choice is kept in the preferences.</summary>
    private static void ChooseLanguage(string? language)
    {
        if (!string.IsNullOrEmpty(language)) LocalizationService.Current.SetLanguage(language);
    }

    /// <summary>Templates, scenes, start-up hooks and the links between subsystems.</summary>
    private static void RegisterGame()
    {
        Prefabs.Register(CustomLoading.TemplateName, (Action<GameObject>)CustomLoading.Build);
        Prefabs.Register(HostManager.TemplateName, (Action<GameObject>)(go => go.AddComponent<HostManager>()));
        Prefabs.Register(MatchNetworkManager.TemplateName, (Action<GameObject>)(go => go.AddComponent<MatchNetworkManager>()));
        Prefabs.Register(AppMetricaInitializer.TemplateName, (Action<GameObject>)(go => go.AddComponent<AppMetricaInitializer>()));

        var settings = CXSettings.Instance;
        MainSceneContent.OpenFirstScreen = Screens.MainSceneScreens.OpenFirstScreen;
        LoadingView.FirstScreenUp = () => Screens.DialogManager.Instance is not { } screens || screens.TopDialogType != null;
        Screens.MainSceneScreens.StartDialogType = StartDialogOf(settings);
        WordGame.WordGameModule.RegisterScreens();
        MetaGame.MetaGameModule.RegisterScreens();
        Competitive.Tournaments.TournamentsModule.RegisterScreens();
        Online.OnlineModule.RegisterScreens();
        Competitive.CompetitiveModule.RegisterScreens();
        Shop.ShopModule.RegisterScreens();
        Competitive.Friends.FriendsModule.RegisterScreens();
        SceneManager.Register(CXSettings.DefaultLoadingSceneName, MainSceneContent.BuildLoadingScene);
        SceneManager.Register(CXSettings.DefaultMainSceneName, MainSceneContent.BuildMainScene);
        if (settings.overloadLoadingSceneName && !string.IsNullOrEmpty(settings.loadingSceneName))
            SceneManager.Register(settings.loadingSceneName, MainSceneContent.BuildLoadingScene);
        if (settings.overloadMainSceneName && !string.IsNullOrEmpty(settings.mainSceneName))
            SceneManager.Register(settings.mainSceneName, MainSceneContent.BuildMainScene);

        StartupHooks.Register(StartupStage.BeforeSplash, CXPrefsHandler.StartRegister);

        StartupHooks.Register(StartupStage.BeforeFirstScene, PreloadSystem.InitializeFirebaseManagersSet);
        StartupHooks.Register(StartupStage.BeforeFirstScene, PreloadSystem.InitializeDebugConsole);
        StartupHooks.Register(StartupStage.BeforeFirstScene, PreloadSystem.LoadSignInManagers);
        StartupHooks.Register(StartupStage.BeforeFirstScene, DataSyncManager.InstantiateDataSyncManager);
        StartupHooks.Register(StartupStage.BeforeFirstScene, CX.DataManager.InitFirstOpen);
        StartupHooks.Register(StartupStage.BeforeFirstScene, HostManager.InitializeHostManager);
        StartupHooks.Register(StartupStage.BeforeFirstScene, MatchMessagesController.ResetStatics);
        StartupHooks.Register(StartupStage.BeforeFirstScene, MatchNetworkManager.InitializeNetworkManager);

        StartupHooks.Register(StartupStage.AfterFirstScene, ServerManager.StartServerManager);
        StartupHooks.Register(StartupStage.AfterFirstScene, () => Competitive.Friends.FriendshipManager.StartFriendshipManager());
        StartupHooks.Register(StartupStage.AfterFirstScene, AuthManagerHelper.LoadAuthManagerHelper);
        StartupHooks.Register(StartupStage.AfterFirstScene, Debugging.DebugOptions.RegisterDebugOptions);
        StartupHooks.Register(StartupStage.AfterFirstScene, AppMetricaInitializer.Initialize);
        StartupHooks.Register(StartupStage.AfterFirstScene, AppsFlyerIndependentScript.Initialize);
        StartupHooks.Register(StartupStage.AfterFirstScene, AdsManager.InitAds);

        ConnectWordGame();
    }

    /// <summary>Points the word engine at the app's language, files, reports, tunables and stored progress.</summary>
    private static void ConnectWordGame()
    {
        WordGameServices.CurrentLanguage = () => GameLanguage.Code;
        WordGameServices.Term = term => LocalizationService.Current.Get(term);
        WordGameServices.ReportException = FirebaseCrashlytics.LogException;
        WordGameServices.Trace = Debugging.Console.Log;
        WordGameServices.LoadPackageFile = (name, zipped, onLoaded) => FileLoader.LoadFileAsync(name, onLoaded, zipped, false);
        WordGameServices.RemoteString = (key, def) => RCManager.RC.GetValue(key).StringValue is { Length: > 0 } v ? v : def;
        WordGameServices.RemoteFloat = (key, def) =>
            float.TryParse(RCManager.GetString(key), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : def;
        WordGameServices.Progress = new StoredPlayerProgress();
        WordGameServices.UtcNow = () => FirebaseSyncer.ServerUtcNow;

        CustomLoading.LoadWordData = () => WordsLogic.LoadCurrentLangDataCoroutine(false, false, false);
        SubsystemLinks.LevelWord = WordsLogic.getWord;
        SubsystemLinks.LevelAmount = LevelManager.getLevelAmount;
        SubsystemLinks.LevelTaskComplete = (level, i) =>
            TaskManager.getInstance().GetTask(level, i) is { } task && TaskManager.IsComplete(task, level);
        WordGame.WordGameModule.Install();
        MetaGame.MetaGameModule.Install();
        Competitive.Tournaments.TournamentsModule.Install();
        Online.OnlineModule.Install();
        Competitive.CompetitiveModule.Install();
    }

    /// <summary>The settings asset's start screen; an unknown name falls back to the main menu.</summary>
    private static DialogType StartDialogOf(CXSettings settings)
    {
        if (Enum.TryParse<DialogType>(settings.startDialogType, false, out var type) && Enum.IsDefined(type)
            && !int.TryParse(settings.startDialogType, out _))
            return type;
        Log.Error($"settings: unknown start screen '{settings.startDialogType}'; opening {DialogType.MAIN}");
        return DialogType.MAIN;
    }

    /// <summary>Closes the profile's preferences database when the host shuts down.</summary>
    private sealed class ClosingSystem : IEngineSystem
    {
        private readonly IDisposable _prefs;
        public ClosingSystem(IDisposable prefs) => _prefs = prefs;
        public int Order => int.MaxValue;
        public void Update(GameClock clock) { }
        public void Shutdown() => _prefs.Dispose();
    }
}
