namespace Game.WordGame;

/// <summary>The level on the play screen, the level count, the words to pass and the next-level rule.</summary>
public static class LevelManager
{
    private static int _currentLevelNumber;

    /// <summary>The level index on the play screen (the daily screen keeps its day index here).</summary>
    public static int CurrentLevelNumber
    {
        get => _currentLevelNumber;
        set
        {
            PrevLevelNumber = _currentLevelNumber;
            _currentLevelNumber = value;
        }
    }

    /// <summary>The value <see cref="CurrentLevelNumber"/> had before its last change; -1 before any.</summary>
    public static int PrevLevelNumber { get; private set; } = -1;

    public static int getLevelAmount() => WordsLogic.LevelCount;

    /// <summary>Words needed to pass a level: its base number scaled by the adaptive difficulty; 0 for -1.</summary>
    public static int getWordsToComplete(int index)
    {
        var pass = WordsLogic.MinWordsNumber;
        if (index < 0 || index >= pass.Length) return 0;
        return DifficultyManager.GetModifiedWordsNumber(index, pass[index]);
    }

    /// <summary>
    /// True when the last open level has at least its words to pass among the words the player found there (hinted
    /// and half-word records do not count). Looks only at the last open level, whatever level is on screen.
    /// </summary>
    public static bool IsNewLevelAvailable()
    {
        int last = WordGameServices.Progress.GetLastAvailableLevel();
        if (last < 0 || last >= getLevelAmount()) return false;
        if (WordsLogic.getWord(last) is not { } word) return false;
        var words = WordGameServices.Progress.GetLevelWords(word);
        return words != null && TaskManager.CountFound(words) >= getWordsToComplete(last);
    }

    public static int getMaxAvailableLevel() => WordGameServices.Progress.CurrentScore >= 0 ? getLevelAmount() : 0;

    public static int getScoreToComplete(int index) => 0;

    internal static void ResetProcessState()
    {
        _currentLevelNumber = 0;
        PrevLevelNumber = -1;
    }
}
