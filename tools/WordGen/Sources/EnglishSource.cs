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

        var (maleNames, femaleNames) = Nicknames.FirstNames("en");
        var names = new HashSet<string>(maleNames.Concat(femaleNames).Select(n => n.ToLowerInvariant()), StringComparer.Ordinal);
        var nouns = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (lemma, offs) in wn.Senses)
        {
            if (!lemma.All(c => c is >= 'a' and <= 'z')) continue;
            if (!common.Contains(lemma)) continue;
            if (!lemma.Any(c => "aeiouy".Contains(c))) continue;
            var senses = offs.Select(o => wn.Synsets[o]).ToList();
            if (senses.Any(s => wn.UsageDomains(s).Any(offensive.Contains))) { lex.Remove("sense marked offensive", lemma); continue; }
            var first = senses[0];
            if (wn.IsInstance(first)) { lex.Remove("proper noun", lemma); continue; }
            if (wn.UsageDomains(first).Any(marked.Contains)) { lex.Remove("slang, archaic or abbreviation", lemma); continue; }
            // A word that is mostly a verb, adjective or function word is not taken as a noun; nor is a lower-case
            // spelling of a capitalised name ("who" for an organisation).
            int noun = wn.NounTagCount.GetValueOrDefault(lemma), other = wn.OtherTagCount.GetValueOrDefault(lemma);
            int tagged = wn.SenseCounts.TryGetValue(lemma, out var c) ? c.Sum() : 0;
            if (other > 0 && noun * 3 < other) { lex.Remove("mostly another part of speech", lemma); continue; }
            if (tagged == 0 && wn.OtherLemmas.Contains(lemma)) { lex.Remove("mostly another part of speech", lemma); continue; }
            if (first.Words.Any(x => x != lemma && string.Equals(x, lemma, StringComparison.OrdinalIgnoreCase))) { lex.Remove("proper noun", lemma); continue; }
            // "won" (of "win"), "saying" (of "say"): the everyday word is the verb form, not the noun of that spelling.
            if (tagged < 3 && (wn.OtherForms.Contains(lemma) || VerbForm(lemma, wn))) { lex.Remove("inflected form of a verb or adjective", lemma); continue; }
            if (tagged < 5 && names.Contains(lemma)) { lex.Remove("first name", lemma); continue; }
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
            lex.AddNoun(f, w, Describe(wn, w, common));
            lex.Nouns[f].Sense = wn.FirstSense(w);
            lex.Nouns[f].SenseWord = w;
            int noun = wn.NounTagCount.GetValueOrDefault(w), other = wn.OtherTagCount.GetValueOrDefault(w);
            lex.Nouns[f].CanLead = other == 0 || noun > other;
        }
        // Inflected forms for the counts: regular plurals and the irregular ones WordNet lists.
        foreach (var w in lex.Nouns.Keys)
            foreach (var pl in RegularPlurals(w)) lex.AddForm(pl, "n:" + w);
        foreach (var (form, lemmas) in wn.Exceptions)
            foreach (var l in lemmas)
                if (lex.Nouns.ContainsKey(l)) lex.AddForm(form, "n:" + l);
        Senses.MarkSensitive(lex, wn);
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

    /// <summary>An -ing or -ed form of a listed verb ("saying", "stole" is in the exceptions).</summary>
    private static bool VerbForm(string w, WordNet wn)
    {
        foreach (var suffix in new[] { "ing", "ed" })
        {
            if (w.Length < suffix.Length + 3 || !w.EndsWith(suffix, StringComparison.Ordinal)) continue;
            string stem = w[..^suffix.Length];
            if (wn.OtherLemmas.Contains(stem) || wn.OtherLemmas.Contains(stem + "e")
                || (stem.Length > 2 && stem[^1] == stem[^2] && wn.OtherLemmas.Contains(stem[..^1]))) return true;
        }
        return false;
    }

    /// <summary>
    /// "a kind of X", from the broader class of the word's most frequent sense, only where the tagged corpus shows
    /// that sense to be the usual one, the sense is a tangible thing and the class says something.
    /// </summary>
    /// <param name="known">everyday spellings: each word of the class must be one</param>
    public static string? Describe(WordNet wn, string lemma, ISet<string>? known = null)
    {
        var s = wn.ProvenFirstSense(lemma);
        // Classes of ideas, acts and people too often name a learned or another sense ("cream": a kind of elite);
        // those of tangible things read as a player expects.
        if (s == null || wn.IsInstance(s) || !Senses.IsConcrete(s)) return null;
        // "die" is mostly a verb: a hint about the noun would read as a riddle.
        if (wn.OtherTagCount.GetValueOrDefault(lemma) > wn.NounTagCount.GetValueOrDefault(lemma)) return null;
        var h = wn.Hypernym(s);
        if (h == null) return null;
        string stem = lemma[..Math.Min(5, lemma.Length)];
        string? kind = h.Words.Select(WordNet.Readable).FirstOrDefault(x => x.All(c => c is >= 'a' and <= 'z' or ' ')
            && !x.Contains(stem, StringComparison.Ordinal) && !lemma.Contains(x.Replace(" ", ""), StringComparison.Ordinal)
            && (known == null || x.Split(' ').All(known.Contains)));
        if (kind == null || Senses.VagueClasses.Contains(kind)) return null;
        // A plural class ("government officials") does not fit "a kind of".
        if (kind.EndsWith('s') && wn.Senses.ContainsKey(kind[..^1].Replace(' ', '_'))) return null;
        return $"a kind of {kind}";
    }
}
