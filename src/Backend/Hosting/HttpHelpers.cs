using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Backend.Hosting;

internal static class HttpHelpers
{
    public const long MaxBody = 16 * 1024 * 1024;

    public static async Task<JsonDocument?> ReadJsonAsync(HttpRequest request)
    {
        try
        {
            return await JsonDocument.ParseAsync(request.Body, new JsonDocumentOptions { MaxDepth = 64 }, request.HttpContext.RequestAborted);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static IResult Json(byte[] utf8, int status = 200) => new JsonBytesResult(utf8, status);

    private sealed class JsonBytesResult(byte[] utf8, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.StatusCode = status;
            httpContext.Response.ContentType = "application/json; charset=utf-8";
            httpContext.Response.ContentLength = utf8.Length;
            return httpContext.Response.Body.WriteAsync(utf8).AsTask();
        }
    }

    public static IResult Json(object value, int status = 200) => Results.Json(value, statusCode: status);

    public static IResult Text(string text, int status = 200) => Results.Text(text, "text/plain; charset=utf-8", Encoding.UTF8, status);

    /// <summary>The error shape of the account endpoints: {"error":{"code":400,"message":"EMAIL_EXISTS"}}.</summary>
    public static IResult AuthError(string message, int status = 400)
        => Results.Json(new { error = new { code = status, message, errors = new[] { new { message, domain = "global", reason = "invalid" } } } }, statusCode: status);

    public static IResult DbError(string message, int status) => Results.Json(new { error = message }, statusCode: status);

    public static string? GetString(this JsonElement e, string name)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static bool IsLoopback(HttpContext ctx)
        => ctx.Connection.RemoteIpAddress is { } ip && System.Net.IPAddress.IsLoopback(ip);

    private static async Task StartEventStreamAsync(HttpContext ctx)
    {
        var response = ctx.Response;
        response.Headers.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-cache";
        response.Headers["X-Accel-Buffering"] = "no";
        ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpResponseBodyFeature>()?.DisableBuffering();
        await response.StartAsync(ctx.RequestAborted);
    }

    /// <summary>
    /// Serves a database listener: its frames are written into the response by the delivery threads; this
    /// only sends keep-alives while the stream lasts, and returns once nothing writes to the response any more.
    /// </summary>
    public static async Task WriteListenerStreamAsync(HttpContext ctx, Database.Listener listener, byte[] keepAlive, TimeSpan keepAliveEvery)
    {
        var ct = ctx.RequestAborted;
        try
        {
            await StartEventStreamAsync(ctx);
            listener.Attach(ctx.Response.BodyWriter);
            while (true)
            {
                try
                {
                    await listener.Ended.WaitAsync(keepAliveEvery, ct);
                    break;
                }
                catch (TimeoutException)
                {
                    listener.Send(keepAlive);
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        finally
        {
            listener.Stop();
            await listener.Ended;
        }
    }

    public static async Task WriteEventStreamAsync(HttpContext ctx, System.Threading.Channels.ChannelReader<byte[]> reader, byte[] keepAlive, TimeSpan keepAliveEvery)
    {
        var response = ctx.Response;
        var ct = ctx.RequestAborted;
        await StartEventStreamAsync(ctx);
        await response.Body.FlushAsync(ct);
        var idle = CancellationTokenSource.CreateLinkedTokenSource(ct);
        try
        {
            while (true)
            {
                if (reader.TryRead(out var evt))
                {
                    // Everything queued goes out in one flush.
                    var pipe = response.BodyWriter;
                    pipe.Write<byte>(evt);
                    while (reader.TryRead(out evt)) pipe.Write<byte>(evt);
                    var flushed = await pipe.FlushAsync(ct);
                    if (flushed.IsCanceled || flushed.IsCompleted) break;
                    continue;
                }
                idle.CancelAfter(keepAliveEvery);
                bool more;
                try
                {
                    more = await reader.WaitToReadAsync(idle.Token);
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                    idle.Dispose();
                    idle = CancellationTokenSource.CreateLinkedTokenSource(ct);
                    response.BodyWriter.Write<byte>(keepAlive);
                    await response.BodyWriter.FlushAsync(ct);
                    continue;
                }
                if (!more) break;
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        finally
        {
            idle.Dispose();
        }
    }
}
