namespace Game.Online.RemoteConfig;

/// <summary>What the service knows of its last fetch.</summary>
public sealed record RemoteFetchInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime,
    DateTime FetchTime);
