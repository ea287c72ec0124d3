/*
 * Turns query string parameters into a spec and applies it to the children of one tree node.
 * FromQuery checks the parameters and throws DataException on bad ones; Run then copies the
 * children, sorts them, cuts them to the bounds and last to the limit, and ToJson prints what is
 * left. Run walks the live tree, so the database calls it under the tree's gate or on its writer
 * thread. Query listeners are told only when ToJson's bytes differ from their last ones, so equal
 * results must print alike.
 */
using System.Globalization;
using System.Text.Json;

namespace Backend.Database;

/// <summary>
/// An ordered, limited query: orderBy ("$key", "$value" or a child path) with startAt, endAt, equalTo,
/// limitToFirst and limitToLast, the values given as JSON as in the query string.
/// </summary>
internal sealed class QuerySpec
{
    public string OrderBy { get; private init; } = "$key";
    public TreeNode? StartAt { get; private init; }
    public TreeNode? EndAt { get; private init; }
    /// <summary>
    /// Kept apart from StartAt because a bound can be given and still parse to null, which ranks as
    /// a missing value.
    /// </summary>
    public bool HasStart { get; private init; }
    public bool HasEnd { get; private init; }
    public int? LimitFirst { get; private init; }
    public int? LimitLast { get; private init; }
    public string Key { get; private init; } = "";

    /// <summary>Null when the query string asks for no ordering (a plain read).</summary>
    public static QuerySpec? FromQuery(Func<string, string?> get)
    {
        string? orderBy = get("orderBy");
        if (orderBy == null) return null;
        orderBy = ParseJsonString(orderBy, "orderBy");
        // Parsed only for its checks; SortValue splits the path again itself.
        if (orderBy != "$key" && orderBy != "$value" && orderBy != "$priority") DbPath.Parse(orderBy);
        string? start = get("startAt"), end = get("endAt"), equal = get("equalTo"), first = get("limitToFirst"), last = get("limitToLast");
        if (equal != null && (start != null || end != null)) throw new DataException("equalTo cannot be combined with startAt or endAt");
        if (first != null && last != null) throw new DataException("limitToFirst and limitToLast cannot be combined");
        // equalTo becomes both bounds, so equalTo=5 keeps exactly the values from 5 to 5.
        var s = equal ?? start;
        var e = equal ?? end;
        return new QuerySpec
        {
            OrderBy = orderBy,
            HasStart = s != null,
            HasEnd = e != null,
            StartAt = s != null ? ParseValue(s) : null,
            EndAt = e != null ? ParseValue(e) : null,
            LimitFirst = first != null ? ParseLimit(first) : null,
            LimitLast = last != null ? ParseLimit(last) : null,
            Key = $"{orderBy}|{s}|{e}|{first}|{last}",
        };
    }

    private static string ParseJsonString(string raw, string name)
    {
        try
        {
            using var d = JsonDocument.Parse(raw);
            if (d.RootElement.ValueKind == JsonValueKind.String) return d.RootElement.GetString()!;
        }
        catch (JsonException) { }
        // Reached by malformed JSON and by valid JSON of another kind, so an unquoted orderBy=age
        // fails here.
        throw new DataException($"{name} must be a JSON string");
    }

    private static TreeNode? ParseValue(string raw)
    {
        try
        {
            using var d = JsonDocument.Parse(raw);
            if (d.RootElement.ValueKind is JsonValueKind.Object or JsonValueKind.Array) throw new DataException("query bounds are primitives");
            return TreeNode.Parse(d.RootElement, 0);
        }
        catch (JsonException) { throw new DataException("query bound must be JSON"); }
    }

    /// <summary>
    /// NumberStyles.None takes digits only: "+5", " 5", "0" and numbers too big for an int are all
    /// refused.
    /// </summary>
    private static int ParseLimit(string raw)
        => int.TryParse(raw, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new DataException("limit must be a positive integer");

    /// <summary>The children that match, in query order.</summary>
    public List<KeyValuePair<string, TreeNode>> Run(TreeNode? node)
    {
        var items = new List<KeyValuePair<string, TreeNode>>();
        if (node?.Children == null) return items;
        // Copied into a list of its own, so sorting and cutting leave the tree alone. Ordering by
        // "$key" relies on Children already coming in key order.
        items.AddRange(node.Children);
        if (OrderBy != "$key") items.Sort((a, b) => Compare(a, b));
        items.RemoveAll(kv => !InRange(kv));
        // Limits count only children within the bounds, so this must follow the range cut. With 5
        // left, limitToFirst=2 drops the last 3 and limitToLast=2 the first 3.
        if (LimitFirst is { } f && items.Count > f) items.RemoveRange(f, items.Count - f);
        if (LimitLast is { } l && items.Count > l) items.RemoveRange(0, items.Count - l);
        return items;
    }

    /// <summary>
    /// An object at the ordering path counts as missing, and "$priority" makes every child missing,
    /// which leaves them all in key order.
    /// </summary>
    private TreeNode? SortValue(KeyValuePair<string, TreeNode> kv) => OrderBy switch
    {
        "$value" => kv.Value.IsLeaf ? kv.Value : null,
        "$priority" => null,
        _ => kv.Value.Get(OrderBy.Split('/')) is { IsLeaf: true } v ? v : null,
    };

    private int Compare(KeyValuePair<string, TreeNode> a, KeyValuePair<string, TreeNode> b)
    {
        int c = CompareValues(SortValue(a), SortValue(b));
        // List.Sort is not stable, so ties are settled by key to keep the order repeatable.
        return c != 0 ? c : Shared.Database.KeyOrder.Instance.Compare(a.Key, b.Key);
    }

    private bool InRange(KeyValuePair<string, TreeNode> kv)
    {
        if (OrderBy == "$key")
        {
            if (HasStart && Shared.Database.KeyOrder.Instance.Compare(kv.Key, KeyText(StartAt)) < 0) return false;
            if (HasEnd && Shared.Database.KeyOrder.Instance.Compare(kv.Key, KeyText(EndAt)) > 0) return false;
            return true;
        }
        var v = SortValue(kv);
        if (HasStart && CompareValues(v, StartAt) < 0) return false;
        if (HasEnd && CompareValues(v, EndAt) > 0) return false;
        return true;
    }

    /// <summary>
    /// A text bound is decoded from its JSON form; any other is compared by its raw text, so
    /// startAt=10 starts at the key 10.
    /// </summary>
    private static string KeyText(TreeNode? bound) => bound?.Leaf is { } raw && raw.StartsWith('"') ? JsonSerializer.Deserialize<string>(raw)! : bound?.Leaf ?? "";

    /// <summary>Value order: missing, false, true, numbers, texts (then objects, which never sort by value).</summary>
    public static int CompareValues(TreeNode? a, TreeNode? b)
    {
        int ra = Rank(a), rb = Rank(b);
        if (ra != rb) return ra.CompareTo(rb);
        return ra switch
        {
            3 => double.Parse(a!.Leaf!, CultureInfo.InvariantCulture).CompareTo(double.Parse(b!.Leaf!, CultureInfo.InvariantCulture)),
            4 => string.CompareOrdinal(JsonSerializer.Deserialize<string>(a!.Leaf!), JsonSerializer.Deserialize<string>(b!.Leaf!)),
            _ => 0,
        };
    }

    private static int Rank(TreeNode? n)
    {
        if (n == null) return 0;
        if (!n.IsLeaf) return 5;
        var raw = n.Leaf!;
        if (raw == "false") return 1;
        if (raw == "true") return 2;
        if (raw.StartsWith('"')) return 4;
        // Whatever is neither a boolean nor quoted is taken for a number, which CompareValues then
        // parses without a check.
        return 3;
    }

    /// <summary>The matching children as one JSON object whose members come in query order.</summary>
    public static byte[] ToJson(List<KeyValuePair<string, TreeNode>> items)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read, since that flushes its last
        // bytes.
        using (var w = new Utf8JsonWriter(buffer))
        {
            if (items.Count == 0) w.WriteNullValue();
            else
            {
                w.WriteStartObject();
                foreach (var (k, v) in items)
                {
                    w.WritePropertyName(k);
                    v.WriteTo(w);
                }
                w.WriteEndObject();
            }
        }
        return buffer.WrittenSpan.ToArray();
    }
}
