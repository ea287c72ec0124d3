using Game.Foundation;

namespace Game.WordGame;

/// <summary>Progress kept in memory: the stand-in before the player-data store is wired in, and for tests.</summary>
public sealed class MemoryPlayerProgress : IPlayerProgress
{
    private readonly Dictionary<string, List<SavedBoardWord>> _boards = new();
    private readonly Dictionary<int, string> _stars = new();
    private readonly HashSet<int> _external = new();
    private int _lastAvailableLevel;

    public int CurrentScore { get; set; }
    public float LetterInputSpeed { get; set; } = 0.3f;

    public int GetLastAvailableLevel() => _lastAvailableLevel;
    public void SetLastAvailableLevel(int level) => _lastAvailableLevel = level;

    public IReadOnlyList<SavedBoardWord>? GetLevelWords(string levelWord) =>
        _boards.TryGetValue(levelWord, out var list) ? list : null;

    /// <summary>Saves one more board record of the level with this word (a record with the same text replaces it).</summary>
    public void AddLevelWord(string levelWord, SavedBoardWord record)
    {
        if (!_boards.TryGetValue(levelWord, out var list)) _boards[levelWord] = list = new List<SavedBoardWord>();
        int i = list.FindIndex(r => r.UnmaskedText == record.UnmaskedText);
        if (i >= 0) list[i] = record;
        else list.Add(record);
    }

    public bool IsLevelExternal(int level) => _external.Contains(level);

    public void SetLevelExternal(int level, bool external)
    {
        if (external) _external.Add(level);
        else _external.Remove(level);
    }

    /// <summary>Counted from the saved board's found words, which is what the store's record keeps in step with.</summary>
    public int GetFoundOfLength(int level, int length) =>
        WordsLogic.getWord(level) is { } word && _boards.TryGetValue(word, out var list) ? list.Count(r => r.IsFound && r.UnmaskedText.Length == length) : 0;

    public string GetLevelStars(int level) => _stars.TryGetValue(level, out var s) ? s : LevelProgress.NoStars;
    public void SetLevelStars(int level, string stars) => _stars[level] = stars;

    public void ResetLevelData(int level)
    {
        if (WordsLogic.getWord(level) is { } word) _boards.Remove(word);
        _stars.Remove(level);
        _external.Remove(level);
    }
}
