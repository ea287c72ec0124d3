namespace Game.Online.Analytics;

/// <summary>The metrics service's settings at activation. The key is never part of the text form.</summary>
public sealed record MetricsConfig(string ApiKey)
{
    public bool CrashReporting { get; init; } = true;
    public int SessionTimeout { get; init; } = 10;
    public bool LocationTracking { get; init; }
    public bool Logs { get; init; }
    public bool FirstActivationAsUpdate { get; init; }
    public bool DataSendingEnabled { get; init; } = true;

    public override string ToString() =>
        $"MetricsConfig {{ CrashReporting = {CrashReporting}, SessionTimeout = {SessionTimeout}, LocationTracking = {LocationTracking}, "
        + $"Logs = {Logs}, FirstActivationAsUpdate = {FirstActivationAsUpdate}, DataSendingEnabled = {DataSendingEnabled} }}";
}
