using Engine.Core;
using Game.Foundation;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;

namespace Game.Ads;

/// <summary>
/// The ad manager as start-up and loading see it: created once per process, its per-run counters reset on every
/// loading pass, started after remote configuration is activated. Mediation, placements and rewarded videos
/// come with the advertising subsystem.
/// </summary>
public class AdsManager
{
    private readonly Dictionary<AdConfig.AdType, int> _inSessionShows = new();
    private bool _firstShowDone;

    public static AdsManager? Instance { get; private set; }

    /// <summary>The mediation SDK was started.</summary>
    public static bool Initialized => Instance?._initialized ?? false;

    /// <summary>Height of the ad banner in density-independent units; no banner in this build.</summary>
    public static float BannerHeight => 0f;

    private bool _initialized;

    public float TimeSinceLastShow { get; private set; }
    public float TimeSinceRunStart { get; private set; }
    public string SdkKey { get; private set; } = "";

    public int InSessionShows(AdConfig.AdType type) => _inSessionShows.TryGetValue(type, out var n) ? n : 0;
    public bool FirstShowDone => _firstShowDone;

    /// <summary>Start-up hook: the process-long ad manager.</summary>
    public static void InitAds()
    {
        Instance ??= new AdsManager();
    }

    public static void ResetInSessionStats()
    {
        var m = Instance;
        if (m == null) return;
        foreach (var t in Enum.GetValues<AdConfig.AdType>()) m._inSessionShows[t] = 0;
        m._firstShowDone = false;
        m.TimeSinceLastShow = 0;
        m.TimeSinceRunStart = 0;
    }

    public void Init(bool? hasGDPRConsent, string userID)
    {
        if (_initialized) return;
        Log.Info("Initialize ads with " + (hasGDPRConsent?.ToString() ?? ""));
        SdkKey = RCManager.GetString(RCManager.APPLOVIN_MAX_SDK_KEY);
        _initialized = true;
        AndroidIosFirebaseAnalyticsManager.SendEvent("ads_initialized");
    }

    /// <summary>Drops the process-long manager (tests).</summary>
    public static void ResetForTests() => Instance = null;
}
