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

    public static WordNet Load(string dir)
    {
        var wn = new WordNet();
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
