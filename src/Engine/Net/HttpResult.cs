namespace Engine.Net;

/// <summary>
/// The outcome of one HTTP request. <see cref="Error"/> is null on success (a status below 400); otherwise it is
/// the transport's error line, which for an HTTP error holds the status code ("HTTP/1.1 404 Not Found").
/// <see cref="StatusCode"/> is 0 when no answer arrived.
/// </summary>
public sealed record HttpResult(int StatusCode, string Text, string? Error)
{
    public bool Success => Error == null;
}
