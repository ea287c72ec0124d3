/*
 * Maps the operator's endpoints for raw database access, events, push messages, links, tournaments
 * and status. They hang on one route group whose filter checks the caller's address and key before
 * a handler runs, so handlers do no check of their own. Database work is done as Caller.Server.
 * Message and link requests find their device through TokenOf and are sent by the device hub in
 * BackendServices.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Database;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using static Backend.Hosting.HttpHelpers;

namespace Backend.Hosting;

/// <summary>
/// Operator endpoints under /admin/v1, answered only to loopback callers that send the operator key in
/// "X-Operator-Key": database writes with the server's rights, server events, push messages and links.
/// </summary>
internal static class AdminRoutes
{
    public const string KeyHeader = "X-Operator-Key";

    public static void Map(IEndpointRouteBuilder app, BackendServices s)
    {
        // The filter covers what is mapped on this group, so a new operator endpoint must be added
        // to "admin" and not to "app" to be guarded.
        var admin = app.MapGroup("/admin/v1").AddEndpointFilter(async (ctx, next) =>
        {
            var http = ctx.HttpContext;
            var given = Encoding.UTF8.GetBytes(http.Request.Headers[KeyHeader].ToString());
            var expected = Encoding.UTF8.GetBytes(s.OperatorKey);
            // Both conditions must hold: a loopback address and an equal key. The comparison takes
            // the same time wherever the bytes differ, and the answer is 403 whichever condition
            // failed.
            if (!IsLoopback(http) || given.Length != expected.Length || !CryptographicOperations.FixedTimeEquals(given, expected))
                return Results.StatusCode(403);
            return await next(ctx);
        });

        // The catch-all keeps slashes, so the rest of the URL is the database path, and it is null
        // at the root. MaxValue stands for access that does not expire, as in BackendServices.Uid
        // when there is no token.
        admin.MapMethods("/db/{**path}", new[] { "GET", "PUT", "PATCH", "POST", "DELETE" },
            (HttpContext ctx, string? path) => DatabaseRoutes.Handle(ctx, s, path, Caller.Server, DateTimeOffset.MaxValue));

        // {"uid": "..."} for a player's events/users/{uid}/new, or {"common": true} for events/common/actual;
        // "id" names the event (else a push id); "event" is the record.
        admin.MapPost("/event", async (HttpRequest r) =>
        {
            // Kept open until the handler ends, because the event element points into this
            // document while the database calls are awaited.
            using var doc = await ReadJsonAsync(r);
            if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object) return Json(new { error = "bad request" }, 400);
            var b = doc.RootElement;
            if (!b.TryGetProperty("event", out var evt) || evt.ValueKind != JsonValueKind.Object) return Json(new { error = "event object required" }, 400);
            // Only a literal true counts, and it wins over a uid sent along with it.
            bool common = b.TryGetProperty("common", out var c) && c.ValueKind == JsonValueKind.True;
            var uid = b.GetString("uid");
            if (!common && string.IsNullOrEmpty(uid)) return Json(new { error = "uid or common required" }, 400);
            try
            {
                // With uid "u1" and id "e1" the event lands at events/users/u1/new/e1; without an
                // id, Push picks the last part and returns it as the key.
                var basePath = common ? "events/common/actual" : $"events/users/{uid}/new";
                var id = b.GetString("id");
                string key;
                if (string.IsNullOrEmpty(id)) key = await s.Database.Push(Caller.Server, DbPath.Parse(basePath), evt);
                else
                {
                    await s.Database.Set(Caller.Server, DbPath.Parse(basePath + "/" + id), evt);
                    key = id;
                }
                return Json(new { path = basePath + "/" + key, id = key });
            }
            catch (DataException e)
            {
                // A DataException brings its own HTTP status, while a storage failure is reported
                // as 500.
                return Json(new { error = e.Message }, e.Status);
            }
            catch (StorageException e)
            {
                return Json(new { error = e.Message }, 500);
            }
        });

        // {"uid" | "token": ..., "data": {...}, "notification": {"title","body"}?}
        admin.MapPost("/message", async (HttpRequest r) =>
        {
            using var doc = await ReadJsonAsync(r);
            if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object) return Json(new { error = "bad request" }, 400);
            var b = doc.RootElement;
            var token = TokenOf(s, b);
            if (token == null) return Json(new { error = "no messaging token for that player" }, 404);
            // Absent or non-object data becomes an empty object, whereas a missing notification
            // stays null.
            var data = b.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object ? JsonNode.Parse(d.GetRawText()) : new JsonObject();
            var notification = b.TryGetProperty("notification", out var n) && n.ValueKind == JsonValueKind.Object ? JsonNode.Parse(n.GetRawText()) : null;
            bool delivered = s.Devices.Send(token, "message", new { data, notification });
            return Json(new { delivered });
        });

        // {"uid" | "token" | "all": true, "url": "..."}
        admin.MapPost("/link", async (HttpRequest r) =>
        {
            using var doc = await ReadJsonAsync(r);
            if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object) return Json(new { error = "bad request" }, 400);
            var b = doc.RootElement;
            var url = b.GetString("url");
            if (string.IsNullOrEmpty(url) || url.Length > 2048) return Json(new { error = "url required" }, 400);
            // Checked before TokenOf, so "all" overrides a token or uid in the same request.
            if (b.TryGetProperty("all", out var all) && all.ValueKind == JsonValueKind.True)
                return Json(new { delivered = s.Devices.Broadcast("link", new { url }) });
            var token = TokenOf(s, b);
            if (token == null) return Json(new { error = "no messaging token for that player" }, 404);
            // Send's true or false becomes 1 or 0 here, while /message returns it as it is.
            return Json(new { delivered = s.Devices.Send(token, "link", new { url }) ? 1 : 0 });
        });

        // Passing the group instead of the app puts the tournament endpoints behind the same
        // filter.
        Tournaments.TournamentAdmin.Map(admin, s);

        admin.MapGet("/status", () => Json(new { listeners = s.Database.ListenerCount, functions = s.Functions.Names }));
    }

    /// <summary>
    /// Finds the messaging token for a request, or null, which callers answer with 404. A given
    /// token takes precedence and must be known to the account store; an unknown one yields null
    /// without trying the uid.
    /// </summary>
    private static string? TokenOf(BackendServices s, JsonElement b)
    {
        var token = b.GetString("token");
        if (!string.IsNullOrEmpty(token)) return s.Accounts.IsMessagingToken(token) ? token : null;
        var uid = b.GetString("uid");
        if (string.IsNullOrEmpty(uid)) return null;
        try
        {
            // A missing node reads as JSON null and parses to a null node, so it fails the string
            // test just as a number or an object does. A DataException, from the path or the read,
            // also counts as no token.
            var node = JsonNode.Parse(s.Database.Read(Caller.Server, DbPath.Parse($"FCMTokens/{uid}/token"), null));
            return node is JsonValue v && v.TryGetValue<string>(out var t) ? t : null;
        }
        catch (DataException)
        {
            return null;
        }
    }
}
