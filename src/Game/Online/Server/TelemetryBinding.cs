/*
 * Creates the recorders that write into the profile folder and plugs them, through small adapters,
 * into static slots of the analytics and crash wrappers. Bind has to run before the wrappers'
 * output can reach these recorders, and Flush belongs before the services are disposed at
 * shutdown.
 */
using Game.Foundation;
using Game.Online.Analytics;
using Game.Online.Crash;
using Services.Telemetry;

namespace Game.Online.Server;

/// <summary>Points the analytics, metrics, attribution and crash wrappers at the profile's telemetry recorders.</summary>
internal static class TelemetryBinding
{
    /// <summary>
    /// Kept so that Flush can reach the recorder after Bind returns; while it is null, Flush skips
    /// it.
    /// </summary>
    private static AnalyticsRecorder? _analytics;
    private static MetricsRecorder? _metrics;

    public static void Bind(OnlineServices services)
    {
        var metrics = _metrics = new MetricsRecorder(services.ProfileDir);
        var analytics = _analytics = new AnalyticsRecorder(services.ProfileDir);
        AndroidIosFirebaseAnalyticsManager.Service = new AnalyticsAdapter(analytics);
        AndroidIosFirebaseAnalyticsManager.Metrics = new MetricsAdapter(metrics);
        // Attribution shares the metrics recorder, so flushing that one recorder covers both.
        AndroidIosFirebaseAnalyticsManager.Attribution = new AttributionAdapter(metrics, MainThread.Dispatcher);
        // The crash recorder isn't kept in a field, so Flush doesn't wait for it.
        FirebaseCrashlytics.Service = new CrashAdapter(new CrashRecorder(services.ProfileDir));
    }

    /// <summary>Waits until the analytics and metrics records queued so far are in their files.</summary>
    public static void Flush()
    {
        _analytics?.Flush();
        _metrics?.Flush();
    }

    /// <summary>
    /// Pure forwarding: the adapter holds no state of its own, so the collection switch lives in
    /// the recorder alone.
    /// </summary>
    private sealed class AnalyticsAdapter(AnalyticsRecorder recorder) : IAnalyticsService
    {
        public bool CollectionEnabled { get => recorder.CollectionEnabled; set => recorder.CollectionEnabled = value; }
        public void SetUserId(string userId) => recorder.SetUserId(userId);
        public void SetUserProperty(string name, string value) => recorder.SetUserProperty(name, value);
        public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters) => recorder.LogEvent(name, parameters);
        public void LogScreen(string screenName) => recorder.LogScreen(screenName);
    }

    private sealed class CrashAdapter(CrashRecorder recorder) : ICrashService
    {
        public bool CollectionEnabled { get => recorder.CollectionEnabled; set => recorder.CollectionEnabled = value; }
        public void SetUserId(string userId) => recorder.SetUserId(userId);
        public void SetCustomKey(string key, string value) => recorder.SetCustomKey(key, value);
        public void Log(string message) => recorder.Log(message);
        public void RecordException(Exception exception) => recorder.RecordException(exception);
    }
}
