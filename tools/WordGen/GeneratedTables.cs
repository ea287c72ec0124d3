namespace WordGen;

public sealed record LevelLine(string Word, int Pass, int Task2, int Task3, char Task3Letter, int Findable);

public sealed record DuelLine(string Word, string Letters, int Findable);

/// <summary>Everything one language ships, before it is written.</summary>
public sealed class GeneratedTables
{
    public List<string> Dictionary { get; } = [];
    public Dictionary<string, string> Descriptions { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, long> Frequencies { get; } = new(StringComparer.Ordinal);
    public List<LevelLine> Levels { get; } = [];
    public List<string> Calendar { get; } = [];
    public List<DuelLine> Duels { get; } = [];
    public List<string> MaleNicknames { get; set; } = [];
    public List<string> FemaleNicknames { get; set; } = [];
    /// <summary>Findable words of the first levels and days without a hand-written description, with where they are found.</summary>
    public SortedDictionary<string, List<string>> Undescribed { get; } = new(StringComparer.Ordinal);
    /// <summary>Dictionary words whose description was written for this game.</summary>
    public HashSet<string> HandWritten { get; } = new(StringComparer.Ordinal);
    /// <summary>Words of the sources left out, with the list or filter that did it.</summary>
    public List<(string Reason, string Word)> RemovedBy { get; } = [];
    /// <summary>Dictionary words that may be found but never lead, with the reason.</summary>
    public List<(string Reason, string Word)> NotLevel { get; } = [];
    /// <summary>The findable words of a word, as the levels were built with.</summary>
    public Func<string, List<string>> FindableOf { get; set; } = _ => [];
    public bool Ok { get; set; } = true;
}
