namespace Game.Online.RemoteConfig.Requests;

/// <summary>A GET of the server address followed by the request's URL.</summary>
public abstract class RequestGetBase : RequestBase
{
    protected override HttpRequestSpec GetRequest() => new("GET", ServerAddress + URL, RequestTimeout);
}
