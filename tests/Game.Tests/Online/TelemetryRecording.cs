/*
 * Stands in for the analytics, metrics and attribution services and stores the calls in public
 * collections, so that a test can check what the game reported. Install resets the process state,
 * puts one instance behind all three service slots and returns it for reading. Calls that set ids,
 * pass a configuration or report external attribution leave no trace.
 */
using Game.Online.Analytics;

namespace Game.Tests.Online;

/// <summary>Analytics, metrics and attribution services that keep what they were given.</summary>
internal sealed class TelemetryRecording : IAnalyticsService, IMetricsService, IAttributionService
{
    public readonly List<(string Name, IReadOnlyList<KeyValuePair<string, object?>> Params)> Events = new();
    public readonly Dictionary<string, string> UserProperties = new();
    public readonly List<(string Name, string? Json)> Metrics = new();
    public readonly List<string> Screens = new();
    public readonly List<MetricsAdRevenue> MetricsRevenue = new();
    public readonly List<(string Name, IReadOnlyDictionary<string, string>? Values)> Attribution = new();
    public readonly List<(string Network, string Mediation, string Currency, double Revenue, IReadOnlyDictionary<string, string> Extras)> AttributionRevenue = new();

    public bool CollectionEnabled { get; set; }
    /// <summary>
    /// True from the beginning, so code that checks it sees a started service without a call to
    /// Start.
    /// </summary>
    public bool Started { get; set; } = true;

    public void SetUserId(string userId) { }
    /// <summary>
    /// A later value replaces the earlier one of the same name, while the lists keep repeats in
    /// call order.
    /// </summary>
    public void SetUserProperty(string name, string value) => UserProperties[name] = value;
    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters) => Events.Add((name, parameters));
    public void LogScreen(string screenName) => Screens.Add(screenName);

    public void Activate(MetricsConfig config) { }
    public void SetUserProfileId(string id) { }
    public void ReportEvent(string name, string? jsonValues) => Metrics.Add((name, jsonValues));
    public void ReportAdRevenue(MetricsAdRevenue revenue) => MetricsRevenue.Add(revenue);
    public void ReportExternalAttribution(string source, string json) { }

    public void Start(AttributionConfig config, IConversionDataListener? listener) => Started = true;
    public void TrackEvent(string name, IReadOnlyDictionary<string, string>? values) => Attribution.Add((name, values));
    public void LogAdRevenue(string monetizationNetwork, string mediationNetwork, string currency, double revenue, IReadOnlyDictionary<string, string> extras) =>
        AttributionRevenue.Add((monetizationNetwork, mediationNetwork, currency, revenue, extras));

    /// <summary>Fresh process state with this recording behind the sink.</summary>
    public static TelemetryRecording Install()
    {
        // The reset comes first and the recording is put in place on the fresh state. What the
        // reset returns is disposed when this method ends.
        using var _ = OnlineWorld.Reset();
        var r = new TelemetryRecording();
        AndroidIosFirebaseAnalyticsManager.Service = r;
        AndroidIosFirebaseAnalyticsManager.Metrics = r;
        AndroidIosFirebaseAnalyticsManager.Attribution = r;
        return r;
    }

    /// <summary>
    /// Throws unless exactly one event has this name, so it also proves that the event was not sent
    /// twice. A repeated parameter key throws too.
    /// </summary>
    public Dictionary<string, object?> ParamsOf(string name) => Events.Single(e => e.Name == name).Params.ToDictionary(kv => kv.Key, kv => kv.Value);
}
