using System.Net;
using System.Net.Sockets;

namespace Backend;

/// <summary>The backend inside the game's own process: a free loopback port, data in the profile folder.</summary>
public static class EmbeddedBackend
{
    /// <summary>
    /// Reserves a free loopback port at once and starts the backend on it in the background: the game can bind
    /// its services to <see cref="Starting.Url"/> straight away, and requests sent before the server is up wait
    /// in the socket's queue instead of failing.
    /// </summary>
    public static Starting Start(string dataDir)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var url = new Uri($"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}/");
        var server = Task.Run(() => BackendServer.StartAsync(new BackendOptions { DataDir = dataDir, ListenSocket = socket }));
        return new Starting(url, server);
    }

    /// <summary>Starts the backend over <paramref name="dataDir"/> and waits until it serves; dispose the handle to stop it.</summary>
    public static async Task<(Uri Url, IAsyncDisposable Handle)> StartAsync(string dataDir, CancellationToken ct = default)
    {
        var starting = Start(dataDir);
        try
        {
            await starting.Ready.WaitAsync(ct);
        }
        catch
        {
            await starting.DisposeAsync();
            throw;
        }
        return (starting.Url, starting);
    }

    /// <summary>A backend on its way up: its address is known, <see cref="Ready"/> ends when it serves.</summary>
    public sealed class Starting : IAsyncDisposable
    {
        private readonly Task<BackendServer> _server;

        internal Starting(Uri url, Task<BackendServer> server)
        {
            Url = url;
            _server = server;
        }

        public Uri Url { get; }

        /// <summary>Ends when the server accepts requests; faults with the reason when it could not start.</summary>
        public Task Ready => _server;

        /// <summary>Stops the server, waiting for its start first; a start that failed has nothing to stop.</summary>
        public async ValueTask DisposeAsync()
        {
            BackendServer server;
            try { server = await _server.ConfigureAwait(false); }
            catch (Exception) { return; }
            await server.DisposeAsync().ConfigureAwait(false);
        }
    }
}
