/*
 * Turns REST requests into calls on the realtime database and its exceptions into HTTP errors. Map
 * resolves the token to a caller and passes it to Handle, which parses the path, answers reads,
 * listeners and deletes at once, and reads a JSON body just for the remaining methods. Handle
 * takes the caller as given, so a route that reuses it must authenticate first.
 */
using System.Text.Json;
using Backend.Database;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using static Backend.Hosting.HttpHelpers;

namespace Backend.Hosting;

/// <summary>
/// The database over REST under /db: GET, PUT, PATCH, POST and DELETE of "/db/&lt;path&gt;.json" with the ID token
/// in "?auth="; GET with "Accept: text/event-stream" opens a listener. The operator routes reuse this with
/// the server's rights.
/// </summary>
internal static class DatabaseRoutes
{
    public static void Map(IEndpointRouteBuilder app, BackendServices s)
    {
        app.MapMethods("/db/{**path}", new[] { "GET", "PUT", "PATCH", "POST", "DELETE" }, (HttpContext ctx, string? path) =>
        {
            var uid = s.Uid(ctx.Request.Query["auth"], out bool invalid, out var expires);
            if (invalid) return Task.FromResult(DbError("Auth token is expired or invalid", 401));
            return Handle(ctx, s, path, Caller.User(uid), expires);
        });
    }

    public static async Task<IResult> Handle(HttpContext ctx, BackendServices s, string? rawPath, Caller caller, DateTimeOffset expires)
    {
        var req = ctx.Request;
        rawPath ??= "";
        if (!rawPath.EndsWith(".json", StringComparison.Ordinal)) return DbError("Path must end with .json", 400);
        try
        {
            // Cuts the five characters of ".json": "users/u1.json" is parsed as "users/u1".
            var path = DbPath.Parse(rawPath[..^5]);
            var db = s.Database;
            switch (req.Method)
            {
                case "GET":
                {
                    // A missing parameter reaches the query parser as null, one given without a
                    // value as an empty string.
                    var query = QuerySpec.FromQuery(k => req.Query.TryGetValue(k, out var v) ? v.ToString() : null);
                    if (req.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase))
                    {
                        var listener = db.Listen(caller, path, query, expires);
                        try
                        {
                            await WriteListenerStreamAsync(ctx, listener, ServerEvents.KeepAlive, TimeSpan.FromSeconds(30));
                        }
                        finally
                        {
                            // Runs however the stream ends; by then the stream writer has stopped
                            // the listener and waited for its end, so nothing writes to the
                            // response any more.
                            db.Unlisten(listener);
                        }
                        return Results.Empty;
                    }
                    return Json(db.Read(caller, path, query));
                }
                case "DELETE":
                    await db.Remove(caller, path);
                    // A byte array picks the Json overload that sends the bytes unchanged; the
                    // object overload would turn them into a base64 string.
                    return Json("null"u8.ToArray());
            }
            // Room for the JSON around the values a write may carry.
            using var doc = await ReadJsonAsync(req, 2L * TreeNode.MaxWriteBytes);
            if (doc == null) return DbError("Invalid data; couldn't parse JSON object, array, or value, or it is not UTF-8.", 400);
            switch (req.Method)
            {
                case "PUT":
                case "PATCH":
                    var written = req.Method == "PUT" ? await db.Set(caller, path, doc.RootElement) : await db.Update(caller, path, doc.RootElement);
                    // Reached once the write has succeeded, since a failed one throws. When user
                    // u1 writes events/users/u1/new/e1/processed, this removes
                    // events/users/u1/new/e1 with the server's rights, and the response still
                    // carries the result of the write.
                    await HandledEvents.RemoveIfMarked(db, caller, path);
                    return Json(written);
                default:
                    return Json(new { name = await db.Push(caller, path, doc.RootElement) });
            }
        }
        catch (PermissionDeniedException)
        {
            return DbError("Permission denied", 401);
        }
        catch (DataException e)
        {
            return DbError(e.Message, e.Status);
        }
        catch (TooLargeException e)
        {
            return DbError(e.Message, 413);
        }
        catch (StorageException e)
        {
            return DbError(e.Message + "; try again", 500);
        }
    }
}
