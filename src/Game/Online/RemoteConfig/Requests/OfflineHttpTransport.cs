namespace Game.Online.RemoteConfig.Requests;

/// <summary>Used while no HTTP client is connected: every request fails at once.</summary>
public sealed class OfflineHttpTransport : IHttpTransport
{
    public Task<HttpAnswer> SendAsync(HttpRequestSpec request) =>
        Task.FromResult(HttpAnswer.TransportFailed("no HTTP transport is connected"));
}
