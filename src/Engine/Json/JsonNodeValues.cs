using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Json;

/// <summary>
/// Safe reads of tree values. Whole numbers and fractions stay apart: <see cref="TryGetLong"/> accepts only a
/// number written without fraction or exponent (or made from an integer type); <see cref="TryGetDouble"/> accepts
/// any number. None of these throw for a node of the wrong kind.
/// </summary>
public static class JsonNodeValues
{
    /// <summary>The member of an object, or null when the node is not an object or has no such member.</summary>
    public static JsonNode? Member(this JsonNode? node, string name) =>
        node is JsonObject o && o.TryGetPropertyValue(name, out var child) ? child : null;

    /// <summary>The item of an array, or null when the node is not an array or the index is outside it.</summary>
    public static JsonNode? Item(this JsonNode? node, int index) =>
        node is JsonArray a && index >= 0 && index < a.Count ? a[index] : null;

    public static bool TryGetLong(this JsonNode? node, out long value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.TryGetValue<JsonElement>(out var e)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out value);
        if (v.TryGetValue(out long l)) { value = l; return true; }
        if (v.TryGetValue(out int i)) { value = i; return true; }
        if (v.TryGetValue(out uint ui)) { value = ui; return true; }
        if (v.TryGetValue(out short s)) { value = s; return true; }
        if (v.TryGetValue(out ushort us)) { value = us; return true; }
        if (v.TryGetValue(out byte b)) { value = b; return true; }
        if (v.TryGetValue(out sbyte sb)) { value = sb; return true; }
        if (v.TryGetValue(out ulong ul) && ul <= long.MaxValue) { value = (long)ul; return true; }
        return false;
    }

    public static bool TryGetDouble(this JsonNode? node, out double value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.TryGetValue<JsonElement>(out var e)) return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value);
        if (v.TryGetValue(out double d)) { value = d; return true; }
        if (v.TryGetValue(out float f)) { value = f; return true; }
        if (v.TryGetValue(out decimal m)) { value = (double)m; return true; }
        if (node.TryGetLong(out long l)) { value = l; return true; }
        if (v.TryGetValue(out ulong ul)) { value = ul; return true; }
        return false;
    }

    public static bool TryGetString(this JsonNode? node, out string value)
    {
        value = "";
        if (node is not JsonValue v) return false;
        if (v.TryGetValue<JsonElement>(out var e))
        {
            if (e.ValueKind != JsonValueKind.String) return false;
            value = e.GetString()!;
            return true;
        }
        if (v.TryGetValue(out string? s) && s != null) { value = s; return true; }
        return false;
    }

    /// <summary>The node's text when it is a JSON string, else the default.</summary>
    public static string GetString(this JsonNode? node, string defaultValue = "") =>
        node.TryGetString(out var s) ? s : defaultValue;

    public static bool TryGetBool(this JsonNode? node, out bool value)
    {
        value = false;
        if (node is not JsonValue v) return false;
        if (v.TryGetValue<JsonElement>(out var e))
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
            value = e.GetBoolean();
            return true;
        }
        return v.TryGetValue(out value);
    }

    public static long GetLong(this JsonNode? node, long defaultValue = 0) => node.TryGetLong(out var v) ? v : defaultValue;
    public static double GetDouble(this JsonNode? node, double defaultValue = 0) => node.TryGetDouble(out var v) ? v : defaultValue;
    public static bool GetBool(this JsonNode? node, bool defaultValue = false) => node.TryGetBool(out var v) ? v : defaultValue;
}
