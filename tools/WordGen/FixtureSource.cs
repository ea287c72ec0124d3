/*
 * Fills a lexicon from small text files in one folder, as a stand-alone replacement for the
 * downloaded sources. ReadLines yields nothing for a missing file, so a fixture needs only the
 * files its test uses. Nouns, forms and blocked words must survive folding; corpus words are
 * stored raw and folded later by Generator.Build.
 */
namespace WordGen;

/// <summary>
/// A hand-made source for tests: nouns.txt ("word[TAB]description" per line, the word in its source spelling),
/// forms.txt ("form[TAB]lemma"), blocked.txt, freq.txt and corpus.txt ("word count").
/// </summary>
public static class FixtureSource
{
    public static Lexicon Build(string dir, Lexicon lex)
    {
        foreach (var line in ReadLines(dir, "nouns.txt"))
        {
            var f = line.Split('\t');
            var w = Folding.Fold(lex.Lang, f[0]);
            if (w != null) lex.AddNoun(w, f[0].Trim(), f.Length > 1 && f[1].Trim().Length > 0 ? f[1].Trim() : null);
        }
        foreach (var line in ReadLines(dir, "forms.txt"))
        {
            var f = line.Split('\t');
            if (f.Length < 2) continue;
            // The "n:" prefix is what Generator.Build looks for before it credits a form's count
            // to a noun.
            if (Folding.Fold(lex.Lang, f[0]) is { } form && Folding.Fold(lex.Lang, f[1]) is { } lemma) lex.AddForm(form, "n:" + lemma);
        }
        foreach (var line in ReadLines(dir, "blocked.txt"))
            if (Folding.Fold(lex.Lang, line) is { } b) lex.Blocked.Add(b);
        foreach (var line in ReadLines(dir, "corpus.txt"))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length == 2 && long.TryParse(f[1], out long n)) lex.CorpusCounts.Add((f[0], n));
        }
        lex.SourceNotes.Add("fixture " + dir);
        return lex;
    }

    /// <summary>
    /// Drops blank lines and those with # as first character; the rest come back untrimmed.
    /// </summary>
    public static IEnumerable<string> ReadLines(string dir, string name)
    {
        string p = Path.Combine(dir, name);
        return File.Exists(p) ? File.ReadLines(p).Where(l => l.Trim().Length > 0 && !l.StartsWith('#')) : [];
    }
}
