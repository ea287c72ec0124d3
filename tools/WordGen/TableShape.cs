namespace WordGen;

/// <summary>
/// Sizes and curves of the generated tables. The level curves go through the game's level-factor formula, so a
/// level's numbers rise smoothly from the first level to the last.
/// </summary>
public sealed record TableShape
{
    /// <summary>Word slots on the board: 11 columns of 6.</summary>
    public int BoardCapacity { get; init; } = 66;
    /// <summary>Longest tile text: a duel word plus its booster letter.</summary>
    public int MaxRowLetters { get; init; } = 12;
    /// <summary>Longest level word, and the length below which uncounted words fill the dictionary first.</summary>
    public int MaxLevelLetters { get; init; } = 10;
    public int MinWordLength { get; init; } = 3;
    /// <summary>Longest dictionary word. Longer than the row it can never be found, but it still gets its description.</summary>
    public int MaxWordLength { get; init; } = 15;

    public int MinDictionary { get; init; } = 15000;
    public int MaxDictionary { get; init; } = 30000;
    /// <summary>How many of the most frequent dictionary words count as common (what every player knows).</summary>
    public int CommonWords { get; init; } = 9000;

    public int Levels { get; init; } = 600;
    /// <summary>First levels whose word must name a tangible thing.</summary>
    public int ConcreteLevels { get; init; } = 40;
    public int LevelWordMinLength { get; init; } = 4;
    public int LevelWordMaxLengthFirst { get; init; } = 5;
    public int LevelWordMaxLengthLast { get; init; } = 9;
    /// <summary>Findable words wanted at the first and the last level.</summary>
    public int FindableFirst { get; init; } = 5;
    public int FindableLast { get; init; } = 52;
    public int PassFirst { get; init; } = 3;
    public int PassLast { get; init; } = 24;
    public int Task2First { get; init; } = 4;
    public int Task2Last { get; init; } = 32;
    public int Task3First { get; init; } = 1;
    public int Task3Last { get; init; } = 6;

    public int CalendarDays { get; init; } = 400;
    public int CalendarMinFindable { get; init; } = 15;
    public int CalendarMaxFindable { get; init; } = 60;
    public int CalendarMinLength { get; init; } = 5;
    public int CalendarMaxLength { get; init; } = 9;

    public int DuelWords { get; init; } = 450;
    public int DuelMinFindable { get; init; } = 42;
    public int DuelMaxFindable { get; init; } = 80;
    public int DuelMinLength { get; init; } = 7;
    public int DuelMaxLength { get; init; } = 9;
    /// <summary>Findable words allowed once the words near the usual window run out.</summary>
    public int DuelMinFindableWide { get; init; } = 35;
    public int DuelMaxFindableWide { get; init; } = 90;
    /// <summary>Longest duel word, used only when the words of the usual length run out.</summary>
    public int DuelMaxLengthLong { get; init; } = 11;
    public int BoosterLettersMax { get; init; } = 3;

    public int Nicknames { get; init; } = 320;

    /// <summary>Levels and calendar days whose findable words must all be described.</summary>
    public int DescribedLevels { get; init; } = 150;
    public int DescribedDays { get; init; } = 60;

    public static TableShape Full { get; } = new();

    public TableShape ForLanguage(string lang) =>
        lang is "ru" or "en" ? this : this with { DescribedLevels = Math.Min(DescribedLevels, 50), DescribedDays = Math.Min(DescribedDays, 30) };
}
