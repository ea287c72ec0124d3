namespace Game.WordGame.Stats;

/// <summary>One row of a level's statistics: words of a length found, findable, and the share in whole percent.</summary>
public readonly record struct StatsRow(int Length, int Found, int Count)
{
    public int Percent => Count == 0 ? 0 : (int)(Found * 100.0 / Count);
}

/// <summary>A task line of the tasks screen: its star, its text and, for the counted tasks, the progress while unmet.</summary>
public readonly record struct TaskLine(bool Star, string Text, string? Progress);

/// <summary>
/// What the statistics and tasks screens show for one classic level, read from the word data and the player's
/// progress. A number that is no classic level (the day index after a daily level) shows the last level; with
/// no levels at all there is nothing to show.
/// </summary>
public static class LevelStats
{
    public const int ShortestWord = 2, LongestWord = 8;

    /// <summary>The classic level the screens describe for this number, or -1 when there are no levels.</summary>
    public static int LevelFor(int number)
    {
        int count = Math.Min(WordsLogic.LevelCount, TaskManager.getInstance().LevelCount);
        if (count <= 0) return -1;
        return Math.Clamp(number, 0, count - 1);
    }

    /// <summary>Rows for lengths 2 to 8, then the total row (length 0); longer words count nowhere.</summary>
    public static IReadOnlyList<StatsRow> Rows(int number)
    {
        int level = LevelFor(number);
        var rows = new List<StatsRow>();
        if (level < 0 || WordsLogic.getWord(level) is not { } word) return rows;
        var all = WordsLogic.getPartsOfWord(word);
        var progress = WordGameServices.Progress;
        int found = 0, count = 0;
        for (int n = ShortestWord; n <= LongestWord; n++)
        {
            var row = new StatsRow(n, progress.GetFoundOfLength(level, n), all.Count(w => w.Length == n));
            rows.Add(row);
            found += row.Found;
            count += row.Count;
        }
        rows.Add(new StatsRow(0, found, count));
        return rows;
    }

    /// <summary>
    /// The three task lines. Once a level with progress from another device was shown, the short texts stay:
    /// <paramref name="canBeFullText"/> only ever turns false.
    /// </summary>
    public static IReadOnlyList<TaskLine> Tasks(int number, ref bool canBeFullText)
    {
        int level = LevelFor(number);
        if (level < 0) return Array.Empty<TaskLine>();
        var progress = WordGameServices.Progress;
        if (progress.IsLevelExternal(level)) canBeFullText = false;
        var tasks = TaskManager.getInstance();
        var stars = progress.GetLevelStars(level);
        var saved = WordsLogic.getWord(level) is { } w ? progress.GetLevelWords(w) : null;
        var lines = new TaskLine[3];
        for (int i = 0; i < 3; i++)
        {
            var task = tasks.GetTask(level, i)!;
            string? counted = i switch
            {
                1 => $"{saved?.Count ?? 0}/{task.Value1}",
                2 => $"{TaskManager.CalcWordsNumber(saved, task.Value2)}/{task.Value1}",
                _ => null,
            };
            if (counted != null && TaskManager.IsComplete(task, level)) counted = null;
            lines[i] = new TaskLine(i < stars.Length && stars[i] == '1', task.GetTaskString(level, canBeFullText), counted);
        }
        return lines;
    }
}
