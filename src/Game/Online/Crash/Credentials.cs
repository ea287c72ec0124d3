namespace Game.Online.Crash;

/// <summary>
/// Credential values seen in this process (passwords, sign-in and ID tokens). Texts bound for logs and crash
/// reports pass through <see cref="Scrub"/>, so a value that slips into an error message never leaves the device.
/// </summary>
public static class Credentials
{
    public const string Redacted = "***";
    private static readonly object Gate = new();
    private static readonly HashSet<string> Values = new(StringComparer.Ordinal);

    /// <summary>Remembers a credential value; short values are ignored, they would blank ordinary words.</summary>
    public static void Register(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length < 6) return;
        lock (Gate) Values.Add(value);
    }

    public static string Scrub(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        lock (Gate)
        {
            foreach (var v in Values)
                if (text.Contains(v, StringComparison.Ordinal)) text = text.Replace(v, Redacted, StringComparison.Ordinal);
        }
        return text;
    }

    /// <summary>An exception whose messages (and inner ones) are scrubbed; the same object when nothing needed it.</summary>
    public static Exception Scrub(Exception e)
    {
        var inner = e.InnerException == null ? null : Scrub(e.InnerException);
        var message = Scrub(e.Message);
        if (message == e.Message && ReferenceEquals(inner, e.InnerException)) return e;
        return new ScrubbedException(e.GetType().Name, message, inner);
    }

    internal static void ClearForTests()
    {
        lock (Gate) Values.Clear();
    }

    private sealed class ScrubbedException(string typeName, string message, Exception? inner) : Exception(typeName + ": " + message, inner);
}
