/*
 * Turns game values into JSON text for writes and JSON nodes back into plain values for snapshots.
 * ToJson walks the value recursively through Write, and ToValue walks the node the other way, with
 * LooksLikeArray choosing between list and dictionary. Both sides rely on one convention: a number
 * with a decimal point or exponent is a double, any other is an integer, so a type survives the
 * round trip.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Services.Database;

/// <summary>Conversion between game values and database JSON: integers stay integers, decimals stay decimals.</summary>
internal static class JsonValues
{
    public static string ToJson(object? value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer)) Write(w, value, 0);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Write(Utf8JsonWriter w, object? value, int depth)
    {
        // The outermost value has depth 0, so 32 levels of nesting below it pass and the next
        // throws. The limit also stops a collection that contains itself from recursing without
        // end.
        if (depth > 32) throw new ArgumentException("value nested too deeply");
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case sbyte or byte or short or ushort or int or uint or long: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            // Kept apart from the other integers because values above long.MaxValue would overflow
            // in Convert.ToInt64.
            case ulong u: w.WriteNumberValue(u); break;
            // Widening keeps the float's exact value, so 0.1f is written as 0.10000000149011612.
            case float f: WriteDouble(w, f); break;
            case double d: WriteDouble(w, d); break;
            case decimal m: WriteDouble(w, (double)m); break;
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); break;
            // The order of cases matters: strings, JSON nodes and dictionaries are enumerable too,
            // and would be written as arrays if the IEnumerable case came first.
            case JsonNode n: n.WriteTo(w); break;
            case JsonElement je: je.WriteTo(w); break;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry kv in dict)
                {
                    w.WritePropertyName(Convert.ToString(kv.Key, CultureInfo.InvariantCulture) ?? "");
                    Write(w, kv.Value, depth + 1);
                }
                w.WriteEndObject();
                break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) Write(w, item, depth + 1);
                w.WriteEndArray();
                break;
            default:
                throw new ArgumentException($"a {value.GetType().Name} cannot be stored in the database");
        }
    }

    private static void WriteDouble(Utf8JsonWriter w, double d)
    {
        // JSON has no form for NaN or infinity.
        if (!double.IsFinite(d)) throw new ArgumentException("the database stores only finite numbers");
        var text = d.ToString("R", CultureInfo.InvariantCulture);
        // Marks whole doubles as decimals: 5.0 formats as "5" and is written as "5.0", which
        // ToValue reads back as a double. Text with an exponent, such as "1E+20", is already
        // marked.
        if (text.IndexOfAny(new[] { '.', 'E', 'e' }) < 0) text += ".0";
        w.WriteRawValue(text);
    }

    /// <summary>The plain value of a node: long, double, string, bool, a dictionary, a list for array-like keys, or null.</summary>
    public static object? ToValue(JsonNode? node)
    {
        switch (node)
        {
            case null: return null;
            case JsonObject o:
            {
                if (LooksLikeArray(o))
                {
                    int max = o.Max(kv => int.Parse(kv.Key, CultureInfo.InvariantCulture));
                    // Gaps become null: keys "0" and "2" give a list of three with null in the
                    // middle.
                    var list = new List<object?>(new object?[max + 1]);
                    foreach (var (k, v) in o) list[int.Parse(k, CultureInfo.InvariantCulture)] = ToValue(v);
                    return list;
                }
                var dict = new Dictionary<string, object?>();
                foreach (var (k, v) in o) dict[k] = ToValue(v);
                return dict;
            }
            case JsonArray a: return a.Select(ToValue).ToList();
            case JsonValue v:
            {
                // Relies on the node coming from parsed text, whose values are backed by a
                // JsonElement.
                var e = v.GetValue<JsonElement>();
                switch (e.ValueKind)
                {
                    case JsonValueKind.String: return e.GetString();
                    case JsonValueKind.True: return true;
                    case JsonValueKind.False: return false;
                    case JsonValueKind.Number:
                        var raw = e.GetRawText();
                        // An integer too large for long, such as 9223372036854775808, falls
                        // through to double.
                        if (raw.IndexOfAny(new[] { '.', 'e', 'E' }) < 0 && long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) return l;
                        return e.GetDouble();
                    default: return null;
                }
            }
            default: return null;
        }
    }

    /// <summary>
    /// Accepts only non-negative integer keys without leading zeros, and at most 9 digits so
    /// int.Parse cannot overflow. The highest key must be below twice the count, which bounds the
    /// list's size: keys 0 and 3 pass (3 &lt; 4), keys 0 and 4 stay a dictionary.
    /// </summary>
    private static bool LooksLikeArray(JsonObject o)
    {
        if (o.Count == 0) return false;
        int max = -1;
        foreach (var (k, _) in o)
        {
            if (k.Length == 0 || k.Length > 9 || (k.Length > 1 && k[0] == '0') || !k.All(char.IsAsciiDigit)) return false;
            max = Math.Max(max, int.Parse(k, CultureInfo.InvariantCulture));
        }
        return max < 2 * o.Count;
    }

    /// <summary>
    /// The text "null" gives a null node, which means that nothing exists there; malformed text
    /// throws JsonException, which the client's Read catches.
    /// </summary>
    public static JsonNode? Parse(string json)
    {
        var node = JsonNode.Parse(json);
        return node;
    }
}
