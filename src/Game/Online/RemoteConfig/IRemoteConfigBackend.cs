namespace Game.Online.RemoteConfig;

/// <summary>Where remote configuration values come from: one fetch of every value set for this game.</summary>
public interface IRemoteConfigBackend
{
    /// <summary>Fetches the current values; a failure is a response with a failure status or a faulted task.</summary>
    Task<RemoteFetchResponse> FetchAsync(CancellationToken cancellationToken = default);
}
