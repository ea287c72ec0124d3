namespace Game.MetaGame;

/// <summary>
/// The daily tasks' hooks the play screens call. The tasks themselves come with the meta-game; until then a found
/// word and an earned star are only counted, so the hooks are called where and when the play screens must call them.
/// </summary>
public static class DailyTaskManager
{
    public static int WordsSubmitted { get; private set; }
    public static int StarsCollected { get; private set; }

    /// <summary>A found word (lower case) of a classic or daily level.</summary>
    public static void OnWordSubmited(string word) => WordsSubmitted++;

    /// <summary>A star earned on a classic level.</summary>
    public static void OnStarCollected() => StarsCollected++;

    public static void ResetForTests()
    {
        WordsSubmitted = 0;
        StarsCollected = 0;
    }
}
