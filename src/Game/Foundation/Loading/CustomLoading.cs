/*
 * Carries out the loading screen's share of start-up, step by step as LoadingScene.Load calls it.
 * Load yields on the sign-in coroutine first, then on the data coroutine, and both bound their
 * polling waits so that a slow service delays the game but does not stop it. Consent is different:
 * Load waits until the stored callback runs, which happens when OnGDPRConsent receives the
 * player's answer. LoadingView draws the screen by reading LoadingText and the active state of the
 * consent object each frame, and its buttons call back into this class.
 */
using System.Collections;
using Engine.Core;
using Engine.Routines;
using Engine.Scenes;
using Engine.UI;
using Game.Ads;
using Game.Competitive;
using Game.MetaGame;
using Game.Online.Analytics;
using Game.Online.Auth;
using Game.Online.Crash;
using Game.Online.RemoteConfig;
using Game.Online.Sync;

namespace Game.Foundation.Loading;

/// <summary>
/// The game's loading screen: runs the sign-in and data phases, animates the "Loading" text, and asks the
/// consent question on its panel.
/// </summary>
public class CustomLoading : LoadingCustomizerBase
{
    public const string TemplateName = "CustomLoading";
    /// <summary>
    /// Ten polls half a second apart limit the sign-in wait to about 5 seconds.
    /// </summary>
    public const int SignInPolls = 10;
    public const float SignInPollSeconds = 0.5f;
    public const int SyncPolls = 10;
    public const float SyncPollSeconds = 0.5f;

    public const string LoadingTerm = "Loading simple";

    private GameObject? _gdprQuestion;
    /// <summary>
    /// Set while a consent request awaits its answer, otherwise null.
    /// </summary>
    private Action? _consentAction;
    private LoadingView? _view;

    /// <summary>The loading message; the template starts it with one dot, as the first change brings two.</summary>
    public string LoadingText { get; private set; } = LoadingWord() + ".";

    public GameObject? GdprQuestion => _gdprQuestion;

    /// <summary>The screen's drawn part (none without a UI system, as in tests of the sequence alone).</summary>
    public LoadingView? View => _view;

    /// <summary>Runs the word data load of the current language; set at start-up by the word engine.</summary>
    public static Func<IEnumerator>? LoadWordData { get; set; }

    /// <summary>Builds the template: the screen with its consent panel, inactive until asked.</summary>
    public static void Build(GameObject root)
    {
        // The child's name must match the one Awake searches for, or the consent panel is never
        // found.
        root.AddComponent<CustomLoading>();
        var panel = new GameObject("GDPRQuestion", root);
        panel.SetActive(false);
    }

    protected override void Awake()
    {
        foreach (var child in GameObject.Children)
            if (child.Name == "GDPRQuestion") _gdprQuestion = child;
        if (UiSystem.Current is { } ui)
        {
            // The view goes under the UI root rather than this object, so it can outlive the
            // loading scene and fade out over the main one.
            _view = ui.Root.Add(new LoadingView(this));
            _view.SendToBack();
        }
    }

    protected override void OnDestroy()
    {
        // Release only lets the view leave; it destroys itself after its fade, so destroying it
        // here would cut that short.
        _view?.Release();
        _view = null;
    }

    /// <summary>
    /// Looked up again at each text change, so a language set during loading shows at the next
    /// change of dots.
    /// </summary>
    private static string LoadingWord() =>
        GameLanguage.Term(LoadingTerm) is { Length: > 0 } text ? text : "Loading";

    public override void OnRequestGDPRConsent(Action<bool?> consentAction)
    {
        // The answer is read from DataManager when the action runs, not when it is created, so
        // OnGDPRConsent must store it before invoking.
        _consentAction = () => consentAction(CX.DataManager.HasGDPRConsent);
        // Activating this object is what makes LoadingView show its consent card.
        _gdprQuestion?.SetActive(true);
    }

    /// <summary>The consent panel's two buttons.</summary>
    public void OnGDPRConsent(bool consent)
    {
        CX.DataManager.HasGDPRConsent = consent;
        AndroidIosFirebaseAnalyticsManager.SendEventHit("data", "user_consent", consent ? "True" : "False", -1);
        SDKsManager.TellAdMediation(consent);
        Log.Info($"ad mediation consent {(consent ? "given" : "refused")}");
        _gdprQuestion?.SetActive(false);
        // Cleared before the call, so the loading routine is answered once per request and a new
        // request made inside the callback is not erased.
        var action = _consentAction;
        _consentAction = null;
        action?.Invoke();
    }

    public void OnPrivacyClicked() => OpenUrl(RCManager.GetString(RCManager.PRIVACY_POLICY_LINK));

    public void OnTermsClicked() => OpenUrl(RCManager.GetString(RCManager.TERMS_OF_USE));

    /// <summary>Opens an address in the system browser; set by the desktop program.</summary>
    public static Action<string> OpenUrl { get; set; } = LogLink;

    /// <summary>Forgets the word-data load and opens links into the log again.</summary>
    public static void ResetHooks()
    {
        LoadWordData = null;
        OpenUrl = LogLink;
    }

    private static void LogLink(string url) => Log.Info("open link " + url);

    public override void OnProgressChanged(int progress) { }

    /// <summary>
    /// Runs once the main scene has loaded, or straight after progress 100 when no main scene is
    /// named.
    /// </summary>
    public override void OnAfterLoad()
    {
        Debugging.Console.Log("Start loading scene");
        FirebaseCrashlytics.SetCustomKey("initial_loading_phase", "Before loading Main scene");
    }

    public override IEnumerator OnBeforeLoadingStartedCoroutine(bool coldStart)
    {
        if (!AuthenticateManager.Authenticated)
        {
            // Three states: null while no callback has come, true on success, false on failure
            // with the reason in error.
            bool? result = null;
            string error = "";
            try
            {
                AuthenticateManager.Authenticate(() => result = true, e =>
                {
                    error = e;
                    result = false;
                });
            }
            catch (Exception e)
            {
                // A throw leaves result null, so the polls below still run and the outcome counts
                // as a timeout unless sign-in completes meanwhile.
                FirebaseCrashlytics.LogException(new Exception("Exception in auth while loading", e));
            }
            for (int i = 0; i < SignInPolls && result == null && !AuthenticateManager.Authenticated; i++)
                yield return new WaitForSeconds(SignInPollSeconds);
            if (AuthenticateManager.Authenticated) FirebaseCrashlytics.SetCustomKey("initial_auth", "succeded");
            else if (result == null) FirebaseCrashlytics.SetCustomKey("initial_auth", "timeout");
            else if (result == false)
            {
                FirebaseCrashlytics.SetCustomKey("initial_auth", "error_" + error);
                FirebaseCrashlytics.Log("Initial auth error: " + error);
            }
        }
        yield return null;
    }

    public override IEnumerator OnAfterSDKsInitializedCoroutine(bool coldStart)
    {
        FirebaseCrashlytics.SetCustomKey("initial_loading_phase", "Before loading lang data");
        if (LoadWordData != null) yield return LoadWordData();
        Debugging.Console.Log("Start loading rewards");
        RewardsManager.LoadRewards();
        Debugging.Console.Log("Start loading multiplayer data");
        yield return MultiplayerManager.InitializeCoroutine();
        AdsManager.ResetInSessionStats();
        AndroidIosFirebaseAnalyticsManager.SendEvent("loading_almost_finished", true);
        Debugging.Console.Log("Start loading push if needed");

        // Without a linked provider the start-up sync is skipped.
        if (AuthenticateManager.LinkedProvidersCount < 1)
        {
            yield return null;
            yield break;
        }
        long interval;
        try { interval = RCManager.GetLong(RCManager.PUSH_INTERVAL); }
        catch (FormatException) { interval = 1440; }
        // The interval is in minutes and the timestamps in milliseconds: 1440 × 60000 =
        // 86,400,000. Until that much time has passed since the last sync, no new one starts.
        if (DateHelper.MillisFrom1970 <= DataManager.SyncTimeStamp + interval * 60000)
        {
            yield return null;
            yield break;
        }
        var sync = DataSyncManager.Instance;
        sync?.SyncData();
        Log.Info("start-up sync started; waiting for it");
        // Waits about 5 seconds at most; after that, loading goes on whether or not the sync has
        // finished.
        for (int i = 0; i < SyncPolls && sync != null && !sync.SyncFinished; i++)
            yield return new WaitForSeconds(SyncPollSeconds);
        if (sync == null || !sync.SyncFinished)
            FirebaseCrashlytics.Log(string.Format("Sync data timed out after {0} seconds.", SyncPollSeconds * SyncPolls));
        yield return null;
    }

    protected override void Update()
    {
        var clock = SceneSystem.Current?.Clock;
        if (clock == null) return;
        double t = clock.RealtimeSinceStartup;
        // Counts half-seconds now and at the previous frame; the text changes only when the count
        // rises, whatever the frame rate.
        long a = (long)Math.Floor(t * 2), b = (long)Math.Floor((t - clock.UnscaledDeltaTime) * 2);
        if (b < a)
        {
            // Dots cycle through one, two and three: at 0.5 s a = 1 gives two, at 1.0 s three, at
            // 1.5 s one again.
            LoadingText = LoadingWord() + new string('.', (int)(a % 3) + 1);
        }
    }
}
