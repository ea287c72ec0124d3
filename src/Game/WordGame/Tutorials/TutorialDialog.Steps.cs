using System.Globalization;
using Engine.Storage;
using Game.Foundation;

namespace Game.WordGame.Tutorials;

/// <summary>Which of the three in-game tutorial steps were seen, kept in the plain preferences store.</summary>
public partial class TutorialDialog
{
    public const string TUTORIAL_INDEX_TAG = "TUTORIAL_INDEX_TAG";
    public const int TUTORIALS_COUNT = 3;

    /// <summary>Opens the overlay on a step (the screen stack sets this).</summary>
    public static Action<int> OpenStep { get; set; } = NoStep;

    private static void NoStep(int step) { }

    private static string Key(int index) => "tutorial" + index.ToString(CultureInfo.InvariantCulture);

    public static bool WasShown(int index) => Prefs.GetInt(Key(index), 0) == 1;

    public static void SetShown(int index, bool shown) => Prefs.SetInt(Key(index), shown ? 1 : 0);

    /// <summary>Opens the first step not yet seen; true when one was opened.</summary>
    public static bool ShowIfNeed()
    {
        for (int i = 1; i <= TUTORIALS_COUNT; i++)
        {
            if (WasShown(i)) continue;
            OpenStep(i);
            return true;
        }
        return false;
    }

    /// <summary>After a cloud pull: the steps a player with <paramref name="count"/> open levels has met.</summary>
    public static void SetTutorialsAsShown(int count)
    {
        int m = Math.Min(count, TUTORIALS_COUNT);
        for (int i = 1; i <= m; i++) SetShown(i, true);
        if (DataManager.Instance != null) DataManager.Instance.LoadLevelsCallAmount = Math.Max(0, m);
    }
}
