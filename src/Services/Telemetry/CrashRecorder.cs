/*
 * Holds custom keys in memory and writes keys, messages and exceptions through a JsonLinesLog
 * without a background queue. CollectionEnabled starts false, and until it is set nothing is
 * written. Keys set meanwhile are still kept, and go out with the next recorded exception.
 */
namespace Services.Telemetry;

/// <summary>Crash reports: custom keys, log lines and non-fatal exceptions (with inner ones), recorded in "crashes.jsonl".</summary>
public sealed class CrashRecorder
{
    private readonly JsonLinesLog _log;
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);

    public CrashRecorder(string profileDir, TimeProvider? time = null)
        => _log = new JsonLinesLog(Path.Combine(profileDir, "telemetry", "crashes.jsonl"), time);

    public string FilePath => _log.FilePath;
    public bool CollectionEnabled { get; set; }

    public void SetUserId(string? id) => SetCustomKey("user_id", id ?? "");

    public void SetCustomKey(string key, string value)
    {
        // Cleaned before it is stored, because RecordException nests the keys in a dictionary,
        // which ScrubValue passes through unchanged.
        var clean = Scrubber.IsSecretName(key) ? Scrubber.Redacted : Scrubber.ScrubText(value);
        lock (_keys) _keys[key] = clean;
        if (CollectionEnabled) _log.Write("key", key, new Dictionary<string, object?> { ["value"] = clean });
    }

    public void Log(string message)
    {
        if (CollectionEnabled) _log.Write("log", message);
    }

    /// <summary>Records a non-fatal exception with the custom keys current at the time.</summary>
    public void RecordException(Exception exception)
    {
        if (!CollectionEnabled) return;
        var chain = new List<string>();
        // Messages are scrubbed here since ScrubValue does not look inside a list; the walk stops
        // after ten exceptions.
        for (var e = exception; e != null && chain.Count < 10; e = e.InnerException) chain.Add(e.GetType().Name + ": " + Scrubber.ScrubText(e.Message));
        Dictionary<string, string> keys;
        // Copied under the lock, so the record can be serialized outside it while another thread
        // sets keys.
        lock (_keys) keys = new Dictionary<string, string>(_keys);
        _log.Write("non_fatal", exception.GetType().Name, new Dictionary<string, object?>
        {
            ["message"] = exception.Message,
            ["chain"] = chain,
            ["stack"] = exception.StackTrace,
            ["keys"] = keys,
        });
    }
}
