using System.Collections;
using Engine.Core;
using Engine.Routines;
using Engine.Scenes;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;

namespace Game.Foundation.Loading;

/// <summary>
/// Driver of the loading scene: puts the loading screen up and runs the ordered start-up routine, then loads
/// the main scene additively and unloads the loading scene.
/// </summary>
public class LoadingScene : Behaviour
{
    public const string EventSystemTag = "CXEventSystem";
    public const int DependencyPolls = 50;
    public const float DependencyPollSeconds = 0.1f;
    public const float ConfigPollSeconds = 0.1f;
    public const float ConfigWaitExtraSeconds = 3f;
    /// <summary>Written when the remote-configuration wait ends, fetched or not.</summary>
    public const string ConfigWaitEndedLine = "Remote configuration wait over";

    private static bool _initialized;

    private LoadingCustomizerBase? loadingCustomizer;
    private bool requestProcessed;

    /// <summary>True once a loading pass reached 100 per cent in this process.</summary>
    public static bool IsInitialized => _initialized;

    /// <summary>Progress values handed out in this process, in order (the log shows them too).</summary>
    public static List<int> ProgressHistory { get; } = new();

    /// <summary>Finds the UI event systems of the loaded scenes; set by the UI layer.</summary>
    public static Func<IReadOnlyList<GameObject>> FindEventSystems { get; set; } = NoEventSystems;

    public static void ResetHooks() => FindEventSystems = NoEventSystems;

    private static IReadOnlyList<GameObject> NoEventSystems() => Array.Empty<GameObject>();

    public LoadingCustomizerBase? Customizer => loadingCustomizer;

    public static string LoadingSceneName
    {
        get
        {
            var s = CXSettings.Instance;
            return s.overloadLoadingSceneName ? s.loadingSceneName ?? "" : CXSettings.DefaultLoadingSceneName;
        }
    }

    public static string MainSceneName
    {
        get
        {
            var s = CXSettings.Instance;
            return s.overloadMainSceneName ? s.mainSceneName ?? "" : CXSettings.DefaultMainSceneName;
        }
    }

    protected override void Start() => Init();

    public void Init()
    {
        var clock = SceneSystem.Current?.Clock;
        if (clock != null) clock.TargetFrameRate = 60;
        var template = CXSettings.Instance.loadingPrefab;
        if (!string.IsNullOrEmpty(template) && Prefabs.Contains(template))
            loadingCustomizer = Prefabs.Instantiate(template).GetComponent<LoadingCustomizerBase>();
        if (loadingCustomizer == null)
            Log.Error("CXSettings has no custom loading screen; loading goes on without one");
        StartRoutine(Load());
    }

    private void Progress(int value)
    {
        ProgressHistory.Add(value);
        Log.Info($"Loading progress {value}");
        loadingCustomizer?.OnProgressChanged(value);
    }

    public IEnumerator Load()
    {
        var clock = SceneSystem.Current!.Clock;
        bool coldStart = !_initialized;
        double startTime = clock.Time;
        yield return null;

        RemoveUnnecessaryEventSystem();
        Progress(8);
        if (loadingCustomizer != null) yield return loadingCustomizer.OnBeforeLoadingStartedCoroutine(coldStart);
        else yield return null;

        Progress(27);
        for (int n = 0; n < DependencyPolls && !FirebaseManagersParent.DependencyStatus.HasValue; n++)
            yield return new WaitForSeconds(DependencyPollSeconds);

        Progress(52);
        if (loadingCustomizer != null) yield return loadingCustomizer.OnAfterSDKsInitializedCoroutine(coldStart);
        else yield return null;

        Progress(71);
        float diff = (float)(CXSettings.Instance.splashDelay - (clock.Time - startTime) + ConfigWaitExtraSeconds);
        for (int i = 0; diff > i * ConfigPollSeconds && !RCManager.IsFetched; i++)
            yield return new WaitForSeconds(ConfigPollSeconds);
        Log.Info($"{ConfigWaitEndedLine}, {(RCManager.IsFetched ? "fetched" : "not fetched")}");

        AndroidIosFirebaseAnalyticsManager.UpdateFilters();
        Progress(88);

        if (RemoteFlag(RCManager.REQUEST_GDPR_COMPLIANCE) && CX.DataManager.HasGDPRConsent == null)
        {
            if (loadingCustomizer == null)
            {
                Log.Warning("consent asked for but there is no loading screen to ask it; asked later");
            }
            else
            {
                requestProcessed = false;
                loadingCustomizer.OnRequestGDPRConsent(OnConsent);
                while (!requestProcessed) yield return null;
            }
        }

        Progress(100);
        _initialized = true;
        // The loading garbage is collected in the background: a blocking full collection would hold the frame.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);

        var mainScene = MainSceneName;
        if (!string.IsNullOrEmpty(mainScene))
        {
            var load = SceneManager.LoadScene(mainScene, LoadSceneMode.Additive);
            while (!load.IsDone) yield return null;
        }
        loadingCustomizer?.OnAfterLoad();
        if (string.IsNullOrEmpty(mainScene)) yield break;
        var unload = SceneManager.UnloadScene(LoadingSceneName);
        while (!unload.IsDone) yield return null;
    }

    private void OnConsent(bool? consent)
    {
        if (consent is { } c)
        {
            CX.DataManager.HasGDPRConsent = c;
            AndroidIosFirebaseAnalyticsManager.SendEvent("data_user_consent", c ? "True" : "False", 0);
        }
        requestProcessed = true;
    }

    private static bool RemoteFlag(string key)
    {
        try { return RCManager.GetBool(key); }
        catch (FormatException) { return false; }
    }

    /// <summary>
    /// With two or more event systems, destroys the untagged ones but always keeps one, so that input still
    /// reaches the screens.
    /// </summary>
    public static void RemoveUnnecessaryEventSystem()
    {
        var systems = FindEventSystems().Where(g => g.ActiveInHierarchy && !g.IsDestroyed).ToList();
        if (systems.Count < 2) return;
        var keep = systems.FirstOrDefault(g => g.CompareTag(EventSystemTag)) ?? systems[0];
        foreach (var g in systems)
            if (!ReferenceEquals(g, keep) && !g.CompareTag(EventSystemTag)) EngineObject.Destroy(g);
    }

    /// <summary>Forgets the process state (tests).</summary>
    public static void ResetForTests()
    {
        _initialized = false;
        ProgressHistory.Clear();
        ResetHooks();
    }
}
