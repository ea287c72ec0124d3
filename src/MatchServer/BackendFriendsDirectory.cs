using System.Collections.Concurrent;
using System.Text.Json;
using Match.Protocol;

namespace MatchServer;

/// <summary>
/// Reads friends/{a}/active/{b}/status through the backend's operator endpoint (loopback, keyed). Two players
/// are friends when each holds a record of the other, one of them says "accepted" and none is still
/// "pending": an answer the other side has not given never counts, whatever the asker wrote on its own side.
/// Ids are checked before they become a path; a backend that does not answer makes nobody a friend.
/// The panels ask every few seconds, so the other side's answer, once given, is kept for a while: each ask then
/// reads only the asker's own list. That list alone shows a removal at once, since a removal drops both records.
/// </summary>
internal sealed class BackendFriendsDirectory(HttpClient http, Uri backend, string operatorKey, TimeProvider? time = null) : IFriendsDirectory
{
    /// <summary>How long the other side's given answer is trusted before it is read again.</summary>
    public static readonly TimeSpan ConfirmationLifetime = TimeSpan.FromMinutes(1);
    private const int SweepAbove = 4096;

    private readonly TimeProvider _time = time ?? TimeProvider.System;
    // (asker, other) to the other's status of the asker and when it was read; only answers given, never "pending".
    private readonly ConcurrentDictionary<(string, string), (string Status, DateTimeOffset At)> _answers = new();

    public async Task<IReadOnlyList<string>> FriendsAmongAsync(string auid, IReadOnlyList<string> others, CancellationToken ct = default)
    {
        if (!AccountIds.IsValid(auid)) return Array.Empty<string>();
        var mine = await ActiveAsync(auid, ct);
        var result = new List<string>();
        foreach (var other in others)
        {
            if (!AccountIds.IsValid(other) || other == auid || !mine.TryGetValue(other, out var myStatus) || myStatus == "pending") continue;
            var theirStatus = await TheirAnswerAsync(auid, other, ct);
            if (theirStatus == null || theirStatus == "pending") continue;
            if (myStatus == "accepted" || theirStatus == "accepted") result.Add(other);
        }
        return result;
    }

    private async Task<string?> TheirAnswerAsync(string auid, string other, CancellationToken ct)
    {
        var now = _time.GetUtcNow();
        if (_answers.TryGetValue((auid, other), out var kept) && now - kept.At < ConfirmationLifetime) return kept.Status;
        var status = (await ActiveAsync(other, ct, only: auid)).GetValueOrDefault(auid);
        if (status is null or "pending") _answers.TryRemove((auid, other), out _);
        else
        {
            if (_answers.Count >= SweepAbove)
                foreach (var (key, value) in _answers)
                    if (now - value.At >= ConfirmationLifetime) _answers.TryRemove(key, out _);
            _answers[(auid, other)] = (status, now);
        }
        return status;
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
