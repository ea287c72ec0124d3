using System.Text.Json;

namespace Backend.Database;

/// <summary>
/// One node of the database tree: either a primitive leaf, kept as the JSON text it was written with (so a
/// number stays an integer or a decimal as written), or an object of children in key order.
/// </summary>
internal sealed class TreeNode
{
    public string? Leaf { get; private set; }
    public SortedDictionary<string, TreeNode>? Children { get; private set; }

    public const int MaxDepth = 32;
    public const int MaxKeyLength = 768;

    private TreeNode() { }

    public static TreeNode FromLeaf(string rawJson) => new() { Leaf = rawJson };

    public static TreeNode NewObject() => new() { Children = new SortedDictionary<string, TreeNode>(Shared.Database.KeyOrder.Instance) };

    public bool IsLeaf => Leaf != null;

    public TreeNode? GetChild(string key) => Children != null && Children.TryGetValue(key, out var c) ? c : null;

    public TreeNode? Get(ReadOnlySpan<string> path)
    {
        var node = this;
        foreach (var key in path)
        {
            node = node.GetChild(key);
            if (node == null) return null;
        }
        return node;
    }

    /// <summary>What one write may carry: key and value text together.</summary>
    public const int MaxWriteBytes = 2 * 1024 * 1024;

    /// <summary>
    /// Parses a value written at a path <paramref name="depth"/> keys deep; null and empty objects give null
    /// (nothing stored). Every write path goes through here, so the depth, size and key rules are the same for
    /// all; <paramref name="budget"/> is what is left of <see cref="MaxWriteBytes"/> for this write.
    /// </summary>
    public static TreeNode? Parse(JsonElement e, long serverNowMillis, int depth, ref long budget)
    {
        try
        {
            return ParseAt(e, serverNowMillis, depth, ref budget);
        }
        catch (InvalidOperationException)
        {
            // The reader found text that is not UTF-8.
            throw new DataException("invalid UTF-8 in a key or value");
        }
    }

    /// <summary>A value on its own (query bounds), within one write's limits.</summary>
    public static TreeNode? Parse(JsonElement e, long serverNowMillis)
    {
        long budget = MaxWriteBytes;
        return Parse(e, serverNowMillis, 0, ref budget);
    }

    private static TreeNode? ParseAt(JsonElement e, long serverNowMillis, int depth, ref long budget)
    {
        if (depth > MaxDepth) throw new DataException("value nested too deeply");
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return null;
            case JsonValueKind.String:
            {
                var raw = e.GetRawText();
                Spend(ref budget, raw.Length);
                if (raw.Contains("\\u", StringComparison.Ordinal) && DbPath.HasLoneSurrogate(e.GetString()!))
                    throw new DataException("a text holds half of a surrogate pair");
                return FromLeaf(raw);
            }
            case JsonValueKind.Number:
            {
                var raw = e.GetRawText();
                Spend(ref budget, raw.Length);
                return FromLeaf(raw);
            }
            case JsonValueKind.True:
                Spend(ref budget, 4);
                return FromLeaf("true");
            case JsonValueKind.False:
                Spend(ref budget, 5);
                return FromLeaf("false");
            case JsonValueKind.Array:
            {
                var node = NewObject();
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    var child = ParseAt(item, serverNowMillis, depth + 1, ref budget);
                    if (child != null) node.Children!.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture), child);
                    i++;
                }
                return node.Children!.Count == 0 ? null : node;
            }
            case JsonValueKind.Object:
            {
                if (IsTimestampPlaceholder(e)) return FromLeaf(serverNowMillis.ToString(System.Globalization.CultureInfo.InvariantCulture));
                var node = NewObject();
                foreach (var p in e.EnumerateObject())
                {
                    DbPath.ValidateKey(p.Name);
                    Spend(ref budget, p.Name.Length + 4);
                    var child = ParseAt(p.Value, serverNowMillis, depth + 1, ref budget);
                    if (child != null) node.Children![p.Name] = child;
                    else node.Children!.Remove(p.Name);
                }
                return node.Children!.Count == 0 ? null : node;
            }
            default:
                throw new DataException("unsupported value");
        }
    }

    private static void Spend(ref long budget, int bytes)
    {
        budget -= bytes;
        if (budget < 0) throw new DataException($"a write may carry at most {MaxWriteBytes} bytes", 413);
    }

    private static bool IsTimestampPlaceholder(JsonElement e)
    {
        if (!e.TryGetProperty(".sv", out var sv)) return false;
        if (sv.ValueKind == JsonValueKind.String && sv.GetString() == "timestamp") return true;
        throw new DataException("unknown server value");
    }

    public void WriteTo(Utf8JsonWriter w)
    {
        if (Leaf != null)
        {
            w.WriteRawValue(Leaf, skipInputValidation: true);
            return;
        }
        w.WriteStartObject();
        foreach (var (k, v) in Children!)
        {
            w.WritePropertyName(k);
            v.WriteTo(w);
        }
        w.WriteEndObject();
    }

    public static void Write(Utf8JsonWriter w, TreeNode? node)
    {
        if (node == null) w.WriteNullValue();
        else node.WriteTo(w);
    }

    /// <summary>Puts <paramref name="value"/> at the relative path, creating or pruning objects on the way.</summary>
    public static TreeNode? SetAt(TreeNode? root, ReadOnlySpan<string> path, TreeNode? value)
    {
        if (path.Length == 0) return value;
        var node = root != null && !root.IsLeaf ? root : NewObject();
        var key = path[0];
        var child = SetAt(node.GetChild(key), path[1..], value);
        if (child == null) node.Children!.Remove(key);
        else node.Children![key] = child;
        return node.Children!.Count == 0 ? null : node;
    }

    public static bool DeepEquals(TreeNode? a, TreeNode? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null) return false;
        if (a.Leaf != null || b.Leaf != null) return a.Leaf == b.Leaf;
        if (a.Children!.Count != b.Children!.Count) return false;
        foreach (var (k, v) in a.Children)
        {
            if (!b.Children.TryGetValue(k, out var w) || !DeepEquals(v, w)) return false;
        }
        return true;
    }

    public byte[] ToJsonBytes()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer)) WriteTo(w);
        return buffer.WrittenSpan.ToArray();
    }

    public static string ToJson(TreeNode? node) => node == null ? "null" : System.Text.Encoding.UTF8.GetString(node.ToJsonBytes());
}
