using System.Globalization;
using Game.Foundation;

namespace Game.WordGame;

/// <summary>
/// The rules of the level list, free of widgets: what each cell shows, where the list opens, the completed
/// fraction, the jump anchor, and what starting a level with progress from another device does.
/// </summary>
public static class LevelSelectionModel
{
    /// <summary>List width divided by this gives one cell's size.</summary>
    public const float CellSizeDivisor = 5.01248f;

    public static float CellSize(float listWidth) => listWidth / CellSizeDivisor;

    /// <summary>The list's top offset when it starts.</summary>
    public static float TopOffset(float listWidth) => 5f - listWidth / CellSizeDivisor;

    /// <summary>The level the list opens on: the last open one, or the last level once all are passed.</summary>
    public static int InitialSelectedLevel()
    {
        int last = WordGameServices.Progress.GetLastAvailableLevel();
        return Math.Max(0, Math.Min(last, LevelManager.getLevelAmount() - 1));
    }

    /// <summary>The fraction of levels passed: last open level over the level count minus one.</summary>
    public static float CompletedFraction()
    {
        int last = WordGameServices.Progress.GetLastAvailableLevel();
        int count = LevelManager.getLevelAmount();
        if (count <= 1) return last > 0 ? 1f : 0f;
        return (float)last / (count - 1);
    }

    /// <summary>The cell of one level.</summary>
    public static SelectLevelRow GetRow(int level, int selectedLevel)
    {
        var progress = WordGameServices.Progress;
        int last = progress.GetLastAvailableLevel();
        bool locked = level > last;
        var stars = (false, false, false);
        if (level < last)
        {
            var s = LevelProgress.StarFlags(progress.GetLevelStars(level));
            stars = (s[0], s[1], s[2]);
        }
        var color = level == selectedLevel ? LevelColorClass.Highlighted : locked ? LevelColorClass.Locked : LevelColorClass.Open;
        string word = (WordsLogic.getWord(level) ?? "").ToUpper(CultureInfo.CurrentCulture);
        return new SelectLevelRow(level, (level + 1).ToString(CultureInfo.InvariantCulture) + ".", word, locked, stars, color);
    }

    /// <summary>
    /// Where the list centres a jump to <paramref name="index"/>: null when its cell is visible, 0.7 when it lies at or
    /// after the first recorded visible cell's level, 0.3 when before.
    /// </summary>
    public static float? JumpAnchor(int index, IReadOnlyCollection<int> visibleLevels, int firstRecordedVisibleLevel)
    {
        if (visibleLevels.Contains(index)) return null;
        return index >= firstRecordedVisibleLevel ? 0.7f : 0.3f;
    }

    /// <summary>
    /// The play button: a level whose progress came from another device is replayed from scratch when it is the last
    /// open level (reset and opened at once); an older one asks first.
    /// </summary>
    public static LevelStartAction PrepareStart(int selectedLevel)
    {
        var progress = WordGameServices.Progress;
        if (!progress.IsLevelExternal(selectedLevel)) return LevelStartAction.StartLevel;
        int last = progress.GetLastAvailableLevel();
        if (last == LevelManager.getLevelAmount()) last--;
        if (selectedLevel != last) return LevelStartAction.AskForReset;
        progress.ResetLevelData(selectedLevel);
        progress.SetLastAvailableLevel(selectedLevel);
        return LevelStartAction.StartLevel;
    }
}
