using Microsoft.Extensions.Logging;
using System.Net.Http.Json;
using System.Text.Json;
using System.Threading.Channels;
using Backend;
using Match.Protocol;

namespace MatchServer.Tests;

/// <summary>A clock moved by hand, shared by the backend's tokens and the match server's checks.</summary>
public sealed class ManualTime : TimeProvider
{
    private DateTimeOffset _now = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly object _gate = new();

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return _now;
    }

    public void Advance(TimeSpan by)
    {
        lock (_gate) _now += by;
    }
}

/// <summary>
/// A shared backend and match-server nodes on loopback, in a temporary folder, with players that sign up
/// and become friends through the backend's own records.
/// </summary>
public sealed class MatchWorld : IAsyncDisposable
{
    public ManualTime Time { get; } = new();
    public BackendServer Backend { get; private set; } = null!;
    public List<MatchServerHost> Nodes { get; } = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("match-world-").FullName;
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };
    private readonly List<Probe> _probes = new();
    private int _accounts;
    private readonly Dictionary<string, string> _emails = new();

    public string MatchDataDir => Path.Combine(_dir, "match");

    public static async Task<MatchWorld> StartAsync(int nodes = 1, string? redis = null, double messagesPerSecond = 200, double burst = 400)
    {
        var w = new MatchWorld();
        w.Backend = await BackendServer.StartAsync(new BackendOptions { DataDir = Path.Combine(w._dir, "backend"), Time = w.Time, PasswordIterations = 1000 });
        w._redis = redis;
        w._rate = (messagesPerSecond, burst);
        for (int i = 0; i < nodes; i++) await w.AddNodeAsync();
        return w;
    }

    private string? _redis;
    private (double PerSecond, double Burst) _rate;
    private readonly string _prefix = "test-" + Guid.NewGuid().ToString("N");

    /// <summary>Starts one more node of the same service, reaching Redis at <paramref name="redis"/> when given.</summary>
    public async Task AddNodeAsync(string? redis = null) =>
        Nodes.Add(await MatchServerHost.StartAsync(new MatchServerOptions
        {
            // Every node of one service shares its certificate, as nodes behind one address do.
            DataDir = MatchDataDir,
            Url = "https://127.0.0.1:0",
            BackendUrl = Backend.BaseUrl,
            OperatorKey = Backend.OperatorKey,
            Time = Time,
            Redis = redis ?? _redis,
            RedisPrefix = _prefix,
            MessagesPerSecond = _rate.PerSecond,
            MessageBurst = _rate.Burst,
            HeartbeatInterval = TimeSpan.FromMilliseconds(50),
            Logging = b =>
            {
                b.AddFilter<LogCapture>(null, LogLevel.Trace);
                b.AddProvider(Log);
            },
        }));

    /// <summary>Every line any node logs, at every level.</summary>
    public LogCapture Log { get; } = new();

    /// <summary>A new account: its id and a current ID token.</summary>
    public async Task<(string Uid, string Token)> SignUpAsync()
    {
        var n = Interlocked.Increment(ref _accounts);
        var email = $"p{n}@example.test";
        var s = await AuthAsync("signUp", email);
        lock (_emails) _emails[s.Uid] = email;
        return s;
    }

    /// <summary>A new ID token for an account, as a sign-in on the current clock gives.</summary>
    public async Task<string> FreshTokenAsync(string uid)
    {
        string email;
        lock (_emails) email = _emails[uid];
        return (await AuthAsync("signInWithPassword", email)).Token;
    }

    private async Task<(string Uid, string Token)> AuthAsync(string route, string email)
    {
        using var resp = await _http.PostAsJsonAsync(new Uri(Backend.BaseUrl, "auth/v1/accounts:" + route), new { email, password = "secret-password" });
        resp.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await resp.Content.ReadAsStringAsync());
        return (doc.RootElement.GetProperty("localId").GetString()!, doc.RootElement.GetProperty("idToken").GetString()!);
    }

    /// <summary>Writes one side's friends record, as the backend's friend functions do.</summary>
    public async Task SetFriendStatusAsync(string of, string other, string status)
    {
        using var req = new HttpRequestMessage(HttpMethod.Put, new Uri(Backend.BaseUrl, $"admin/v1/db/friends/{of}/active/{other}.json"))
        {
            Content = JsonContent.Create(new { status }),
        };
        req.Headers.Add("X-Operator-Key", Backend.OperatorKey);
        using var resp = await _http.SendAsync(req);
        resp.EnsureSuccessStatusCode();
    }

    public async Task MakeFriendsAsync(string a, string b)
    {
        await SetFriendStatusAsync(a, b, "accepted");
        await SetFriendStatusAsync(b, a, "accepted");
    }

    /// <summary>A connected client on node <paramref name="node"/>, pinned to its certificate.</summary>
    public async Task<Probe> ConnectAsync(int node = 0)
    {
        var p = new Probe(new MatchConnection(Nodes[node].BaseUrl, MatchPin.Parse(Nodes[node].Fingerprint)!));
        _probes.Add(p);
        await p.Connection.ConnectAsync();
        return p;
    }

    /// <summary>A signed-up, connected and bound player.</summary>
    public async Task<Probe> PlayerAsync(int node = 0)
    {
        var (uid, token) = await SignUpAsync();
        var p = await ConnectAsync(node);
        p.Uid = uid;
        p.Token = token;
        await p.Connection.SendIdentityAsync(uid, token);
        // Only a bound connection is answered at all.
        await p.ExpectOnlineAsync([], []);
        return p;
    }

    /// <summary>
    /// The player of <paramref name="old"/> again, on a new connection to node <paramref name="node"/>, as its game
    /// makes one after a lost connection: tried until the node takes it, then bound with a fresh token.
    /// </summary>
    public async Task<Probe> ReconnectAsync(Probe old, int node)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            var p = new Probe(new MatchConnection(Nodes[node].BaseUrl, MatchPin.Parse(Nodes[node].Fingerprint)!));
            _probes.Add(p);
            try
            {
                await p.Connection.ConnectAsync();
                p.Uid = old.Uid;
                p.Token = await FreshTokenAsync(old.Uid);
                await p.Connection.SendIdentityAsync(p.Uid, p.Token);
                await p.ExpectOnlineAsync([], []);
                return p;
            }
            catch (Exception) when (DateTime.UtcNow < until)
            {
                await Task.Delay(100);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in _probes) await p.Connection.DisposeAsync();
        foreach (var n in Nodes) await n.DisposeAsync();
        await Backend.DisposeAsync();
        _http.Dispose();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}

/// <summary>Keeps every log line of the nodes.</summary>
public sealed class LogCapture : Microsoft.Extensions.Logging.ILoggerProvider
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogCapture owner, string category) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>One test client: what the server sends it arrives in order in one queue.</summary>
public sealed class Probe
{
    public MatchConnection Connection { get; }
    public string Uid { get; set; } = "";
    public string Token { get; set; } = "";
    private readonly Channel<object> _received = Channel.CreateUnbounded<object>();
    public TaskCompletionSource Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Probe(MatchConnection c)
    {
        Connection = c;
        c.ClientMatchReceived += m => _received.Writer.TryWrite(m);
        c.PlayerSpawned += s => _received.Writer.TryWrite(s);
        c.WordReceived += w => _received.Writer.TryWrite(w);
        c.MatchEnded += r => _received.Writer.TryWrite(r);
        c.ConnectionTerminated += () => _received.Writer.TryWrite("terminated");
        c.Closed += _ => Closed.TrySetResult();
    }

    /// <summary>The next call from the server, which must be a <typeparamref name="T"/>.</summary>
    public async Task<T> NextAsync<T>()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var next = await _received.Reader.ReadAsync(cts.Token);
        if (next is not T) Assert.Fail($"{Uid} expected {typeof(T).Name}, got {next} {(next is ClientMatchMessage { PlayerInfos: { } infos } ? string.Join(",", infos) : "")}");
        return (T)next;
    }

    public async Task<ClientMatchMessage> NoticeAsync(ClientMatchOperation op)
    {
        var m = await NextAsync<ClientMatchMessage>();
        Assert.Equal(op, m.ClientMatchOperation);
        return m;
    }

    public bool HasPending => _received.Reader.TryPeek(out _);

    public Task SendAsync(ServerMatchOperation op, Guid match = default, string? auid = null, string? word = null, string? list = null) =>
        Connection.SendAsync(new ServerMatchMessage { ServerMatchOperation = op, MatchId = match, Auid = auid, MatchWord = word, SessionScoresJson = word == null ? null : "{}", OnlineRequestListJson = list });

    /// <summary>Asks until the answer is <paramref name="expected"/>, for changes that another connection makes.</summary>
    public async Task ExpectOnlineAsyncEventually(string[] ids, string[] expected)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            await SendAsync(ServerMatchOperation.OnlinePlayersRequest, list: MatchJson.WriteIdList(ids));
            var got = MatchJson.ReadIdList((await NoticeAsync(ClientMatchOperation.OnlinePlayersResult)).OnlineFriendsList);
            if (got.SequenceEqual(expected)) return;
            Assert.True(DateTime.UtcNow < until, $"still {string.Join(",", got)}");
            await Task.Delay(20);
        }
    }

    /// <summary>Asks which of <paramref name="ids"/> are online and checks the answer, which also marks every earlier message handled.</summary>
    public async Task ExpectOnlineAsync(string[] ids, string[] expected)
    {
        await SendAsync(ServerMatchOperation.OnlinePlayersRequest, list: MatchJson.WriteIdList(ids));
        var m = await NoticeAsync(ClientMatchOperation.OnlinePlayersResult);
        Assert.Equal(expected, MatchJson.ReadIdList(m.OnlineFriendsList));
    }
}
