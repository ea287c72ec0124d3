using System.Net;
using System.Security.Cryptography;
using Backend.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Backend;

/// <summary>
/// One running backend: accounts, database, functions, configuration and messaging over HTTP on the
/// framework's web server. The embedded game and the shared host program both run this.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly BackendServices _services;

    public Uri BaseUrl { get; }

    /// <summary>The key of the operator endpoints (header "X-Operator-Key").</summary>
    public string OperatorKey => _services.OperatorKey;

    public BackendOptions Options => _services.Options;

    /// <summary>The new names of the data files that could not be read at this start and were set aside.</summary>
    public IReadOnlyList<string> SetAside => _services.Files.SetAside;

    private BackendServer(WebApplication app, BackendServices services, Uri baseUrl)
    {
        _app = app;
        _services = services;
        BaseUrl = baseUrl;
    }

    public static async Task<BackendServer> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        var socket = options.ListenSocket;
        var url = socket == null ? new Uri(options.Url) : null;
        var host = socket?.LocalEndPoint is IPEndPoint bound ? bound.Address.ToString() : url?.Host ?? "";
        if (!options.AllowRemote && !IsLoopbackHost(host))
            throw new ArgumentException($"refusing to listen on {host}: the backend binds to loopback unless remote access is allowed");
        Directory.CreateDirectory(options.DataDir);
        // The stores (SQLite, signing key) open on the thread pool while the web host is built.
        var opening = Task.Run(() => new BackendServices(options, options.OperatorKey ?? LoadOrMakeOperatorKey(options.DataDir)), ct);
        BackendServices? services = null;
        try
        {
            // Only what the routes use: Kestrel over HTTP, routing, console warnings; no configuration files.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Backend", ContentRootPath = options.DataDir });
            builder.WebHost.UseKestrelCore();
            builder.Services.AddRoutingCore();
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            // Request lines carry ID tokens in the query string: never log them.
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Error);
            if (url != null) builder.WebHost.UseUrls(url.GetLeftPart(UriPartial.Authority));
            builder.WebHost.UseSockets(o =>
            {
                if (socket != null) o.CreateBoundListenSocket = _ => socket;
                // A flush sends on the thread that flushes: a listener's frames go out from its delivery thread
                // instead of a thread-pool hop per stream and round, which was a third of the fan-out's cost. The
                // handlers never block, so running them where a read completes is safe.
                o.UnsafePreferInlineScheduling = true;
            });
            builder.WebHost.ConfigureKestrel(k =>
            {
                if (socket != null) k.Listen((IPEndPoint)socket.LocalEndPoint!);
                k.Limits.MaxRequestBodySize = HttpHelpers.MaxBody;
                k.AddServerHeader = false;
            });
            if (!options.HandleShutdownSignals) builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
            var app = builder.Build();
            services = await opening;
            AccountRoutes.Map(app, services);
            DatabaseRoutes.Map(app, services);
            ServiceRoutes.Map(app, services);
            AdminRoutes.Map(app, services);
            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var baseUrl = new Uri(address.Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1").TrimEnd('/') + "/");
            return new BackendServer(app, services, baseUrl);
        }
        catch
        {
            try { (services ?? await opening).Dispose(); }
            catch (Exception) when (services == null) { }
            throw;
        }
    }

    /// <summary>Cancelled when the host is asked to stop (Ctrl+C or SIGTERM with <see cref="BackendOptions.HandleShutdownSignals"/>).</summary>
    public CancellationToken StopRequested => _app.Lifetime.ApplicationStopping;

    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public static bool IsLoopbackHost(string host)
        => host is "localhost" or "127.0.0.1" or "[::1]" or "::1" || (System.Net.IPAddress.TryParse(host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip));

    private static string LoadOrMakeOperatorKey(string dataDir)
    {
        var file = Path.Combine(dataDir, "operator.key");
        if (File.Exists(file))
        {
            var text = File.ReadAllText(file).Trim();
            if (text.Length >= 16) return text;
        }
        var key = Accounts.Base64Url.Encode(RandomNumberGenerator.GetBytes(24));
        Shared.OwnerOnlyFile.Write(file, key, secret: true);
        return key;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            // Open streams end first, so stopping does not wait for them.
            _services.Database.CloseListeners();
            _services.Devices.CloseAll();
            await _app.StopAsync(cts.Token);
        }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync();
        _services.Dispose();
    }
}
