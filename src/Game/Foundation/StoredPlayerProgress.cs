using Game.WordGame;

namespace Game.Foundation;

/// <summary>The word game's view of the player's progress, read from and written to the player-data store.</summary>
public sealed class StoredPlayerProgress : IPlayerProgress
{
    private static DataManager? Store => DataManager.Instance;

    public int GetLastAvailableLevel() => Store?.GetLastAvailableLevel() ?? 0;

    public void SetLastAvailableLevel(int level) => Store?.SetLastAvailableLevel(level);

    public int CurrentScore => Store?.CurrentScore ?? 0;

    public float LetterInputSpeed
    {
        get => Store?.LetterInputSpeed ?? 0.3f;
        set
        {
            if (Store is { } s) s.LetterInputSpeed = value;
        }
    }

    public IReadOnlyList<SavedBoardWord>? GetLevelWords(string levelWord) =>
        Store?.GetLevelWords(levelWord).Select(w => new SavedBoardWord((int)w.Type, w.UnmaskedText)).ToList();

    public bool IsLevelExternal(int level) => Store?.GetLevelProgress(level).IsExternal ?? false;

    public string GetLevelStars(int level) => Store?.GetLevelProgress(level).Stars ?? LevelProgress.NoStars;

    public void ResetLevelData(int level) => Store?.ResetLevelData(level);
}
