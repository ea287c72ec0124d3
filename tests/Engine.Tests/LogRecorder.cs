using Engine.Core;

namespace Engine.Tests;

/// <summary>Collects the log lines written while it lives (lines of tests running alongside may show up too).</summary>
internal sealed class LogRecorder : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public LogRecorder() => Log.Written += OnWritten;

    private void OnWritten(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public List<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public List<string> Matching(LogLevel level, string fragment) =>
        Lines.Where(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal)).Select(l => l.Message).ToList();

    public void Dispose() => Log.Written -= OnWritten;
}
