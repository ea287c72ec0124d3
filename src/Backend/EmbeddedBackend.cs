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
        var server = Task.Run(async () =>
        {
            try
            {
                var started = await BackendServer.StartAsync(new BackendOptions { DataDir = dataDir, ListenSocket = socket }).ConfigureAwait(false);
                // So that the operator's posts (post --data DIR) find the running game's backend.
                try { File.WriteAllText(Path.Combine(dataDir, Program.UrlFile), url.ToString()); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                return started;
            }
            catch
            {
                TurnAway(socket);
                throw;
            }
        });
        return new Starting(url, server, socket);
    }

    /// <summary>
    /// After a failed start the game's services still point at this port: it stays ours, and every connection is
    /// closed at once, so requests fail quickly and no other program can take the port and hear them.
    /// </summary>
    private static void TurnAway(Socket socket) => _ = Task.Run(async () =>
    {
        try
        {
            while (true) (await socket.AcceptAsync().ConfigureAwait(false)).Dispose();
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException) { }
    });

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
        private readonly Socket _socket;

        internal Starting(Uri url, Task<BackendServer> server, Socket socket)
        {
            Url = url;
            _server = server;
            _socket = socket;
        }

        public Uri Url { get; }

        /// <summary>Ends when the server accepts requests; faults with the reason when it could not start.</summary>
        public Task Ready => _server;

        /// <summary>
        /// After <see cref="Ready"/>: the new names of the data files that could not be read and were set aside at
        /// this start (the player is told once); empty when all was well or the start failed.
        /// </summary>
        public IReadOnlyList<string> SetAside => _server.IsCompletedSuccessfully ? _server.Result.SetAside : Array.Empty<string>();

        /// <summary>Stops the server, waiting for its start first; after a failed start, gives the port up.</summary>
        public async ValueTask DisposeAsync()
        {
            BackendServer server;
            try
            {
                server = await _server.ConfigureAwait(false);
            }
            catch (Exception)
            {
                _socket.Dispose();
                return;
            }
            await server.DisposeAsync().ConfigureAwait(false);
        }
    }
}
