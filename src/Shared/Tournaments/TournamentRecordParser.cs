/*
 * Turns a record's JSON text into a TournamentRecordData, with Parse as the entry and the private
 * helpers each converting one kind of field. The helpers throw FormatException naming only the
 * field; Parse catches it and adds the tournament id. Scalars pass through Text, Whole or Decimal,
 * while lists go through Elements, so an object is accepted wherever an array is. Words and key
 * letters are lowercased, and their positions are the attempt numbers that TournamentRecordData
 * looks up.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shared.Tournaments;

/// <summary>
/// Reads the JSON of one tournament record. A malformed record (a required key missing, a whole number that is
/// none, an unknown kind, a letter key that is not one character, a score that is not a JSON integer, a missing
/// or non-numeric "time" or "key_letter_multiplier") raises <see cref="FormatException"/>; a bad key letter is
/// only reported and leaves '\0'. Texts and lists that are missing read as empty.
/// </summary>
internal static class TournamentRecordParser
{
    /// <summary>
    /// The index is the kind number stored in the record, so reordering the names changes what a
    /// numeric "type" means.
    /// </summary>
    public static readonly string[] KindNames =
        ["WORD_TIME", "WORD_SURVIVE", "LETTERS_SCORE_TIME", "LETTERS_SCORE_SURVIVE", "KEY_LETTER_TIME", "KEY_LETTER_SURVIVE"];

    public static TournamentRecordData Parse(string id, string json, ICollection<string>? reports = null)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"tournament {id}: {e.Message}", e);
        }
        // The JSON text null parses to a null node and is refused here too.
        if (root is not JsonObject o) throw new FormatException($"tournament {id}: the record is not an object");
        try
        {
            // Thrown inside the try, so that the catch below adds the tournament id.
            var game = o["game_info"] as JsonObject ?? throw new FormatException("\"game_info\" is missing");
            return new TournamentRecordData(id, Kind(Required(o, "type")), (int)Whole(Required(o, "version"), "version"),
                Text(o["lang"]), Text(o["title"]), Text(o["short_description"]), Text(o["long_description"]), Text(o["image_url"]),
                Whole(Required(o, "start_date"), "start_date"), Whole(Required(o, "end_date"), "end_date"),
                Whole(Required(o, "visible_from_date"), "visible_from_date"),
                (int)Whole(Required(o, "max_attempts"), "max_attempts"), (int)Whole(Required(o, "room_size"), "room_size"),
                Numbers(o["attempt_prices"]), Numbers(o["place_rewards"]), Words(game["words"]), KeyLetters(game["key_letter"], id, reports),
                Decimal(game["key_letter_multiplier"], "key_letter_multiplier"), Decimal(game["time"], "time"));
        }
        catch (Exception e) when (e is InvalidOperationException or OverflowException or ArgumentException)
        {
            // JsonObject builds its key lookup lazily, so a property name repeated within one
            // object surfaces as ArgumentException on first access, not while parsing.
            throw new FormatException($"tournament {id}: {e.Message}", e);
        }
        catch (FormatException e)
        {
            throw new FormatException($"tournament {id}: {e.Message}", e);
        }
    }

    /// <summary>
    /// A number outside the table comes back as its digits: 9 gives "9".
    /// </summary>
    public static string KindName(int kind) => kind >= 0 && kind < KindNames.Length ? KindNames[kind] : kind.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The indexer returns null for an absent key and for a JSON null, so both count as missing.
    /// </summary>
    private static JsonNode Required(JsonObject o, string key) => o[key] ?? throw new FormatException($"\"{key}\" is missing");

    private static int Kind(JsonNode node)
    {
        string text = Text(node);
        for (int i = 0; i < KindNames.Length; i++)
            if (string.Equals(KindNames[i], text, StringComparison.OrdinalIgnoreCase)) return i;
        // Names are tried first, then an index in digits: "4" or 4 gives KEY_LETTER_TIME, while
        // "6" is past the table and "-1" fails the digit test.
        if (text.Length > 0 && text.All(char.IsAsciiDigit) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v)
            && v < KindNames.Length)
            return v;
        throw new FormatException($"\"type\" {text} names no kind");
    }

    /// <summary>A JSON string gives its content, a JSON number its digits.</summary>
    private static string Text(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    private static long Whole(JsonNode node, string key)
    {
        // Parses the literal text, so 5 and "5" pass, but 5.0 and 1e3 are refused although their
        // values are whole.
        if (node is JsonValue v && (v.GetValueKind() is JsonValueKind.Number or JsonValueKind.String)
            && long.TryParse(Text(v), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
            return n;
        throw new FormatException($"\"{key}\" is not a whole number");
    }

    private static double Decimal(JsonNode? node, string key)
    {
        // Unlike Whole, this takes no quoted number: "1.5" as a string is refused.
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number) return v.GetValue<double>();
        throw new FormatException($"\"{key}\" is missing or not a number");
    }

    /// <summary>A list, or an object whose values are taken in key order.</summary>
    private static IEnumerable<JsonNode?> Elements(JsonNode? node) => node switch
    {
        JsonArray a => a,
        JsonObject o => o.Select(p => p.Value),
        _ => [],
    };

    /// <summary>Each element as a number cut toward zero; anything else counts 0.</summary>
    private static int[] Numbers(JsonNode? node) => Elements(node).Select(e =>
        e is JsonValue v && (v.GetValueKind() is JsonValueKind.Number or JsonValueKind.String)
        && double.TryParse(Text(v), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d)
            ? (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue)
            : 0).ToArray();

    /// <summary>
    /// Builds one list per attempt. A missing node gives no attempts, and an empty object still
    /// takes its place as an empty list, so later attempts keep their numbers.
    /// </summary>
    private static List<IReadOnlyList<KeyValuePair<string, Dictionary<string, int>>>> Words(JsonNode? node)
    {
        var attempts = new List<IReadOnlyList<KeyValuePair<string, Dictionary<string, int>>>>();
        foreach (var entry in Elements(node))
        {
            if (entry is not JsonObject words) throw new FormatException("a \"words\" entry is not an object");
            var list = new List<KeyValuePair<string, Dictionary<string, int>>>();
            foreach (var (word, lettersNode) in words)
            {
                if (lettersNode is not JsonObject letters) throw new FormatException($"the letters of \"{word}\" are not an object");
                var map = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (var (letter, score) in letters)
                {
                    // Length counts UTF-16 units, so a character outside the basic plane is
                    // refused.
                    if (letter.Length != 1) throw new FormatException($"\"{letter}\" of \"{word}\" is not one letter");
                    if (score is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !int.TryParse(v.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                        throw new FormatException($"the score of \"{letter}\" in \"{word}\" is not a whole number");
                    // Keys differing only in case share one entry: {"A":1,"a":3} leaves a = 3.
                    map[letter.ToLowerInvariant()] = s;
                }
                string lower = word.ToLowerInvariant();
                int at = list.FindIndex(p => p.Key == lower);
                // Replaced in place, because the first word is the attempt's word: "Cat", "dog",
                // "CAT" gives cat with the letters of "CAT", then dog.
                if (at >= 0) list[at] = new(lower, map);
                else list.Add(new(lower, map));
            }
            attempts.Add(list);
        }
        return attempts;
    }

    /// <summary>
    /// Yields one character per element, even for an unreadable one, so that index and attempt stay
    /// aligned: ["A","xy","b"] gives 'a', '\0', 'b'.
    /// </summary>
    private static char[] KeyLetters(JsonNode? node, string id, ICollection<string>? reports)
    {
        var letters = new List<char>();
        foreach (var e in Elements(node))
        {
            string text = e == null ? "" : Text(e);
            // Text also renders numbers, so a bare 5 is taken as the character '5'.
            if (text.Length == 1) letters.Add(char.ToLowerInvariant(text[0]));
            else
            {
                // The count so far is the zero-based index of the bad element, 1 for "xy" in that
                // list; without a reports collection the problem goes unmentioned.
                reports?.Add($"tournament {id}: key letter {letters.Count} \"{text}\" is not one letter");
                letters.Add('\0');
            }
        }
        return letters.ToArray();
    }
}
