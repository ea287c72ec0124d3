using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Accounts;
using Backend.Database;

namespace Backend.Functions;

/// <summary>What the game's functions may use on the server: the database (with the server's rights), the clock, tokens.</summary>
public sealed class ServerContext
{
    private readonly RealtimeDatabase _db;
    private readonly TokenService _tokens;

    internal ServerContext(RealtimeDatabase db, TokenService tokens, AccountStore accounts, TimeProvider time)
    {
        _db = db;
        _tokens = tokens;
        Accounts = accounts;
        Time = time;
    }

    internal AccountStore Accounts { get; }
    public TimeProvider Time { get; }
    public long NowMillis => Time.GetUtcNow().ToUnixTimeMilliseconds();

    public JsonNode? Get(string path) => JsonNode.Parse(_db.Read(Caller.Server, DbPath.Parse(path), null));

    /// <summary>The first key under the path whose child holds exactly this text, or null.</summary>
    public string? FindKey(string path, string child, string text)
    {
        var query = QuerySpec.FromQuery(name => name switch
        {
            "orderBy" => JsonSerializer.Serialize(child),
            "equalTo" => JsonSerializer.Serialize(text),
            "limitToFirst" => "1",
            _ => null,
        });
        return JsonNode.Parse(_db.Read(Caller.Server, DbPath.Parse(path), query)) is JsonObject found && found.Count > 0 ? found.First().Key : null;
    }

    /// <summary>Sets the node; the task ends when the value is stored.</summary>
    public Task Set(string path, JsonNode? value) => _db.Set(Caller.Server, DbPath.Parse(path), ToElement(value));

    /// <summary>Merges members (names may be deeper paths) into the node at the path, in one step.</summary>
    public Task Update(string path, JsonObject values) => _db.Update(Caller.Server, DbPath.Parse(path), ToElement(values));

    public Task<string> Push(string path, JsonNode? value) => _db.Push(Caller.Server, DbPath.Parse(path), ToElement(value));

    public Task Remove(string path) => _db.Remove(Caller.Server, DbPath.Parse(path));

    internal string IssueCustomToken(string uid) => _tokens.Issue(TokenKind.Custom, uid);

    private static JsonElement ToElement(JsonNode? value)
    {
        using var doc = JsonDocument.Parse(value?.ToJsonString() ?? "null");
        return doc.RootElement.Clone();
    }
}
