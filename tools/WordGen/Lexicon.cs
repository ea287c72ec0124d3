using WordGen.Sources;

namespace WordGen;

/// <summary>What a language's sources give: citation-form nouns, inflected forms and blocked words.</summary>
public sealed class Lexicon(string lang)
{
    public string Lang { get; } = lang;
    /// <summary>Folded citation form to its record. The first source entry of a folded form wins.</summary>
    public SortedDictionary<string, NounInfo> Nouns { get; } = new(StringComparer.Ordinal);
    /// <summary>Folded inflected form to the lemmas it can belong to ("n:" + noun lemma, or another part of speech).</summary>
    public Dictionary<string, HashSet<string>> FormLemmas { get; } = new(StringComparer.Ordinal);
    /// <summary>Folded words that must never be shipped.</summary>
    public HashSet<string> Blocked { get; } = new(StringComparer.Ordinal);
    /// <summary>Which list blocked a word first (for the report).</summary>
    public Dictionary<string, string> BlockedBy { get; } = new(StringComparer.Ordinal);
    /// <summary>Words that stay findable but never lead a level, a calendar day or a duel, with the reason.</summary>
    public Dictionary<string, string> NotLevel { get; } = new(StringComparer.Ordinal);
    /// <summary>Words the sources offered and a filter left out, by filter (for the report).</summary>
    public SortedDictionary<string, List<string>> Removed { get; } = new(StringComparer.Ordinal);
    /// <summary>Words a public list blocks that our review keeps (for the report).</summary>
    public List<string> KeptAgainstLists { get; } = [];
    /// <summary>Roots that mark a word as offensive wherever they occur.</summary>
    public List<string> BlockedRoots { get; } = [];
    /// <summary>Raw word counts of the frequency list (word as listed, count).</summary>
    public List<(string Word, long Count)> FrequencyList { get; } = [];
    /// <summary>
    /// Counts of words the frequency list lacks, taken from a smaller text corpus (word as written, count). They
    /// rank below every listed word and only give the words the list misses a count.
    /// </summary>
    public List<(string Word, long Count)> CorpusCounts { get; } = [];
    public List<string> SourceNotes { get; } = [];

    public void AddNoun(string folded, string display, string? description = null)
    {
        if (!Nouns.ContainsKey(folded)) Nouns[folded] = new NounInfo(display) { Description = description };
        else if (Nouns[folded].Description == null && description != null) Nouns[folded].Description = description;
    }

    public void AddForm(string foldedForm, string lemmaKey)
    {
        if (!FormLemmas.TryGetValue(foldedForm, out var set)) FormLemmas[foldedForm] = set = new HashSet<string>(StringComparer.Ordinal);
        set.Add(lemmaKey);
    }

    public void Block(string folded, string source)
    {
        Blocked.Add(folded);
        BlockedBy.TryAdd(folded, source);
    }

    public void Remove(string filter, string word)
    {
        if (!Removed.TryGetValue(filter, out var l)) Removed[filter] = l = [];
        l.Add(word);
    }

    /// <summary>The list that blocks a word, or null.</summary>
    public string? BlockReason(string folded)
    {
        if (Blocked.Contains(folded)) return BlockedBy.GetValueOrDefault(folded, "blocklist");
        foreach (var r in BlockedRoots) if (folded.Contains(r, StringComparison.Ordinal)) return "own blocklist (roots)";
        return null;
    }

    public bool IsBlocked(string folded)
    {
        if (Blocked.Contains(folded)) return true;
        foreach (var r in BlockedRoots) if (folded.Contains(r, StringComparison.Ordinal)) return true;
        return false;
    }
}

public sealed class NounInfo(string display)
{
    /// <summary>The word as the source writes it (capitals, accents), for texts shown to players.</summary>
    public string Display { get; } = display;
    public string? Description { get; set; }
    /// <summary>A description written for this game; it wins over the one built from the sources.</summary>
    public string? OwnDescription { get; set; }
    /// <summary>False for words mostly used as another part of speech: they stay findable but never lead a level.</summary>
    public bool CanLead { get; set; } = true;
    /// <summary>The word's most frequent sense in English terms (its own for English, that of its main translation otherwise).</summary>
    public WordNet.Synset? Sense { get; set; }
    /// <summary>The English word whose sense <see cref="Sense"/> is.</summary>
    public string? SenseWord { get; set; }
    /// <summary>The word also stands in a general bilingual dictionary: a sign of everyday use where no count says so.</summary>
    public bool Attested { get; set; }
}
