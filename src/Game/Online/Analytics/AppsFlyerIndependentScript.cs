/*
 * Starts the attribution service from an object that outlives scene changes and receives its
 * callbacks. Initialize creates the object once, if the settings allow it, and copies the settings
 * into the script's fields. Awake claims Instance, and Start then reads the fields and starts the
 * service with this script as listener. AndroidIosFirebaseAnalyticsManager.Attribution must be
 * assigned before Start runs, or only a warning is logged. Received conversion data goes on to
 * metrics; the other callbacks just log.
 */
using Engine.Core;
using Engine.Scenes;
using Game.Foundation;

using AfLog = Game.Foundation.Debugging.Console;

namespace Game.Online.Analytics;

/// <summary>
/// Starts the attribution service on a process-long object when the settings asset turns it on, and hands the
/// install attribution it receives to the metrics service. The developer key goes to the service only.
/// </summary>
public class AppsFlyerIndependentScript : Behaviour, IConversionDataListener
{
    public const string GO_NAME = "AppsFlyerIndependentObject(Runtime)";

    public string devKeyAndroid = "";
    public string devKeyiOS = "";
    public string appID = "";
    public string UWPAppID = "";
    public string macOSAppID = "";
    public bool isDebug;
    public bool getConversionData = true;

    public static AppsFlyerIndependentScript? Instance { get; private set; }

    /// <summary>Start-up hook, after the first scene has loaded.</summary>
    public static void Initialize()
    {
        // Looks at Instance and also searches for an existing script, so a repeated call does not
        // create a second object.
        if (EngineObject.IsAlive(Instance) || EngineObject.FindObjectOfType<AppsFlyerIndependentScript>(true) != null) return;
        var settings = StarterSettings.Load();
        if (settings == null)
        {
            Log.Error("[AF] CXSettings.Instance == null. Skipping the AppsFlyer start.");
            return;
        }
        if (!settings.UseAppsFlyerSDK)
        {
            Log.Info("[AF] UseAppsFlyerSDK == false. Its start is switched off in the settings.");
            return;
        }
        var go = new GameObject(GO_NAME);
        EngineObject.DontDestroyOnLoad(go);
        // The fields are filled after AddComponent has returned, so code that needs them belongs
        // in Start, not in Awake.
        var script = go.AddComponent<AppsFlyerIndependentScript>();
        script.devKeyAndroid = settings.AppsFlyerDevKeyAndroid;
        script.devKeyiOS = settings.AppsFlyerDevKeyiOS;
        script.appID = settings.AppsFlyerAppID;
        script.isDebug = settings.AppsFlyerDebugMode;
        script.getConversionData = true;
        Log.Info("[AF] Runtime object made and filled from CXSettings.");
    }

    protected override void Awake()
    {
        // The first live script keeps the place; a later one does not replace it.
        if (!EngineObject.IsAlive(Instance)) Instance = this;
    }

    protected override void Start()
    {
        var service = AndroidIosFirebaseAnalyticsManager.Attribution;
        if (service == null)
        {
            Log.Warning("[AF] no attribution service in this build");
            return;
        }
        // With getConversionData off the listener is null, so the service has nothing here to call
        // back.
        service.Start(new AttributionConfig(devKeyAndroid, appID, isDebug, CX.DataManager.UserID), getConversionData ? this : null);
        Log.Info("[AF] AppsFlyer started");
    }

    protected override void OnDestroy()
    {
        // Only the script that holds Instance clears it, so destroying a duplicate leaves the live
        // one registered.
        if (Instance == this) Instance = null;
    }

    public virtual void onConversionDataSuccess(string conversionData)
    {
        AfLog.Log("AppsFlyer didReceiveConversionData " + conversionData);
        // The text is passed on unparsed, and dropped if no metrics service is set.
        AndroidIosFirebaseAnalyticsManager.Metrics?.ReportExternalAttribution("AppsFlyer", conversionData);
    }

    public virtual void onConversionDataFail(string error)
    {
        // A failure is logged in both logs and nothing is reported to metrics.
        AfLog.Log("AppsFlyer didReceiveConversionDataWithError " + error);
        Log.Error("[AF] Conversion data error: " + error);
    }

    public virtual void onAppOpenAttribution(string attributionData) => AfLog.Log("AppsFlyer onAppOpenAttribution " + attributionData);

    public virtual void onAppOpenAttributionFailure(string error)
    {
        AfLog.Log("AppsFlyer onAppOpenAttributionFailure " + error);
        Log.Error("[AF] onAppOpenAttributionFailure: " + error);
    }
}
