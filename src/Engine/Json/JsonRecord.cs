using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine.Core;

namespace Engine.Json;

/// <summary>
/// Plain data types to JSON and back: public fields and properties under their own names, in the order they are
/// declared (base type first); members the text has and the type lacks are ignored, members the text lacks keep
/// their initial values.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions Options = MakeOptions(indented: false);
    private static readonly JsonSerializerOptions IndentedOptions = MakeOptions(indented: true);

    private static JsonSerializerOptions MakeOptions(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JsonText.Encoder,
            WriteIndented = indented,
            MaxDepth = JsonText.MaxDepth,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { OrderByDeclaration } },
        };
        o.MakeReadOnly();
        return o;
    }

    /// <summary>The object as JSON text; null writes "null".</summary>
    public static string ToJson(object? value, bool indented = false) =>
        value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), indented ? IndentedOptions : Options);

    /// <summary>The object as a tree, for callers that add to it before writing.</summary>
    public static JsonNode? ToNode(object? value) =>
        value == null ? null : JsonSerializer.SerializeToNode(value, value.GetType(), Options);

    /// <summary>Reads a record; false with the reason for broken or mismatched text, never an exception.</summary>
    public static bool TryFromJson<T>(string? text, out T? value, out string error)
    {
        value = default;
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "empty text"; return false; }
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads a record, or gives default (and logs why) when the text is broken.</summary>
    public static T? FromJson<T>(string? text)
    {
        if (TryFromJson<T>(text, out var value, out var error)) return value;
        Log.Warning($"JSON text is not a {typeof(T).Name}: {error}");
        return default;
    }

    public static bool TryFromNode<T>(JsonNode? node, out T? value, out string error)
    {
        value = default;
        error = "";
        try
        {
            value = node.Deserialize<T>(Options);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    // Reflection lists properties before fields; the compiler emits fields (auto-property backing fields included)
    // in source order, so a property sorts by its backing field and a member's place follows its declaration.
    private static void OrderByDeclaration(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        var ordered = info.Properties
            .Select((p, i) => (Property: p, Key: DeclarationKey(p, i)))
            .OrderBy(x => x.Property.Order)
            .ThenBy(x => x.Key.Depth).ThenBy(x => x.Key.Row).ThenBy(x => x.Key.Index)
            .Select(x => x.Property)
            .ToList();
        info.Properties.Clear();
        foreach (var p in ordered) info.Properties.Add(p);
    }

    private static (int Depth, long Row, int Index) DeclarationKey(JsonPropertyInfo p, int index)
    {
        var member = p.AttributeProvider as MemberInfo;
        if (member?.DeclaringType is not { } declaring) return (int.MaxValue, long.MaxValue, index);
        int depth = 0;
        for (var t = declaring.BaseType; t != null; t = t.BaseType) depth++;
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        long row = member switch
        {
            FieldInfo f => Row(f),
            PropertyInfo prop when declaring.GetField($"<{prop.Name}>k__BackingField", Declared) is { } backing => Row(backing),
            // A computed property has no field; it goes after the stored members, in property order.
            _ => (1L << 32) + Row(member),
        };
        return (depth, row, index);
    }

    private static long Row(MemberInfo m) => m.MetadataToken & 0x00FFFFFF;
}
