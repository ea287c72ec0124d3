using System.Globalization;

namespace Game.WordGame;

/// <summary>
/// The three star tasks of every level of the current language: complete the level, find a number of words,
/// find a number of words starting with a letter. Task states are read from the saved board when asked.
/// </summary>
public sealed partial class TaskManager
{
    public enum TaskType
    {
        T1 = 0,
        T2 = 1,
        T3 = 2,
    }

    private static readonly TaskManager ourInstance = new();

    private List<LevelTasks> _tasks = new();

    private TaskManager() => ReloadTasks();

    public static TaskManager getInstance() => ourInstance;

    /// <summary>The number of levels with tasks.</summary>
    public int LevelCount => _tasks.Count;

    /// <summary>Rebuilds every level's tasks from the level tables of the loaded language.</summary>
    public void ReloadTasks()
    {
        var words = WordsLogic.getWords();
        var task2 = WordsLogic.Task2V1Values;
        var task3 = WordsLogic.Task3V1;
        var letters = WordsLogic.Task3V2;
        var tasks = new List<LevelTasks>(words.Count);
        for (int i = 0; i < words.Count; i++)
        {
            tasks.Add(new LevelTasks(
                new Task(i, TaskType.T1, 0, '\0'),
                new Task(i, TaskType.T2, i < task2.Count ? task2[i] : 0, '\0'),
                new Task(i, TaskType.T3, i < task3.Count ? task3[i] : 0, i < letters.Count ? letters[i] : '\0')));
        }
        _tasks = tasks;
    }

    /// <summary>Task 0, 1 or 2 of a level; null for another index.</summary>
    public Task? GetTask(int level, int index)
    {
        if (level < 0 || level >= _tasks.Count)
            throw new ArgumentOutOfRangeException(nameof(level), level, "Wrong level index. Must be less " + _tasks.Count);
        return _tasks[level].GetTask(index);
    }

    /// <summary>Whether a task of a level is met now.</summary>
    public static bool IsComplete(Task task, int level)
    {
        var progress = WordGameServices.Progress;
        switch (task.TaskType)
        {
            case TaskType.T1:
                return level < progress.GetLastAvailableLevel();
            case TaskType.T2:
            {
                var words = WordsLogic.getWord(level) is { } w ? progress.GetLevelWords(w) : null;
                return words != null && words.Count >= task.Value1;
            }
            default:
            {
                var words = WordsLogic.getWord(level) is { } w ? progress.GetLevelWords(w) : null;
                return words != null && CalcWordsNumber(words, task.Value2) >= task.Value1;
            }
        }
    }

    /// <summary>The number of found (Default) records whose word starts with the letter, the first letter lower-cased.</summary>
    public static int CalcWordsNumber(IReadOnlyList<SavedBoardWord>? words, char startingWith)
    {
        if (words == null) return 0;
        if (words is ICountedBoard counted) return counted.FoundCounts.StartingWith(startingWith);
        int n = 0;
        var culture = CultureInfo.CurrentCulture;
        foreach (var r in words)
            if (r.IsFound && r.UnmaskedText.Length > 0 && FoundWordCounts.FirstLetter(r.UnmaskedText, culture) == startingWith) n++;
        return n;
    }

    /// <summary>The number of found (Default) records.</summary>
    public static int CountFound(IReadOnlyList<SavedBoardWord>? words)
    {
        if (words == null) return 0;
        if (words is ICountedBoard counted) return counted.FoundCounts.Found;
        int n = 0;
        foreach (var r in words)
            if (r.IsFound) n++;
        return n;
    }

    /// <summary>
    /// The daily tasks' hook after a newly found word of the level on screen was saved: once per task, at the word
    /// that reaches its target.
    /// </summary>
    public void OnStarCollected(string lowerNewWord)
    {
        int level = LevelManager.CurrentLevelNumber;
        if (level < 0 || level >= _tasks.Count) return;
        var words = WordsLogic.getWord(level) is { } w ? WordGameServices.Progress.GetLevelWords(w) : null;
        if (LevelManager.IsNewLevelAvailable()) WordGameServices.OnDailyStarCollected();
        var tasks = _tasks[level];
        int all = words?.Count ?? 0;
        if (all == tasks.GetTask(1)!.Value1) WordGameServices.OnDailyStarCollected();
        var t3 = tasks.GetTask(2)!;
        if (lowerNewWord.Length > 0 && lowerNewWord[0] == t3.Value2 && CalcWordsNumber(words, t3.Value2) == t3.Value1)
            WordGameServices.OnDailyStarCollected();
    }
}
