namespace Backend.Functions;

/// <summary>
/// One call of a game function: its form fields (the bearer field already checked and removed) and the
/// caller's user id when the call carried a valid ID token.
/// </summary>
public sealed class FunctionCall
{
    internal FunctionCall(string name, IReadOnlyDictionary<string, string> form, string? callerUid, ServerContext server, CancellationToken aborted)
    {
        Name = name;
        Form = form;
        CallerUid = callerUid;
        Server = server;
        Aborted = aborted;
    }

    public string Name { get; }
    public IReadOnlyDictionary<string, string> Form { get; }
    public string? CallerUid { get; }
    public ServerContext Server { get; }
    public CancellationToken Aborted { get; }

    /// <summary>A form field, or null when absent.</summary>
    public string? Field(string name) => Form.TryGetValue(name, out var v) ? v : null;
}
