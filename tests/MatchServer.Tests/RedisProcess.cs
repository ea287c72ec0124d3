/*
 * Runs a redis-server child process for a test. StartAsync finds a free port, and LaunchAsync
 * starts the server there and returns only once it accepts a connection. RestartAsync stops that
 * process and launches another on the same Port, so Configuration stays valid for clients across
 * the restart.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace MatchServer.Tests;

/// <summary>A redis-server of a test's own, on a free loopback port, stopped when the test ends.</summary>
public sealed class RedisProcess : IDisposable
{
    private Process _process;
    public int Port { get; }
    public string Configuration => $"127.0.0.1:{Port}";

    private RedisProcess(Process p, int port)
    {
        _process = p;
        Port = port;
    }

    public static async Task<RedisProcess> StartAsync()
    {
        int port;
        // Port 0 lets the system pick a free port. The listener is closed at the end of this block
        // because redis-server has to bind the same number.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        return new RedisProcess(await LaunchAsync(port), port);
    }

    /// <summary>Kills the server and starts a new, empty one on the same port.</summary>
    public async Task RestartAsync()
    {
        Stop();
        _process = await LaunchAsync(Port);
    }

    private static async Task<Process> LaunchAsync(int port)
    {
        var psi = new ProcessStartInfo("redis-server")
        {
            ArgumentList = { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "yes" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var p = Process.Start(psi) ?? throw new InvalidOperationException("redis-server did not start");
        // The output is read and dropped, since a redirected pipe that nobody reads can fill up
        // and block the server.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            // A refused connection is tried again after 20 ms. Once 10 seconds have passed or the
            // process has exited, the filter no longer matches and the SocketException reaches the
            // caller.
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                return p;
            }
            catch (SocketException) when (DateTime.UtcNow < until && !p.HasExited)
            {
                await Task.Delay(20);
            }
        }
    }

    private void Stop()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
            // The wait lets the old process go before RestartAsync launches the next one on its
            // port.
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    public void Dispose() => Stop();
}
