namespace Services.RemoteConfig;

/// <summary>What the last fetch did: its status, why it failed, until when it is throttled, and when the last good fetch was.</summary>
public sealed record FetchInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime, DateTime FetchTime);
