namespace Services.Database;

/// <summary>Placeholders the backend replaces when it stores a value.</summary>
public static class ServerValue
{
    /// <summary>The backend's time in milliseconds since 1970 at the moment of the write.</summary>
    public static readonly object Timestamp = new Dictionary<string, object> { [".sv"] = "timestamp" };
}
