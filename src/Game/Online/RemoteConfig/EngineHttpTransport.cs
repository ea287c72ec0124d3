using System.Text;
using Engine.Net;
using Game.Online.RemoteConfig.Requests;

namespace Game.Online.RemoteConfig;

/// <summary>
/// The request components' transport over the engine's HTTP client. Answers complete off the main thread: the
/// request component makes the one hop to the main thread itself.
/// </summary>
public sealed class EngineHttpTransport : IHttpTransport
{
    public async Task<HttpAnswer> SendAsync(HttpRequestSpec request)
    {
        var sent = request.Method.ToUpperInvariant() switch
        {
            "GET" => HttpRequests.GetAsync(request.Url, request.Timeout),
            "POST" when request.Form != null => HttpRequests.PostFormAsync(request.Url, request.Form, request.Timeout),
            "POST" => HttpRequests.PostRawAsync(request.Url, request.Body == null ? "" : Encoding.UTF8.GetString(request.Body),
                "Content-Type", request.ContentType ?? "text/plain; charset=utf-8", request.Timeout),
            _ => null,
        };
        if (sent == null) return HttpAnswer.TransportFailed("unsupported method " + request.Method);
        return ToAnswer(await sent.ConfigureAwait(false));
    }

    /// <summary>No status means nothing arrived (refused, timed out, bad address): a transport failure.</summary>
    public static HttpAnswer ToAnswer(HttpResult result) => result.StatusCode == 0
        ? HttpAnswer.TransportFailed(result.Error ?? "no answer")
        : new HttpAnswer(true, result.StatusCode, result.Text, result.Error ?? "");
}
