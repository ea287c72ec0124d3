using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Backend.Hosting;

internal static class HttpHelpers
{
    public const long MaxBody = 16 * 1024 * 1024;

    /// <summary>The body as JSON; null when it is not JSON, not UTF-8 or too large.</summary>
    public static async Task<JsonDocument?> ReadJsonAsync(HttpRequest request)
    {
        try
        {
            return await ReadJsonAsync(request, MaxBody);
        }
        catch (TooLargeException)
        {
            return null;
        }
    }

    /// <summary>
    /// The body as JSON, read whole first so its size is known before anything is parsed; null when it is not
    /// JSON or not UTF-8. A body past <paramref name="maxBytes"/> throws <see cref="TooLargeException"/>.
    /// </summary>
    public static async Task<JsonDocument?> ReadJsonAsync(HttpRequest request, long maxBytes)
    {
        if (request.ContentLength > maxBytes) throw new TooLargeException(maxBytes);
        var body = new MemoryStream(request.ContentLength is > 0 and var n ? (int)n : 256);
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
            {
                if (body.Length + read > maxBytes) throw new TooLargeException(maxBytes);
                body.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        var bytes = body.GetBuffer().AsMemory(0, (int)body.Length);
        // The reader leaves strings unchecked until they are read; a bad byte anywhere makes it all bad input.
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span)) return null;
        try
        {
            return JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A body larger than the route takes; answered 413.</summary>
    public sealed class TooLargeException(long maxBytes) : Exception($"the body may be at most {maxBytes} bytes");

    /// <summary>The form of a form post (URL-encoded or multipart); null when the body is not a well-formed one.</summary>
    public static async Task<IFormCollection?> ReadFormAsync(HttpRequest request)
    {
        if (!request.HasFormContentType) return null;
        try
        {
            return await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or DecoderFallbackException
                                      || (e is IOException && !request.HttpContext.RequestAborted.IsCancellationRequested))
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
