namespace Game.Online.RemoteConfig;

/// <summary>Used while no remote-configuration service is connected: every fetch fails at once.</summary>
public sealed class OfflineRemoteConfigBackend : IRemoteConfigBackend
{
    public Task<RemoteFetchResponse> FetchAsync(CancellationToken cancellationToken = default) =>
        Task.FromException<RemoteFetchResponse>(new InvalidOperationException("no remote configuration service is connected"));
}
