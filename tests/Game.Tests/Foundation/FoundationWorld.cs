using Engine.Core;
using Engine.Localization;
using Engine.Storage;
using Game.Ads;
using Game.Foundation;
using Game.Foundation.Loading;
using Game.Online.Analytics;
using Game.Online.Auth;
using Game.Online.Crash;
using Game.Online.Events;
using Game.Online.RemoteConfig;
using Game.Online.RemoteConfig.Requests;
using Game.Online.Sync;

// The game's managers keep process-wide state (host, scene system, stores, word tables), so the tests of this
// assembly run one at a time.

namespace Game.Tests.Foundation;

/// <summary>The foundation's process state, reset for each test; the tests share statics, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FoundationWorld
{
    public const string Name = "foundation statics";

    public static MemoryPreferencesStore Reset(string language = "en")
    {
        var prefs = new MemoryPreferencesStore();
        Prefs.Store = prefs;
        LocalizationService.Current = new LocalizationService(prefs, language);
        LocalizationService.Current.SetLanguage(language);
        RCManager.ResetForTests();
        RequestBase.Transport = new OfflineHttpTransport();
        DataManager.ResetForTests();
        AndroidIosFirebaseAnalyticsManager.ClearRecorded();
        FirebaseCrashlytics.ClearRecorded();
        FirebaseCrashlytics.Ready = false;
        DeviceClock.Reset();
        DataSyncManager.ResetForTests();
        AuthenticateManager.ResetForTests();
        GoogleSignInManager.ResetForTests();
        AuthManagerHelper.ResetForTests();
        EditorFirebaseAccount.ResetForTests();
        FirebaseManagersParent.ResetForTests();
        LoadingScene.ResetForTests();
        CXSettings.SetInstance(null);
        AdsManager.ResetForTests();
        CustomAdsManager.ResetForTests();
        FirebaseEventsManager.Clear();
        SubsystemLinks.Reset();
        CustomLoading.ResetHooks();
        Log.ToConsole = false;
        return prefs;
    }

    public static EngineHost Host() =>
        new(new NullPlatform(), new GameClock(manualRealtime: true), new Engine.Core.MainThreadDispatcher());

    /// <summary>Registers the built-in remote defaults (the fetch that follows fails, as offline).</summary>
    public static RCManager RegisterRemoteDefaults()
    {
        var rc = new RCManager();
        rc.Initialize(Game.Foundation.DependencyStatus.Available);
        return rc;
    }

    /// <summary>A live store after its wake-up.</summary>
    public static DataManager Store()
    {
        var store = new DataManager();
        store.Awake();
        return store;
    }
}
