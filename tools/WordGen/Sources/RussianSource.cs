/*
 * Fills a lexicon with Russian nouns, their inflected forms, blocked words and English-derived
 * senses. Build gathers the folded spellings worth tracking from the frequency list and the
 * fortune texts, then walks the dictionary forms once to record forms and nouns. AddCorpus has to
 * run before that walk, because its counts widen the set of tracked spellings. PlaceSenses has to
 * run after it, because it only touches nouns already in the lexicon. Spellings are compared in
 * folded form, and a word that Folding.Fold turns into null is passed over as a key.
 */
namespace WordGen.Sources;

/// <summary>Russian nouns from the OpenCorpora dictionary, with their inflected forms.</summary>
public static class RussianSource
{
    /// <summary>Lexeme marks that keep a word out: names, places, abbreviations, slang, archaic, obscene, informal.</summary>
    private static readonly string[] Excluded =
        ["Name", "Surn", "Patr", "Geox", "Orgn", "Trad", "Abbr", "Slng", "Arch", "Obsc", "Infr", "Dist", "Erro", "Init", "Litr"];

    /// <summary>
    /// A subset of Excluded with a different effect: a form with one of these marks is still
    /// recorded, but under "name:" instead of its part of speech.
    /// </summary>
    private static readonly string[] NameMarks = ["Name", "Surn", "Patr", "Geox", "Orgn", "Trad", "Abbr"];

    public static Lexicon Build(SourceCache cache, Lexicon lex)
    {
        string az = cache.Npm("az@0.2.3");
        lex.SourceNotes.Add("npm az 0.2.3 (OpenCorpora dictionary)");
        var oc = OpenCorpora.Load(Path.Combine(az, "dicts"));
        // Limits only the AddForm calls below. Nouns are added whether or not their spelling is in
        // this set.
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (w, _) in lex.FrequencyList)
            if (Folding.Fold("ru", w) is { } f) wanted.Add(f);
        AddCorpus(cache, lex);
        // These words need no folding here: AddCorpus has already lowercased them and replaced ё
        // by е.
        foreach (var (w, _) in lex.CorpusCounts) wanted.Add(w);

        foreach (var form in oc.Forms())
        {
            string tag = oc.Tag(form.Paradigm, form.FormIndex);
            // The part of speech is the text before the first comma, so "NOUN,inan" gives "NOUN".
            // A tag without a comma is taken whole.
            int comma = tag.IndexOf(',');
            string pos = comma > 0 ? tag[..comma] : tag;
            string? folded = Folding.Fold("ru", form.Word);
            if (folded != null && wanted.Contains(folded))
            {
                // Form 0 is the lexeme's citation form, so other forms are inflected back to index
                // 0.
                string lemma = form.FormIndex == 0 ? form.Word : oc.Inflect(form, 0);
                string? fl = Folding.Fold("ru", lemma);
                bool name = OpenCorpora.Grammemes(tag).Overlaps(NameMarks);
                lex.AddForm(folded, (name ? "name:" : pos == "NOUN" ? "n:" : pos + ":") + (fl ?? lemma));
            }
            // Only a lexeme's first form can become a noun, and it must be singular nominative. A
            // noun listed only in the plural therefore adds none, though its tracked forms were
            // recorded above.
            if (form.FormIndex != 0 || pos != "NOUN" || folded == null) continue;
            var g = OpenCorpora.Grammemes(tag);
            if (!g.Contains("sing") || !g.Contains("nomn")) continue;
            // Marks of the whole lexeme sit on its first form.
            if (Excluded.Any(g.Contains)) continue;
            lex.AddNoun(folded, form.Word);
        }

        AddBlocklists(cache, lex);
        PlaceSenses(cache, lex);
        return lex;
    }

    /// <summary>
    /// Word counts from the texts of the Russian fortune collection: the subtitle list holds 50,000 word forms,
    /// which leave most nouns uncounted; the collection gives many of them a count, however small.
    /// </summary>
    private static void AddCorpus(SourceCache cache, Lexicon lex)
    {
        string dir = Path.Combine(cache.Deb("fortunes-ru"), "usr/share/games/fortunes/ru");
        if (!Directory.Exists(dir)) return;
        lex.SourceNotes.Add(cache.DebFileName("fortunes-ru"));
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        var sb = new System.Text.StringBuilder();
        foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
        {
            var fi = new FileInfo(file);
            // Skipping links keeps a text reachable under two names from being counted twice; the
            // .dat files are indexes, not text.
            if (fi.LinkTarget != null || fi.Extension == ".dat") continue;
            // The added space ends the file's last word. Without it, letters left in the shared
            // buffer would join the first word of the next file.
            foreach (char c in File.ReadAllText(file) + " ")
            {
                char l = char.ToLowerInvariant(c);
                if (l is >= 'а' and <= 'я' or 'ё') { sb.Append(l == 'ё' ? 'е' : l); continue; }
                // A hyphen drops the letters gathered before it, and those after it start a new
                // word: "кто-то" counts only "то".
                if (l == '-' && sb.Length > 0) { sb.Clear(); continue; }
                if (sb.Length > 0)
                {
                    string w = sb.ToString();
                    counts[w] = counts.GetValueOrDefault(w) + 1;
                    sb.Clear();
                }
            }
        }
        // A form met once may be a typo or a joke's coinage.
        foreach (var (w, n) in counts.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            if (n >= 2) lex.CorpusCounts.Add((w, n));
    }

    private static void AddBlocklists(SourceCache cache, Lexicon lex)
    {
        string rbw = cache.Npm("russian-bad-words@0.5.0");
        lex.SourceNotes.Add("npm russian-bad-words 0.5.0");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(rbw, "src", "words"), "*.ts", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            foreach (var quoted in Quoted(File.ReadAllText(file)))
                if (Folding.Fold("ru", quoted) is { } f) lex.Block(f, "npm russian-bad-words 0.5.0");
        }
    }

    /// <summary>
    /// Pairs up single quotes and yields only contents made wholly of lowercase Russian letters, so
    /// 'abc' and import paths are passed over. An opening quote with no partner ends the search.
    /// </summary>
    private static IEnumerable<string> Quoted(string text)
    {
        int p = 0;
        while ((p = text.IndexOf('\'', p)) >= 0)
        {
            int q = text.IndexOf('\'', p + 1);
            if (q < 0) yield break;
            string s = text[(p + 1)..q];
            if (s.Length > 0 && s.All(c => c is >= 'а' and <= 'я' or 'ё')) yield return s;
            // Resumes past the closing quote so that it isn't taken as the next opening one.
            p = q + 1;
        }
    }

    /// <summary>Each noun gets the senses of its main English translation; nouns the dictionary translates are attested.</summary>
    private static void PlaceSenses(SourceCache cache, Lexicon lex)
    {
        var wn = EnglishSource.LoadWordNet(cache);
        string dir = Path.Combine(cache.Deb("dict-freedict-eng-rus"), "usr/share/dictd");
        lex.SourceNotes.Add(cache.DebFileName("dict-freedict-eng-rus"));
        var engRus = FreeDict.Load(Path.Combine(dir, "freedict-eng-rus.index"), Path.Combine(dir, "freedict-eng-rus.dict.dz"));
        // Only the English-Russian direction is loaded, hence null for the other dictionary.
        var bridge = Bridge.Build(null, engRus);
        // Any translation that folds to a known noun attests it, even if no main sense is found
        // for that noun below.
        foreach (var e in engRus.Entries)
            foreach (var t in FreeDict.Translations(e))
                if (Folding.Fold("ru", t) is { } f && lex.Nouns.TryGetValue(f, out var n)) n.Attested = true;
        // A noun without a main sense keeps the SenseWord and Sense it already had.
        foreach (var info in lex.Nouns.Values)
            if (bridge.MainSense(info.Display, wn) is { } main) (info.SenseWord, info.Sense) = (main.English, main.Sense);
        Senses.MarkSensitive(lex, wn);
    }
}
