/*
 * Gives the word game its view of the player's progress by forwarding each call to the player-data
 * store. It keeps no state: the store is looked up again on every call, so one that appears or is
 * replaced later is picked up at once. While there is no store, reads return neutral defaults and
 * writes are dropped without an error.
 */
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

    /// <summary>
    /// Null only when there is no store. Otherwise the records and their counts are fetched once
    /// here and wrapped, not copied into a new list.
    /// </summary>
    public IReadOnlyList<SavedBoardWord>? GetLevelWords(string levelWord) =>
        Store is { } s ? new SavedWordsView(s.ReadLevelWords(levelWord), s.LevelWordCounts(levelWord)) : null;

    /// <summary>The stored board as the word rules see it, read in place: the rules ask for it on every found word.</summary>
    private sealed class SavedWordsView(IReadOnlyList<Game.WordGame.Board.BoardWord.BoardWordData> records, FoundWordCounts counts)
        : IReadOnlyList<SavedBoardWord>, ICountedBoard
    {
        public FoundWordCounts FoundCounts => counts;
        public int Count => records.Count;
        /// <summary>
        /// Converted anew on each access; the view caches no entries.
        /// </summary>
        public SavedBoardWord this[int index] => new((int)records[index].Type, records[index].UnmaskedText);

        public IEnumerator<SavedBoardWord> GetEnumerator()
        {
            for (int i = 0; i < records.Count; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public bool IsLevelExternal(int level) => Store?.GetLevelProgress(level).IsExternal ?? false;

    /// <summary>
    /// Progress is keyed by the length as invariant decimal text, so length 5 looks up "5".
    /// Comparing with true turns a missing store into 0, the same answer as a missing key.
    /// </summary>
    public int GetFoundOfLength(int level, int length) =>
        Store?.GetLevelProgress(level).Progress.TryGetValue(length.ToString(System.Globalization.CultureInfo.InvariantCulture), out int n) == true ? n : 0;

    public string GetLevelStars(int level) => Store?.GetLevelProgress(level).Stars ?? LevelProgress.NoStars;

    public void ResetLevelData(int level) => Store?.ResetLevelData(level);
}
