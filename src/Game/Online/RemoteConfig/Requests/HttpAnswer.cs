namespace Game.Online.RemoteConfig.Requests;

/// <summary>The end of one HTTP request: the transport's outcome, the status code and the body as text.</summary>
public sealed record HttpAnswer(bool TransportOk, long StatusCode, string Body, string Error)
{
    public static HttpAnswer TransportFailed(string error) => new(false, 0, "", error);
}
