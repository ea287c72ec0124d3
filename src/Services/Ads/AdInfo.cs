namespace Services.Ads;

/// <summary>What the mediation reports about a loaded or shown ad.</summary>
public sealed record AdInfo(string AdUnitId, string AdFormat, string NetworkName, string NetworkPlacement, string Placement,
    string CreativeId, double Revenue, string CountryCode);
