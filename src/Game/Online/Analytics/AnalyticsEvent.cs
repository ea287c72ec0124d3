namespace Game.Online.Analytics;

/// <summary>One analytics event as the sink received it.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, object> Parameters);
