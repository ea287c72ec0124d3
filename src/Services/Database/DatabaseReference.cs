namespace Services.Database;

/// <summary>A node of the database by path: read, write, merge, remove, push and listen.</summary>
public sealed class DatabaseReference : DatabaseQuery
{
    internal DatabaseReference(DatabaseClient client, string path) : base(client, Normalize(path), QueryParams.None) { }

    // One source per process, as the keys of one client must sort by creation.
    private static readonly Shared.Database.PushIdSource PushIds = new();

    private static string Normalize(string path) => string.Join('/', path.Split('/', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>The last key of the path; null for the root.</summary>
    public string? Key => Path.Length == 0 ? null : Path[(Path.LastIndexOf('/') + 1)..];

    public DatabaseReference? Parent => Path.Length == 0 ? null : new DatabaseReference(Client, Path.Contains('/') ? Path[..Path.LastIndexOf('/')] : "");

    public DatabaseReference Root => new(Client, "");

    public DatabaseReference Child(string path) => new(Client, Path.Length == 0 ? path : Path + "/" + path);

    /// <summary>A child with a new key that sorts after every key pushed before it.</summary>
    public DatabaseReference Push() => Child(PushIds.Next(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));

    /// <summary>Replaces the node (null removes it). Values: numbers, texts, bools, dictionaries, lists, <see cref="ServerValue.Timestamp"/>.</summary>
    public void SetValue(object? value, Action<ServiceResult>? done = null) => Client.Write("PUT", Path, Serialize(value, done), done);

    /// <summary>Replaces the node with a JSON text.</summary>
    public void SetRawJsonValue(string json, Action<ServiceResult>? done = null) => Client.Write("PUT", Path, json, done);

    /// <summary>Merges the entries into the node: each key (which may be a deeper path) is replaced; null removes.</summary>
    public void UpdateChildren(IDictionary<string, object?> values, Action<ServiceResult>? done = null) => Client.Write("PATCH", Path, Serialize(values, done), done);

    public void RemoveValue(Action<ServiceResult>? done = null) => Client.Write("DELETE", Path, null, done);

    private string? Serialize(object? value, Action<ServiceResult>? done)
    {
        try { return JsonValues.ToJson(value); }
        catch (ArgumentException) { throw; }
    }

    public override string ToString() => Client.Endpoints.DatabaseUrl + Path;
}
