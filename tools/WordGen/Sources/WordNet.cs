namespace WordGen.Sources;

/// <summary>The noun part of the WordNet database files: senses, synsets and their relations.</summary>
public sealed class WordNet
{
    public sealed record Synset(long Offset, int LexFile, string[] Words, (string Symbol, long Target)[] Pointers);

    /// <summary>Lemma to its synset offsets, most frequent sense first.</summary>
    public Dictionary<string, long[]> Senses { get; } = new(StringComparer.Ordinal);
    public Dictionary<long, Synset> Synsets { get; } = [];
    /// <summary>Irregular inflected form to its lemmas.</summary>
    public Dictionary<string, List<string>> Exceptions { get; } = new(StringComparer.Ordinal);

    /// <summary>Tagged-sense counts of a lemma as a noun and as any other part of speech (its usage weight).</summary>
    public Dictionary<string, int> NounTagCount { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> OtherTagCount { get; } = new(StringComparer.Ordinal);

    private static void ReadTagCounts(string path, Dictionary<string, int> into)
    {
        if (!File.Exists(path)) return;
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0 || line[0] == ' ') continue;
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int pCount = int.Parse(f[3]);
            int tagged = int.Parse(f[4 + pCount + 1]);
            into[f[0]] = Math.Max(into.GetValueOrDefault(f[0]), tagged);
        }
    }

    /// <summary>Noun lemma to the tagged count of each sense, in sense order (0 where the corpus never met it).</summary>
    public Dictionary<string, int[]> SenseCounts { get; } = new(StringComparer.Ordinal);
    /// <summary>Inflected verb and adjective forms ("won" of "win"): a spelling that is mostly such a form is no noun.</summary>
    public HashSet<string> OtherForms { get; } = new(StringComparer.Ordinal);
    /// <summary>Lemmas listed as verbs, adjectives or adverbs.</summary>
    public HashSet<string> OtherLemmas { get; } = new(StringComparer.Ordinal);

    public static WordNet Load(string dir)
    {
        var wn = new WordNet();
        foreach (var other in new[] { "verb.exc", "adj.exc", "adv.exc" })
        {
            string p = Path.Combine(dir, other);
            if (!File.Exists(p)) continue;
            foreach (var line in File.ReadLines(p))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length >= 2 && f.Skip(1).Any(x => x != f[0])) wn.OtherForms.Add(f[0]);
            }
        }
        foreach (var other in new[] { "index.verb", "index.adj", "index.adv" })
        {
            string p = Path.Combine(dir, other);
            if (!File.Exists(p)) continue;
            foreach (var line in File.ReadLines(p))
                if (line.Length > 0 && line[0] != ' ') wn.OtherLemmas.Add(line[..line.IndexOf(' ')]);
        }
        ReadTagCounts(Path.Combine(dir, "index.noun"), wn.NounTagCount);
        foreach (var other in new[] { "index.verb", "index.adj", "index.adv" })
            ReadTagCounts(Path.Combine(dir, other), wn.OtherTagCount);
        foreach (var line in File.ReadLines(Path.Combine(dir, "index.noun")))
        {
            if (line.Length == 0 || line[0] == ' ') continue;
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int synsetCount = int.Parse(f[2]);
            int pCount = int.Parse(f[3]);
            int first = 4 + pCount + 2;
            var offs = new long[synsetCount];
            for (int i = 0; i < synsetCount; i++) offs[i] = long.Parse(f[first + i]);
            wn.Senses[f[0]] = offs;
        }
        foreach (var line in File.ReadLines(Path.Combine(dir, "data.noun")))
        {
            if (line.Length == 0 || line[0] == ' ') continue;
            int bar = line.IndexOf(" | ", StringComparison.Ordinal);
            var f = (bar >= 0 ? line[..bar] : line).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            long off = long.Parse(f[0]);
            int lex = int.Parse(f[1]);
            int wCount = Convert.ToInt32(f[3], 16);
            var words = new string[wCount];
            int k = 4;
            for (int i = 0; i < wCount; i++, k += 2) words[i] = StripMarker(f[k]);
            int pCount = int.Parse(f[k++]);
            var ptrs = new (string, long)[pCount];
            for (int i = 0; i < pCount; i++, k += 4) ptrs[i] = (f[k], long.Parse(f[k + 1]));
            wn.Synsets[off] = new Synset(off, lex, words, ptrs);
        }
        string cnt = Path.Combine(dir, "cntlist.rev");
        if (File.Exists(cnt))
            foreach (var line in File.ReadLines(cnt))
            {
                int pct = line.IndexOf('%');
                if (pct <= 0 || pct + 2 >= line.Length || line[pct + 1] != '1') continue;
                var f = line.Split(' ');
                if (f.Length < 3 || !int.TryParse(f[1], out int sense) || !int.TryParse(f[2], out int n) || sense < 1) continue;
                string lemma = line[..pct];
                if (!wn.Senses.TryGetValue(lemma, out var offs) || sense > offs.Length) continue;
                if (!wn.SenseCounts.TryGetValue(lemma, out var counts)) wn.SenseCounts[lemma] = counts = new int[offs.Length];
                counts[sense - 1] = n;
            }
        string exc = Path.Combine(dir, "noun.exc");
        if (File.Exists(exc))
            foreach (var line in File.ReadLines(exc))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length < 2) continue;
                if (!wn.Exceptions.TryGetValue(f[0], out var l)) wn.Exceptions[f[0]] = l = [];
                l.AddRange(f.Skip(1));
            }
        return wn;
    }

    private static string StripMarker(string w)
    {
        int p = w.IndexOf('(');
        return p > 0 ? w[..p] : w;
    }

    public Synset? FirstSense(string lemma) =>
        Senses.TryGetValue(lemma, out var offs) && offs.Length > 0 && Synsets.TryGetValue(offs[0], out var s) ? s : null;

    /// <summary>The first hypernym of a synset (a class it is a kind of), skipping instance links.</summary>
    public Synset? Hypernym(Synset s)
    {
        foreach (var (sym, target) in s.Pointers)
            if (sym == "@" && Synsets.TryGetValue(target, out var h)) return h;
        return null;
    }

    /// <summary>
    /// The lemma's most frequent sense, when the tagged corpus shows that it is: met at least three times and at least
    /// three times as often as every other sense. Null when the order of the senses is not backed by counts.
    /// </summary>
    public Synset? ProvenFirstSense(string lemma)
    {
        var s = FirstSense(lemma);
        if (s == null || !SenseCounts.TryGetValue(lemma, out var c)) return null;
        int first = c[0], rest = c.Skip(1).DefaultIfEmpty(0).Max();
        return first >= 3 && first >= 3 * rest ? s : null;
    }

    /// <summary>Every class above a synset, nearest first (a few levels are enough to place a word).</summary>
    public List<Synset> Ancestors(Synset s, int depth = 12)
    {
        var result = new List<Synset>();
        var seen = new HashSet<long>();
        var frontier = new List<Synset> { s };
        for (int d = 0; d < depth && frontier.Count > 0; d++)
        {
            var next = new List<Synset>();
            foreach (var x in frontier)
                foreach (var (sym, target) in x.Pointers)
                    if ((sym == "@" || sym == "@i") && Synsets.TryGetValue(target, out var h) && seen.Add(h.Offset))
                    {
                        result.Add(h);
                        next.Add(h);
                    }
            frontier = next;
        }
        return result;
    }

    /// <summary>A sense written with a capital: a name, a people or a nationality ("Arab", "Turk").</summary>
    public static bool IsCapitalised(Synset s, string lemma) =>
        s.Words.Any(w => w.Length > 0 && char.IsUpper(w[0]) && string.Equals(w, lemma, StringComparison.OrdinalIgnoreCase));

    public bool IsInstance(Synset s) => s.Pointers.Any(p => p.Symbol == "@i");

    /// <summary>Offsets of every sense of the given lemmas (used to find usage-domain classes such as slang).</summary>
    public HashSet<long> SensesOf(params string[] lemmas)
    {
        var set = new HashSet<long>();
        foreach (var l in lemmas)
            if (Senses.TryGetValue(l, out var offs)) set.UnionWith(offs);
        return set;
    }

    /// <summary>The usage domains a synset is marked with (";u" links).</summary>
    public IEnumerable<long> UsageDomains(Synset s) => s.Pointers.Where(p => p.Symbol == ";u").Select(p => p.Target);

    public static string Readable(string lemma) => lemma.Replace('_', ' ');
}
