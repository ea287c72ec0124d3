/*
 * Fills the lexicon with German nouns in an order that matters. Singular headwords go in first,
 * because plural entries are then linked only to nouns already present. English senses come next,
 * reached through the dictionaries of both directions, and the sensitivity check runs last because
 * it reads those senses.
 */
namespace WordGen.Sources;

/// <summary>German nouns: singular noun headwords of the German-English dictionary that the spelling list also holds.</summary>
public static class GermanSource
{
    public static Lexicon Build(SourceCache cache, Lexicon lex)
    {
        string dictDir = Path.Combine(cache.Deb("dict-freedict-deu-eng"), "usr/share/dictd");
        string engDeuDir = Path.Combine(cache.Deb("dict-freedict-eng-deu"), "usr/share/dictd");
        string listDir = cache.Deb("wngerman");
        lex.SourceNotes.Add(cache.DebFileName("dict-freedict-deu-eng"));
        lex.SourceNotes.Add(cache.DebFileName("dict-freedict-eng-deu"));
        lex.SourceNotes.Add(cache.DebFileName("wngerman"));
        var deuEng = FreeDict.Load(Path.Combine(dictDir, "freedict-deu-eng.index"), Path.Combine(dictDir, "freedict-deu-eng.dict.dz"));
        var engDeu = FreeDict.Load(Path.Combine(engDeuDir, "freedict-eng-deu.index"), Path.Combine(engDeuDir, "freedict-eng-deu.dict.dz"));
        var spelling = new HashSet<string>(File.ReadLines(Path.Combine(listDir, "usr/share/dict/ngerman")), StringComparer.Ordinal);

        // AddNoun keeps the first display form of a folded word, so ordinal sorting makes the
        // winner independent of the index order.
        var entries = deuEng.Entries.OrderBy(e => e.Headword, StringComparer.Ordinal).ToList();
        var singular = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            string head = e.Headword.Trim();
            // Keeps single words written as ordinary nouns: "Haus" passes, while "haus", "LKW" and
            // anything with a space or hyphen fail.
            if (head.Length < 2 || !char.IsUpper(head[0]) || head.Skip(1).Any(char.IsUpper) || !head.All(char.IsLetter)) continue;
            var tags = FreeDict.HeaderTags(e.Header);
            // Both tags are required, so a headword whose header lacks a number tag is left out
            // here.
            if (!tags.Contains("n") || !tags.Contains("sg")) continue;
            if (!spelling.Contains(head)) continue;
            var f = Folding.Fold("de", head);
            if (f == null) continue;
            singular.TryAdd(FreeDict.Key(head), head);
            lex.AddNoun(f, head);
        }
        // Plural entries point at their singular: those links are the inflected forms for the counts.
        foreach (var e in entries)
        {
            var tags = FreeDict.HeaderTags(e.Header);
            if (!tags.Contains("pl")) continue;
            var form = Folding.Fold("de", e.Headword);
            if (form == null) continue;
            // A plural entry with "see: {Haus}" adds its own folded headword as a form of "n:"
            // plus the folded "Haus". Targets that did not become nouns above are ignored.
            foreach (var target in FreeDict.SeeAlso(e))
                if (Folding.Fold("de", target) is { } lemma && lex.Nouns.ContainsKey(lemma)) lex.AddForm(form, "n:" + lemma);
        }

        var wn = EnglishSource.LoadWordNet(cache);
        // The noun test applies only to German-English entries; those of the other direction are
        // all taken, whatever their part of speech.
        var bridge = Bridge.Build(deuEng, engDeu, e => FreeDict.HeaderTags(e.Header).Contains("n"));
        // A noun with no single-word translation known to WordNet keeps a null sense, and
        // MarkSensitive skips it.
        foreach (var info in lex.Nouns.Values)
            if (bridge.MainSense(info.Display, wn) is { } main) (info.SenseWord, info.Sense) = (main.English, main.Sense);
        Senses.MarkSensitive(lex, wn);
        return lex;
    }

}

/// <summary>
/// Builds a dictionary that tolerates duplicate keys instead of throwing: for a=1 then a=2,
/// firstWins keeps 1, otherwise 2 replaces it. The value function runs for every element, even one
/// that is then dropped.
/// </summary>
internal static class DictionaryExtensions
{
    public static Dictionary<TKey, TValue> ToDictionary<TSource, TKey, TValue>(this IEnumerable<TSource> source,
        Func<TSource, TKey> key, Func<TSource, TValue> value, IEqualityComparer<TKey> comparer, bool firstWins) where TKey : notnull
    {
        var d = new Dictionary<TKey, TValue>(comparer);
        foreach (var s in source)
        {
            var k = key(s);
            if (firstWins) d.TryAdd(k, value(s));
            else d[k] = value(s);
        }
        return d;
    }
}
