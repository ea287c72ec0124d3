using System.Text.Json.Nodes;

namespace Services.Database;

/// <summary>
/// An unchanging copy of a node as read or heard. Children come in query order for a query, else in key order.
/// <see cref="Value"/> gives long, double, string, bool, a dictionary (or a list for array-like keys), or null.
/// </summary>
public sealed class DataSnapshot
{
    private readonly JsonNode? _node;
    private readonly bool _keepOrder;

    internal DataSnapshot(DatabaseReference reference, JsonNode? node, bool keepOrder)
    {
        Reference = reference;
        _node = node;
        _keepOrder = keepOrder;
    }

    public DatabaseReference Reference { get; }
    public string? Key => Reference.Key;
    public bool Exists => _node != null;
    public object? Value => JsonValues.ToValue(_node);
    public bool HasChildren => _node is JsonObject { Count: > 0 };
    public long ChildrenCount => _node is JsonObject o ? o.Count : 0;

    public IEnumerable<DataSnapshot> Children
    {
        get
        {
            if (_node is not JsonObject o) yield break;
            IEnumerable<KeyValuePair<string, JsonNode?>> items = o;
            if (!_keepOrder) items = o.OrderBy(kv => kv.Key, Shared.Database.KeyOrder.Instance);
            foreach (var (k, v) in items.ToList()) yield return new DataSnapshot(Reference.Child(k), v, false);
        }
    }

    public DataSnapshot Child(string path)
    {
        JsonNode? node = _node;
        foreach (var key in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            node = node is JsonObject o && o.TryGetPropertyValue(key, out var c) ? c : null;
        return new DataSnapshot(Reference.Child(path), node, false);
    }

    public bool HasChild(string path) => Child(path).Exists;

    /// <summary>The node as JSON text, or null when it does not exist.</summary>
    public string? GetRawJsonValue() => _node?.ToJsonString();

    internal JsonNode? Node => _node;

    public override string ToString() => $"DataSnapshot {{ key = {Key}, value = {GetRawJsonValue() ?? "null"} }}";
}
