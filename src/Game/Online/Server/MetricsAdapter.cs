/*
 * Passes metrics calls on to a MetricsRecorder, with one flag deciding whether they are recorded.
 * Activate takes that flag from the config, and the reporting methods check it on each call and
 * silently drop the data when it is off. Event names and JSON go through unchanged, while ad
 * revenue is split into an amount, a currency and a table of details.
 */
using Game.Online.Analytics;
using Services.Telemetry;

namespace Game.Online.Server;

/// <summary>
/// The metrics service over the profile's metrics recorder. Activation records its settings, never the key;
/// once activated with data sending off, nothing more is recorded.
/// </summary>
internal sealed class MetricsAdapter(MetricsRecorder recorder) : IMetricsService
{
    /// <summary>
    /// Starts true, so calls made before Activate are recorded too.
    /// </summary>
    private bool _sending = true;

    public MetricsConfig? Config { get; private set; }

    public void Activate(MetricsConfig config)
    {
        Config = config;
        // Each activation replaces the flag, so a later one with sending on resumes recording.
        _sending = config.DataSendingEnabled;
        // Not guarded by _sending: the activation itself is recorded even when it turns sending
        // off.
        recorder.RecordActivation(new Dictionary<string, object?>
        {
            ["api_key_set"] = !string.IsNullOrEmpty(config.ApiKey),
            ["crash_reporting"] = config.CrashReporting,
            ["session_timeout"] = config.SessionTimeout,
            ["location_tracking"] = config.LocationTracking,
            ["logs"] = config.Logs,
            ["first_activation_as_update"] = config.FirstActivationAsUpdate,
            ["data_sending"] = config.DataSendingEnabled,
        });
    }

    public void SetUserProfileId(string id)
    {
        if (_sending) recorder.SetUserProfileId(id);
    }

    public void ReportEvent(string name, string? jsonValues)
    {
        if (_sending) recorder.ReportEvent(name, jsonValues);
    }

    public void ReportAdRevenue(MetricsAdRevenue revenue)
    {
        if (!_sending) return;
        // The "metrics" label tells these entries from the "attribution" ones AttributionAdapter
        // reports through the same recorder method.
        recorder.ReportAdRevenue("metrics", revenue.Amount, revenue.Currency, new Dictionary<string, object?>
        {
            ["ad_network"] = revenue.AdNetwork,
            ["ad_unit_id"] = revenue.AdUnitId,
            ["placement"] = revenue.PlacementName,
            ["ad_type"] = revenue.AdType,
        });
    }

    public void ReportExternalAttribution(string source, string json)
    {
        if (_sending) recorder.ReportExternalAttribution(source, json);
    }
}
