using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Json;

/// <summary>
/// JSON text to a mutable tree and back. Parsing never throws for bad text; writing keeps the members of an object
/// in the order they were added.
/// </summary>
public static class JsonText
{
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth };

    // Texts here are never embedded in HTML, so letters outside ASCII (Cyrillic, accents) stay readable.
    internal static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    private static readonly JsonSerializerOptions Compact = new() { Encoder = Encoder, WriteIndented = false };
    private static readonly JsonSerializerOptions Indented = new() { Encoder = Encoder, WriteIndented = true };

    /// <summary>
    /// Parses a JSON text. The literal "null" parses to a null node and succeeds; broken text, an empty text, too
    /// deep nesting or a member named twice in one object fail with a reason.
    /// </summary>
    public static bool TryParse(string? text, out JsonNode? node, out string error)
    {
        node = null;
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "empty text"; return false; }
        try
        {
            var parsed = JsonNode.Parse(text, documentOptions: DocumentOptions);
            // Objects are filled lazily; touching every member now turns a duplicate name into a parse error
            // here rather than an exception at the caller's first read.
            Touch(parsed);
            node = parsed;
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The tree of a JSON text, or null when the text is broken (or is the literal null).</summary>
    public static JsonNode? Parse(string? text) => TryParse(text, out var node, out _) ? node : null;

    /// <summary>The node as JSON text, compact or indented; a null node writes "null".</summary>
    public static string Write(JsonNode? node, bool indented = false) =>
        node == null ? "null" : node.ToJsonString(indented ? Indented : Compact);

    private static void Touch(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o) Touch(child);
                break;
            case JsonArray a:
                foreach (var child in a) Touch(child);
                break;
        }
    }
}
