using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using Game.Foundation;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;
using Services.Ads;

namespace Game.Ads;

/// <summary>
/// The one gateway to ads. Started once remote configuration is in, it keeps a rewarded video loaded (retrying a
/// failed load after 2, 4, 8 ... and at most 64 seconds), shows it within the day's and the run's limits, tells
/// its listeners on the main thread how it went, and feeds every paid impression into the revenue estimate that
/// chooses the next unit. This build has no ad network: the mediation plays the game's own house video, and
/// interstitials and the banner are chosen but never shown.
/// </summary>
public sealed partial class AdsManager
{
    private const string DefaultAmazonWarning = "Amazon Ads is enabled but App ID is empty in CXSettings for the current platform.";

    private readonly AdMediation _mediation;
    private bool _initialized;
    private bool _amazonInitializationAttempted;
    private bool _rewardedSetUp;
    private Engine.Routines.TimerHandle? _rewardedRetry;

    public AdsManager(AdMediation mediation) => _mediation = mediation;

    /// <summary>The first manager made in the process.</summary>
    public static AdsManager? Instance { get; private set; }

    /// <summary>The mediation was started.</summary>
    public static bool Initialized => Instance?._initialized ?? false;

    public static string? RequestedInterstitialAdUnit { get; private set; }
    public static string? RequestedRewardedAdUnit { get; private set; }
    public static string? RequestedBannerAdUnit { get; private set; }

    /// <summary>The banner is on screen; this build never shows one.</summary>
    public static bool IsBannerShowed { get; private set; }

    /// <summary>Height kept for the banner by the safe-area scaler, in density-independent units.</summary>
    public static float BannerHeight => 50f;

    /// <summary>Consecutive failed loads of a rewarded video.</summary>
    public static int RetryRewardedAdAttempt { get; private set; }

    public AdMediation Mediation => _mediation;

    /// <summary>The reward of the video on screen has come.</summary>
    public event Action RewardReceivedEvent = delegate { };
    /// <summary>The rewarded video was closed.</summary>
    public event Action RewardedAdHiddenEvent = delegate { };
    /// <summary>The rewarded video could not be shown.</summary>
    public event Action RewardedAdInterruptedEvent = delegate { };

    /// <summary>Start-up hook: the process-long manager over the house-video mediation, drawn over every screen.</summary>
    public static void InitAds()
    {
        if (Instance != null) return;
        var presenter = new HouseVideoPresenter(() => UiSystem.Current?.Root);
        var mediation = new AdMediation(presenter, dispatcher: MainThread.Dispatcher) { ClipSeconds = HouseVideoCard.Seconds };
        EngineHost.Current?.Add(mediation);
        Use(new AdsManager(mediation));
    }

    /// <summary>Makes <paramref name="manager"/> the process's manager unless one is there already.</summary>
    public static void Use(AdsManager manager) => Instance ??= manager;

    /// <summary>Starts the mediation; a second call does nothing.</summary>
    /// <param name="hasGDPRConsent">The stored answer; none when the player was never asked, which counts as not given.</param>
    public void Init(bool? hasGDPRConsent, string userID)
    {
        if (_initialized) return;
        AttemptAmazonStart();
        _mediation.RevenuePaid += OnRevenuePaid;
        // Consent is never assumed: a player who was not asked has not given it.
        bool consent = hasGDPRConsent ?? false;
        _mediation.HasUserConsent = consent;
        Log.Info("Initialize ads with " + hasGDPRConsent);
        _mediation.InitializationCompleted += OnInitializationCompleted;
        SdkKey = RCManager.GetString(RCManager.APPLOVIN_MAX_SDK_KEY);
        _mediation.UserId = userID;
        _mediation.Initialize();
        _initialized = true;
        AndroidIosFirebaseAnalyticsManager.SendEvent("ads_initialized");
    }

    public string SdkKey { get; private set; } = "";

    private void OnInitializationCompleted()
    {
        RequestedInterstitialAdUnit = SuitableInterstitialAdUnit ?? "";
        SetUpRewarded();
        RequestedBannerAdUnit = SuitableBannerAdUnit ?? "";
    }

    private void SetUpRewarded()
    {
        if (_rewardedSetUp) return;
        _rewardedSetUp = true;
        _mediation.RewardedLoaded += OnRewardedLoaded;
        _mediation.RewardedLoadFailed += OnRewardedLoadFailed;
        _mediation.RewardedDisplayed += OnRewardedDisplayed;
        _mediation.RewardedFailedToDisplay += OnRewardedFailedToDisplay;
        _mediation.RewardedHidden += OnRewardedHidden;
        _mediation.RewardReceived += OnRewardReceived;
        LoadRewardedAd();
    }

    /// <summary>Loads a rewarded video of the unit the current estimate chooses.</summary>
    public void LoadRewardedAd()
    {
        CancelRewardedRetry();
        RequestedRewardedAdUnit = SuitableRewardedAdUnit ?? "";
        AttemptAmazonStart();
        _mediation.LoadRewarded(RequestedRewardedAdUnit);
    }

    /// <summary>Bid requests in front of the first loads are off in this build; only the switch is checked, once.</summary>
    private void AttemptAmazonStart()
    {
        if (_amazonInitializationAttempted) return;
        _amazonInitializationAttempted = true;
        var settings = CXSettings.Instance;
        if (!settings.UseAmazonAds) return;
        if (string.IsNullOrEmpty(settings.GetAmazonAppIdForCurrentPlatform())) Log.Warning(DefaultAmazonWarning);
        else Log.Info("Amazon Publisher Services are not available on this platform; loads go straight to the mediation");
    }

    /// <summary>Seconds before the next try after <paramref name="attempts"/> failed loads in a row: 2, 4, ... 64.</summary>
    public static double RetryDelaySeconds(int attempts) => Math.Pow(2, Math.Min(6, attempts));

    private static int ShowIndex(AdConfig.AdType type) => InSessionShowIndexes[type];

    private void OnRewardedLoaded(AdInfo info)
    {
        RetryRewardedAdAttempt = 0;
        var t = AdConfig.AdType.REWARDED_VIDEO;
        AndroidIosFirebaseAnalyticsManager.LogAdLoaded(t, info, GetActualECPMSMA(t), GetNormilizedECPMSMA(t), ShowIndex(t));
    }

    private void OnRewardedLoadFailed(string adUnit, string error)
    {
        var t = AdConfig.AdType.REWARDED_VIDEO;
        int index = ShowIndex(t);
        MainThread.Post(() => AndroidIosFirebaseAnalyticsManager.LogAdLoadFailed(t, error, index));
        RetryRewardedAdAttempt++;
        double delay = RetryDelaySeconds(RetryRewardedAdAttempt);
        Log.Info($"rewarded video did not load ({error}); trying again in {delay} s");
        CancelRewardedRetry();
        _rewardedRetry = SceneSystem.Current?.Timers.After((float)delay, LoadRewardedAd, unscaled: true);
    }

    private void CancelRewardedRetry()
    {
        if (_rewardedRetry is { } handle) SceneSystem.Current?.Timers.Cancel(handle);
        _rewardedRetry = null;
    }

    /// <summary>A retry of a failed load is waiting.</summary>
    public bool RetryPending => _rewardedRetry is { } h && SceneSystem.Current?.Timers.IsPending(h) == true;

    private void OnRewardedDisplayed(AdInfo info)
    {
        var t = AdConfig.AdType.REWARDED_VIDEO;
        AndroidIosFirebaseAnalyticsManager.LogAdView(t, info, GetPrevECPMSMA(t), GetNormilizedECPMSMA(t), ShowIndex(t));
    }

    private void OnRewardedFailedToDisplay(AdInfo info, string error)
    {
        var t = AdConfig.AdType.REWARDED_VIDEO;
        double prev = GetPrevECPMSMA(t), normalized = GetNormilizedECPMSMA(t);
        int index = ShowIndex(t);
        MainThread.Post(() => AndroidIosFirebaseAnalyticsManager.LogAdFailedToDisplay(t, info, prev, normalized, index));
        LoadRewardedAd();
        MainThread.Post(() => RewardedAdInterruptedEvent());
    }

    private void OnRewardedHidden(AdInfo info)
    {
        var t = AdConfig.AdType.REWARDED_VIDEO;
        LoadRewardedAd();
        MainThread.Post(() => RewardedAdHiddenEvent());
        double prev = GetPrevECPMSMA(t), normalized = GetNormilizedECPMSMA(t);
        int index = ShowIndex(t);
        MainThread.Post(() => AndroidIosFirebaseAnalyticsManager.LogAdHidden(t, info, prev, normalized, index));
    }

    private void OnRewardReceived(AdInfo info) => MainThread.Post(() => RewardReceivedEvent());

    private void OnRevenuePaid(AdInfo info)
    {
        var t = TypeOf(info.AdFormat);
        UpdateECPMSMA(t, Math.Max(0, info.Revenue));
        AndroidIosFirebaseAnalyticsManager.LogAdRevenue(t, info, GetActualECPMSMA(t), GetNormilizedECPMSMA(t), ShowIndex(t));
    }

    private static AdConfig.AdType TypeOf(string format) => format.ToUpperInvariant() switch
    {
        "BANNER" => AdConfig.AdType.BANNER,
        "MREC" => AdConfig.AdType.MREC,
        "INTER" or "INTERSTITIAL" => AdConfig.AdType.INTERSTITIAL,
        _ => AdConfig.AdType.REWARDED_VIDEO,
    };

    // ---- interstitials and the banner: chosen, never shown ----

    public bool ShowInterstitialAdIfNeeded(string placement) => false;

    /// <summary>Shows nothing after the delay, as <see cref="ShowInterstitialAdIfNeeded"/>.</summary>
    public void ShowInterstitialAdIfNeededDelayed(float delay, string placement) { }

    public bool ShowBannerIfPermitted(string placement, float delayToShow) => false;

    public void HideBanner()
    {
        if (string.IsNullOrEmpty(RequestedBannerAdUnit)) return;
        _mediation.HideBanner();
        IsBannerShowed = false;
    }

    /// <summary>Drops the process-long manager and its chosen units (tests).</summary>
    public static void ResetForTests()
    {
        Instance = null;
        RequestedInterstitialAdUnit = RequestedRewardedAdUnit = RequestedBannerAdUnit = null;
        IsBannerShowed = false;
        RetryRewardedAdAttempt = 0;
        _adConfig = null;
        ResetInSessionStats();
    }
}
