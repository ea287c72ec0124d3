/*
 * Forwards loopback TCP connections to a target port and can break them on demand. The constructor
 * starts AcceptAsync in the background, which opens one outbound connection per inbound one and
 * runs a PumpAsync for each direction. Cut and Mend steer that loop through the _cut flag, while
 * _open holds the sockets Cut has to close.
 */
using System.Net;
using System.Net.Sockets;

namespace MatchServer.Tests;

/// <summary>A loopback pass-through to a port that a test can cut and mend, as a network fault would.</summary>
public sealed class TcpRelay : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guarded by locking the list itself, as the accept loop and Cut run on different threads.
    /// Sockets whose pumps have ended stay listed until the next Cut; disposing them again does
    /// nothing.
    /// </summary>
    private readonly List<TcpClient> _open = new();
    private volatile bool _cut;

    public string Configuration => $"127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public TcpRelay(int target)
    {
        _target = target;
        _listener.Start();
        _ = AcceptAsync();
    }

    /// <summary>Closes every connection through the relay; new ones are closed at once until <see cref="Mend"/>.</summary>
    public void Cut()
    {
        // The flag is set before the sockets are closed, so a client that reconnects at once is
        // already turned away.
        _cut = true;
        lock (_open)
        {
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
    }

    public void Mend() => _cut = false;

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try { inbound = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            // The listener keeps accepting during a cut, so the port stays the same and clients
            // see a connection that closes at once.
            if (_cut)
            {
                inbound.Dispose();
                continue;
            }
            var outbound = new TcpClient();
            // An unreachable target costs only this connection; the loop goes on to the next.
            try { await outbound.ConnectAsync(IPAddress.Loopback, _target, _stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }
            lock (_open)
            {
                _open.Add(inbound);
                _open.Add(outbound);
            }
            _ = PumpAsync(inbound, outbound);
            _ = PumpAsync(outbound, inbound);
        }
    }

    private async Task PumpAsync(TcpClient from, TcpClient to)
    {
        try { await from.GetStream().CopyToAsync(to.GetStream(), _stop.Token); }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException or SocketException) { }
        // When one direction ends, for whatever reason, both sockets are closed, which also ends
        // the opposite pump.
        from.Dispose();
        to.Dispose();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut();
    }
}
