namespace Engine.Core;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The platform log: always written, to standard error and to the file named by --log.
/// Callers never pass credentials.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    public static LogLevel MinLevel { get; set; } = LogLevel.Info;
    public static bool ToConsole { get; set; } = true;

    /// <summary>Raised for every line written (tests and the debug console listen).</summary>
    public static event Action<LogLevel, string> Written = delegate { };

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string operation) => Write(LogLevel.Error, $"{operation} failed: {e.GetType().Name}: {e.Message}");

    // Spelled out: the first formatting of an enum value reads its names by reflection, a visible cost at start-up.
    private static string Name(LogLevel level) => level switch
    {
        LogLevel.Debug => "Debug",
        LogLevel.Info => "Info",
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        _ => ((int)level).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public static void Write(LogLevel level, string message)
    {
        if (level < MinLevel) return;
        // The same clock format whatever the player's culture (no other digits or calendars in a log file).
        var line = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{DateTime.UtcNow:HH:mm:ss.fff} [{Name(level)}] {message}");
        lock (Gate)
        {
            if (ToConsole) System.Console.Error.WriteLine(line);
            _file?.WriteLine(line);
        }
        Written(level, message);
    }
}
