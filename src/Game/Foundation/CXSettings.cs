/*
 * Holds the game's configuration as one shared object read from a JSON asset. The first read of
 * Instance loads it under a lock: Load fetches the text, Parse turns it into an object, and both
 * fall back to BuiltIn, the copy embedded in the assembly. Later reads take the held object
 * without locking until SetInstance replaces or drops it. The public fields receive the asset's
 * values, and the properties and methods after them hand out many of the same values with nulls
 * replaced. The fields are writable, so a change made through Instance is seen by its other users.
 */
using System.Text.Json;
using Engine.Core;
using Game.Ads;

namespace Game.Foundation;

/// <summary>
/// The settings asset built with the game (assets/settings/Corvex.json): scene names, the loading screen and its
/// minimum time, SDK keys and switches, ad configuration defaults and links. Loaded once by its resource name;
/// a missing or malformed asset gives the copy of the shipped asset built into the game, and an error in the log.
/// </summary>
public sealed class CXSettings
{
    public const string SETTINGS_NAME = "Corvex";
    public const string SETTINGS_PATH = "assets/settings/Corvex.json";
    public const string DefaultLoadingSceneName = "LoadingScene";
    public const string DefaultMainSceneName = "MainScene";

    /// <summary>
    /// Written under InstanceGate but read without it through Volatile.Read. It is assigned after
    /// loading has finished, so a reader sees either null or a fully loaded object.
    /// </summary>
    private static CXSettings? _instance;
    private static string _settingsName = "";
    private static string _settingsPath = "";

    public enum WebGlPlatform { OK = 0, VK = 1, Yandex = 2 }

    /// <summary>
    /// The explicit numbers keep a position's value fixed when members are reordered; a setting
    /// given as a number would otherwise change its meaning. For example, 7 is BottomCenter.
    /// </summary>
    public enum BannerPositionType
    {
        TopLeft = 0, TopCenter = 1, TopRight = 2, Centered = 3, CenterLeft = 4, CenterRight = 5,
        BottomLeft = 6, BottomCenter = 7, BottomRight = 8,
    }

    /// <summary>
    /// The fields may be null when the asset gives no id. The properties turn that into an empty
    /// string, and the Has methods tell whether an id was given.
    /// </summary>
    public sealed class AmazonPlatformSettings
    {
        public string? _appId;
        public string? _bannerSlotId;
        public string? _bannerTabletSlotId;
        public string? _interstitialSlotId;
        public string? _interstitialVideoSlotId;
        public string? _rewardedSlotId;

        public string AppId => _appId ?? "";
        public string BannerSlotId => _bannerSlotId ?? "";
        public string BannerTabletSlotId => _bannerTabletSlotId ?? "";
        public string InterstitialSlotId => _interstitialSlotId ?? "";
        public string InterstitialVideoSlotId => _interstitialVideoSlotId ?? "";
        public string RewardedSlotId => _rewardedSlotId ?? "";

        /// <summary>
        /// A tablet gets its own slot when one is filled in and the ordinary banner slot otherwise:
        /// with banner "A" and no tablet id, both kinds of device get "A".
        /// </summary>
        public string GetBannerSlotId(bool isTablet) =>
            isTablet && !string.IsNullOrEmpty(_bannerTabletSlotId) ? _bannerTabletSlotId! : BannerSlotId;

        /// <summary>
        /// Either id is enough. With just the tablet id set this is true, while
        /// GetBannerSlotId(false) gives an empty string.
        /// </summary>
        public bool HasBannerSlotId() => !string.IsNullOrEmpty(_bannerSlotId) || !string.IsNullOrEmpty(_bannerTabletSlotId);
        public bool HasInterstitialSlotId() => !string.IsNullOrEmpty(_interstitialSlotId);
        public bool HasInterstitialVideoSlotId() => !string.IsNullOrEmpty(_interstitialVideoSlotId);
        public bool HasRewardedSlotId() => !string.IsNullOrEmpty(_rewardedSlotId);
    }

    public sealed class AnalyticSettings
    {
        public bool _showTools;
        /// <summary>
        /// Each list can be given as an array and as one string; the properties below read the
        /// string form and do not combine it with the array.
        /// </summary>
        public string[]? _blackListArray;
        public string[]? _whiteListArray;
        public string? _blackList;
        public string? _whiteList;

        public string BlackList => _blackList ?? "";
        public string WhiteList => _whiteList ?? "";
    }

    /// <summary>Four channels 0..1, as the asset keeps a colour.</summary>
    public struct ColorValue
    {
        public float r, g, b, a;
    }

    /// <summary>
    /// The asset is read by field name, so these names, underscores and odd spellings included, are
    /// part of its format. Renaming a field here without renaming it in the asset disconnects the
    /// two.
    /// </summary>
    public bool isMobile;
    public bool _isGsTemplate;
    public bool overloadLoadingSceneName;
    public string loadingSceneName = DefaultLoadingSceneName;
    public bool overloadMainSceneName;
    public string mainSceneName = DefaultMainSceneName;
    /// <summary>Name of the screen (a <see cref="DialogType"/>) the main scene opens once the first tutorial is done.</summary>
    public string startDialogType = nameof(DialogType.MAIN);
    public float splashDelay = 3f;
    public bool useLocalizationService;
    public bool initializeFB;
    /// <summary>Name of the loading screen template (see <see cref="LoadingTemplates"/>); none when empty.</summary>
    public string? loadingPrefab;
    public bool preloadLoadingPrefab = true;
    public string? fbAppId;
    public string? fbAppName;
    public bool _useAppsFlyerSDK;
    public string? appsFlyerDevKeyAndroid;
    public string? appsFlyerDevKeyiOS;
    public string? appID;
    public bool _appsFlyerDebugMode;
    public string? apiKeyAppMetrica;
    public bool revenueAutoTrackingEnabled;
    public string? apiKeyMaxSDK;
    public string? adMobKeyAndroid;
    public string? adMobKeyIOS;
    /// <summary>
    /// Each platform has its own ad defaults. Null means none, which the JSON properties near the
    /// end report as an empty string.
    /// </summary>
    public AdConfig? adConfigAndroid;
    public AdConfig? adConfigIOS;
    public AdConfig? adConfigWebGL;
    public bool _useAmazonAds;
    public bool _amazonTestMode;
    /// <summary>
    /// Starts as an empty object, yet may still be set to null; the accessors below therefore test
    /// for null before reading an id.
    /// </summary>
    public AmazonPlatformSettings? _amazonAndroidSettings = new();
    public AmazonPlatformSettings? _amazonIosSettings = new();
    public BannerPositionType bannerPosition = BannerPositionType.TopLeft;
    public bool setColor;
    public ColorValue bgBannerColor;
    public string? NotificationImage;
    public string? _notificationImage;
    public bool _useGoogleSignIn;
    public string? _googleWebClientClientID;
    public bool _useFirebaseRTDB;
    public string? _editorFirebaseRTDBUri;
    public string? universalGameUrl;
    public string? androidGameUrl;
    public string? iOSGameUrl;
    public string? androidDeveloperUrl;
    public string? iOSDeveloperUrl;
    public string? supportEmail;
    public string? _privacyPolicyUrl;
    public string? _termsOfUseUrl;
    public string? _gsAppId;
    public string? _gsToken;
    public int _heightPercent;
    public float _targetAspect;
    public List<string> _musicPaths = new();
    public WebGlPlatform SelectedPlatform = WebGlPlatform.OK;
    public string? _okTermsUrl;
    public string? _okPrivacyPolicyUrl;
    public string? _okCommunityUrl;
    public string? _okSupportpUrl;
    public int _vkRewardedSessionLimit = 10;
    public int _vkRewardedDayLimit = 50;
    public string? _vkCommunityUrl;
    public string yandexProviderInfo = "Implement Yandex settings here";
    public bool useDebugConsole;
    public string? CustomSettingsServerAddress;
    public bool sendExtraAdRevenueEventsByAdTypes;
    public AnalyticSettings? Analytic;
    public string webGlTemplateInstruction = "The web build template lives beside the web build settings.";
    public string gsAndroid = "Download google-services.json from Firebase Project settings for Android and put it in folder Assets/Config/";
    public string gsIOS = "Download GoogleService-Info.plist from firebase project settings for iOS and put it in folder Assets/Config/";

    /// <summary>The held asset, loaded by its resource name on first use.</summary>
    public static CXSettings Instance => Volatile.Read(ref _instance) ?? LoadInstance();

    /// <summary>
    /// An empty name stands for the constant default, so LoadInstance has a usable resource name
    /// without any set-up.
    /// </summary>
    public static string SettingsName => string.IsNullOrEmpty(_settingsName) ? SETTINGS_NAME : _settingsName;
    public static string SettingsPath => string.IsNullOrEmpty(_settingsPath) ? SETTINGS_PATH : _settingsPath;

    /// <summary>Replaces the held asset (tests, tools); null drops it so the next read loads it again.</summary>
    public static void SetInstance(CXSettings? settings)
    {
        // Uses the same gate as loading. A replacement that arrives during a load waits for it and
        // then overwrites the loaded object, so the replacement wins.
        lock (InstanceGate) _instance = settings;
    }

    /// <summary>
    /// A private object, so code outside the class cannot take this lock and hold up the first read
    /// of the settings.
    /// </summary>
    private static readonly object InstanceGate = new();

    // Start-up reads the asset off the main thread; a reader that comes first waits for that one load.
    private static CXSettings LoadInstance()
    {
        // The null test is repeated inside the lock. Two threads can both find no instance; the
        // second waits here and then gets the first one's object instead of loading again.
        lock (InstanceGate) return _instance ??= Load(SettingsName);
    }

    /// <summary>
    /// Returns a new object to the caller and leaves the held instance alone; LoadInstance is what
    /// stores the result.
    /// </summary>
    public static CXSettings Load(string resourceName)
    {
        var text = GameResources.LoadText(resourceName);
        // Just a null text counts as a missing asset. An empty text goes on to Parse like any
        // other content.
        if (text == null)
        {
            Log.Error($"settings asset '{resourceName}' not found; using the built-in copy of the shipped settings");
            return BuiltIn();
        }
        return Parse(text, resourceName);
    }

    /// <summary>
    /// The source name serves the log message and has no effect on the result.
    /// </summary>
    public static CXSettings Parse(string json, string sourceName = "settings")
    {
        // The exception thrown for a null result is caught by the handler below, so an empty asset
        // and a malformed one take the same path to the built-in copy. Exception types outside the
        // filter reach the caller.
        try
        {
            // Read by field name without serializer metadata: building that for this many fields took a tenth
            // of a second of every start.
            return Engine.Json.JsonFields.Read<CXSettings>(json) ?? throw new JsonException("the asset is empty");
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NotSupportedException)
        {
            Log.Error($"settings asset '{sourceName}' is not valid ({e.Message}); using the built-in copy of the shipped settings");
            return BuiltIn();
        }
    }

    /// <summary>
    /// Must match the embedded resource's name exactly, including case; otherwise the lookup
    /// returns null and BuiltIn throws.
    /// </summary>
    private const string BuiltInResource = "WordWeave.Settings.Corvex.json";

    /// <summary>
    /// The shipped asset as it was built into the game: the settings a missing or broken asset falls back to, so
    /// the game still starts on its real start screen.
    /// </summary>
    public static CXSettings BuiltIn()
    {
        // This is the last fallback, so a missing resource stops with an exception instead of
        // going on with blank settings.
        using var stream = typeof(CXSettings).Assembly.GetManifestResourceStream(BuiltInResource)
                           ?? throw new InvalidOperationException("the built-in settings are missing from the game");
        using var reader = new StreamReader(stream);
        // Reads the JSON directly and not through Parse. Parse falls back to this method, so a
        // malformed built-in copy would make the two call each other without end.
        return Engine.Json.JsonFields.Read<CXSettings>(reader.ReadToEnd())!;
    }

    /// <summary>
    /// This accessor and those that follow read the Android block; _amazonIosSettings is not
    /// consulted. A null block gives null here, an empty string for an id and false for a Has
    /// method.
    /// </summary>
    public AmazonPlatformSettings? GetAmazonPlatformSettings() => _amazonAndroidSettings;
    public string GetAmazonAppIdForCurrentPlatform() => _amazonAndroidSettings?.AppId ?? "";
    public string GetAmazonInterstitialSlotIdForCurrentPlatform() => _amazonAndroidSettings?.InterstitialSlotId ?? "";
    public string GetAmazonInterstitialVideoSlotIdForCurrentPlatform() => _amazonAndroidSettings?.InterstitialVideoSlotId ?? "";
    public string GetAmazonRewardedSlotIdForCurrentPlatform() => _amazonAndroidSettings?.RewardedSlotId ?? "";
    public string GetAmazonBannerSlotIdForCurrentPlatform(bool isTablet) => _amazonAndroidSettings?.GetBannerSlotId(isTablet) ?? "";
    public bool HasAmazonBannerSlotIdForCurrentPlatform() => _amazonAndroidSettings?.HasBannerSlotId() ?? false;
    public bool HasAmazonInterstitialSlotIdForCurrentPlatform() => _amazonAndroidSettings?.HasInterstitialSlotId() ?? false;
    public bool HasAmazonInterstitialVideoSlotIdForCurrentPlatform() => _amazonAndroidSettings?.HasInterstitialVideoSlotId() ?? false;
    public bool HasAmazonRewardedSlotIdForCurrentPlatform() => _amazonAndroidSettings?.HasRewardedSlotId() ?? false;

    public string AmazonAppId => GetAmazonAppIdForCurrentPlatform();
    public string AmazonBannerSlotId => GetAmazonBannerSlotIdForCurrentPlatform(false);
    /// <summary>
    /// Asks for the tablet variant, so without a tablet id this gives the ordinary banner id and
    /// not an empty string.
    /// </summary>
    public string AmazonBannerTabletSlotId => GetAmazonBannerSlotIdForCurrentPlatform(true);
    public string AmazonInterstitialSlotId => GetAmazonInterstitialSlotIdForCurrentPlatform();
    public string AmazonInterstitialVideoSlotId => GetAmazonInterstitialVideoSlotIdForCurrentPlatform();
    public string AmazonRewardedSlotId => GetAmazonRewardedSlotIdForCurrentPlatform();

    /// <summary>
    /// From here on, text settings that are null in the asset read as empty strings, so callers can
    /// test for emptiness alone.
    /// </summary>
    public bool UseAppsFlyerSDK => _useAppsFlyerSDK;
    public string AppsFlyerDevKeyAndroid => appsFlyerDevKeyAndroid ?? "";
    public string AppsFlyerDevKeyiOS => appsFlyerDevKeyiOS ?? "";
    public string AppsFlyerAppID => appID ?? "";
    public bool AppsFlyerDebugMode => _appsFlyerDebugMode;
    public string AppMetricaApiKey => apiKeyAppMetrica ?? "";
    public bool RevenueAutoTrackingEnabled => revenueAutoTrackingEnabled;
    public string MaxSDKaApiKey => apiKeyMaxSDK ?? "";
    public BannerPositionType BannerPosition => bannerPosition;
    public bool UseAmazonAds => _useAmazonAds;
    public bool AmazonTestMode => _amazonTestMode;
    public ColorValue BackgroundColor => bgBannerColor;
    public string GetGoogleWebClientID => _googleWebClientClientID ?? "";
    public float TargetAspectRatio => _targetAspect;
    /// <summary>
    /// The setting is a whole percentage and callers get a fraction: 50 gives 0.5. The float
    /// divisor matters, as integer division would turn 50 into 0.
    /// </summary>
    public float HeightPercent => _heightPercent / 100f;
    public string GsAppID => _gsAppId ?? "";
    public string GsToken => _gsToken ?? "";
    /// <summary>
    /// Hands out the held list itself, so a caller that adds or removes a path changes the shared
    /// settings.
    /// </summary>
    public List<string> MusicPaths => _musicPaths;
    public bool IsGsTemplate => _isGsTemplate;
    public bool UseFirebaseRTDB => _useFirebaseRTDB;
    public string EditorFirebaseRTDBUri => _editorFirebaseRTDBUri ?? "";
    public string privacyPolicyUrl => _privacyPolicyUrl ?? "";
    public string termsOfUseUrl => _termsOfUseUrl ?? "";
    public string OKTermsUrl => _okTermsUrl ?? "";
    public string OKPrivacyPolicyUrl => _okPrivacyPolicyUrl ?? "";
    public string OKCommunityUrl => _okCommunityUrl ?? "";
    public string OKSupportUrl => _okSupportpUrl ?? "";
    public string VKCommunityUrl => _vkCommunityUrl ?? "";

    public string supportURL
    {
        get
        {
            Log.Warning("URL is not set for platform, WebGL logic in the moment.");
            return "";
        }
    }

    public string AndroidMaxSDKjsonConfig => AdConfigJson(adConfigAndroid);
    public string IOSMaxSDKjsonConfig => AdConfigJson(adConfigIOS);
    public string WebGLADjsonConfig => AdConfigJson(adConfigWebGL);

    /// <summary>
    /// Turns a missing configuration into an empty string, so callers can tell "none" apart without
    /// handling null.
    /// </summary>
    private static string AdConfigJson(AdConfig? config) =>
        config == null ? "" : config.ToJson();
}
