namespace WordGen.Sources;

/// <summary>English nouns: lower-case WordNet nouns that a common spelling list also holds.</summary>
public static class EnglishSource
{
    public static Lexicon Build(SourceCache cache, Lexicon lex)
    {
        var wn = LoadWordNet(cache);
        string dictDir = cache.Deb("wamerican");
        var common = new HashSet<string>(File.ReadLines(Path.Combine(dictDir, "usr/share/dict/american-english")), StringComparer.Ordinal);
        lex.SourceNotes.Add(cache.DebFileName("wordnet-base"));
        lex.SourceNotes.Add(cache.DebFileName("wamerican"));

        var offensive = wn.SensesOf("obscenity", "vulgarism", "ethnic_slur", "disparagement", "derogation", "dysphemism");
        var marked = wn.SensesOf("slang", "archaism", "colloquialism", "abbreviation", "acronym", "trademark", "cant");

        var nouns = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (lemma, offs) in wn.Senses)
        {
            if (!lemma.All(c => c is >= 'a' and <= 'z')) continue;
            if (!common.Contains(lemma)) continue;
            if (!lemma.Any(c => "aeiouy".Contains(c))) continue;
            var senses = offs.Select(o => wn.Synsets[o]).ToList();
            if (senses.Any(s => wn.UsageDomains(s).Any(offensive.Contains))) continue;
            var first = senses[0];
            if (wn.IsInstance(first)) continue;
            if (wn.UsageDomains(first).Any(marked.Contains)) continue;
            // A word that is mostly a verb, adjective or function word is not taken as a noun; nor is a lower-case
            // spelling of a capitalised name ("who" for an organisation).
            int noun = wn.NounTagCount.GetValueOrDefault(lemma), other = wn.OtherTagCount.GetValueOrDefault(lemma);
            if (other > 0 && noun * 3 < other) continue;
            if (first.Words.Any(x => x != lemma && string.Equals(x, lemma, StringComparison.OrdinalIgnoreCase))) continue;
            nouns.Add(lemma);
        }
        // A regular or listed plural of another noun is not a citation form.
        var plurals = new HashSet<string>(StringComparer.Ordinal);
        foreach (var w in nouns)
            if (PluralBase(w, nouns) != null) plurals.Add(w);
        foreach (var (form, lemmas) in wn.Exceptions)
            if (nouns.Contains(form) && lemmas.Any(l => l != form && nouns.Contains(l))) plurals.Add(form);

        foreach (var w in nouns)
        {
            if (plurals.Contains(w)) continue;
            var f = Folding.Fold(lex.Lang, w);
            if (f == null) continue;
            lex.AddNoun(f, w, Describe(wn, w));
            int noun = wn.NounTagCount.GetValueOrDefault(w), other = wn.OtherTagCount.GetValueOrDefault(w);
            lex.Nouns[f].CanLead = other == 0 || noun > other;
        }
        // Inflected forms for the counts: regular plurals and the irregular ones WordNet lists.
        foreach (var w in lex.Nouns.Keys)
            foreach (var pl in RegularPlurals(w)) lex.AddForm(pl, "n:" + w);
        foreach (var (form, lemmas) in wn.Exceptions)
            foreach (var l in lemmas)
                if (lex.Nouns.ContainsKey(l)) lex.AddForm(form, "n:" + l);
        return lex;
    }

    public static WordNet LoadWordNet(SourceCache cache) =>
        WordNet.Load(Path.Combine(cache.Deb("wordnet-base"), "usr/share/wordnet"));

    private static string? PluralBase(string w, SortedSet<string> nouns)
    {
        if (w.Length < 4 || !w.EndsWith('s') || w.EndsWith("ss", StringComparison.Ordinal)) return null;
        if (w.EndsWith("ies", StringComparison.Ordinal) && nouns.Contains(w[..^3] + "y")) return w[..^3] + "y";
        if (w.EndsWith("es", StringComparison.Ordinal) && nouns.Contains(w[..^2])) return w[..^2];
        if (nouns.Contains(w[..^1])) return w[..^1];
        return null;
    }

    public static IEnumerable<string> RegularPlurals(string w)
    {
        if (w.EndsWith('y') && w.Length > 1 && !"aeiou".Contains(w[^2])) yield return w[..^1] + "ies";
        else if (w.EndsWith('s') || w.EndsWith('x') || w.EndsWith('z') || w.EndsWith("ch", StringComparison.Ordinal) || w.EndsWith("sh", StringComparison.Ordinal)) yield return w + "es";
        else yield return w + "s";
    }

    /// <summary>"a kind of X", from the first sense's broader class, with another name of the sense when there is one.</summary>
    public static string? Describe(WordNet wn, string lemma)
    {
        var s = wn.FirstSense(lemma);
        if (s == null) return null;
        var h = wn.Hypernym(s);
        string? synonym = s.Words
            .Where(x => x != lemma && x.All(c => c is >= 'a' and <= 'z' or '_') && !x.Contains(lemma, StringComparison.Ordinal))
            .Select(WordNet.Readable).FirstOrDefault();
        string? kind = null;
        if (h != null)
        {
            kind = h.Words.Select(WordNet.Readable).FirstOrDefault(x => x != lemma && !x.Contains(lemma, StringComparison.Ordinal)
                && !lemma.Contains(x.Replace(" ", ""), StringComparison.Ordinal));
            if (kind != null && (kind is "entity" or "abstraction" or "physical entity")) kind = null;
        }
        if (kind != null && synonym != null) return $"a kind of {kind}, also called {synonym}";
        if (kind != null) return $"a kind of {kind}";
        if (synonym != null) return $"another word for {synonym}";
        return null;
    }
}
