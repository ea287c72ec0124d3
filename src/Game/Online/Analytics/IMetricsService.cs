namespace Game.Online.Analytics;

/// <summary>The metrics service as the sink and its starter use it: events with one JSON object of values.</summary>
public interface IMetricsService
{
    /// <summary>Starts the service with its settings; the API key goes to the service only.</summary>
    void Activate(MetricsConfig config);
    void SetUserProfileId(string id);
    void ReportEvent(string name, string? jsonValues);
    void ReportAdRevenue(MetricsAdRevenue revenue);

    /// <summary>Install attribution that another service (the attribution service) received.</summary>
    void ReportExternalAttribution(string source, string json);
}
