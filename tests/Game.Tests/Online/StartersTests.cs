/*
 * Checks how the metrics and attribution starters act on the settings, by reading the telemetry
 * that they leave in a profile folder. The constructor binds telemetry to that folder; a test then
 * supplies settings, calls a starter's static Initialize and reads back the metrics file, the log
 * and the created objects. Settings, bindings and the activation record are static, so Dispose
 * puts back what a test may have changed. The two keys are distinctive strings, which lets the
 * tests search the output to see that they do not leak.
 */
using Engine.Core;
using Engine.Scenes;
using Game.Foundation;
using Game.Online.Analytics;
using Game.Online.Attribution;
using Game.Online.Server;
using Game.Tests.Foundation;

namespace Game.Tests.Online;

/// <summary>The metrics and attribution starters over the profile's telemetry files.</summary>
[Collection(FoundationWorld.Name)]
public sealed class StartersTests : GameTest, IDisposable
{
    private const string MetricsKey = "metrics-key-4f1c9a";
    private const string DevKey = "attribution-dev-key-77b2";
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "ww-starters-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;
    private readonly List<string> _log = new();

    /// <summary>
    /// The services are needed only to bind telemetry to the profile folder. They are disposed
    /// straight away, and the tests go on writing and flushing through the binding.
    /// </summary>
    public StartersTests()
    {
        _host = OnlineWorld.Reset();
        Log.Written += OnLog;
        var services = OnlineServices.Create(new Uri("http://127.0.0.1:9/"), _profile, _host.Dispatcher);
        TelemetryBinding.Bind(services);
        services.Dispose();
    }

    /// <summary>
    /// One test makes the settings loader return null. As the loader is static, it is put back
    /// here, or later tests would find no settings.
    /// </summary>
    public void Dispose()
    {
        Log.Written -= OnLog;
        StarterSettings.Load = () => CXSettings.Instance;
        AppMetricaInitializer.ResetForTests();
        _host.Dispose();
        try { Directory.Delete(_profile, true); } catch (IOException) { }
    }

    private void OnLog(LogLevel level, string message) => _log.Add(message);

    private string Metrics
    {
        // Flushes first so that buffered events are in the file, then reads the whole file again
        // on each access. No file yet reads as empty text, which lets the negative checks work
        // when nothing was written.
        get
        {
            TelemetryBinding.Flush();
            return File.Exists(MetricsFile) ? File.ReadAllText(MetricsFile) : "";
        }
    }
    private string MetricsFile => Path.Combine(_profile, "telemetry", "metrics.jsonl");

    private static void UseSettings(string json) => CXSettings.SetInstance(CXSettings.Parse(json));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MetricsStartWithTheTemplateSettingsAndNeverWriteTheKey(bool dataSending)
    {
        UseSettings("{\"apiKeyAppMetrica\":\"" + MetricsKey + "\"}");
        // The starter takes its options from this template, so the fields set here stand for what
        // a designer would set on the prefab.
        Prefabs.Register(AppMetricaInitializer.TemplateName, (Action<GameObject>)(go =>
        {
            var starter = go.AddComponent<AppMetricaInitializer>();
            starter._sessionTimeout = 30;
            starter._locationTracking = true;
            starter._dataSendingEnabled = dataSending;
        }));
        // Sent before activation to show that an early event still reaches the file. It is
        // expected there in both cases, whereas the later event depends on the data-sending
        // setting.
        AndroidIosFirebaseAnalyticsManager.SendEvent("before_start", "a", 1);
        AppMetricaInitializer.Initialize();
        AndroidIosFirebaseAnalyticsManager.SendEvent("after_start", "a", 1);

        var config = AppMetricaInitializer.ActivatedWith!;
        // Session timeout 30 and the data-sending flag come through from the template. Location
        // tracking is false although the template sets it to true, so the starter does not pass
        // that field on.
        Assert.Equal((MetricsKey, true, 30, false, false, dataSending), (config.ApiKey, config.CrashReporting, config.SessionTimeout, config.LocationTracking, config.Logs, config.DataSendingEnabled));
        // Single also fails on a second activation line, not just on a missing one.
        var activation = Metrics.Split('\n').Single(l => l.Contains("\"kind\":\"activation\""));
        Assert.Contains("\"session_timeout\":30", activation);
        Assert.Contains("\"location_tracking\":false", activation);
        Assert.Contains("before_start", Metrics);
        Assert.Equal(dataSending, Metrics.Contains("after_start"));
        // The key must be absent from the metrics file, from the log and from the text form of the
        // configuration, while the configuration object itself still holds it.
        Assert.DoesNotContain(MetricsKey, Metrics);
        Assert.DoesNotContain(_log, l => l.Contains(MetricsKey));
        Assert.DoesNotContain(MetricsKey, config.ToString());
        Assert.Contains("[TIME] Activate SDK AppMetrica", _log);
    }

    [Fact]
    public void WithoutSettingsNeitherServiceStarts()
    {
        // The template is registered all the same, so the missing settings are the only reason for
        // not starting.
        StarterSettings.Load = () => null;
        Prefabs.Register(AppMetricaInitializer.TemplateName, (Action<GameObject>)(go => go.AddComponent<AppMetricaInitializer>()));
        AppMetricaInitializer.Initialize();
        AppsFlyerIndependentScript.Initialize();
        Assert.Contains("The settings file is not found!", _log);
        Assert.Contains("[AF] CXSettings.Instance == null. Skipping the AppsFlyer start.", _log);
        Assert.Null(AppMetricaInitializer.ActivatedWith);
        Assert.Null(GameObject.Find(AppsFlyerIndependentScript.GO_NAME));
        Assert.DoesNotContain("\"kind\":\"activation\"", Metrics);
    }

    [Fact]
    public void AttributionSwitchedOffIsNeverStartedAndTakesNoEvents()
    {
        UseSettings("{\"_useAppsFlyerSDK\":false}");
        AppsFlyerIndependentScript.Initialize();
        _host.StepFrames(3);
        // One call feeds both services. With attribution off, the metrics file must still get
        // unlock_level, but no attribution event.
        AndroidIosFirebaseAnalyticsManager.UnlockLevelHit(10);
        Assert.Null(GameObject.Find(AppsFlyerIndependentScript.GO_NAME));
        Assert.Contains("[AF] UseAppsFlyerSDK == false. Its start is switched off in the settings.", _log);
        Assert.False(AndroidIosFirebaseAnalyticsManager.Attribution!.Started);
        Assert.DoesNotContain("attribution_event", Metrics);
        Assert.Contains("unlock_level", Metrics);
    }

    [Fact]
    public void AttributionStartsOnceAndHandsTheInstallAttributionToMetrics()
    {
        UseSettings("{\"_useAppsFlyerSDK\":true,\"appsFlyerDevKeyAndroid\":\"" + DevKey + "\",\"appID\":\"store-app-1\",\"_appsFlyerDebugMode\":true}");
        AppsFlyerIndependentScript.Initialize();
        // Initialize creates the object at once, so its fields can be checked before a frame has
        // run.
        var go = GameObject.Find(AppsFlyerIndependentScript.GO_NAME)!;
        var script = go.GetComponent<AppsFlyerIndependentScript>()!;
        Assert.Equal((DevKey, "store-app-1", true, true), (script.devKeyAndroid, script.appID, script.isDebug, script.getConversionData));
        // The script does its start during these frames; the second Initialize must come after it
        // to count as a restart.
        _host.StepFrames(3);
        // A second run of the hook (a restart through the loading scene) finds the object and does nothing.
        AppsFlyerIndependentScript.Initialize();
        _host.StepFrames(2);
        AndroidIosFirebaseAnalyticsManager.UnlockLevelHit(10);

        var lines = Metrics.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one start line, although Initialize ran twice.
        var start = Assert.Single(lines, l => l.Contains("\"kind\":\"attribution_event\"") && l.Contains("\"name\":\"start\""));
        Assert.Contains("\"app_id\":\"store-app-1\"", start);
        Assert.Contains("\"customer_user_id\":\"" + CX.DataManager.UserID + "\"", start);
        // The install attribution, reported as organic, is handed on to metrics once.
        Assert.Single(lines, l => l.Contains("\"kind\":\"external_attribution\"") && l.Contains("Organic"));
        // The level hit for 10 appears in attribution under the name level_complete_10.
        Assert.Single(lines, l => l.Contains("\"kind\":\"attribution_event\"") && l.Contains("level_complete_10"));
        Assert.DoesNotContain(DevKey, Metrics);
        Assert.DoesNotContain(_log, l => l.Contains(DevKey));
        // Passing true includes inactive objects, so a hidden duplicate would be found too.
        Assert.Single(EngineObject.FindObjectsOfType<AppsFlyerIndependentScript>(true));
    }

    [Fact]
    public void AConversionErrorIsOnlyLogged()
    {
        UseSettings("{\"_useAppsFlyerSDK\":true}");
        AppsFlyerIndependentScript.Initialize();
        var script = GameObject.Find(AppsFlyerIndependentScript.GO_NAME)!.GetComponent<AppsFlyerIndependentScript>()!;
        // The failure callbacks are called directly on the component, with no frame stepped. They
        // must leave a log line and hand nothing on to metrics.
        script.onConversionDataFail("timeout");
        script.onAppOpenAttributionFailure("bad link");
        Assert.Contains("[AF] Conversion data error: timeout", _log);
        Assert.Contains("[AF] onAppOpenAttributionFailure: bad link", _log);
        Assert.DoesNotContain("external_attribution", Metrics);
    }

    private sealed class SampleEvent : AnalyticEventBase
    {
        public override string Name => "example_event_name";
    }

    [Fact]
    public void ATypedEventKeepsTheLastValueOfAKeyAndGoesThroughTheSink()
    {
        var e = new SampleEvent();
        // An int is stored as a long, and the float further down as a double, which is why the
        // checks compare with 5L and 0.5.
        e.AddParam("n", 5);
        Assert.Equal(5L, e.Parameters["n"]);
        // The same key again, now with a string: both the value and its type are replaced, and no
        // second entry is added.
        e.AddParam("n", "5");
        e.AddParam("f", 0.5f);
        Assert.Equal("5", e.Parameters["n"]);
        Assert.Equal(0.5, e.Parameters["f"]);

        new AnalyticsWrapper().SendEvent(e);
        // The quotes around 5 show that the later string won, and n still comes before f.
        Assert.Contains("\"name\":\"example_event_name\",\"params\":{\"n\":\"5\",\"f\":0.5}", Metrics);
    }
}
