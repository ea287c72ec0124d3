/*
 * Fetches remote configuration and the custom-settings overlay from a backend in the test process
 * and checks which source wins for a key. Tests write a configuration file, start a server on it,
 * then either install the online managers directly through FetchFrom or run the real loading scene
 * through RunLoading. Both wait on FetchOver, which reads the static RCManager, so a second run
 * within one test has to reset that first. Log lines are recorded throughout, and the loading
 * tests take their timings from the progress lines among them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Backend;
using Engine.Core;
using Engine.Scenes;
using Game.Ads;
using Game.Foundation;
using Game.Foundation.Loading;
using Game.Online.Events;
using Game.Online.RemoteConfig;
using Game.Online.RemoteConfig.Requests;
using Game.Online.Server;
using Game.Tests.Foundation;
using Services;

namespace Game.Tests.Online;

/// <summary>Remote configuration and its custom-settings overlay fetched from a backend in this process.</summary>
[Collection(FoundationWorld.Name)]
public sealed class RemoteConfigOnBackendTests : GameTest, IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ww-rc-" + Guid.NewGuid().ToString("N"));
    private readonly List<IAsyncDisposable> _stops = new();
    private readonly List<(LogLevel Level, string Text)> _log = new();
    /// <summary>
    /// Maps a loading percentage to the game time at which it was last logged.
    /// </summary>
    private readonly Dictionary<int, double> _progressAt = new();
    private readonly EngineHost _host;

    public RemoteConfigOnBackendTests()
    {
        _host = OnlineWorld.Reset();
        Log.Written += Record;
    }

    /// <summary>
    /// Clients go before the servers they talk to, and the folder goes last, once the servers that
    /// keep their data in it have stopped. A folder that still cannot be deleted does not fail the
    /// test.
    /// </summary>
    public void Dispose()
    {
        Log.Written -= Record;
        OnlineServices.Current?.Dispose();
        _host.Dispose();
        foreach (var s in _stops) s.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// A line "Loading progress 88" stores the current game time under key 88. The log list is
    /// locked while a line is added.
    /// </summary>
    private void Record(LogLevel level, string text)
    {
        lock (_log) _log.Add((level, text));
        if (text.StartsWith("Loading progress ", StringComparison.Ordinal))
            _progressAt[int.Parse(text["Loading progress ".Length..])] = _host.Clock.Time;
    }

    private string Profile => Path.Combine(_root, "player");

    /// <summary>
    /// Writes the configuration before the server starts, so it is there from the first request.
    /// The server is put on the stop list, and callers need not dispose it.
    /// </summary>
    private async Task<BackendServer> StartBackend(string remoteConfigJson)
    {
        var data = Path.Combine(_root, "backend");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "remote-config.json"), remoteConfigJson);
        var server = await BackendServer.StartAsync(new BackendOptions { DataDir = data, PasswordIterations = 1000 });
        _stops.Add(server);
        return server;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. It is released at once, so the number
    /// can be used for a new listener or as an address where nothing answers.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>The fetch has an outcome: activated with the custom-settings step ended, or failed with a reason.</summary>
    private static bool FetchOver() =>
        RCManager.IsFetched || RCManager.RC.Info is { LastFetchStatus: LastFetchStatus.Failure, LastFetchFailureReason: not FetchFailureReason.Invalid };

    /// <summary>Starts the managers as the game does once online services are bound, and waits for the fetch.</summary>
    private void FetchFrom(string backendUrl)
    {
        OnlineStartup.Install(_host, backendUrl, Profile);
        FoundationWorld.RegisterRemoteDefaults();
        OnlineWorld.StepUntil(_host, "the fetch ends", FetchOver);
        // A few more frames give work that follows the end of the fetch a chance to run before the
        // caller checks results.
        _host.StepFrames(3);
    }

    /// <summary>
    /// Keys are spread so that each source can be told apart: start_coins is only fetched,
    /// hint_price is fetched as 5 and overlaid as 8, help_price is only in the overlay's default
    /// part and key_price only in its "en" part. Two tests replace the text "fetchesPerHour": 0
    /// with 1 to get throttled; a change in its spacing would make that replacement do nothing.
    /// </summary>
    private const string Values = """
        {
          "parameters": { "start_coins": "40", "hint_price": "5", "request_gdpr_compliance": "true" },
          "fetchesPerHour": 0,
          "customSettings": {
            "default": { "hint_price": "8", "help_price": "11" },
            "languages": { "en": { "key_price": "4" } }
          }
        }
        """;

    [Fact]
    public async Task RemoteValuesWinOverDefaultsAndCustomSettingsFillTheKeysLeftUnset()
    {
        var server = await StartBackend(Values);
        FetchFrom(server.BaseUrl.ToString());

        Assert.True(RCManager.IsFetched);
        Assert.True(RCManager.IsCustomServerFetchedCorrectly);
        Assert.Equal(40, RCManager.GetInt(RCManager.START_COINS, 0));
        // The overlay replaces defaults only: the fetched value of the same key stays in force.
        Assert.Equal(5, RCManager.GetInt(RCManager.HINT_PRICE, 0));
        Assert.Equal(11, RCManager.GetInt(RCManager.HELP_PRICE, 0));
        // This key is only in the "en" part and help_price only in the default part, so both parts
        // of the overlay were applied.
        Assert.Equal(4, RCManager.GetInt(RCManager.KEY_PRICE, 0));
        // No source in the configuration names this key, so the registered default of 3 shows
        // through.
        Assert.Equal(3, RCManager.GetInt(RCManager.STAR_REWARD, 0));
        // The configuration gives no address for the custom settings, and the value in force is
        // the one derived from the backend's own base address.
        Assert.Equal(new ServiceEndpoints(server.BaseUrl).CustomSettingsUrl, RCManager.GetString(RCManager.CUSTOM_SETTINGS_SERVER_ADDRESS));

        Assert.True(CustomAdsManager.Inited);
        Assert.Contains(FirebaseEventsManager.Pending, e => e is RequestGDPRConsentEventArgs);
    }

    [Fact]
    public async Task ValuesActivatedByAnEarlierRunServeARunWhoseFetchFails()
    {
        // With one fetch allowed per hour, the first run uses it up and the second is throttled.
        var server = await StartBackend(Values.Replace("\"fetchesPerHour\": 0", "\"fetchesPerHour\": 1"));
        FetchFrom(server.BaseUrl.ToString());
        Assert.Equal(40, RCManager.GetInt(RCManager.START_COINS, 0));

        OnlineServices.Current?.Dispose();
        // Clears what the manager holds in memory. The profile folder stays, and the values
        // activated by the first run are served from there.
        RCManager.ResetForTests();
        FetchFrom(server.BaseUrl.ToString());

        Assert.Equal(FetchFailureReason.Throttled, RCManager.RC.Info.LastFetchFailureReason);
        Assert.False(RCManager.IsFetched);
        Assert.Equal(40, RCManager.GetInt(RCManager.START_COINS, 0));
        // The overlay had made this 11 in the first run. After a failed fetch it is back at the
        // registered default, while the activated 40 above survives.
        Assert.Equal(9, RCManager.GetInt(RCManager.HELP_PRICE, 0));
    }

    /// <summary>
    /// Runs the real loading scene and leaves its progress times in _progressAt. The fetch outcome
    /// is awaited first with game time standing still, so the measured gaps contain the waits of
    /// the loading itself and not the time the network took.
    /// </summary>
    private void RunLoading(string backendUrl)
    {
        OnlineStartup.Install(_host, backendUrl, Profile);
        GameBootstrap.InstallCommon("en");
        CustomLoading.LoadWordData = null;
        CX.DataManager.HasGDPRConsent = false;
        SceneManager.LoadScene(LoadingScene.LoadingSceneName);
        // Answers come in real time; frames of no game time let them arrive without using up the wait.
        OnlineWorld.StepUntil(_host, "the fetch ends", FetchOver, 15, frame: 0);
        _host.StepUntil("loading reaches 100", () => _progressAt.ContainsKey(100), 30);
    }

    [Fact]
    public async Task AFetchedConfigurationEndsTheLoadingWaitAtOnce()
    {
        var server = await StartBackend(Values);
        RunLoading(server.BaseUrl.ToString());

        Assert.True(RCManager.IsFetched);
        // The wait for the configuration lies between 71 and 88. With the fetch already over it
        // may take no more than 0.1 s of game time, against the several seconds checked in the
        // failing cases.
        Assert.InRange(_progressAt[88] - _progressAt[71], 0, 0.1);
        Assert.True(CustomAdsManager.Inited);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AThrottledOrFailedFetchKeepsTheDefaultsAndTheWaitEndsAtItsBound(bool throttled)
    {
        string url;
        if (throttled)
        {
            var server = await StartBackend(Values.Replace("\"fetchesPerHour\": 0", "\"fetchesPerHour\": 1"));
            url = server.BaseUrl.ToString();
            // An earlier fetch of this installation, never activated, uses up the hour's allowance.
            Directory.CreateDirectory(Profile);
            // This second client works on the same profile folder, so the backend counts its fetch
            // against the same installation as the game's.
            var other = new Services.RemoteConfig.RemoteConfigClient(new ServiceEndpoints(server.BaseUrl), Profile, null, _host.Dispatcher);
            ServiceResult? first = null;
            other.Fetch(TimeSpan.Zero, r => first = r);
            OnlineWorld.StepUntil(_host, "the earlier fetch answers", () => first != null);
            Assert.True(first!.Ok);
        }
        else
        {
            // Nothing listens on the released port, so the connection itself fails and the reason
            // is Error instead of Throttled.
            url = $"http://127.0.0.1:{FreePort()}/";
        }
        RunLoading(url);

        Assert.Equal(throttled ? FetchFailureReason.Throttled : FetchFailureReason.Error, RCManager.RC.Info.LastFetchFailureReason);
        // The first message depends on the cause; the general error line after it is expected in
        // both cases.
        Assert.Contains(_log, l => l.Text == (throttled ? "Fetch throttled until " + RCManager.RC.Info.ThrottledEndTime : "Fetch failed for unknown reason"));
        Assert.Contains(_log, l => l.Text == "Fetch encountered an error.");
        Assert.DoesNotContain(_log, l => l.Text == "Fetch completed successfully!");
        Assert.False(RCManager.IsFetched);
        Assert.False(CustomAdsManager.Inited);
        // In the throttled case the value 40 was already fetched by the other client but not
        // activated, so 25 shows that such values are not served.
        Assert.Equal(25, RCManager.GetInt(RCManager.START_COINS, 0));
        Assert.Equal(9, RCManager.GetInt(RCManager.HELP_PRICE, 0));
        // Splash delay 3 s and 3 s more, counted from the routine's start.
        Assert.InRange(_progressAt[88] - _progressAt[8], 6.0 - 0.05, 6.0 + 0.15);
    }

    /// <summary>A custom-settings endpoint that answers every request with one fixed status and body.</summary>
    private sealed class FixedEndpoint : IDisposable
    {
        private readonly HttpListener _listener = new();

        /// <summary>
        /// The listener is started before the loop goes to the background, so Url can be called as
        /// soon as the constructor returns. Requests are answered one after another, whatever their
        /// path or method.
        /// </summary>
        public FixedEndpoint(int status, string body)
        {
            Url = $"http://127.0.0.1:{FreePort()}/settings/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    // Closing the listener breaks off the pending wait with one of these
                    // exceptions, which is how the loop ends on Dispose.
                    try { ctx = await _listener.GetContextAsync(); }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                    var bytes = Encoding.UTF8.GetBytes(body);
                    ctx.Response.StatusCode = status;
                    ctx.Response.ContentType = "application/json";
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    ctx.Response.Close();
                }
            });
        }

        public string Url { get; }

        public void Dispose() => _listener.Close();
    }

    /// <summary>
    /// Each case breaks one condition: text that is not JSON, a msg other than "ok" beside a usable
    /// config, an array in place of an object, and an acceptable body sent with status 500.
    /// </summary>
    [Theory]
    [InlineData(200, "not json at all", "custom settings answer not accepted")]
    [InlineData(200, "{\"msg\":\"later\",\"config\":{\"help_price\":\"11\"}}", "custom settings answer not accepted")]
    [InlineData(200, "[\"help_price\",\"11\"]", "custom settings answer not accepted")]
    [InlineData(500, "{\"msg\":\"ok\",\"config\":{\"help_price\":\"11\"}}", "Code: 500")]
    public async Task ACustomSettingsAnswerNotAcceptedIsReportedAndTheDefaultsStay(int status, string body, string reported)
    {
        var server = await StartBackend(Values);
        using var endpoint = new FixedEndpoint(status, body);
        // Set before the managers are installed, so that the overlay request goes to this endpoint
        // and not to the backend's own settings address.
        CXSettings.SetInstance(CXSettings.Parse("{\"CustomSettingsServerAddress\":\"" + endpoint.Url + "\"}"));
        FetchFrom(server.BaseUrl.ToString());

        // The two outcomes are separate: the main fetch counts as complete although the overlay
        // was rejected.
        Assert.True(RCManager.IsFetched);
        Assert.False(RCManager.IsCustomServerFetchedCorrectly);
        Assert.Equal(endpoint.Url, RCManager.GetString(RCManager.CUSTOM_SETTINGS_SERVER_ADDRESS));
        Assert.Contains(_log, l => l.Level >= LogLevel.Warning && l.Text.Contains(reported, StringComparison.Ordinal));
        // This would read 11 if the config in one of the rejected answers had been applied; the
        // fetched 40 below is not affected either.
        Assert.Equal(9, RCManager.GetInt(RCManager.HELP_PRICE, 0));
        Assert.Equal(40, RCManager.GetInt(RCManager.START_COINS, 0));
        // A rejected answer is not stored, so a later run cannot pick it up.
        Assert.False(Engine.Storage.Prefs.HasKey(RCManager.LastCustomConfigStringDataKey));
    }
}
