/*
 * Posts JSON or form bodies through HttpRequests.SendAsync and returns the transport result beside
 * the response body read as JSON. Both post methods end in Parse, which turns an empty or
 * malformed body into null, so success has to be judged from the HttpResult. Str reads a text
 * field from the body and accepts that null.
 */
using System.Text;
using System.Text.Json;
using Engine.Net;

namespace Services;

/// <summary>JSON calls to the backend from worker threads; callers deliver results through the dispatcher.</summary>
internal static class ServiceHttp
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    public static async Task<(HttpResult Result, JsonElement? Body)> PostJsonAsync(string url, object body, TimeSpan? timeout = null, string? bearer = null, CancellationToken ct = default)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
        };
        // Added without validation, so a token the header parser would reject does not throw here.
        if (bearer != null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
        var r = await HttpRequests.SendAsync(req, timeout ?? DefaultTimeout, ct).ConfigureAwait(false);
        return (r, Parse(r.Text));
    }

    public static async Task<(HttpResult Result, JsonElement? Body)> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> form, TimeSpan? timeout = null, CancellationToken ct = default)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(form) };
        var r = await HttpRequests.SendAsync(req, timeout ?? DefaultTimeout, ct).ConfigureAwait(false);
        return (r, Parse(r.Text));
    }

    public static JsonElement? Parse(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            // The clone outlives the document, which is disposed on return.
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Gives null unless the body is an object holding a string there: {"code":5} yields null for
    /// "code".
    /// </summary>
    public static string? Str(this JsonElement? e, string name)
        => e is { ValueKind: JsonValueKind.Object } o && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
