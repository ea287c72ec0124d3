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
    /// <summary>The word also stands in a general bilingual dictionary: a sign of everyday use where no count says so.</summary>
    public bool Attested { get; set; }
}
