using Engine.Core;

namespace Game.Online.Crash;

/// <summary>
/// Crash-report wrapper. This build keeps reports local: custom keys, log lines and exceptions are written to
/// the platform log and kept in memory; sending them to a crash service comes with the online services.
/// </summary>
public static class FirebaseCrashlytics
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, string> Keys = new(StringComparer.Ordinal);
    private static readonly List<string> Logs = new();
    private static readonly List<Exception> Exceptions = new();

    /// <summary>Set once the crash service is usable.</summary>
    public static bool Ready { get; set; }

    public static void SetCustomKey(string key, string value)
    {
        lock (Gate) Keys[key] = value;
        Engine.Core.Log.Info($"crash key {key} = {value}");
    }

    public static void Log(string message)
    {
        lock (Gate) Logs.Add(message);
        Engine.Core.Log.Info($"crash log: {message}");
    }

    public static void LogException(Exception exception)
    {
        lock (Gate) Exceptions.Add(exception);
        Engine.Core.Log.Warning($"crash report: {exception.GetType().Name}: {exception.Message}");
    }

    /// <summary>Reports once the service is usable; here the report is kept at once.</summary>
    public static void LogAsync(string message) => Log(message);

    public static void LogExceptionAsync(Exception exception) => LogException(exception);

    public static string? GetCustomKey(string key)
    {
        lock (Gate) return Keys.TryGetValue(key, out var v) ? v : null;
    }

    public static IReadOnlyList<string> RecordedLogs
    {
        get { lock (Gate) return Logs.ToList(); }
    }

    public static IReadOnlyList<Exception> RecordedExceptions
    {
        get { lock (Gate) return Exceptions.ToList(); }
    }

    /// <summary>Forgets everything recorded (tests, a new profile in the same process).</summary>
    public static void ClearRecorded()
    {
        lock (Gate) { Keys.Clear(); Logs.Clear(); Exceptions.Clear(); }
    }
}
