using System.Text.Json;

namespace Match.Protocol;

/// <summary>The JSON texts carried in string fields: online lists and session scores.</summary>
public static class MatchJson
{
    /// <summary>An online list; absent, empty or unreadable text gives an empty list, non-text entries are skipped.</summary>
    public static List<string> ReadIdList(string? json, int max = MatchLimits.MaxOnlineRequestIds)
    {
        var list = new List<string>();
        if (string.IsNullOrEmpty(json)) return list;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return list;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (list.Count >= max) break;
                if (e.ValueKind == JsonValueKind.String) list.Add(e.GetString()!);
            }
        }
        catch (JsonException) { }
        return list;
    }

    public static string WriteIdList(IEnumerable<string> ids) => JsonSerializer.Serialize(ids);

    /// <summary>Session scores; null when the text is not an object of account ids to non-negative integers.</summary>
    public static Dictionary<string, uint>? ReadSessionScores(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var map = new Dictionary<string, uint>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetUInt32(out var wins)) return null;
                map[p.Name] = wins;
            }
            return map;
        }
        catch (JsonException) { return null; }
    }

    public static string WriteSessionScores(IReadOnlyDictionary<string, uint> scores) => JsonSerializer.Serialize(scores);
}
