using System.Text.Json;
using Match.Protocol;

namespace MatchServer;

/// <summary>
/// Reads friends/{a}/active/{b}/status through the backend's operator endpoint (loopback, keyed). Two players
/// are friends when each holds a record of the other, one of them says "accepted" and none is still
/// "pending": an answer the other side has not given never counts, whatever the asker wrote on its own side.
/// Ids are checked before they become a path; a backend that does not answer makes nobody a friend.
/// </summary>
internal sealed class BackendFriendsDirectory(HttpClient http, Uri backend, string operatorKey) : IFriendsDirectory
{
    public async Task<IReadOnlyList<string>> FriendsAmongAsync(string auid, IReadOnlyList<string> others, CancellationToken ct = default)
    {
        if (!AccountIds.IsValid(auid)) return Array.Empty<string>();
        var mine = await ActiveAsync(auid, ct);
        var result = new List<string>();
        var theirs = new Dictionary<string, Dictionary<string, string>>();
        foreach (var other in others)
        {
            if (!AccountIds.IsValid(other) || other == auid || !mine.TryGetValue(other, out var myStatus)) continue;
            if (!theirs.TryGetValue(other, out var theirMap)) theirs[other] = theirMap = await ActiveAsync(other, ct, only: auid);
            if (!theirMap.TryGetValue(auid, out var theirStatus)) continue;
            if (myStatus == "pending" || theirStatus == "pending") continue;
            if (myStatus == "accepted" || theirStatus == "accepted") result.Add(other);
        }
        return result;
    }

    private async Task<Dictionary<string, string>> ActiveAsync(string uid, CancellationToken ct, string? only = null)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = only == null ? $"admin/v1/db/friends/{uid}/active.json" : $"admin/v1/db/friends/{uid}/active/{only}.json";
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, new Uri(backend, path));
            req.Headers.Add("X-Operator-Key", operatorKey);
            using var resp = await http.SendAsync(req, ct);
            if (!resp.IsSuccessStatusCode) return map;
            using var doc = JsonDocument.Parse(await resp.Content.ReadAsStringAsync(ct));
            if (only != null)
            {
                if (Status(doc.RootElement) is { } s) map[only] = s;
                return map;
            }
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return map;
            foreach (var child in doc.RootElement.EnumerateObject())
                if (Status(child.Value) is { } s) map[child.Name] = s;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException) { }
        return map;
    }

    private static string? Status(JsonElement record) =>
        record.ValueKind == JsonValueKind.Object && record.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
}
