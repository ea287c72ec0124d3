/*
 * Gives tests a small HTTP host whose constructor finds a port, starts the listener and answers
 * requests one after another on a background loop until Dispose closes it. The loop writes the
 * counts that Requests reads from the test's thread, hence the concurrent dictionary. Paths lose
 * their leading slash, so "/a.png" is looked up and counted as "a.png".
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Game.Tests.Online;

/// <summary>A loopback web server that serves a few pictures by path, 404 for any other, and counts the requests.</summary>
internal sealed class PictureServer : IDisposable
{
    /// <summary>A 1×1 PNG.</summary>
    public static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    private readonly HttpListener _server = new();
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);

    public PictureServer(IReadOnlyDictionary<string, byte[]> files)
    {
        // An HttpListener prefix needs a concrete port, so a short-lived socket finds one first.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Base = $"http://127.0.0.1:{port}/";
        _server.Prefixes.Add(Base);
        _server.Start();
        _ = Task.Run(async () =>
        {
            while (_server.IsListening)
            {
                HttpListenerContext ctx;
                // Closing the listener makes the pending call throw, which ends the loop.
                try { ctx = await _server.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                var path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
                // Counted before answering, so 404s are included.
                _requests.AddOrUpdate(path, 1, (_, n) => n + 1);
                // A client that hangs up loses only its own response; the loop goes on.
                try
                {
                    if (files.TryGetValue(path, out var body))
                    {
                        ctx.Response.StatusCode = 200;
                        await ctx.Response.OutputStream.WriteAsync(body);
                    }
                    else ctx.Response.StatusCode = 404;
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException) { }
            }
        });
    }

    public string Base { get; }

    public int Requests(string path) => _requests.TryGetValue(path, out var n) ? n : 0;

    public void Dispose() => _server.Close();
}
