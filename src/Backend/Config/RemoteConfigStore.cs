using System.Text.Json;
using System.Text.Json.Nodes;

namespace Backend.Config;

/// <summary>
/// Remote configuration kept in "remote-config.json" in the data folder, read again whenever the file
/// changes, so an operator or a test edits it in place:
/// <code>
/// { "parameters": { "key": "value" },
///   "users": { "&lt;uid&gt;": { "key": "value" } },
///   "fetchesPerHour": 0,
///   "customSettings": { "default": {}, "countries": { "RU": {} }, "languages": { "ru": {} }, "users": { "&lt;user id&gt;": {} } } }
/// </code>
/// Values are handed out as texts. A file that does not parse leaves the last good one in force.
/// </summary>
internal sealed class RemoteConfigStore
{
    private readonly string _file;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private DateTime _stamp = DateTime.MinValue;
    private long _length = -1;
    private JsonObject _config = new();
    private readonly Dictionary<string, Queue<DateTimeOffset>> _fetches = new(StringComparer.Ordinal);

    public const string DefaultJson = """
        {
          "parameters": {},
          "users": {},
          "fetchesPerHour": 0,
          "customSettings": { "default": {}, "countries": {}, "languages": {}, "users": {} }
        }
        """;

    public RemoteConfigStore(string dataDir, TimeProvider time)
    {
        _file = Path.Combine(dataDir, "remote-config.json");
        _time = time;
        if (!File.Exists(_file)) File.WriteAllText(_file, DefaultJson);
    }

    private JsonObject Current()
    {
        lock (_gate)
        {
            try
            {
                var info = new FileInfo(_file);
                if (info.Exists && (info.LastWriteTimeUtc != _stamp || info.Length != _length))
                {
                    var parsed = JsonNode.Parse(File.ReadAllText(_file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
                    _stamp = info.LastWriteTimeUtc;
                    _length = info.Length;
                    if (parsed != null) _config = parsed;
                    else Console.Error.WriteLine("remote-config.json: not a JSON object; keeping the last good configuration");
                }
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                Console.Error.WriteLine($"remote-config.json: {e.Message}; keeping the last good configuration");
            }
            return _config;
        }
    }

    private static void Overlay(Dictionary<string, string> into, JsonNode? values)
    {
        if (values is not JsonObject o) return;
        foreach (var (k, v) in o)
        {
            if (v == null) continue;
            into[k] = v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : v.ToJsonString();
        }
    }

    /// <summary>The template with the user's own values laid over it.</summary>
    public Dictionary<string, string> ValuesFor(string? uid)
    {
        var config = Current();
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        lock (_gate)
        {
            Overlay(values, config["parameters"]);
            if (uid != null) Overlay(values, config["users"]?[uid]);
        }
        return values;
    }

    /// <summary>Counts a fetch; the end of the throttle when this installation fetched too often, else null.</summary>
    public DateTimeOffset? Throttle(string installation)
    {
        var config = Current();
        int perHour;
        lock (_gate) perHour = config["fetchesPerHour"] is JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;
        if (perHour <= 0) return null;
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            if (!_fetches.TryGetValue(installation, out var q)) _fetches[installation] = q = new Queue<DateTimeOffset>();
            while (q.Count > 0 && now - q.Peek() >= TimeSpan.FromHours(1)) q.Dequeue();
            if (q.Count >= perHour) return q.Peek() + TimeSpan.FromHours(1);
            q.Enqueue(now);
            return null;
        }
    }

    /// <summary>The custom settings for a player: default, then country, then language, then the player's own.</summary>
    public Dictionary<string, string> CustomSettings(string? userId, string? country, string? language)
    {
        var config = Current();
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        lock (_gate)
        {
            var cs = config["customSettings"];
            Overlay(values, cs?["default"]);
            if (!string.IsNullOrEmpty(country)) Overlay(values, cs?["countries"]?[country]);
            if (!string.IsNullOrEmpty(language)) Overlay(values, cs?["languages"]?[language]);
            if (!string.IsNullOrEmpty(userId)) Overlay(values, cs?["users"]?[userId]);
        }
        return values;
    }
}
