using Engine.Core;

namespace Game.Foundation.Debugging;

/// <summary>One line of the in-game log viewer; equal lines are kept once in the shared log.</summary>
public readonly record struct MessageLog(string _logMessage, string _logTrace, LogLevel _logType)
{
    public void GetLogMessages(out string message, out string trace, out LogLevel type)
    {
        message = _logMessage;
        trace = _logTrace;
        type = _logType;
    }
}
