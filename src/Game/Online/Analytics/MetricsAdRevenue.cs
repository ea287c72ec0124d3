namespace Game.Online.Analytics;

/// <summary>One paid ad impression as the metrics service takes it; <see cref="AdType"/> is Interstitial, Banner, Rewarded, Mrec or Other.</summary>
public sealed record MetricsAdRevenue(double Amount, string Currency, string AdNetwork, string AdUnitId, string PlacementName, string AdType);
