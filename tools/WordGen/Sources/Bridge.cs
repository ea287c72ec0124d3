namespace WordGen.Sources;

/// <summary>
/// Links between a language's words and English words, from bilingual dictionaries in both directions. They give
/// a word the senses of its main translation, which place it (a tangible thing, a sensitive class). Its class is
/// not named from them: a class translated back through these dictionaries too often lands on another sense.
/// </summary>
public sealed class Bridge
{
    private readonly Dictionary<string, List<string>> _toEnglish = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _fromEnglish = new(StringComparer.Ordinal);

    /// <param name="toEnglish">dictionary from the language to English, may be null</param>
    /// <param name="fromEnglish">dictionary from English to the language, may be null</param>
    /// <param name="nounEntry">whether an entry of the language's side is a noun entry</param>
    public static Bridge Build(FreeDict? toEnglish, FreeDict? fromEnglish, Func<FreeDict.Entry, bool>? nounEntry = null)
    {
        var b = new Bridge();
        if (toEnglish != null)
            foreach (var e in toEnglish.Entries)
            {
                if (nounEntry != null && !nounEntry(e)) continue;
                string x = FreeDict.Key(e.Headword);
                foreach (var t in FreeDict.Translations(e))
                {
                    string en = FreeDict.Key(t);
                    Add(b._toEnglish, x, en);
                    Add(b._fromEnglish, en, e.Headword.Trim());
                }
            }
        if (fromEnglish != null)
            foreach (var e in fromEnglish.Entries)
            {
                string en = FreeDict.Key(e.Headword);
                foreach (var t in FreeDict.Translations(e))
                {
                    Add(b._fromEnglish, en, t);
                    Add(b._toEnglish, FreeDict.Key(t), en);
                }
            }
        return b;
    }

    private static void Add(Dictionary<string, List<string>> map, string key, string value)
    {
        if (!map.TryGetValue(key, out var l)) map[key] = l = [];
        if (!l.Contains(value)) l.Add(value);
    }

    public IReadOnlyList<string> ToEnglish(string word) =>
        _toEnglish.TryGetValue(FreeDict.Key(word), out var l) ? l : [];

    public IReadOnlyList<string> FromEnglish(string english) =>
        _fromEnglish.TryGetValue(FreeDict.Key(english), out var l) ? l : [];

    /// <summary>The word's main translation that WordNet knows, and that translation's most frequent sense.</summary>
    public (string English, WordNet.Synset Sense)? MainSense(string word, WordNet wn)
    {
        foreach (var en in ToEnglish(word))
        {
            if (en.Contains(' ')) continue;
            var sense = wn.FirstSense(en);
            if (sense != null) return (en, sense);
        }
        return null;
    }
}
