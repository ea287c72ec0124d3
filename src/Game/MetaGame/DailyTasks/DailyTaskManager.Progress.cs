namespace Game.MetaGame.DailyTasks;

// The progress hooks the play screens call. Each selects the open tasks of its types, moves them, queues a
// banner for every task it brought to its target, and writes the list.
public static partial class DailyTaskManager
{
    /// <summary>A found word (lower case) of a classic, daily, duel or tournament screen.</summary>
    public static void OnWordSubmited(string word)
    {
        word = word.ToLowerInvariant();
        Advance(t => t.Type switch
        {
            DailyTaskType.WordWithStartLetter => word.Length > 0 && word[0] == t.Letter ? t.CurrentNumber + 1 : t.CurrentNumber,
            DailyTaskType.WordWithLetter => word.Contains(t.Letter) ? t.CurrentNumber + 1 : t.CurrentNumber,
            DailyTaskType.Word => t.CurrentNumber + 1,
            DailyTaskType.WordLength => word.Length >= t.WordLength ? t.CurrentNumber + 1 : t.CurrentNumber,
            _ => null,
        });
    }

    /// <summary>A level star earned.</summary>
    public static void OnStarCollected() => Advance(t => t.Type == DailyTaskType.Star ? t.CurrentNumber + 1 : null);

    /// <summary>A duel ended with the player's score; a duel not won breaks the streak.</summary>
    public static void OnDuelPlayed(int score, bool win) => Advance(t => t.Type switch
    {
        DailyTaskType.WinDuel => win ? t.CurrentNumber + 1 : t.CurrentNumber,
        DailyTaskType.WinDuelStreak => win ? t.CurrentNumber + 1 : 0,
        DailyTaskType.DuelScoreSum => t.CurrentNumber + score,
        _ => null,
    });

    /// <summary>A tournament round ended with its score.</summary>
    public static void OnTournamentPlayed(int score) => Advance(t => t.Type switch
    {
        DailyTaskType.Tournament => t.CurrentNumber + 1,
        DailyTaskType.TrnmScoreSum => t.CurrentNumber + score,
        _ => null,
    });

    /// <summary>
    /// A final tournament place, counted from 1. A result without a place (0 or below) counts for no task: it
    /// would otherwise be "at most" every task's number.
    /// </summary>
    public static void OnTookPlaceInTournament(int place) => Advance(t =>
        t.Type == DailyTaskType.TournamentPlace && t.CurrentNumber <= 0
            ? (place > 0 && t.PropertyNumber >= place ? 1 : t.CurrentNumber)
            : null);

    /// <summary>A friend duel was finished.</summary>
    public static void OnGameWithFriendFinished() => Advance(t => t.Type == DailyTaskType.PlayWithFriend ? t.CurrentNumber + 1 : null);

    /// <param name="progress">The new progress of a task the hook selects, or null for a task it leaves alone.</param>
    private static void Advance(Func<DailyTask, int?> progress)
    {
        var list = new List<DailyTask>(DailyTasks);
        foreach (var task in list)
        {
            if (task.IsCompleted || progress(task) is not { } next) continue;
            int before = task.CurrentNumber;
            task.CurrentNumber = next;
            if (next > before && task.IsCompleted) QueueBanner(task);
        }
        DailyTasks = list;
    }
}
