using Engine.Core;
using Game.Online.Analytics;
using Services.Telemetry;

namespace Game.Online.Server;

/// <summary>
/// The attribution service over the profile's metrics recorder. It does nothing until started; once started,
/// a listener gets the attribution of this install (always organic: no store sends any here) on a later frame.
/// </summary>
internal sealed class AttributionAdapter(MetricsRecorder recorder, MainThreadDispatcher dispatcher) : IAttributionService
{
    public const string OrganicInstall = "{\"af_status\":\"Organic\"}";

    public bool Started { get; private set; }

    public void Start(AttributionConfig config, IConversionDataListener? listener)
    {
        if (Started) return;
        Started = true;
        recorder.TrackAttributionEvent("start", new Dictionary<string, object?>
        {
            ["app_id"] = config.AppId,
            ["is_debug"] = config.IsDebug,
            ["customer_user_id"] = config.CustomerUserId,
        });
        if (listener != null) dispatcher.Enqueue(() => listener.onConversionDataSuccess(OrganicInstall));
    }

    public void TrackEvent(string name, IReadOnlyDictionary<string, string>? values)
    {
        if (Started) recorder.TrackAttributionEvent(name, values?.Select(kv => new KeyValuePair<string, object?>(kv.Key, kv.Value)));
    }

    public void LogAdRevenue(string monetizationNetwork, string mediationNetwork, string currency, double revenue, IReadOnlyDictionary<string, string> extras)
    {
        if (!Started) return;
        var details = new Dictionary<string, object?> { ["monetization_network"] = monetizationNetwork, ["mediation_network"] = mediationNetwork };
        foreach (var (k, v) in extras) details[k] = v;
        recorder.ReportAdRevenue("attribution", revenue, currency, details);
    }
}
