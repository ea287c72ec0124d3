using System.Text.Json;

namespace Services.Telemetry;

/// <summary>The metrics and attribution stand-ins: events with JSON values, ad revenue and the profile id, in "metrics.jsonl".</summary>
public sealed class MetricsRecorder
{
    private readonly JsonLinesLog _log;

    public MetricsRecorder(string profileDir, TimeProvider? time = null)
        => _log = new JsonLinesLog(Path.Combine(profileDir, "telemetry", "metrics.jsonl"), time, background: true);

    public string FilePath => _log.FilePath;

    /// <summary>Waits until every record so far is in <see cref="FilePath"/>.</summary>
    public void Flush() => _log.Flush();

    /// <summary>A metrics event whose values are one JSON object (empty or null for none).</summary>
    public void ReportEvent(string name, string? jsonValues = null)
    {
        var fields = new Dictionary<string, object?>();
        if (!string.IsNullOrEmpty(jsonValues))
        {
            try
            {
                using var doc = JsonDocument.Parse(jsonValues);
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                    foreach (var p in doc.RootElement.EnumerateObject()) fields[p.Name] = p.Value.Clone();
            }
            catch (JsonException) { fields["raw"] = jsonValues; }
        }
        _log.Write("metrics_event", name, fields);
    }

    /// <summary>An attribution event with plain values.</summary>
    public void TrackAttributionEvent(string name, IEnumerable<KeyValuePair<string, object?>>? values = null) => _log.Write("attribution_event", name, values);

    public void ReportAdRevenue(string source, double revenue, string currency, IEnumerable<KeyValuePair<string, object?>>? details = null)
    {
        var fields = new Dictionary<string, object?> { ["source"] = source, ["revenue"] = revenue, ["currency"] = currency };
        if (details != null) foreach (var (k, v) in details) fields[k] = v;
        _log.Write("ad_revenue", source, fields);
    }

    /// <summary>The service was started with these settings (never its key).</summary>
    public void RecordActivation(IEnumerable<KeyValuePair<string, object?>> settings) => _log.Write("activation", "activation", settings);

    /// <summary>Install attribution received by another service, as its JSON text.</summary>
    public void ReportExternalAttribution(string source, string json) => _log.Write("external_attribution", source, new Dictionary<string, object?> { ["data"] = json });

    public void SetUserProfileId(string? id) => _log.Write("profile_id", "profile_id", new Dictionary<string, object?> { ["value"] = id });
}
