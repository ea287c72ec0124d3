using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Database;

namespace Backend.Functions;

/// <summary>
/// Friend requests and what follows them. A player writes only their own friends/{me}/active children, and only
/// to accept a pending request or to drop a child; the records a request creates on both sides, and the echo of
/// an accept or a drop on the other side, are written here with the server's rights.
/// </summary>
internal static class FriendFunctions
{
    public const string Requested = "requested", Pending = "pending", Accepted = "accepted";
    private const int MaxIdChars = 128;

    public static void Register(FunctionRegistry registry) => registry.Add("addFriendRequest", AddFriendRequest, requiresSignIn: true);

    /// <summary>Letters, digits, '-' and '_' only: anything else could step out of the key it is used as.</summary>
    public static bool IsValidId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdChars) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    private static string Active(string owner, string other) => $"friends/{owner}/active/{other}";
    private static string Declined(string owner, string other) => $"friends/{owner}/declined/{other}";

    private static async Task<FunctionResult> AddFriendRequest(FunctionCall call)
    {
        var me = call.CallerUid!;
        var iuid = call.Field("iuid");
        if (!IsValidId(iuid)) return FunctionResult.Error(404, "404: no player has this id");
        var them = call.Server.FindKey("users", "internal_user_id", iuid!);
        if (them == null || them == me || !IsValidId(them)) return FunctionResult.Error(404, "404: no player has this id");
        if (call.Server.Get(Declined(them, me)) != null) return FunctionResult.Error(410, "410: the player declined an earlier request");

        var mine = StatusOf(call.Server.Get(Active(me, them)));
        var theirs = StatusOf(call.Server.Get(Active(them, me)));
        if (mine == Accepted && theirs == Accepted) return FunctionResult.Ok("already friends");
        // A request to someone who already asked us is the answer to theirs.
        bool answer = theirs == Requested || mine == Accepted;
        await call.Server.Update("", new JsonObject
        {
            [Active(me, them) + "/status"] = answer ? Accepted : Requested,
            [Active(them, me) + "/status"] = answer ? Accepted : Pending,
            // Asking someone lifts our own earlier refusal of them.
            [Declined(me, them)] = null,
        });
        return FunctionResult.Ok(answer ? "accepted" : "requested");
    }

    /// <summary>The other side of a player's own friends/{me}/active/{other} change.</summary>
    public static void OnUserWrote(ServerContext server, string me, string[] path, TreeNode? before, TreeNode? after)
    {
        if (path.Length < 4 || path.Length > 5 || path[0] != "friends" || path[1] != me || path[2] != "active") return;
        if (path.Length == 5 && path[4] != "status") return;
        var other = path[3];
        if (!IsValidId(other)) return;
        string? was = path.Length == 5 ? LeafText(before) : LeafText(before?.GetChild("status"));
        string? now = path.Length == 5 ? LeafText(after) : LeafText(after?.GetChild("status"));
        if (was == now) return;
        if (now == Accepted && was == Pending)
        {
            if (StatusOf(server.Get(Active(other, me))) == Requested) _ = server.Set(Active(other, me) + "/status", Accepted);
        }
        else if (now == null && was != null)
        {
            // A dropped request or friendship goes from both lists; a declined request is remembered for the asker.
            _ = server.Remove(Active(other, me));
            if (was == Pending) _ = server.Set(Declined(me, other), true);
        }
    }

    private static string? StatusOf(JsonNode? record) =>
        record is JsonObject o && o["status"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static string? LeafText(TreeNode? node)
    {
        if (node?.Leaf == null) return null;
        try { return JsonSerializer.Deserialize<string>(node.Leaf); }
        catch (JsonException) { return null; }
    }
}
