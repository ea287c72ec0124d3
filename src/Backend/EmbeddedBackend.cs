namespace Backend;

/// <summary>The backend inside the game's own process: a free loopback port, data in the profile folder.</summary>
public static class EmbeddedBackend
{
    /// <summary>Starts the backend over <paramref name="dataDir"/>; dispose the handle to stop it.</summary>
    public static async Task<(Uri Url, IAsyncDisposable Handle)> StartAsync(string dataDir, CancellationToken ct = default)
    {
        var server = await BackendServer.StartAsync(new BackendOptions { DataDir = dataDir }, ct);
        return (server.BaseUrl, server);
    }
}
