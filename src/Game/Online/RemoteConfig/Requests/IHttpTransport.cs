namespace Game.Online.RemoteConfig.Requests;

/// <summary>Sends requests for the one-shot request components; never throws, a failure is an answer.</summary>
public interface IHttpTransport
{
    Task<HttpAnswer> SendAsync(HttpRequestSpec request);
}
