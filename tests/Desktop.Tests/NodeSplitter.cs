using System.Net;
using System.Net.Sockets;

namespace Desktop.Tests;

/// <summary>
/// Several nodes behind one address: a loopback TCP pass-through that hands its connections to the nodes in turn
/// (the first to the first node, the second to the second, and so on), copying bytes both ways untouched, so TLS
/// runs end to end between the game and the node.
/// </summary>
internal sealed class NodeSplitter : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int[] _nodePorts;
    private readonly int[] _counts;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = new();
    private readonly Task _accepting;

    public NodeSplitter(params int[] nodePorts)
    {
        _nodePorts = nodePorts;
        _counts = new int[nodePorts.Length];
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Connections handed to each node so far.</summary>
    public int[] Counts
    {
        get
        {
            lock (_open) return (int[])_counts.Clone();
        }
    }

    private async Task AcceptAsync()
    {
        int next = 0;
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            int node = next++ % _nodePorts.Length;
            lock (_open)
            {
                _counts[node]++;
                _open.Add(client);
            }
            _ = PipeAsync(client, _nodePorts[node]);
        }
    }

    private async Task PipeAsync(TcpClient client, int port)
    {
        var upstream = new TcpClient();
        lock (_open) _open.Add(upstream);
        try
        {
            await upstream.ConnectAsync(IPAddress.Loopback, port, _stop.Token);
            var a = client.GetStream();
            var b = upstream.GetStream();
            // Either side closing ends both directions.
            await Task.WhenAny(a.CopyToAsync(b, _stop.Token), b.CopyToAsync(a, _stop.Token));
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
        finally
        {
            client.Dispose();
            upstream.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _accepting;
        lock (_open)
            foreach (var c in _open) c.Dispose();
        _stop.Dispose();
    }
}
