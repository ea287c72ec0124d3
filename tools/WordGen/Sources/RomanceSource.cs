namespace WordGen.Sources;

/// <summary>
/// Spanish and Portuguese nouns: words of the spelling list (and of the frequency list) that the Apertium
/// analyser reads as a singular common noun in its own citation form.
/// </summary>
public static class RomanceSource
{
    public static Lexicon Build(SourceCache cache, Lexicon lex)
    {
        bool es = lex.Lang == "es-ES";
        string tool = cache.Deb("lttoolbox");
        string lib = cache.Deb("liblttoolbox3");
        string ap = cache.Deb(es ? "apertium-spa-cat" : "apertium-por-cat");
        string ap2 = cache.Deb("apertium-es-pt");
        string list = cache.Deb(es ? "wspanish" : "wportuguese");
        foreach (var p in new[] { "lttoolbox", "liblttoolbox3", es ? "apertium-spa-cat" : "apertium-por-cat", "apertium-es-pt", es ? "wspanish" : "wportuguese" })
            lex.SourceNotes.Add(cache.DebFileName(p));
        string automaton = Path.Combine(ap, "usr/share/apertium", es ? "apertium-spa-cat/spa-cat.automorf.bin" : "apertium-por-cat/por-cat.automorf.bin");
        var lt = new LtProc(Path.Combine(tool, "usr/bin/lt-proc"), Path.Combine(lib, "usr/lib/x86_64-linux-gnu"));

        var words = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var w in File.ReadLines(Path.Combine(list, "usr/share/dict", es ? "spanish" : "portuguese")))
            if (w.Length > 0 && char.IsLower(w[0])) words.Add(w.Trim());
        var listed = new HashSet<string>(words, StringComparer.Ordinal);
        foreach (var (w, _) in lex.FrequencyList) words.Add(w);
        // Two analysers of the language: a word is read with the union of their analyses.
        var analyses = lt.Analyse(automaton, words);
        string second = Path.Combine(ap2, "usr/share/apertium/apertium-es-pt", es ? "es-pt.automorf.bin" : "pt-es.automorf.bin");
        foreach (var (w, more) in lt.Analyse(second, words))
        {
            if (!analyses.TryGetValue(w, out var have)) analyses[w] = have = [];
            foreach (var a in more)
                if (!have.Any(h => h.Lemma == a.Lemma && h.Tags.SequenceEqual(a.Tags))) have.Add(a);
        }
        // Subtitle words count as listed when they are frequent enough to be more than noise.
        foreach (var (w, n) in lex.FrequencyList)
            if (n >= 20 && w.Length > 0 && char.IsLower(w[0])) listed.Add(w);

        foreach (var (w, list2) in analyses.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            if (list2.Count == 0 || !listed.Contains(w)) continue;
            // A singular noun; its lemma may be the masculine form ("abadesa" of "abad"), which is still a word of its own.
            bool citation = list2.Any(a => a.Tags.Length > 0 && a.Tags[0] == "n" && (a.Tags.Contains("sg") || a.Tags.Contains("sp")));
            if (!citation) continue;
            if (list2.Any(a => a.Lemma == w && (a.Tags.Contains("np") || a.Tags.Contains("abbr") || a.Tags.Contains("acr")))) continue;
            var f = Folding.Fold(lex.Lang, w);
            if (f == null) continue;
            lex.AddNoun(f, w);
        }
        foreach (var (w, list2) in analyses)
        {
            var f = Folding.Fold(lex.Lang, w);
            if (f == null) continue;
            foreach (var a in list2)
            {
                var lf = Folding.Fold(lex.Lang, a.Lemma);
                if (lf == null) continue;
                string pos = a.Tags.Length > 0 ? a.Tags[0] : "x";
                lex.AddForm(f, (pos is "np" or "abbr" or "acr" ? "name:" : pos == "n" ? "n:" : pos + ":") + lf);
            }
        }

        if (!es) AddHunspellNouns(cache, lex);
        PlaceSenses(cache, lex, es);
        return lex;
    }

    /// <summary>The Portuguese spelling dictionary tags its entries: singular common nouns are "CAT=nc" with "N=s".</summary>
    private static void AddHunspellNouns(SourceCache cache, Lexicon lex)
    {
        string dic = Path.Combine(cache.Deb("hunspell-pt-pt"), "usr/share/hunspell/pt_PT.dic");
        lex.SourceNotes.Add(cache.DebFileName("hunspell-pt-pt"));
        foreach (var line in File.ReadLines(dic).Skip(1))
        {
            int tab = line.IndexOf('\t');
            if (tab < 0) continue;
            string tags = line[tab..];
            if (!tags.Contains("CAT=nc", StringComparison.Ordinal) || !tags.Contains("N=s", StringComparison.Ordinal)) continue;
            string word = line[..tab];
            int slash = word.IndexOf('/');
            if (slash >= 0) word = word[..slash];
            if (word.Length == 0 || !char.IsLower(word[0])) continue;
            if (Folding.Fold(lex.Lang, word) is { } f) lex.AddNoun(f, word);
        }
    }

    /// <summary>Each noun gets the senses of its main English translation.</summary>
    private static void PlaceSenses(SourceCache cache, Lexicon lex, bool es)
    {
        string code = es ? "spa" : "por";
        string toDir = Path.Combine(cache.Deb($"dict-freedict-{code}-eng"), "usr/share/dictd");
        string fromDir = Path.Combine(cache.Deb($"dict-freedict-eng-{code}"), "usr/share/dictd");
        lex.SourceNotes.Add(cache.DebFileName($"dict-freedict-{code}-eng"));
        lex.SourceNotes.Add(cache.DebFileName($"dict-freedict-eng-{code}"));
        var to = FreeDict.Load(Path.Combine(toDir, $"freedict-{code}-eng.index"), Path.Combine(toDir, $"freedict-{code}-eng.dict.dz"));
        var from = FreeDict.Load(Path.Combine(fromDir, $"freedict-eng-{code}.index"), Path.Combine(fromDir, $"freedict-eng-{code}.dict.dz"));
        var bridge = Bridge.Build(to, from);
        var wn = EnglishSource.LoadWordNet(cache);
        foreach (var info in lex.Nouns.Values)
            if (bridge.MainSense(info.Display, wn) is { } main) (info.SenseWord, info.Sense) = (main.English, main.Sense);
        Senses.MarkSensitive(lex, wn);
    }
}
