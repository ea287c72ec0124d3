using System.Text;
using Engine.Core;
using Engine.Rendering;

namespace Game.Foundation.Debugging;

/// <summary>
/// The developer log viewer's model: every line of the platform log as a coloured row, and the whole log as
/// text to share. A debug build shows the rows; the shipped game never creates it.
/// </summary>
public sealed class UILoggerManger : IDisposable
{
    private readonly HashSet<MessageLog> _logMessageHeshSet = new();
    private readonly List<(string Text, Color Color, MessageLog Record)> _rows = new();
    // Lines may be logged from any thread.
    private readonly object _gate = new();

    public UILoggerManger() => Log.Written += OnWritten;

    /// <summary>A copy of the rows so far.</summary>
    public IReadOnlyList<(string Text, Color Color, MessageLog Record)> Rows
    {
        get { lock (_gate) return _rows.ToArray(); }
    }

    public int RowCount
    {
        get { lock (_gate) return _rows.Count; }
    }
    public string DetailText { get; private set; } = "";

    /// <summary>Where a shared log goes (the platform's share sheet in a debug build).</summary>
    public Action<string, string> Share { get; set; } = (_, _) => { };

    private void OnWritten(LogLevel level, string message) => AddMessage(message, "", level);

    public void AddMessage(string text, string stackTrace, LogLevel type)
    {
        var record = new MessageLog(text, stackTrace, type);
        lock (_gate)
        {
            _rows.Add((text, LogTypeColor(type), record));
            _logMessageHeshSet.Add(record);
        }
    }

    public void ShowTraceMessage(string message, string trace) => DetailText = message + "\n" + trace;

    public static Color LogTypeColor(LogLevel type) => type switch
    {
        LogLevel.Error => new Color(255, 0, 0),
        LogLevel.Warning => new Color(255, 235, 4),
        _ => Color.White,
    };

    public string LogText()
    {
        var sb = new StringBuilder();
        MessageLog[] records;
        lock (_gate) records = _logMessageHeshSet.ToArray();
        foreach (var m in records)
            sb.Append(m._logType).Append('\n').Append(m._logMessage).Append("\n__\n").Append(m._logTrace).Append("\n\n");
        return sb.ToString();
    }

    public void ShareLog() => Share("Logs", LogText());

    public void Dispose() => Log.Written -= OnWritten;
}
