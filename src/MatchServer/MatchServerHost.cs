using System.Net;
using Match.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace MatchServer;

/// <summary>
/// One running match-server node: SignalR with the MessagePack protocol over TLS. With Redis, the node joins
/// the others of the same prefix: SignalR's Redis backplane makes any hub call reach connections held by
/// other nodes, and one channel of the same Redis carries the command log that keeps every node's tables
/// alike. The match calls go out from the node that holds each connection, which keeps them in log order.
/// </summary>
public sealed class MatchServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ICommandLog _log;
    private readonly IConnectionMultiplexer? _redis;
    private readonly HttpClient _http;

    public Uri BaseUrl { get; }
    /// <summary>SHA-256 of the server's certificate, upper-case hex: what clients pin.</summary>
    public string Fingerprint { get; }
    internal MatchNode Node { get; }

    private MatchServerHost(WebApplication app, ICommandLog log, IConnectionMultiplexer? redis, HttpClient http, Uri baseUrl, string fingerprint, MatchNode node)
    {
        _app = app; _log = log; _redis = redis; _http = http; BaseUrl = baseUrl; Fingerprint = fingerprint; Node = node;
    }

    public static async Task<MatchServerHost> StartAsync(MatchServerOptions options, CancellationToken ct = default)
    {
        var url = new Uri(options.Url);
        if (url.Scheme != "https") throw new ArgumentException("the match server listens over https only");
        if (!IPAddress.TryParse(url.Host, out var address)) address = url.Host == "localhost" ? IPAddress.Loopback : throw new ArgumentException($"not an address: {url.Host}");
        if (!options.AllowRemote && !IPAddress.IsLoopback(address))
            throw new ArgumentException($"refusing to listen on {address}: the match server binds to loopback unless remote access is allowed");
        Directory.CreateDirectory(options.DataDir);
        var cert = ServerCertificate.LoadOrCreate(options.DataDir, out var fingerprint);

        var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(5) };
        IConnectionMultiplexer? redis = null;
        ICommandLog log;
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "MatchServer", ContentRootPath = options.DataDir });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(address, url.Port, l => l.UseHttps(cert));
            k.AddServerHeader = false;
        });
        builder.Services.AddRoutingCore();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Error);
        options.Logging?.Invoke(builder.Logging);
        var signalR = builder.Services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = MatchLimits.MaxMessageBytes;
            o.MaximumParallelInvocationsPerClient = 1;
            o.EnableDetailedErrors = false;
            o.SupportedProtocols = [new StrictHubProtocol().Name];
        });
        builder.Services.AddSingleton<Microsoft.AspNetCore.SignalR.Protocol.IHubProtocol, StrictHubProtocol>();
        if (options.Redis != null)
        {
            var config = ConfigurationOptions.Parse(options.Redis);
            // A command that cannot go out now fails at once: sent late, it would land out of order in the log.
            config.BacklogPolicy = BacklogPolicy.FailFast;
            redis = await ConnectionMultiplexer.ConnectAsync(config);
            var shared = redis;
            signalR.AddStackExchangeRedis(o =>
            {
                o.Configuration.ChannelPrefix = RedisChannel.Literal(options.RedisPrefix);
                o.ConnectionFactory = _ => Task.FromResult(shared);
            });
            log = new RedisCommandLog(redis, options.RedisPrefix + ":log");
        }
        else log = new LocalCommandLog();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(log);
        builder.Services.AddSingleton<MatchNode>();
        builder.Services.AddSingleton(options.Friends ?? (options.BackendUrl != null && options.OperatorKey != null
            ? new BackendFriendsDirectory(http, options.BackendUrl, options.OperatorKey, options.Time)
            : throw new ArgumentException("the match server needs the backend's address and operator key")));
        builder.Services.AddSingleton(options.KeySet != null
            ? new IdTokenVerifier(options.KeySet, options.ProjectId, options.Time)
            : IdTokenVerifier.ForBackend(http, options.BackendUrl ?? throw new ArgumentException("the match server needs the backend's address"), options.ProjectId, options.Time));
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();

        var app = builder.Build();
        var node = app.Services.GetRequiredService<MatchNode>();
        app.Use((ctx, next) =>
        {
            if (node.Serving) return next(ctx);
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return Task.CompletedTask;
        });
        app.MapHub<MatchHub>(MatchHubMethods.Path);
        await node.StartAsync(joinOthers: options.Redis != null);
        // Connections are taken only once the node holds the tables of the nodes already running.
        await node.Ready.WaitAsync(ct);
        await app.StartAsync(ct);
        var bound = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var baseUrl = new Uri(bound.Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1").TrimEnd('/') + "/");
        return new MatchServerHost(app, log, redis, http, baseUrl, fingerprint, node);
    }

    public Task StopAsync() => _app.StopAsync();

    /// <summary>Stops as a node that dies does: no word to the other nodes, whose tables still list its players.</summary>
    internal async Task CrashAsync()
    {
        Node.Stop();
        await DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // The connections' goodbyes are still published while the web host stops; then the node falls silent.
        await _app.StopAsync();
        Node.Stop();
        await _app.DisposeAsync();
        await _log.DisposeAsync();
        if (_redis != null) await _redis.DisposeAsync();
        _http.Dispose();
    }

    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
