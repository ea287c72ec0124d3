using System.Text;
using Engine.Core;
using Engine.Net;
using Game.Online.RemoteConfig.Requests;

namespace Game.Online.RemoteConfig;

/// <summary>The request components' transport over the engine's HTTP client; answers come through the dispatcher.</summary>
public sealed class EngineHttpTransport : IHttpTransport
{
    private readonly MainThreadDispatcher? _dispatcher;

    /// <param name="dispatcher">Where answers are delivered; the running host's when not given.</param>
    public EngineHttpTransport(MainThreadDispatcher? dispatcher = null) => _dispatcher = dispatcher;

    public Task<HttpAnswer> SendAsync(HttpRequestSpec request)
    {
        var answer = new TaskCompletionSource<HttpAnswer>();
        void Done(HttpResult r) => answer.TrySetResult(ToAnswer(r));
        var d = _dispatcher ?? EngineHost.Current?.Dispatcher ?? MainThreadDispatcher.Main;
        switch (request.Method.ToUpperInvariant())
        {
            case "GET":
                HttpRequests.Get(request.Url, Done, request.Timeout, d);
                break;
            case "POST" when request.Form != null:
                HttpRequests.PostForm(request.Url, request.Form, Done, request.Timeout, d);
                break;
            case "POST":
                var body = request.Body == null ? "" : Encoding.UTF8.GetString(request.Body);
                HttpRequests.PostRaw(request.Url, body, "Content-Type", request.ContentType ?? "text/plain; charset=utf-8", Done, request.Timeout, d);
                break;
            default:
                answer.TrySetResult(HttpAnswer.TransportFailed("unsupported method " + request.Method));
                break;
        }
        return answer.Task;
    }

    /// <summary>No status means nothing arrived (refused, timed out, bad address): a transport failure.</summary>
    public static HttpAnswer ToAnswer(HttpResult result) => result.StatusCode == 0
        ? HttpAnswer.TransportFailed(result.Error ?? "no answer")
        : new HttpAnswer(true, result.StatusCode, result.Text, result.Error ?? "");
}
