namespace Game.WordGame;

/// <summary>
/// The player's progress in the current language as the word rules read it; the player-data store answers it.
/// </summary>
public interface IPlayerProgress
{
    /// <summary>Index of the highest open level; equals the level count once the last level is passed.</summary>
    int GetLastAvailableLevel();
    void SetLastAvailableLevel(int level);
    int CurrentScore { get; }
    /// <summary>The player's average seconds per picked letter.</summary>
    float LetterInputSpeed { get; set; }
    /// <summary>Every saved board record of the level with this word, in stored order; null when none is saved.</summary>
    IReadOnlyList<SavedBoardWord>? GetLevelWords(string levelWord);
    /// <summary>True when the level's progress record came from another device through the cloud.</summary>
    bool IsLevelExternal(int level);
    /// <summary>How many words of this length the player found in the level, as its progress record counts them.</summary>
    int GetFoundOfLength(int level, int length);
    /// <summary>The level's three star marks, "0" or "1" each.</summary>
    string GetLevelStars(int level);
    /// <summary>Drops the level's board, hints and progress record.</summary>
    void ResetLevelData(int level);
}
