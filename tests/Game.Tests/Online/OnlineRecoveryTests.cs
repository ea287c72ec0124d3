/*
 * Runs the online layer against a working backend, an address where nothing listens, and a server
 * that accepts connections but stays silent, and checks sign-in, extra words, clock sync and
 * loading. The constructor resets the process state and creates the host. Tests then start a
 * server if they need one, start the online services on the host's dispatcher, and step frames
 * until a callback has set a local variable. Servers go into _stops, which Dispose works through
 * after the client side is down.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Backend;
using Engine.Core;
using Engine.Scenes;
using Game.Foundation;
using Game.Foundation.Loading;
using Game.Online.Auth;
using Game.Online.Crash;
using Game.Online.Database;
using Game.Online.Server;
using Game.Online.Time;
using Game.Tests.Foundation;
using Game.WordGame;

namespace Game.Tests.Online;

/// <summary>A backend that is missing, silent or back again; and the word engine's extra words read from it.</summary>
[Collection(FoundationWorld.Name)]
public sealed class OnlineRecoveryTests : GameTest, IDisposable
{
    /// <summary>
    /// The new GUID keeps one run's backend data and player credentials away from another's.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ww-recovery-" + Guid.NewGuid().ToString("N"));
    private readonly List<Exception> _reports = new();
    private readonly List<IAsyncDisposable> _stops = new();
    /// <summary>
    /// Not readonly, because the loading test replaces the host; Dispose releases whichever is
    /// current.
    /// </summary>
    private EngineHost _host;

    public OnlineRecoveryTests()
    {
        _host = OnlineWorld.Reset();
        WordGameServices.Reset();
        WordsLogic.ResetProcessState();
        WordGameServices.CurrentLanguage = () => "en";
        // Reported exceptions are collected, so a test can demand either none or a particular
        // message. This is set after the resets so that it stays in place.
        WordGameServices.ReportException = _reports.Add;
    }

    /// <summary>
    /// The order matters: the client stops first, then the host, then the servers, and the folder
    /// goes last, once nothing started here still uses it. A test that never created the folder
    /// also passes, since DirectoryNotFoundException is an IOException.
    /// </summary>
    public void Dispose()
    {
        OnlineServices.Current?.Dispose();
        AuthenticateManager.ResetForTests();
        WordGameServices.Reset();
        WordsLogic.ResetProcessState();
        _host.Dispose();
        foreach (var s in _stops) s.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Port 0 lets the system choose, so callers take the real address from BaseUrl. Passing a
    /// fixed url brings a backend up on an address already handed to the client.
    /// </summary>
    private async Task<BackendServer> StartBackend(string url = "http://127.0.0.1:0")
    {
        var server = await BackendServer.StartAsync(new BackendOptions { DataDir = Path.Combine(_root, "backend"), Url = url, PasswordIterations = 1000 });
        _stops.Add(server);
        return server;
    }

    /// <summary>
    /// Writes database content as the server's operator, without any signed-in player. A null value
    /// is sent as JSON null, which clears the node; a refused write throws, so bad test data fails
    /// here and not in a later assertion.
    /// </summary>
    private static async Task Operator(BackendServer server, string path, object? value)
    {
        using var http = new HttpClient();
        using var req = new HttpRequestMessage(HttpMethod.Put, new Uri(server.BaseUrl, "admin/v1/db/" + path + ".json")) { Content = JsonContent.Create(value) };
        req.Headers.Add("X-Operator-Key", server.OperatorKey);
        (await http.SendAsync(req)).EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a port, and stopping the listener gives it up again,
    /// so the address has no listener until a backend is started there.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Returns true for the success callback and false for the failure one. It also demands that
    /// neither runs inside the call itself, so it does not fit a read that fails at once.
    /// </summary>
    private bool? ReadExtraWords()
    {
        bool? outcome = null;
        WordsLogic.LoadRemoteAdditionalWordsAsync(() => outcome = true, () => outcome = false, false);
        Assert.Null(outcome);
        OnlineWorld.StepUntil(_host, "the read answers", () => outcome != null);
        return outcome;
    }

    private (bool Ok, string Error) SignIn()
    {
        bool? ok = null;
        string error = "";
        // The error is stored before ok, since setting ok is what ends the wait.
        AuthenticateManager.Authenticate(() => ok = true, e => { error = e; ok = false; });
        OnlineWorld.StepUntil(_host, "sign-in answers", () => ok != null, 15);
        return (ok!.Value, error);
    }

    [Fact]
    public async Task ExtraWordsWrittenByTheServerReachTheWordEngineSignedOut()
    {
        var server = await StartBackend();
        // The entries are incomplete on purpose: "qat" has neither valid nor description, and
        // these must be read as null, not as false or an empty text.
        await Operator(server, "additional_words/en/available", new Dictionary<string, object>
        {
            ["zyx"] = new Dictionary<string, object> { ["valid"] = true, ["description"] = "a test word", ["in_game"] = false },
            ["qat"] = new Dictionary<string, object> { ["in_game"] = true },
        });
        // A sibling node whose word must not turn up in the result; the exact key list below would
        // show it.
        await Operator(server, "additional_words/en/all", new Dictionary<string, object> { ["other"] = new Dictionary<string, object>() });
        OnlineStartup.Install(_host, server.BaseUrl.ToString(), Path.Combine(_root, "player"));
        Assert.IsType<AdditionalWordsDatabaseSource>(WordGameServices.AdditionalWords);
        Assert.False(AuthenticateManager.Authenticated);

        Assert.True(ReadExtraWords());
        var words = WordsLogic.mAdditionalWordDescriptions["en"];
        Assert.Equal(new[] { "qat", "zyx" }, words.Keys.Order());
        var zyx = words["zyx"];
        // Remote was not part of the written data; the read sets it.
        Assert.Equal((true, "a test word", (bool?)false, true), (zyx.Valid, zyx.Description, zyx.InGame, zyx.Remote));
        Assert.Equal(((bool?)null, (string?)null, (bool?)true), (words["qat"].Valid, words["qat"].Description, words["qat"].InGame));
        Assert.True(WordsLogic.AdditionalWordsLoaded);
        Assert.Empty(_reports);
    }

    /// <summary>
    /// The rows compare a node that never existed with one written and then cleared; both must read
    /// as success with no words.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AnAbsentOrEmptiedNodeIsNoExtraWordsAndNoError(bool writeThenClear)
    {
        var server = await StartBackend();
        if (writeThenClear)
        {
            await Operator(server, "additional_words/en/available", new Dictionary<string, object> { ["zyx"] = new Dictionary<string, object> { ["valid"] = true } });
            await Operator(server, "additional_words/en/available", null);
        }
        OnlineServices.Start(server.BaseUrl, Path.Combine(_root, "player"), _host.Dispatcher);
        WordGameServices.AdditionalWords = new AdditionalWordsDatabaseSource();

        Assert.True(ReadExtraWords());
        // The language must have an entry even when it is empty, as the indexer throws on a
        // missing key.
        Assert.Empty(WordsLogic.mAdditionalWordDescriptions["en"]);
        Assert.True(WordsLogic.AdditionalWordsLoaded);
        Assert.Empty(_reports);
    }

    [Fact]
    public void WithoutOnlineServicesTheReadCannotStart()
    {
        WordGameServices.AdditionalWords = new AdditionalWordsDatabaseSource();
        bool? outcome = null;
        WordsLogic.LoadRemoteAdditionalWordsAsync(() => outcome = true, () => outcome = false, false);
        // No frame has been stepped, so the failure callback must have run inside the call; a null
        // outcome would fail here too.
        Assert.False(outcome);
        Assert.Contains(_reports, e => e.Message.StartsWith("LoadAdditionalWords could not start the read of additional_words/en/available", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ABackendThatComesBackOnTheSameAddressServesTheNextSyncAndSignIn()
    {
        var url = new Uri($"http://127.0.0.1:{FreePort()}/");
        OnlineServices.Start(url, Path.Combine(_root, "player"), _host.Dispatcher);
        WordGameServices.AdditionalWords = new AdditionalWordsDatabaseSource();
        var timeAnswers = new List<bool>();
        var get = FirebaseSyncer.HttpGet;
        // Wraps the real request and passes everything through, noting only the success of clock
        // requests. It has to be in place before EnsureInstance, so that the first sync is
        // counted.
        FirebaseSyncer.HttpGet = (u, done) => get(u, r =>
        {
            if (u.EndsWith("getTime", StringComparison.Ordinal)) timeAnswers.Add(r.Success);
            done(r);
        });
        FirebaseSyncer.EnsureInstance();
        _host.StepFrames(1);

        var down = SignIn();
        Assert.False(down.Ok);
        Assert.StartsWith("CreateAnonymous faulted: ", down.Error);
        Assert.False(AuthenticateManager.Authenticated);
        Assert.False(ReadExtraWords());
        Assert.Contains(_reports, e => e.Message.StartsWith("Error while LoadAdditionalWords", StringComparison.Ordinal));
        OnlineWorld.StepUntil(_host, "the clock request answers", () => timeAnswers.Count == 1);
        Assert.False(timeAnswers[0]);
        Assert.False(FirebaseSyncer.TimeSynced);

        var server = await StartBackend(url.ToString().TrimEnd('/'));
        Assert.Equal(url, server.BaseUrl);

        // The clock's next periodic sync (a minute later) reaches the backend.
        _host.StepFrames(61, 1f);
        // The 61 frames of one second took the host's clock past the minute, but the answer still
        // crosses the loopback network in real time, so a further wait is needed.
        OnlineWorld.StepUntil(_host, "the next clock sync succeeds", () => FirebaseSyncer.TimeSynced);
        // Exactly one failure and one success: no other clock request was answered in between.
        Assert.Equal(new[] { false, true }, timeAnswers);

        var up = SignIn();
        Assert.True(up.Ok, up.Error);
        Assert.True(AuthenticateManager.Authenticated);
        // The new backend has no extra words, and an absent node still counts as a successful
        // read.
        Assert.True(ReadExtraWords());
    }

    /// <summary>Accepts connections and never answers on them.</summary>
    private sealed class SilentServer : IAsyncDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Keeps accepted connections referenced and open, so the client sees silence and not a
        /// disconnect. The lock is needed because the accept loop and the test use the list from
        /// different threads.
        /// </summary>
        private readonly List<TcpClient> _held = new();
        private readonly CancellationTokenSource _stop = new();

        public SilentServer()
        {
            _listener.Start();
            // The listener must be started before accepting. Nobody awaits the task, so the loop
            // itself catches the exceptions that stopping causes.
            _ = AcceptAll();
        }

        public Uri Url => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        public int Accepted { get { lock (_held) return _held.Count; } }

        private async Task AcceptAll()
        {
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var c = await _listener.AcceptTcpClientAsync(_stop.Token);
                    lock (_held) _held.Add(c);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        }

        public ValueTask DisposeAsync()
        {
            _stop.Cancel();
            _listener.Stop();
            lock (_held) foreach (var c in _held) c.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    [Fact]
    public void ASignInThatNeverAnswersEndsAfterTenPollsAndLoadingReachesTheMainScene()
    {
        var silent = new SilentServer();
        _stops.Add(silent);
        // The world is reset again and the constructor's host replaced before the services start,
        // because they are tied to the new host's dispatcher.
        FoundationWorld.Reset();
        _host.Dispose();
        _host = FoundationWorld.Host();
        // Maps each logged progress value to the host clock's time at that moment.
        var at = new Dictionary<int, double>();
        void OnLog(LogLevel level, string message)
        {
            if (message.StartsWith("Loading progress ", StringComparison.Ordinal))
                at[int.Parse(message["Loading progress ".Length..])] = _host.Clock.Time;
        }
        Log.Written += OnLog;
        try
        {
            GameBootstrap.InstallCommon("en");
            CustomLoading.LoadWordData = null;
            OnlineServices.Start(silent.Url, Path.Combine(_root, "player"), _host.Dispatcher);
            SceneManager.LoadScene(LoadingScene.LoadingSceneName);

            _host.StepUntil("loading hands over to the main scene",
                () => SceneManager.GetScene("MainScene") != null && SceneManager.GetScene("LoadingScene") == null, 30);

            Assert.Equal(new[] { 8, 27, 52, 71, 88, 100 }, LoadingScene.ProgressHistory);
            // The sign-in request did go out; it is the answer that never came.
            Assert.True(SpinWait.SpinUntil(() => silent.Accepted >= 1, 5000));
            // The wait for sign-in lies between progress 8 and 27 and takes about 5 seconds of
            // host time, for example from 1.0 to 6.0; the margins allow for whole frames.
            Assert.InRange(at[27] - at[8], 5.0 - 0.05, 5.0 + 0.1);
            Assert.Equal("timeout", FirebaseCrashlytics.GetCustomKey("initial_auth"));
            Assert.False(AuthenticateManager.Authenticated);
        }
        finally
        {
            // Log.Written is static, so a handler left behind would keep running in later tests.
            Log.Written -= OnLog;
        }
    }
}
