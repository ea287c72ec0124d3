/*
 * Checks how game events move daily tasks forward, when a completion banner appears and how a
 * task's text is written. Each event goes through a static hook of DailyTaskManager, which updates
 * the matching tasks in the current list and stores the result. The tests put known tasks in the
 * list, call a hook and read the progress from the task objects they still hold. The class needs a
 * clean state for every case, which the constructor provides.
 */
using Game.MetaGame.DailyTasks;
using static Game.Tests.MetaGame.DailyTaskWorld;

namespace Game.Tests.MetaGame;

[Collection(Screens.ScreensCollection.Name)]
public class DailyTaskProgressTests : GameTest
{
    public DailyTaskProgressTests() => Reset();

    /// <summary>
    /// Attribute arguments must be constants, so the cases name their hook by a text key that is
    /// looked up here. A new key in a case needs an entry in this table, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, Action> Hooks = new()
    {
        ["word arena"] = () => DailyTaskManager.OnWordSubmited("arena"),
        ["word ARENA"] = () => DailyTaskManager.OnWordSubmited("ARENA"),
        ["star"] = DailyTaskManager.OnStarCollected,
        ["duel won 25"] = () => DailyTaskManager.OnDuelPlayed(25, true),
        ["duel lost 25"] = () => DailyTaskManager.OnDuelPlayed(25, false),
        ["tournament 40"] = () => DailyTaskManager.OnTournamentPlayed(40),
        ["place 3"] = () => DailyTaskManager.OnTookPlaceInTournament(3),
        ["place 4"] = () => DailyTaskManager.OnTookPlaceInTournament(4),
        ["place -1"] = () => DailyTaskManager.OnTookPlaceInTournament(-1),
        ["place 0"] = () => DailyTaskManager.OnTookPlaceInTournament(0),
        ["friend duel"] = DailyTaskManager.OnGameWithFriendFinished,
    };

    /// <summary>
    /// Columns are the task type, its number, the starting progress, the letter, the word length,
    /// the hook and the expected progress. Lengths are minimums: "arena" counts for 5 but not for
    /// 6. A lost duel leaves WinDuel alone, sets a streak back to 0 and still adds its score. Sums
    /// may pass their target, as 90 + 25 = 115 does. A place counts only from 1 up to the task's
    /// number, so 0 and -1 move nothing.
    /// </summary>
    [Theory]
    [InlineData(DailyTaskType.WordWithStartLetter, 3, 0, 'a', 0, "word arena", 1)]
    [InlineData(DailyTaskType.WordWithStartLetter, 3, 0, 'b', 0, "word arena", 0)]
    [InlineData(DailyTaskType.WordWithStartLetter, 3, 0, 'a', 0, "word ARENA", 1)]
    [InlineData(DailyTaskType.WordWithLetter, 3, 0, 'n', 0, "word arena", 1)]
    [InlineData(DailyTaskType.WordWithLetter, 3, 0, 'b', 0, "word arena", 0)]
    [InlineData(DailyTaskType.Word, 3, 1, '\0', 0, "word arena", 2)]
    [InlineData(DailyTaskType.WordLength, 3, 0, '\0', 5, "word arena", 1)]
    [InlineData(DailyTaskType.WordLength, 3, 0, '\0', 6, "word arena", 0)]
    [InlineData(DailyTaskType.Word, 3, 0, '\0', 0, "star", 0)]
    [InlineData(DailyTaskType.Star, 3, 2, '\0', 0, "star", 3)]
    [InlineData(DailyTaskType.Star, 3, 0, '\0', 0, "word arena", 0)]
    [InlineData(DailyTaskType.WinDuel, 2, 0, '\0', 0, "duel won 25", 1)]
    [InlineData(DailyTaskType.WinDuel, 2, 1, '\0', 0, "duel lost 25", 1)]
    [InlineData(DailyTaskType.WinDuelStreak, 3, 2, '\0', 0, "duel lost 25", 0)]
    [InlineData(DailyTaskType.WinDuelStreak, 3, 2, '\0', 0, "duel won 25", 3)]
    [InlineData(DailyTaskType.DuelScoreSum, 100, 90, '\0', 0, "duel lost 25", 115)]
    [InlineData(DailyTaskType.Tournament, 3, 0, '\0', 0, "tournament 40", 1)]
    [InlineData(DailyTaskType.TrnmScoreSum, 100, 70, '\0', 0, "tournament 40", 110)]
    [InlineData(DailyTaskType.TournamentPlace, 3, 0, '\0', 0, "place 3", 1)]
    [InlineData(DailyTaskType.TournamentPlace, 3, 0, '\0', 0, "place 4", 0)]
    [InlineData(DailyTaskType.TournamentPlace, 3, 0, '\0', 0, "place -1", 0)]
    [InlineData(DailyTaskType.TournamentPlace, 3, 0, '\0', 0, "place 0", 0)]
    [InlineData(DailyTaskType.PlayWithFriend, 2, 0, '\0', 0, "friend duel", 1)]
    [InlineData(DailyTaskType.PlayWithFriend, 2, 0, '\0', 0, "duel won 25", 0)]
    public void EachHookMovesTheTasksOfItsTypes(DailyTaskType type, int number, int progress, char letter, int length, string hook, int expected)
    {
        var task = Task(type, number, progress, letter, length);
        DailyTaskManager.DailyTasks = new List<DailyTask> { task };
        Hooks[hook]();
        Assert.Equal(expected, task.CurrentNumber);
        // The stored list carries the same progress.
        DailyTaskManager.ForgetForTests();
        Assert.Equal(expected, Assert.Single(DailyTaskManager.DailyTasks).CurrentNumber);
    }

    [Fact]
    public void ACompletedTaskIsNotMovedAgainAndATaskBannerComesOnlyWhenItReachesItsTarget()
    {
        using var f = new Screens.ScreenFixture();
        var banners = new Engine.Scenes.GameObject("Banners").AddComponent<Game.Foundation.Screens.NotificationsManager>();
        var streak = Task(DailyTaskType.WinDuelStreak, 3, 2);
        // For this type the 3 is the lowest place accepted, not a count, so a progress of 1
        // already completes it. The hook call below must therefore queue no banner.
        var place = Task(DailyTaskType.TournamentPlace, 3, 1);
        var sum = Task(DailyTaskType.DuelScoreSum, 100, 90);
        DailyTaskManager.DailyTasks = new List<DailyTask> { streak, place, sum };
        DailyTaskManager.OnTookPlaceInTournament(1);
        Assert.Empty(banners.Queue);
        // One duel takes the streak from 2 to 3 and the sum from 90 to 115, so both tasks finish
        // together and their banners follow the order of the list.
        DailyTaskManager.OnDuelPlayed(25, true);
        Assert.Equal(new object[] { streak, sum }, banners.Queue.Select(b => b.DailyTask));
        // Both are complete now: a second win neither moves them nor adds banners.
        DailyTaskManager.OnDuelPlayed(25, true);
        Assert.Equal((3, 115), (streak.CurrentNumber, sum.CurrentNumber));
        Assert.Equal(2, banners.Queue.Count);
        Assert.StartsWith("WinDuelStreak_", banners.Queue[0].ID);
        Assert.Equal("Task completed!", banners.Queue[0].Title);
        Assert.Equal("Win 3 duels in a row", banners.Queue[0].Subtitle);
    }

    /// <summary>
    /// The cases cover the wording that depends on the number: English uses the singular for 1, and
    /// Russian takes one form for 21 and another for 5. The letter is given as 'a' and written as a
    /// capital.
    /// </summary>
    [Theory]
    [InlineData("en", DailyTaskType.WordWithStartLetter, 1, "Find 1 word starting with «A»")]
    [InlineData("en", DailyTaskType.WordLength, 3, "Find 3 words of 5 letters or more")]
    [InlineData("ru", DailyTaskType.Word, 21, "Найди 21 слово")]
    [InlineData("ru", DailyTaskType.Star, 5, "Собери 5 звёзд в уровнях")]
    [InlineData("de", DailyTaskType.TournamentPlace, 3, "Beende ein Turnier unter den besten 3")]
    public void ATasksTextTakesItsNumberLetterAndLength(string lang, DailyTaskType type, int number, string text)
    {
        Engine.Localization.LocalizationService.Current.SetLanguage(lang);
        Assert.Equal(text, Task(type, number, letter: 'a', length: 5).LocalizedGameText);
        // An unknown type gives an empty text instead of throwing, in each language tried.
        Assert.Equal("", Task((DailyTaskType)42, number).LocalizedGameText);
    }
}
