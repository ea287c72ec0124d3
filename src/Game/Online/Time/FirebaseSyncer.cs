using System.Diagnostics;
using System.Globalization;
using Engine.Net;
using Engine.Scenes;
using Game.Foundation;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;
using Game.Online.Server;
using Trace = Game.Foundation.Debugging.Console;

namespace Game.Online.Time;

/// <summary>
/// The game's one clock: the server's time in milliseconds since 1970 UTC, fetched from "getTime" (at once,
/// every 60 s while it has drifted from the device clock, on return from a pause, and on request) and advanced
/// every frame by the frame time. Once synced it no longer follows the device clock. While a duel needs it, a
/// connectivity check pings the backend's check endpoints and keeps <see cref="Connected"/> current.
/// </summary>
public class FirebaseSyncer : Behaviour
{
    public const string ObjectName = "FirebaseSyncer";
    public const float ExpirationDiffTime = 3000.0f;
    public const float ConnectedPingTime = 7000.0f;
    public const float SyncPeriodSeconds = 60f;

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime EpochUnspecified = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public static FirebaseSyncer? Instance { get; private set; }

    public static event Action<bool> OnConnectionStatusChanged = delegate { };

    private static double _lastConnectedMillis;
    private static double _lastSyncedServerMillis = -1;
    private static TimeSpan _timeDiff = TimeSpan.Zero;
    private static bool _logPing;

    public static bool TimeSynced { get; set; }
    public static bool PrevConnected { get; private set; }
    public static float PingInterval { get; set; } = 1f;

    /// <summary>The HTTP GET the clock and the pings use; tests answer it by hand.</summary>
    internal static Action<string, Action<HttpResult>> HttpGet { get; set; } = NetworkGet;

    /// <summary>Real seconds since the process started; tests drive it.</summary>
    internal static Func<double> RealtimeSinceStartup { get; set; } = ClockRealtime;

    internal static void ResetHooks()
    {
        HttpGet = NetworkGet;
        RealtimeSinceStartup = ClockRealtime;
    }

    private static void NetworkGet(string url, Action<HttpResult> done) => HttpRequests.Get(url, done, dispatcher: MainThread.Dispatcher);

    private static double ClockRealtime() => SceneSystem.Current?.Clock.RealtimeSinceStartup ?? 0;

    private sealed class Request
    {
        public bool Stopped;
    }

    private Request? _syncTimeCoroutine;
    private Request? _pingCoroutine;
    private int _pingUrlIndex;
    private bool _pinging;

    /// <summary>Makes the process-long clock object unless one is alive.</summary>
    public static FirebaseSyncer EnsureInstance()
    {
        if (EngineObject.IsAlive(Instance)) return Instance;
        var go = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(go);
        var s = go.AddComponent<FirebaseSyncer>();
        Instance = s;
        return s;
    }

    // ---- the clock ----

    public static DateTime ServerUtcNow => TimeSynced ? Epoch.AddMilliseconds(_lastSyncedServerMillis) : DeviceClock.UtcNow;

    /// <summary>The server's UTC wall-clock value, not marked as UTC; the device's local time before the first sync.</summary>
    public static DateTime ServerNow => TimeSynced ? EpochUnspecified.AddMilliseconds(_lastSyncedServerMillis) : DeviceClock.Now;

    /// <summary>The frame-advanced clock has drifted more than 3 s from the device clock since the last sync.</summary>
    public static bool Expired =>
        Math.Abs((DeviceClock.UtcNow - _timeDiff - Epoch).TotalMilliseconds - _lastSyncedServerMillis) > ExpirationDiffTime;

    public static bool Connected => TimeSynced && !Expired && ConnectedMillis < ConnectedPingTime;

    /// <summary>Milliseconds from the last successful ping (or sync) to the server clock's present.</summary>
    public static double ConnectedMillis => (ServerUtcNow - Epoch).TotalMilliseconds - _lastConnectedMillis;

    /// <summary>Device UTC minus server time, as measured at the last sync.</summary>
    public static TimeSpan TimeDiff => _timeDiff;

    public static DateTime AnyTimeToServer(double millis) => EpochUnspecified.AddMilliseconds(millis) - _timeDiff;
    public static DateTime AnyTimeToServer(DateTime time) => time - _timeDiff;
    public static DateTime AnyToDeviceTime(double millis) => EpochUnspecified.AddMilliseconds(millis) + _timeDiff;
    public static DateTime AnyToDeviceTime(DateTime time) => time + _timeDiff;

    /// <summary>True keeps the connectivity check running every <see cref="PingInterval"/> seconds; false stops it.</summary>
    public static bool KeepConnectionStatusActual
    {
        set
        {
            _logPing = RCManager.GetBool(RCManager.LOG_PING);
            PingInterval = ReadPingInterval();
            Trace.Log(string.Format("KeepConnectionStatusActual: {0}", value));
            var instance = Instance;
            if (!EngineObject.IsAlive(instance)) return;
            if (!value)
            {
                instance.CancelInvoke(nameof(EnsureConnection));
                instance._pinging = false;
            }
            else if (!instance._pinging)
            {
                instance._pinging = true;
                instance.InvokeRepeating(nameof(EnsureConnection), 1f, PingInterval);
            }
        }
    }

    private static float ReadPingInterval()
    {
        float v;
        try { v = RCManager.GetFloat(RCManager.PING_INTERVAL); }
        catch (FormatException) { v = 2f; }
        return v > 0 ? v : 2f;
    }

    // ---- frame hooks ----

    protected override void Start()
    {
        Instance = this;
        InvokeRepeating(nameof(EnsureTimeSynced), 0f, SyncPeriodSeconds);
    }

    protected override void Update()
    {
        var dt = SceneSystem.Current?.Clock.UnscaledDeltaTime ?? 0f;
        if (dt > 0 && dt < 5) _lastSyncedServerMillis += dt * 1000f;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        EnsureTimeSynced();
        Invoke(nameof(EnsureConnection), 0.5f);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // ---- time sync ----

    public void EnsureTimeSynced()
    {
        if (_syncTimeCoroutine != null && RealtimeSinceStartup() > 10)
        {
            _syncTimeCoroutine.Stopped = true;
            _syncTimeCoroutine = null;
        }
        if (Expired || !TimeSynced) _syncTimeCoroutine = SyncTime();
    }

    private Request SyncTime()
    {
        Trace.Log("SyncTimeCoroutine");
        var request = new Request();
        var url = TimeUrlTemplate().Replace("{0}", "getTime", StringComparison.Ordinal);
        var watch = Stopwatch.StartNew();
        HttpGet(url, r =>
        {
            if (request.Stopped) return;
            if (_syncTimeCoroutine == request) _syncTimeCoroutine = null;
            if (!r.Success)
            {
                Trace.LogError("Error while getting time:\n" + r.Error);
                return;
            }
            if (!long.TryParse(r.Text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var millis))
            {
                Trace.LogError("Time '" + r.Text + "' not converted.");
                return;
            }
            ApplyServerTime(millis, watch.Elapsed.TotalMilliseconds);
        });
        return request;
    }

    /// <summary>
    /// Sets the clock from a "getTime" answer: the server's reading plus half the request's round trip, the
    /// best guess of the server's time at the moment the answer arrived.
    /// </summary>
    internal static void ApplyServerTime(long serverMillis, double roundTripMillis)
    {
        _lastSyncedServerMillis = serverMillis + Math.Max(0, roundTripMillis) / 2;
        _timeDiff = DeviceClock.UtcNow - Epoch.AddMilliseconds(_lastSyncedServerMillis);
        TimeSynced = true;
        _lastConnectedMillis = (ServerUtcNow - Epoch).TotalMilliseconds;
        Engine.Core.Log.Info(string.Format(CultureInfo.InvariantCulture, "server clock synced, device ahead by {0:0} ms", _timeDiff.TotalMilliseconds));
    }

    private static string TimeUrlTemplate()
    {
        if (RCManager.DependencyStatus == DependencyStatus.Available) return RCManager.GetString(RCManager.FUNC_SERVER_URL_TEMPLATE);
        return OnlineServices.Current?.Endpoints.FunctionUrlTemplate ?? RCManager.FunctionsBaseAddress.TrimEnd('/') + "/{0}";
    }

    // ---- connectivity ----

    public void EnsureConnection()
    {
        bool c = Connected;
        if (c != PrevConnected)
        {
            PrevConnected = c;
            OnConnectionStatusChanged(c);
        }
        if (_pingCoroutine != null)
        {
            _pingCoroutine.Stopped = true;
            _pingCoroutine = null;
        }
        if (TimeSynced) _pingCoroutine = Ping();
    }

    private static IReadOnlyList<string> PingUrls => OnlineServices.Current?.Endpoints.ConnectivityUrls ?? Array.Empty<string>();

    private Request? Ping()
    {
        var urls = PingUrls;
        if (urls.Count == 0) return null;
        if (_pingUrlIndex >= urls.Count) _pingUrlIndex = 0;
        var url = urls[_pingUrlIndex];
        var request = new Request();
        double start = (ServerUtcNow - Epoch).TotalMilliseconds;
        HttpGet(url, r =>
        {
            if (request.Stopped) return;
            if (_pingCoroutine == request) _pingCoroutine = null;
            if (!r.Success)
            {
                Trace.LogError("Ping error: " + r.Error + ", Url: " + url);
                if (_logPing)
                    AndroidIosFirebaseAnalyticsManager.SendEvent("ping", new Dictionary<string, object?>
                    {
                        ["millis"] = _lastConnectedMillis - start,
                        ["error_msg"] = r.Error,
                    }, true);
                _pingUrlIndex = (_pingUrlIndex + 1) % urls.Count;
                return;
            }
            Trace.Log("Successful Ping: " + url);
            _lastConnectedMillis = (ServerUtcNow - Epoch).TotalMilliseconds;
            if (_logPing)
                AndroidIosFirebaseAnalyticsManager.SendEvent("ping", new Dictionary<string, object?> { ["millis"] = _lastConnectedMillis - start }, true);
        });
        return request;
    }

    /// <summary>Forgets the process state (tests).</summary>
    public static void ResetForTests()
    {
        Instance = null;
        OnConnectionStatusChanged = delegate { };
        _lastConnectedMillis = 0;
        _lastSyncedServerMillis = -1;
        _timeDiff = TimeSpan.Zero;
        _logPing = false;
        TimeSynced = false;
        PrevConnected = false;
        PingInterval = 1f;
        ResetHooks();
    }
}
