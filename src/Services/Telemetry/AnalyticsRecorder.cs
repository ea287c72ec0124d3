namespace Services.Telemetry;

/// <summary>Analytics: events with typed parameters, user properties, the user id and screen views, recorded as JSON lines in "analytics.jsonl".</summary>
public sealed class AnalyticsRecorder
{
    private readonly JsonLinesLog _log;

    public AnalyticsRecorder(string profileDir, TimeProvider? time = null)
        => _log = new JsonLinesLog(Path.Combine(profileDir, "telemetry", "analytics.jsonl"), time, background: true);

    public string FilePath => _log.FilePath;

    /// <summary>Waits until every record so far is in <see cref="FilePath"/>.</summary>
    public void Flush() => _log.Flush();
    public bool CollectionEnabled { get; set; } = true;

    public void LogEvent(string name, IEnumerable<KeyValuePair<string, object?>>? parameters = null)
    {
        if (CollectionEnabled) _log.Write("event", name, parameters);
    }

    public void SetUserProperty(string name, string? value)
    {
        if (CollectionEnabled) _log.Write("user_property", name, new Dictionary<string, object?> { ["value"] = value });
    }

    public void SetUserId(string? userId)
    {
        if (CollectionEnabled) _log.Write("user_id", "user_id", new Dictionary<string, object?> { ["value"] = userId });
    }

    public void LogScreen(string screenName)
    {
        if (CollectionEnabled) _log.Write("screen", screenName);
    }
}
