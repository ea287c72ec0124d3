/*
 * Checks how daily tasks are made: which reward is drawn, which template fits, how many tasks a
 * day brings and when a task day begins. Most tests replace the random source, the templates or
 * the clock in DailyTaskManager and then compare the task list and the counters in Prefs and
 * DataManager. A draw first picks a reward resource by weight and then a template that pays it, so
 * a test must supply templates for the resources it lets the draw reach. The last test checks the
 * shipped template table itself.
 */
using Engine.Net;
using Engine.Storage;
using Game.Foundation;
using Game.MetaGame.DailyTasks;
using static Game.Tests.MetaGame.DailyTaskWorld;

namespace Game.Tests.MetaGame;

[Collection(Screens.ScreensCollection.Name)]
public class DailyTaskGenerationTests : GameTest
{
    public DailyTaskGenerationTests() => Reset();

    private static readonly DateTime Noon = new(2026, 5, 4, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>One plain word template per reward resource, so every draw makes a task.</summary>
    private static void OneTemplatePerResource()
    {
        // Each template gets its own target number, 5, 6, 7 and so on, so the tasks made from them
        // differ from one another.
        int n = 5;
        DailyTaskManager.UseTemplates(DailyTaskManager.RewardWeights.Select(w => new DailyTaskTemplate(DailyTaskType.Word, n++, 1, w.Item, null)));
    }

    [Fact]
    public void TheRewardDrawFollowsTheWeightsOverManyDraws()
    {
        var random = new StubRandom();
        DailyTaskManager.Random = random;
        const int draws = 10800;
        var counts = new Dictionary<ResourceItem, int>();
        // The draws are evenly spaced over 0..1 instead of random, so each count must match its
        // weight to within one. A resource of weight 90, for example, must come up 90 / 108 *
        // 10800 = 9000 times, give or take 1.
        for (int k = 0; k < draws; k++)
        {
            // Each draw changes the counters and with them the weights, so they go back to 0
            // before the next one.
            Counters(0);
            random.Doubles.Enqueue((double)k / draws);
            var item = DailyTaskManager.DrawRewardResource();
            counts[item] = counts.GetValueOrDefault(item) + 1;
        }
        // With every counter at 0 the weights are the base chances over their sum, 108.
        foreach (var (item, chance, _) in DailyTaskManager.RewardWeights)
            Assert.InRange(counts.GetValueOrDefault(item), chance / 108 * draws - 1, chance / 108 * draws + 1);
    }

    [Fact]
    public void AResourcePassedOverGainsAnIncrementPerDrawAndTheChosenOneStartsAgain()
    {
        // With no number queued the stub returns 0, which falls in the first share, that of coin.
        var random = new StubRandom { Otherwise = 0 };
        DailyTaskManager.Random = random;
        Counters(0);
        for (int i = 0; i < 10; i++) Assert.Equal(ResourceItem.Coin, DailyTaskManager.DrawRewardResource());
        Assert.Equal(0, Prefs.GetInt(DailyTaskManager.NotChosenKey(ResourceItem.Coin), -1));
        Assert.Equal(10, Prefs.GetInt(DailyTaskManager.NotChosenKey(ResourceItem.BrainCharge), -1));

        // Now coin weighs 90 of 90 + 17 + 35 + 40 + 34 + 17 = 233: a draw just past its share picks the brain charge.
        random.Doubles.Enqueue(90.5 / 233);
        Assert.Equal(ResourceItem.BrainCharge, DailyTaskManager.DrawRewardResource());
        Assert.Equal(0, Prefs.GetInt(DailyTaskManager.NotChosenKey(ResourceItem.BrainCharge), -1));
        Assert.Equal(1, Prefs.GetInt(DailyTaskManager.NotChosenKey(ResourceItem.Coin), -1));

        // An absent counter starts at a random 0..9 (here the stub's 7).
        Prefs.DeleteKey(DailyTaskManager.NotChosenKey(ResourceItem.ImmuneBooster));
        random.Ints = (min, max) => max == 10 ? 7 : min;
        // The stub is back at 0, so coin is chosen and the immune booster is passed over: its
        // start value of 7 gains 1 and is stored as 8.
        DailyTaskManager.DrawRewardResource();
        Assert.Equal(8, Prefs.GetInt(DailyTaskManager.NotChosenKey(ResourceItem.ImmuneBooster), -1));
    }

    [Theory]
    [InlineData("en", DailyTaskType.Tournament)]
    [InlineData("ru", DailyTaskType.TrnmScoreSum)]
    [InlineData("de", DailyTaskType.Word)]
    [InlineData("pt", DailyTaskType.Word)]
    [InlineData("es-ES", DailyTaskType.Word)]
    public void ALanguageWithoutTournamentsGetsNoTournamentTask(string lang, DailyTaskType expected)
    {
        // The constructor has already reset without naming a language; this second reset starts
        // the case in its own.
        Reset(lang);
        // Every draw is a coin and takes the first template the language can use.
        DailyTaskManager.Random = new StubRandom { Otherwise = 0 };
        Counters(0);
        // The Russian case puts TrnmScoreSum first and the others Tournament. In English and
        // Russian that first template is usable; in German, Portuguese and Spanish both tournament
        // templates must be passed over, which leaves Word.
        DailyTaskManager.UseTemplates(new[]
        {
            new DailyTaskTemplate(expected == DailyTaskType.TrnmScoreSum ? DailyTaskType.TrnmScoreSum : DailyTaskType.Tournament, 2, 20, ResourceItem.Coin, null),
            new DailyTaskTemplate(DailyTaskType.TournamentPlace, 3, 20, ResourceItem.Coin, null),
            new DailyTaskTemplate(DailyTaskType.Word, 5, 10, ResourceItem.Coin, null),
        });
        DailyTaskManager.GenerateTasks(3);
        Assert.All(DailyTaskManager.DailyTasks, t => Assert.Equal(expected, t.Type));
    }

    [Fact]
    public void TasksAreAddedPerTaskDayUpToNineOpen()
    {
        var now = Noon;
        // The lambda captures the variable, so assigning now further down moves the clock.
        DeviceClock.Set(() => now, TimeZoneInfo.Utc);
        DailyTaskManager.Random = new Random(3);
        OneTemplatePerResource();

        DailyTaskManager.AddTodayTasks(false);
        Assert.Equal(9, DailyTaskManager.DailyTasks.Count);
        Assert.Equal(1, DataManager.DailyTaskChangesNumber);
        Assert.Equal(DailyTaskManager.TaskDay(now), Prefs.GetInt("en_LastDailyTaskGeneratedDay", -1));
        Assert.False(Prefs.GetBool("en_IsFirstSession", true));

        // Set to 0 as if the change had been used, so that a second grant on the same task day
        // would show.
        DataManager.DailyTaskChangesNumber = 0;
        DailyTaskManager.AddTodayTasks(false);
        Assert.Equal(9, DailyTaskManager.DailyTasks.Count);
        Assert.Equal(0, DataManager.DailyTaskChangesNumber);

        // Next day: 4 open and 5 completed give min(9 - 4, 6) = 5 new tasks, and one change again.
        foreach (var t in DailyTaskManager.DailyTasks.Take(5)) t.CurrentNumber = t.Quantity;
        now = now.AddDays(1);
        DailyTaskManager.AddTodayTasks(false);
        Assert.Equal(14, DailyTaskManager.DailyTasks.Count);
        Assert.Equal(1, DataManager.DailyTaskChangesNumber);

        // Two days later with nothing open: min(9, 6 x 2) = 9 new.
        foreach (var t in DailyTaskManager.DailyTasks) t.CurrentNumber = t.Quantity;
        now = now.AddDays(2);
        DailyTaskManager.AddTodayTasks(false);
        Assert.Equal(9, DailyTaskManager.DailyTasks.Count(t => !t.IsCompleted));
    }

    /// <summary>
    /// The rows cover the second that crosses 03:00, the last second of the same task day, and
    /// midnight, which must not start a new one.
    /// </summary>
    [Theory]
    [InlineData("2026-05-04T02:59:59", "2026-05-04T03:00:00", 1)]
    [InlineData("2026-05-04T03:00:00", "2026-05-05T02:59:59", 0)]
    [InlineData("2026-05-03T23:59:59", "2026-05-04T00:00:00", 0)]
    public void ATaskDayStartsAtThreeUtc(string before, string after, int days)
    {
        // Parsing gives a time of unspecified kind; SpecifyKind marks it as UTC without shifting
        // the hours.
        DateTime Utc(string s) => DateTime.SpecifyKind(DateTime.Parse(s, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        Assert.Equal(days, DailyTaskManager.TaskDay(Utc(after)) - DailyTaskManager.TaskDay(Utc(before)));
    }

    [Fact]
    public void TheServerClockRunningPastThreeUtcBringsANewTaskDay()
    {
        using var world = new Screens.ScreenFixture();
        var server = new DateTime(2026, 5, 4, 2, 59, 58, DateTimeKind.Utc);
        // The device is a day off: only the server clock, run on by the frames, decides the task day.
        DeviceClock.Set(() => server.AddDays(-1), TimeZoneInfo.Utc);
        Action<HttpResult>? answer = null;
        // Keeps the callback instead of going to the network, so the test decides when the server
        // answers and with what time.
        Game.Online.Time.FirebaseSyncer.HttpGet = (_, done) => answer = done;
        Game.Online.Time.FirebaseSyncer.EnsureInstance();
        // The request goes out while a frame runs, so the callback exists only after this step.
        world.Step(1);
        Assert.NotNull(answer);
        answer!(new HttpResult(200, ((long)(server - DateTime.UnixEpoch).TotalMilliseconds).ToString(System.Globalization.CultureInfo.InvariantCulture), null));
        Assert.True(Game.Online.Time.FirebaseSyncer.TimeSynced);
        OneTemplatePerResource();
        DailyTaskManager.AddTodayTasks(false);
        // The change granted for the first task day is cleared, so a 1 later on can only come from
        // a new day.
        DataManager.DailyTaskChangesNumber = 0;

        // 119 frames are about 1.98 seconds, which brings the server clock to just before
        // 03:00:00. The two frames further down make it 121, about 2.02 seconds, and so cross the
        // boundary.
        world.Step(119, 1f / 60f);
        DailyTaskManager.AddTodayTasks(false);
        Assert.Equal(0, DataManager.DailyTaskChangesNumber);

        world.Step(2, 1f / 60f);
        DailyTaskManager.AddTodayTasks(false);
        Assert.Equal(1, DataManager.DailyTaskChangesNumber);
        Assert.Equal(DailyTaskManager.TaskDay(server) + 1, Prefs.GetInt("en_LastDailyTaskGeneratedDay", -1));
    }

    [Fact]
    public void ChangingATaskKeepsItsPlaceAndUsesTheDaysChange()
    {
        DailyTaskManager.Random = new Random(5);
        OneTemplatePerResource();
        DailyTaskManager.GenerateTasks(5);
        var before = DailyTaskManager.DailyTasks.ToList();
        DataManager.DailyTaskChangesNumber = 1;
        DailyTaskManager.ChangeTask(before[2]);
        var after = DailyTaskManager.DailyTasks;
        Assert.Equal(5, after.Count);
        Assert.DoesNotContain(before[2], after);
        // Leaving out index 2 on both sides shows that the other four tasks keep both their
        // identity and their order.
        Assert.Equal(before.Where((_, i) => i != 2), after.Where((_, i) => i != 2));
        Assert.Equal(0, DataManager.DailyTaskChangesNumber);
    }

    [Fact]
    public void AnOpenTaskIsNotDrawnTwiceWhileAnotherFits()
    {
        DailyTaskManager.Random = new StubRandom { Otherwise = 0 };
        DailyTaskManager.UseTemplates(new[] { new DailyTaskTemplate(DailyTaskType.Word, 5, 10, ResourceItem.Coin, null), new DailyTaskTemplate(DailyTaskType.Star, 2, 10, ResourceItem.Coin, null) });
        // Among two templates the picks alternate, Word first and then Star. The first pick
        // repeats the open Word task, so the draw has to go on to Star.
        int pick = 0;
        ((StubRandom)DailyTaskManager.Random).Ints = (min, max) => max == 2 ? pick++ % 2 : min;
        var existing = new List<DailyTask> { Task(DailyTaskType.Word, 5) };
        Assert.Equal(DailyTaskType.Star, DailyTaskManager.GenerateTask(existing)!.Type);
        // A completed one does not count as a repeat.
        pick = 0;
        // At 5 of 5 the Word task is complete, so the first pick, Word again, is accepted.
        existing[0].CurrentNumber = 5;
        Assert.Equal(DailyTaskType.Word, DailyTaskManager.GenerateTask(existing)!.Type);
    }

    [Fact]
    public void TheShippedTableHasEveryTypeAndEveryRewardResource()
    {
        DailyTaskManager.LoadTemplates();
        var templates = DailyTaskManager.LoadedTemplates;
        // Both sides are distinct and sorted, so this fails when a type is missing from the table;
        // the next check does the same for the reward resources.
        Assert.Equal(Enum.GetValues<DailyTaskType>().OrderBy(t => t), templates.Select(t => t.DailyTaskType).Distinct().OrderBy(t => t));
        Assert.Equal(DailyTaskManager.RewardWeights.Select(w => w.Item).OrderBy(i => i), templates.Select(t => t.ResourceItem).Distinct().OrderBy(i => i));
        Assert.All(templates, t => Assert.True(t.Number > 0 && t.ResourceQuantity > 0, t.DailyTaskType.ToString()));
        // Every letter task names an alphabet that has letters, in lower case as found words arrive, in every language.
        foreach (var lang in Engine.Localization.LocalizationService.SupportedLanguages)
        {
            // The same alphabet key gives different letters in each language, so the language has
            // to be switched before the lookup.
            Engine.Localization.LocalizationService.Current.SetLanguage(lang.Code);
            foreach (var t in templates.Where(t => t.DailyTaskType is DailyTaskType.WordWithLetter or DailyTaskType.WordWithStartLetter))
            {
                var alphabet = Game.Foundation.Localization.ScriptLocalization.Get(t.AlphabetKey);
                Assert.False(string.IsNullOrEmpty(alphabet), $"{lang.Code}: {t.AlphabetKey}");
                Assert.Equal(alphabet!.ToLowerInvariant(), alphabet);
            }
        }
    }
}
