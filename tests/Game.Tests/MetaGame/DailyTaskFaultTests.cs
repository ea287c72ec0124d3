/*
 * Checks that daily tasks survive bad input: stored text that can't be read, unknown task types,
 * templates that can't be used, malformed table rows, and tasks that are no longer in the list.
 * Prefs holds the stored list under a key that begins with the language code, and DailyTaskManager
 * reads it when DailyTasks is asked for. The constructor resets the shared static state before
 * each test, since xUnit creates a new instance of the class for every case.
 */
using Engine.Storage;
using Game.Foundation;
using Game.MetaGame.DailyTasks;
using static Game.Tests.MetaGame.DailyTaskWorld;

namespace Game.Tests.MetaGame;

[Collection(Screens.ScreensCollection.Name)]
public class DailyTaskFaultTests : GameTest
{
    public DailyTaskFaultTests() => Reset();

    /// <summary>
    /// The three texts fail at different depths: broken JSON, valid JSON of the wrong shape, and
    /// the right shape with no list in it.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"_dailyTasks\": null}")]
    public void UnreadableStoredTasksStartAnEmptyListAndTheirTextIsKeptAside(string stored)
    {
        Prefs.SetString("en_DailyTaskData", stored);
        // Reading the list is what triggers the load, so this must come before the check for the
        // text kept aside.
        Assert.Empty(DailyTaskManager.DailyTasks);
        Assert.Equal(stored, Prefs.GetString("en_DailyTaskData_unreadable", ""));
        DailyTaskManager.Random = new Random(1);
        DailyTaskManager.AddTodayTasks(false);
        Assert.Equal(9, DailyTaskManager.DailyTasks.Count);
    }

    [Fact]
    public void AStoredTaskOfNoKnownTypeIsDroppedAndOlderRewardsAreRead()
    {
        // Type 42 matches no task type, so that entry is dropped without losing its neighbour. The
        // second entry has a resource quantity of 0 and its reward in _goldNumber, which must come
        // out as 15 coins; letter 1072 is the Cyrillic 'а', not the Latin one.
        Prefs.SetString("en_DailyTaskData", "{\"_dailyTasks\":[" +
            "{\"_template\":{\"_dailyTaskType\":42,\"_number\":3},\"_currentNumber\":0}," +
            "{\"_template\":{\"_dailyTaskType\":3,\"_goldNumber\":15,\"_resourceQuantity\":0,\"_number\":5,\"_resourceItem\":0,\"_alphabetKey\":\"x\"},\"_currentNumber\":2,\"_letter\":1072,\"_wordLength\":0}]}");
        var task = Assert.Single(DailyTaskManager.DailyTasks);
        Assert.Equal((DailyTaskType.WordWithLetter, ResourceItem.Coin, 15, 'а', 2), (task.Type, task.ResourceItem, task.RewardQuantity, task.Letter, task.CurrentNumber));
    }

    [Fact]
    public void DrawsWithNoTemplateOrNoLettersArePassedOverWithoutThrowing()
    {
        // Every draw lands past the coin share first (no template pays it), then on coin.
        var random = new StubRandom();
        for (int i = 0; i < 3; i++) random.Doubles.Enqueue(0.999);
        DailyTaskManager.Random = random;
        DailyTaskManager.UseTemplates(new[]
        {
            new DailyTaskTemplate(DailyTaskType.WordWithLetter, 5, 10, ResourceItem.Coin, "No such alphabet term"),
        });
        // The only template needs a letter, and its alphabet term doesn't exist, so there is no
        // letter to draw and the result is null.
        Assert.Null(DailyTaskManager.GenerateTask(new List<DailyTask>()));

        DailyTaskManager.UseTemplates(Array.Empty<DailyTaskTemplate>());
        DailyTaskManager.GenerateTasks(3);
        Assert.Empty(DailyTaskManager.DailyTasks);

        // A null alphabet key does no harm here, because a Star task needs no letter.
        DailyTaskManager.UseTemplates(new[] { new DailyTaskTemplate(DailyTaskType.Star, 3, 10, ResourceItem.Coin, null) });
        random.Doubles.Enqueue(0.999);
        Assert.Equal(DailyTaskType.Star, DailyTaskManager.GenerateTask(new List<DailyTask>())!.Type);
    }

    [Fact]
    public void ShortOrNumberlessRowsAreSkippedAndUnknownNamesFallBack()
    {
        var rows = new List<object?[]>
        {
            new object?[] { "Word", 10, 15, "Coin", "" },
            new object?[] { "Word", 10, 15 },
            new object?[] { "Star", "many", 15, "Coin", "" },
            new object?[] { "NoSuchType", 2, 5, "NoSuchResource", "" },
        };
        // The second row is too short and the third has no number, so both are skipped. The last
        // row is kept with fallback values and therefore becomes templates[1].
        var templates = DailyTaskManager.ParseTemplates(rows);
        Assert.Equal(2, templates.Count);
        Assert.Equal((DailyTaskType.Tournament, ResourceItem.None), (templates[1].DailyTaskType, templates[1].ResourceItem));
    }

    [Fact]
    public void RemovingATaskNoLongerListedRemovesNothing()
    {
        var kept = Task(DailyTaskType.Word, 3);
        DailyTaskManager.DailyTasks = new List<DailyTask> { kept };
        // The argument has the same type and number as the kept task but is another instance:
        // tasks are matched by identity, not by content.
        DailyTaskManager.RemoveTask(Task(DailyTaskType.Word, 3));
        Assert.Same(kept, Assert.Single(DailyTaskManager.DailyTasks));
        // Complete at 3 of 3, yet not claimable, because it isn't in the list.
        Assert.False(DailyTaskManager.Claim(Task(DailyTaskType.Word, 3, progress: 3)));
    }

    [Fact]
    public void EachLanguageKeepsItsOwnList()
    {
        var en = Task(DailyTaskType.Word, 3);
        DailyTaskManager.DailyTasks = new List<DailyTask> { en };
        Engine.Localization.LocalizationService.Current.SetLanguage("ru");
        Assert.Empty(DailyTaskManager.DailyTasks);
        // Completes the English task while the Russian list is current, so the refused claim is
        // due to the language and not to missing progress.
        en.CurrentNumber = 3;
        Assert.False(DailyTaskManager.Claim(en));
        Engine.Localization.LocalizationService.Current.SetLanguage("en");
        Assert.Equal(DailyTaskType.Word, Assert.Single(DailyTaskManager.DailyTasks).Type);
    }
}
