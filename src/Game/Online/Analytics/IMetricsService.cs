namespace Game.Online.Analytics;

/// <summary>The metrics and attribution services as the sink uses them: events with one JSON object of values.</summary>
public interface IMetricsService
{
    void SetUserProfileId(string id);
    void ReportEvent(string name, string? jsonValues);
}
