namespace Engine.Localization;

/// <summary>
/// The game's terms: one row per term with its key, its category and its text in each language column.
/// A term's category is its own column, or, when that is empty, the part of the key before the last "/".
/// </summary>
public sealed class TermsTable
{
    private sealed record Entry(string Category, string[] Texts);

    private readonly Dictionary<string, Entry> _terms = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly string[] _languages;

    public static TermsTable Empty { get; } = new([]);

    private TermsTable(string[] languages) => _languages = languages;

    /// <summary>The language codes of the table's columns, in column order.</summary>
    public IReadOnlyList<string> Languages => _languages;

    /// <summary>Every term key, in table order.</summary>
    public IReadOnlyList<string> Keys => _order;

    public int Count => _order.Count;

    public bool Contains(string key) => _terms.ContainsKey(key);

    /// <summary>The term's text in a language; false when the term, the language or the text is missing (empty).</summary>
    public bool TryGetText(string key, string language, out string text)
    {
        text = "";
        if (!_terms.TryGetValue(key, out var e)) return false;
        int column = Array.IndexOf(_languages, language);
        if (column < 0 || e.Texts[column].Length == 0) return false;
        text = e.Texts[column];
        return true;
    }

    public string? GetCategory(string key) => _terms.TryGetValue(key, out var e) ? e.Category : null;

    public IReadOnlyList<string> GetTermsOfCategory(string category) =>
        _order.Where(k => string.Equals(_terms[k].Category, category, StringComparison.Ordinal)).ToList();

    public IReadOnlyList<string> GetCategories() => _order.Select(k => _terms[k].Category).Distinct().ToList();

    /// <summary>Reads a table from CSV text with the header "key,category,lang1,lang2...".</summary>
    public static bool TryParse(string csv, out TermsTable table, out string error)
    {
        table = Empty;
        error = "";
        List<CsvRecords.Record> rows;
        try
        {
            rows = CsvRecords.Parse(csv.StartsWith('\uFEFF') ? csv[1..] : csv);
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
        if (rows.Count == 0) { error = "the table is empty (no header)"; return false; }

        var header = rows[0].Fields.Select(f => f.Trim()).ToArray();
        if (header.Length < 3 || !header[0].Equals("key", StringComparison.OrdinalIgnoreCase)
                              || !header[1].Equals("category", StringComparison.OrdinalIgnoreCase))
        {
            error = $"line {rows[0].Line}: the header must be key,category followed by language codes";
            return false;
        }
        var languages = header[2..];
        for (int i = 0; i < languages.Length; i++)
        {
            if (languages[i].Length == 0) { error = $"line {rows[0].Line}: language column {i + 3} has no code"; return false; }
            if (Array.IndexOf(languages, languages[i]) != i) { error = $"line {rows[0].Line}: language '{languages[i]}' appears twice"; return false; }
        }

        var result = new TermsTable(languages);
        foreach (var row in rows.Skip(1))
        {
            if (row.Fields.Count > header.Length)
            {
                error = $"line {row.Line}: {row.Fields.Count} fields where the header has {header.Length}";
                return false;
            }
            // Spreadsheets export empty rows as a line of commas.
            if (row.Fields.All(f => f.Trim().Length == 0)) continue;
            var key = row.Fields[0].Trim();
            if (key.Length == 0)
            {
                error = $"line {row.Line}: a term without a key";
                return false;
            }
            if (result._terms.ContainsKey(key))
            {
                error = $"line {row.Line}: the term '{key}' appears twice";
                return false;
            }
            var category = row.Fields.Count > 1 ? row.Fields[1].Trim() : "";
            if (category.Length == 0 && key.LastIndexOf('/') is > 0 and var slash) category = key[..slash];
            var texts = new string[languages.Length];
            for (int i = 0; i < texts.Length; i++) texts[i] = i + 2 < row.Fields.Count ? row.Fields[i + 2] : "";
            result._terms[key] = new Entry(category, texts);
            result._order.Add(key);
        }
        table = result;
        return true;
    }
}
