using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Json;

/// <summary>
/// Fills an object's public fields from a JSON object by name, as the serializer would with fields included,
/// but without building serializer metadata first: for assets read once at start, where that set-up costs more
/// than the read. Handles text, bool, integer and floating-point numbers, enums (number or name), lists and
/// arrays of text, nested objects and structs of the same kind, and a <see cref="JsonExtensionDataAttribute"/>
/// dictionary for members the type lacks. Unknown members are skipped; members the text lacks keep their values.
/// </summary>
public static class JsonFields
{
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = JsonText.MaxDepth,
    };

    /// <summary>A new <typeparamref name="T"/> filled from <paramref name="json"/>; throws <see cref="JsonException"/> when it does not fit.</summary>
    public static T Read<T>(string json) where T : new()
    {
        using var doc = JsonDocument.Parse(json, DocumentOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"expected an object, found {doc.RootElement.ValueKind}");
        object target = new T();
        Populate(target, doc.RootElement, "$");
        return (T)target;
    }

    private static void Populate(object target, JsonElement obj, string path)
    {
        var type = target.GetType();
        Dictionary<string, JsonElement>? extra = null;
        PropertyInfo? extension = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(p => p.IsDefined(typeof(JsonExtensionDataAttribute)) && p.PropertyType == typeof(Dictionary<string, JsonElement>));
        foreach (var member in obj.EnumerateObject())
        {
            var field = type.GetField(member.Name, BindingFlags.Public | BindingFlags.Instance);
            if (field != null && !field.IsInitOnly)
                field.SetValue(target, Convert(member.Value, field.FieldType, path + "." + member.Name));
            else if (extension != null)
                (extra ??= new Dictionary<string, JsonElement>())[member.Name] = member.Value.Clone();
        }
        if (extra != null) extension!.SetValue(target, extra);
    }

    private static object? Convert(JsonElement value, Type type, string path)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || underlying != null) return null;
            throw Mismatch(path, type, value);
        }
        type = underlying ?? type;
        if (type == typeof(string))
            return value.ValueKind == JsonValueKind.String ? Text(value, path) : throw Mismatch(path, type, value);
        if (type == typeof(bool))
            return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw Mismatch(path, type, value);
        if (type.IsEnum) return ConvertEnum(value, type, path);
        if (type == typeof(int)) return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : throw Mismatch(path, type, value);
        if (type == typeof(long)) return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l) ? l : throw Mismatch(path, type, value);
        if (type == typeof(float)) return value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) ? f : throw Mismatch(path, type, value);
        if (type == typeof(double)) return value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d) ? d : throw Mismatch(path, type, value);
        if (type == typeof(List<string>) || type == typeof(string[]))
        {
            if (value.ValueKind != JsonValueKind.Array) throw Mismatch(path, type, value);
            var items = new List<string>();
            int n = 0;
            foreach (var item in value.EnumerateArray())
                items.Add((string?)Convert(item, typeof(string), $"{path}[{n++}]")!);
            return type == typeof(string[]) ? items.ToArray() : items;
        }
        if (type == typeof(JsonElement)) return value.Clone();
        if (!type.IsPrimitive && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
        {
            if (value.ValueKind != JsonValueKind.Object) throw Mismatch(path, type, value);
            var nested = Activator.CreateInstance(type)!;
            Populate(nested, value, path);
            return nested;
        }
        throw new JsonException($"{path}: fields of type {type.Name} are not read from JSON");
    }

    private static object ConvertEnum(JsonElement value, Type type, string path)
    {
        // As the serializer: a number within the enum's underlying type; names are read too.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n) && FitsUnderlying(type, n))
            return Enum.ToObject(type, n);
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, Text(value, path), ignoreCase: false, out var named)
            && !long.TryParse(Text(value, path), out _))
            return named!;
        throw Mismatch(path, type, value);
    }

    private static bool FitsUnderlying(Type enumType, long n) => Type.GetTypeCode(Enum.GetUnderlyingType(enumType)) switch
    {
        TypeCode.SByte => n is >= sbyte.MinValue and <= sbyte.MaxValue,
        TypeCode.Byte => n is >= byte.MinValue and <= byte.MaxValue,
        TypeCode.Int16 => n is >= short.MinValue and <= short.MaxValue,
        TypeCode.UInt16 => n is >= ushort.MinValue and <= ushort.MaxValue,
        TypeCode.Int32 => n is >= int.MinValue and <= int.MaxValue,
        TypeCode.UInt32 => n is >= uint.MinValue and <= uint.MaxValue,
        TypeCode.UInt64 => n >= 0,
        _ => true,
    };

    // A lone surrogate escape cannot become a string: the reader throws InvalidOperationException for it.
    private static string Text(JsonElement value, string path)
    {
        try { return value.GetString()!; }
        catch (InvalidOperationException e) { throw new JsonException($"{path}: {e.Message}", e); }
    }

    private static JsonException Mismatch(string path, Type type, JsonElement value) =>
        new($"{path}: a {value.ValueKind} does not fit a field of type {type.Name}");
}
