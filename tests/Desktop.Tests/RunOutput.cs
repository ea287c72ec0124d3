/*
 * Turns the JSON files left by a game run into values a test can compare: Nodes flattens a dump's
 * tree, and the text lookups filter that flat sequence through Str.
 */
using System.Text.Json;

namespace Desktop.Tests;

/// <summary>Reading what a script run left: UI dumps and the analytics lines.</summary>
internal static class RunOutput
{
    public static JsonDocument Dump(string dir, string name)
    {
        var path = Path.Combine(dir, name);
        Assert.True(File.Exists(path), $"the script wrote no {name}");
        return JsonDocument.Parse(File.ReadAllText(path));
    }

    public static List<(string Kind, string Name, string Params)> Analytics(string profile) =>
        File.ReadAllLines(Path.Combine(profile, "telemetry", "analytics.jsonl")).Select(line =>
        {
            // The document is disposed after its line; the tuple can outlive it because GetRawText
            // and GetString return strings.
            using var r = JsonDocument.Parse(line);
            var p = r.RootElement.TryGetProperty("params", out var v) ? v.GetRawText() : "";
            return (Str(r.RootElement, "kind") ?? "", Str(r.RootElement, "name") ?? "", p);
        }).ToList();

    /// <summary>
    /// Yields the parent first, then each child's subtree in order, so a first or last match
    /// elsewhere means first or last in tree order.
    /// </summary>
    public static IEnumerable<JsonElement> Nodes(JsonElement node)
    {
        yield return node;
        if (node.TryGetProperty("children", out var children))
            foreach (var c in children.EnumerateArray())
            foreach (var n in Nodes(c))
                yield return n;
    }

    /// <summary>
    /// A missing property and a value that is not a string both give null; n itself must be a JSON
    /// object, or TryGetProperty throws.
    /// </summary>
    public static string? Str(JsonElement n, string property) =>
        n.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The words shown on the board; slots kept for later words show no text.</summary>
    public static List<string> BoardWords(JsonDocument dump) =>
        Nodes(dump.RootElement).Where(n => Str(n, "type") == "BoardWord").Select(n => Str(n, "text"))
            .Where(t => !string.IsNullOrEmpty(t)).Select(t => t!).ToList();

    /// <summary>
    /// The first node of that name decides: if it has no text the result is null, even when a later
    /// namesake has one.
    /// </summary>
    public static string? TextOf(JsonDocument dump, string name) =>
        Nodes(dump.RootElement).Where(n => Str(n, "name") == name).Select(n => Str(n, "text")).FirstOrDefault();
}
