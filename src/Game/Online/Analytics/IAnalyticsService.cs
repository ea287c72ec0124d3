namespace Game.Online.Analytics;

/// <summary>The analytics service as the sink uses it: events whose parameters are already typed (long, double or text).</summary>
public interface IAnalyticsService
{
    bool CollectionEnabled { get; set; }
    void SetUserId(string userId);
    void SetUserProperty(string name, string value);
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters);
    void LogScreen(string screenName);
}
