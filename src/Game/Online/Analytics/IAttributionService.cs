namespace Game.Online.Analytics;

/// <summary>
/// The attribution service as the sink and its starter use it. Until <see cref="Start"/> has run every call
/// does nothing, as with a service that was never started.
/// </summary>
public interface IAttributionService
{
    bool Started { get; }

    /// <summary>Starts the service; the developer key goes to the service only. Conversion data, when asked for, reaches <paramref name="listener"/>.</summary>
    void Start(AttributionConfig config, IConversionDataListener? listener);

    void TrackEvent(string name, IReadOnlyDictionary<string, string>? values);
    void LogAdRevenue(string monetizationNetwork, string mediationNetwork, string currency, double revenue, IReadOnlyDictionary<string, string> extras);
}
