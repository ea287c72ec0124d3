/*
 * Maps the HTTP endpoints around the database: each handler checks its input, passes the work to a
 * service held by BackendServices and shapes the answer. Function calls and configuration fetches
 * resolve a bearer token to a user first. For messaging, a game registers its installation to get
 * a token, then opens the stream with that token and holds a DeviceHub channel for as long as the
 * stream lasts.
 */
using System.Text.Json;
using Backend.Functions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using static Backend.Hosting.HttpHelpers;

namespace Backend.Hosting;

/// <summary>Game functions, remote configuration, custom settings, connectivity checks and messaging.</summary>
internal static class ServiceRoutes
{
    public static void Map(IEndpointRouteBuilder app, BackendServices s)
    {
        // Functions: a URL-encoded form with the bearer ID token in the "Authorization" field (or header).
        app.MapMethods("/functions/{name}", new[] { "GET", "POST" }, async (HttpContext ctx, string name) =>
        {
            if (!s.Functions.TryGet(name, out var fn)) return Text("Function not found", 404);
            // Stays empty for a GET and for a POST without a form body; query parameters are not
            // passed on to the function.
            var form = new Dictionary<string, string>(StringComparer.Ordinal);
            if (ctx.Request.Method == "POST")
            {
                if (ctx.Request.HasFormContentType)
                {
                    var f = await ReadFormAsync(ctx.Request);
                    if (f == null) return Text("Bad request: the form is not well formed", 400);
                    // A repeated field is joined with commas: a=1&a=2 becomes "1,2".
                    foreach (var (k, v) in f) form[k] = v.ToString();
                }
            }
            else if (!fn.AllowGet) return Text("Method not allowed", 405);
            // Taking the field out keeps the token away from the handler's arguments. A form field
            // wins over the header, even when it is empty.
            string? bearer = form.Remove("Authorization", out var a) ? a : ctx.Request.Headers.Authorization.ToString();
            form.Remove("Content-Type");
            string? token = null;
            if (!string.IsNullOrEmpty(bearer))
            {
                // The scheme is matched with its case and space: "Bearer abc" yields "abc", while
                // "bearer abc" is refused instead of being treated as signed out.
                if (!bearer.StartsWith("Bearer ", StringComparison.Ordinal)) return Text("Unauthorized", 401);
                token = bearer["Bearer ".Length..].Trim();
            }
            var uid = s.Uid(token, out bool invalid);
            // A token that was sent but is invalid is refused even by a function that needs no
            // sign-in; with no user found, RequiresSignIn decides.
            if (invalid || (fn.RequiresSignIn && uid == null)) return Text("Unauthorized", 401);
            FunctionResult result;
            try
            {
                result = await fn.Handler(new FunctionCall(name, form, uid, s.Server, ctx.RequestAborted));
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The details go to the error log and the client gets a plain 500. Cancellation is
                // not caught here, so an aborted request is not logged as a failed function.
                Console.Error.WriteLine($"function {name} failed: {e.GetType().Name}: {e.Message}");
                result = FunctionResult.Error(500, "Internal error");
            }
            return Text(result.Body, result.Status);
        });

        app.MapPost("/customSettings", async (HttpRequest r) =>
        {
            using var doc = await ReadJsonAsync(r);
            if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object) return Json(new { msg = "bad request" }, 400);
            var b = doc.RootElement;
            var config = s.RemoteConfig.CustomSettings(b.GetString("user_id"), b.GetString("country"), b.GetString("language"));
            return Json(new { msg = "ok", config });
        });

        app.MapPost("/remoteconfig/v1/fetch", async (HttpRequest r) =>
        {
            using var doc = await ReadJsonAsync(r);
            if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object) return Json(new { error = "bad request" }, 400);
            var installation = doc.RootElement.GetString("installation");
            if (string.IsNullOrEmpty(installation) || installation.Length > 128) return Json(new { error = "installation required" }, 400);
            var auth = r.Headers.Authorization.ToString();
            // Unlike the function route, a header without the "Bearer " prefix (7 characters)
            // counts as no token here, so the fetch goes on without a user.
            var uid = s.Uid(auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth[7..] : null, out bool invalid);
            if (invalid) return Json(new { error = "Unauthorized" }, 401);
            // Asked after the token check, so a request answered 401 never reaches the throttle. A
            // null means the fetch may go on; otherwise the client is told when to retry, in Unix
            // milliseconds.
            if (s.RemoteConfig.Throttle(installation) is { } until)
                return Json(new { error = "THROTTLED", throttleEndTimeMillis = until.ToUnixTimeMilliseconds() }, 429);
            return Json(new { state = "UPDATE", entries = s.RemoteConfig.ValuesFor(uid), fetchTimeMillis = s.Time.GetUtcNow().ToUnixTimeMilliseconds() });
        });

        app.MapGet("/generate_204", () => Results.StatusCode(204));
        app.MapGet("/gen_204", () => Results.StatusCode(204));

        app.MapPost("/messaging/v1/register", async (HttpRequest r) =>
        {
            using var doc = await ReadJsonAsync(r);
            // A body that is no JSON and one that is no object both give null here, and so end in
            // the same 400 as a missing name.
            var installation = doc?.RootElement.GetString("installation");
            if (string.IsNullOrEmpty(installation) || installation.Length > 128) return Json(new { error = "installation required" }, 400);
            return Json(new { token = s.Accounts.MessagingToken(installation) });
        });

        app.MapGet("/messaging/v1/stream", async (HttpContext ctx) =>
        {
            var token = ctx.Request.Query["token"].ToString();
            if (string.IsNullOrEmpty(token) || token.Length > 256 || !s.Accounts.IsMessagingToken(token)) return Json(new { error = "unknown token" }, 401);
            var ch = s.Devices.Connect(token);
            try
            {
                await WriteEventStreamAsync(ctx, ch.Reader, Messaging.DeviceHub.KeepAlive, TimeSpan.FromSeconds(30));
            }
            finally
            {
                // Needed also when the client drops the connection: a channel left registered
                // would make later sends count as received instead of waiting for the next
                // connect.
                s.Devices.Disconnect(token, ch);
            }
            return Results.Empty;
        });
    }
}
