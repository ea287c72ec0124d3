using Engine.Core;
using Game.Foundation;

namespace Game.Online.Analytics;

/// <summary>
/// Starts the metrics service from the "AppMetrica" template, with the API key of the settings asset. The key
/// goes to the service only; it is never logged.
/// </summary>
public class AppMetricaInitializer : SDKInitializer
{
    public const string TemplateName = "AppMetrica";

    public bool _crashReporting = true;
    public int _sessionTimeout = 10;
    // Kept for the template; location tracking and the service's own logs are always off.
    public bool _locationTracking;
    public bool _logs;
    public bool _dataSendingEnabled = true;

    /// <summary>The settings the service was last activated with (null before).</summary>
    public static MetricsConfig? ActivatedWith { get; private set; }

    /// <summary>Start-up hook, after the first scene has loaded.</summary>
    public static void Initialize() => InitializeObject(TemplateName);

    public override void SetSettingsBeforeAwake()
    {
        Log.Info("[TIME] settingsHolder SDK AppMetrica");
        var settings = StarterSettings.Load();
        if (settings == null)
        {
            Log.Error("The settings file is not found!");
            return;
        }
        Log.Info("[TIME] Activate SDK AppMetrica");
        var config = new MetricsConfig(settings.AppMetricaApiKey)
        {
            CrashReporting = _crashReporting,
            SessionTimeout = _sessionTimeout,
            LocationTracking = false,
            Logs = false,
            FirstActivationAsUpdate = false,
            DataSendingEnabled = _dataSendingEnabled,
        };
        ActivatedWith = config;
        AndroidIosFirebaseAnalyticsManager.Metrics?.Activate(config);
    }

    public bool IsFirstLaunch() => true;

    internal static void ResetForTests() => ActivatedWith = null;
}
