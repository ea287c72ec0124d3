using System.Collections;
using Engine.Scenes;
using Engine.Storage;
using Game.Foundation;

namespace Game.Online.Crash;

/// <summary>
/// The crash-report wrapper. Switches collection on with the player's id once the online services are usable
/// (<see cref="Ready"/>), and lets any code report a text or an exception at any time: a report made before
/// then waits, frame by frame, on the registered component. A report attempted while no component exists is
/// remembered and reported when the next one wakes. Custom keys and direct reports go to the service at once.
/// Every text is scrubbed of credentials first.
/// </summary>
public class FirebaseCrashlytics : Behaviour
{
    public const string ObjectName = "FirebaseCrashlytics";
    private const string HasBeenDestroyedKey = "FirebaseCrashlyticsHasBeenDestroyed";
    private const string LastDestroyedMessageKey = "FirebaseCrashlyticsLastDestroyedMessage";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, string> Keys = new(StringComparer.Ordinal);
    private static readonly List<string> Logs = new();
    private static readonly List<Exception> Exceptions = new();

    public static FirebaseCrashlytics? Instance { get; private set; }

    /// <summary>Set once the online services' dependency check reported them available; never set back.</summary>
    public static bool Ready { get; set; }

    /// <summary>Collection has been switched on in this process.</summary>
    public static new bool Enabled { get; private set; }

    /// <summary>Where reports go; none until start-up binds the crash service.</summary>
    public static ICrashService? Service { get; set; }

    public static bool HasBeenDestroyed
    {
        get => Prefs.GetBool(HasBeenDestroyedKey, false);
        set => Prefs.SetBool(HasBeenDestroyedKey, value);
    }

    public static string LastDestroyedMessage
    {
        get => Prefs.GetString(LastDestroyedMessageKey, "");
        set => Prefs.SetString(LastDestroyedMessageKey, value);
    }

    /// <summary>Makes the process-long component unless one is alive.</summary>
    public static FirebaseCrashlytics EnsureInstance()
    {
        if (EngineObject.IsAlive(Instance)) return Instance;
        var go = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<FirebaseCrashlytics>();
    }

    protected override void Awake()
    {
        if (!EngineObject.IsAlive(Instance)) Instance = this;
        if (!HasBeenDestroyed) return;
        var text = "(?) Awake. HasBeenDestroyed = true. The object of type 'FirebaseCrashlytics' has been destroyed somewhy. Last message: " + LastDestroyedMessage;
        Engine.Core.Log.Warning(Credentials.Scrub(text));
        LogAsync(text);
        HasBeenDestroyed = false;
    }

    protected override void Update()
    {
        if (!Ready || Enabled) return;
        Enabled = true;
        var service = Service;
        if (service == null) return;
        service.CollectionEnabled = true;
        service.SetUserId(CX.DataManager.UserID);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // ---- reports that wait for readiness ----

    public static void LogAsync(string message) => LogExceptionAsync(new Exception(message));

    public static void LogExceptionAsync(Exception exception)
    {
        if (!EngineObject.IsAlive(Instance))
        {
            var message = Credentials.Scrub(exception.Message);
            HasBeenDestroyed = true;
            LastDestroyedMessage = message;
            Engine.Core.Log.Warning("(?) Instance == null. The object of type 'FirebaseCrashlytics' has been destroyed somewhy. Last message: " + message);
            return;
        }
        Instance.StartRoutine(SendWhenEnabled(exception));
    }

    private static IEnumerator SendWhenEnabled(Exception exception)
    {
        while (!(Ready && Enabled)) yield return null;
        LogException(exception);
        yield return null;
    }

    // ---- direct reports ----

    public static void SetCustomKey(string key, string value)
    {
        value = Credentials.Scrub(value);
        lock (Gate) Keys[key] = value;
        Service?.SetCustomKey(key, value);
        Engine.Core.Log.Info($"crash key {key} = {value}");
    }

    public static void Log(string message)
    {
        message = Credentials.Scrub(message);
        lock (Gate) Logs.Add(message);
        Service?.Log(message);
    }

    /// <summary>A non-fatal report straight to the service.</summary>
    public static void LogException(Exception exception)
    {
        exception = Credentials.Scrub(exception);
        lock (Gate) Exceptions.Add(exception);
        Service?.RecordException(exception);
        Engine.Core.Log.Warning($"crash report: {exception.GetType().Name}: {exception.Message}");
    }

    public static string? GetCustomKey(string key)
    {
        lock (Gate) return Keys.TryGetValue(key, out var v) ? v : null;
    }

    public static IReadOnlyList<string> RecordedLogs
    {
        get { lock (Gate) return Logs.ToList(); }
    }

    /// <summary>Exceptions handed to the service in this process, scrubbed.</summary>
    public static IReadOnlyList<Exception> RecordedExceptions
    {
        get { lock (Gate) return Exceptions.ToList(); }
    }

    /// <summary>Forgets everything recorded and the process state (tests).</summary>
    public static void ClearRecorded()
    {
        lock (Gate) { Keys.Clear(); Logs.Clear(); Exceptions.Clear(); }
    }

    public static void ResetForTests()
    {
        ClearRecorded();
        Ready = false;
        Enabled = false;
        Instance = null;
        Service = null;
    }
}
