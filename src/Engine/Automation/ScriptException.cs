namespace Engine.Automation;

/// <summary>A script line that cannot run.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(int line, string message) : base(message) => Line = line;

    public int Line { get; }
}
