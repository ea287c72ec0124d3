using System.Net.Security;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Match.Protocol;

/// <summary>
/// The game's side of the connection to the match server: connects over TLS trusting the pinned certificate
/// only, sends the identity, the requests and the duel commands, and raises the server's calls as events.
/// Events are raised through <c>dispatch</c>, so the game can take them on its main thread; without one they
/// come on the connection's own thread. Works headless.
/// </summary>
public sealed class MatchConnection : IAsyncDisposable
{
    private readonly HubConnection _hub;
    private readonly Action<Action> _dispatch;

    public event Action<ClientMatchMessage>? ClientMatchReceived;
    /// <summary>This client's match id and member slot in the match that just started.</summary>
    public event Action<MatchSeat>? PlayerSpawned;
    public event Action<WordPlay>? WordReceived;
    public event Action<MatchRecord>? MatchEnded;
    public event Action? ConnectionTerminated;
    /// <summary>The connection is gone (closed by either side or lost).</summary>
    public event Action<Exception?>? Closed;

    public MatchConnection(Uri server, MatchPin pin, Action<Action>? dispatch = null)
    {
        _dispatch = dispatch ?? (a => a());
        RemoteCertificateValidationCallback check = (_, cert, _, _) => pin.Matches(cert);
        _hub = new HubConnectionBuilder()
            .WithUrl(new Uri(server, MatchHubMethods.Path.TrimStart('/')), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                o.WebSocketConfiguration = ws => ws.RemoteCertificateValidationCallback = check;
                o.HttpMessageHandlerFactory = _ => new SocketsHttpHandler
                {
                    UseProxy = false,
                    SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = check },
                };
            })
            .AddMessagePackProtocol()
            .Build();
        _hub.On<byte[]>(MatchHubMethods.ClientMatch, b => Raise(ClientMatchReceived, MatchCodec.DecodeClientMatch(b)));
        _hub.On<byte[]>(MatchHubMethods.PlayerSpawned, b => Raise(PlayerSpawned, MatchCodec.DecodeMatchSeat(b)));
        _hub.On<byte[]>(MatchHubMethods.ReceiveWord, b => Raise(WordReceived, MatchCodec.DecodeWordPlay(b)));
        _hub.On<byte[]>(MatchHubMethods.ExitGame, b => Raise(MatchEnded, MatchCodec.DecodeMatchRecord(b)));
        _hub.On(MatchHubMethods.FakeTerminateConnection, () => _dispatch(() => ConnectionTerminated?.Invoke()));
        _hub.Closed += e =>
        {
            _dispatch(() => Closed?.Invoke(e));
            return Task.CompletedTask;
        };
    }

    /// <summary>The server address from the remote keys "mirror_server_url" and "mirror_server_port".</summary>
    public static Uri? Address(string? host, string? port)
    {
        if (string.IsNullOrWhiteSpace(host)) return null;
        // A port that does not read as a number gives 0, and the connection fails.
        if (!int.TryParse(port, out var p) || p is < 0 or > 65535) p = 0;
        return Uri.TryCreate($"https://{host.Trim()}:{p}/", UriKind.Absolute, out var u) ? u : null;
    }

    public bool IsConnected => _hub.State == HubConnectionState.Connected;
    public bool IsRunning => _hub.State != HubConnectionState.Disconnected;

    public Task ConnectAsync(CancellationToken ct = default) => _hub.StartAsync(ct);

    public Task SendIdentityAsync(string auid, string idToken) =>
        _hub.SendAsync(MatchHubMethods.ServerInfo, MatchCodec.Encode(new ServerInfoMessage { InfoType = InfoType.Auid, Auid = auid, IdToken = idToken }));

    public Task SendAsync(ServerMatchMessage m) => _hub.SendAsync(MatchHubMethods.ServerMatch, MatchCodec.Encode(m));

    public Task MakePlayAsync(string word) => _hub.SendAsync(MatchHubMethods.MakePlay, word);

    public Task RequestExitGameAsync() => _hub.SendAsync(MatchHubMethods.RequestExitGame);

    /// <summary>Raw calls, for tests that play a hostile client.</summary>
    public Task SendRawAsync(string method, params object?[] args) => _hub.SendCoreAsync(method, args);

    public Task StopAsync() => _hub.StopAsync();

    public ValueTask DisposeAsync() => _hub.DisposeAsync();

    private void Raise<T>(Action<T>? handler, T value) => _dispatch(() => handler?.Invoke(value));
}
