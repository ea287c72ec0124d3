using Engine.Core;
using Game.Foundation;

namespace Game.Online.Analytics;

/// <summary>
/// The analytics sink every subsystem reports to. This build records events in memory and in the platform log;
/// the filters, counters and the JSON-lines file of the full sink come with the online services.
/// </summary>
public class AndroidIosFirebaseAnalyticsManager : FirebasePart
{
    private static readonly object Gate = new();
    private static readonly List<AnalyticsEvent> Events = new();
    private static readonly Dictionary<string, string> UserProperties = new(StringComparer.Ordinal);

    public static AndroidIosFirebaseAnalyticsManager? Instance { get; private set; }

    /// <summary>The data version the player's stored data had before this app first kept one ("-1": unknown).</summary>
    public static string InitialDataVersion { get; set; } = "";

    /// <summary>Times the event filters were refreshed from remote configuration.</summary>
    public static int FilterUpdates { get; private set; }

    public override void Initialize(DependencyStatus status)
    {
        Instance = this;
    }

    /// <summary>An event named category_action whose one parameter is named by the label and holds the value.</summary>
    public static void SendEventHit(string category, string action, string label, long value)
    {
        var p = new Dictionary<string, object>(StringComparer.Ordinal);
        p[string.IsNullOrEmpty(label) ? "value" : label] = value;
        Record(category + "_" + action, p);
    }

    public static void SendEvent(string eventName, string parameterName, int value) =>
        Record(eventName, new Dictionary<string, object> { [parameterName] = value });

    public static void SendEvent(string eventName, bool enabledByDefault = true) =>
        Record(eventName, new Dictionary<string, object>());

    public static void LogEvent(string eventName, bool enabledByDefault, IReadOnlyDictionary<string, object> parameters) =>
        Record(eventName, new Dictionary<string, object>(parameters));

    public static void LogUndedAB(string eventName, bool enabledByDefault, IReadOnlyDictionary<string, object> parameters) =>
        Record(eventName, new Dictionary<string, object>(parameters));

    public static void LogResourceChange(ResourceItem item, int change, int amount, string purpose) =>
        Record("resource_change", new Dictionary<string, object>
        {
            ["item"] = item.ToString(),
            ["change"] = change,
            ["amount"] = amount,
            ["purpose"] = purpose,
        });

    public static void UpdateFilters()
    {
        lock (Gate) FilterUpdates++;
    }

    public static void SetUserProperty(string name, string value)
    {
        lock (Gate) UserProperties[name] = value;
    }

    public static string? GetUserProperty(string name)
    {
        lock (Gate) return UserProperties.TryGetValue(name, out var v) ? v : null;
    }

    public static IReadOnlyList<AnalyticsEvent> RecordedEvents
    {
        get { lock (Gate) return Events.ToList(); }
    }

    public static void ClearRecorded()
    {
        lock (Gate)
        {
            Events.Clear();
            UserProperties.Clear();
            FilterUpdates = 0;
        }
        InitialDataVersion = "";
    }

    private static void Record(string name, Dictionary<string, object> parameters)
    {
        lock (Gate) Events.Add(new AnalyticsEvent(name, parameters));
        Log.Debug($"analytics {name} {string.Join(", ", parameters.Select(kv => kv.Key + "=" + kv.Value))}");
    }
}
