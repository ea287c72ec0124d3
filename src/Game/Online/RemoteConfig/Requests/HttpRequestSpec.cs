namespace Game.Online.RemoteConfig.Requests;

/// <summary>One HTTP request: a GET, a form POST, or a POST of a raw body with its content type.</summary>
public sealed record HttpRequestSpec(
    string Method,
    string Url,
    TimeSpan Timeout,
    byte[]? Body = null,
    string? ContentType = null,
    IReadOnlyList<KeyValuePair<string, string>>? Form = null);
