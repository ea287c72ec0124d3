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
    /// <summary>Findable words of the first levels and days that still lack a description.</summary>
    public SortedSet<string> Undescribed { get; } = new(StringComparer.Ordinal);
    public bool Ok { get; set; } = true;
}
