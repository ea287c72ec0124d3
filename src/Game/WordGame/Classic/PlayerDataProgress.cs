/*
 * Forwards each progress call to the DataManager singleton, holding no state of its own and
 * converting only where the rules expect another shape.
 */
using Game.Foundation;

namespace Game.WordGame.Classic;

/// <summary>The word rules' view of the player's progress, answered by the player-data store.</summary>
public sealed class PlayerDataProgress : IPlayerProgress
{
    private static DataManager Data => DataManager.Instance ?? throw new InvalidOperationException("the player-data store is not started");

    public int GetLastAvailableLevel() => Data.GetLastAvailableLevel();
    public void SetLastAvailableLevel(int level) => Data.SetLastAvailableLevel(level);
    public int CurrentScore => Data.CurrentScore;
    public float LetterInputSpeed { get => Data.LetterInputSpeed; set => Data.LetterInputSpeed = value; }

    public IReadOnlyList<SavedBoardWord>? GetLevelWords(string levelWord)
    {
        // An empty saved list becomes null, so callers test for null rather than a count;
        // otherwise each record is reduced to its numeric type and unmasked text.
        var words = Data.GetLevelWords(levelWord);
        return words.Count == 0 ? null : words.Select(w => new SavedBoardWord((int)w.Type, w.UnmaskedText)).ToList();
    }

    public bool IsLevelExternal(int level) => Data.GetLevelProgress(level).IsExternal;
    /// <summary>
    /// A level with no stored stars reads as "000".
    /// </summary>
    public string GetLevelStars(int level) => Data.GetLevelProgress(level).Stars ?? "000";
    public void ResetLevelData(int level) => Data.ResetLevelData(level);
}
