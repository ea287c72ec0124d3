/*
 * Tests how the difficulty coefficient is computed, stored per level and applied to the number of
 * words a level needs, and how the observer measures the player's speed. Words saved at intervals
 * give an average time, which is compared with the expected time from remote config to move the
 * coefficient; typed letters update a separate letter speed. Coefficient, current level and
 * observer are static, so the tests share a collection and start from a freshly loaded harness.
 */
using Engine.Storage;
using Game.WordGame;

namespace Game.Tests.WordGame;

[Collection(WordEngineCollection.Name)]
public class DifficultyTests : GameTest
{
    /// <summary>
    /// The ten letters are all different, so each subset of them spells a different word.
    /// </summary>
    private const string LevelWord = "абвгдежзик";

    /// <summary>Two levels on a ten-letter word whose dictionary holds exactly <paramref name="findable"/> words made of its letters.</summary>
    private static WordEngineHarness Loaded(int findable)
    {
        var words = new List<string>();
        // Each bit of the mask keeps one letter: 3 gives "аб", 4 is skipped as a single letter, 5
        // gives "ав". Ten letters allow 1013 subsets of two or more, so findable must stay below
        // that or words would repeat.
        for (int mask = 3; words.Count < findable; mask++)
        {
            if (System.Numerics.BitOperations.PopCount((uint)mask) < 2) continue;
            words.Add(new string(LevelWord.Where((_, i) => (mask & (1 << i)) != 0).ToArray()));
        }
        // The extra word "юла" cannot be spelled from the level word, so it must not add to the
        // count asserted below.
        var h = new WordEngineHarness().WithFiles("ru",
            levels: $"{LevelWord}, 20, 20, 1 а\n{LevelWord}к, 20, 20, 1 а\n",
            descriptions: string.Join('\n', words.Append("юла")));
        h.RemoteWords["ru"] = "{}";
        h.Load();
        Assert.Equal(findable, WordsLogic.getPartsOfWord(LevelWord).Count);
        return h;
    }

    /// <summary>
    /// The level's number is 20. Coefficient 1.2 gives 24, and 0.5 with 60 words gives 10. The
    /// number of findable words bounds the product: 1.5 would give 30 but 40 words hold it to 25,
    /// and 0.5 with 300 words is raised from 10 to 20.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 40, 25)]
    [InlineData(0.5f, 60, 10)]
    [InlineData(0.5f, 300, 20)]
    [InlineData(1.0f, 300, 20)]
    [InlineData(1.2f, 100, 24)]
    public void ThePassNumberIsScaledByTheCoefficient(float k, int findable, int expected)
    {
        Loaded(findable);
        DifficultyManager.DifficultyCoefficient = k;
        Assert.Equal(expected, LevelManager.getWordsToComplete(0));
        Assert.Equal(expected, TaskManager.getInstance().GetTask(0, 1)!.Value1);
    }

    [Fact]
    public void EachLevelFreezesItsCoefficientOnce()
    {
        var h = Loaded(40);
        DifficultyManager.DifficultyCoefficient = 1.5f;
        // Asking about a locked level must not store a coefficient, or it would be fixed before
        // the level is reached.
        Assert.Equal(20, LevelManager.getWordsToComplete(1));                  // locked: coefficient 1
        Assert.False(Prefs.HasKey("difficulty_K_" + LevelWord + "к"));
        Assert.Equal(25, LevelManager.getWordsToComplete(0));                  // last open: frozen now
        DifficultyManager.DifficultyCoefficient = 1f;
        // The value stored by the previous call wins over the new coefficient, so a level's goal
        // does not move once it is open.
        Assert.Equal(25, LevelManager.getWordsToComplete(0));
        Assert.Equal(0, LevelManager.getWordsToComplete(-1));

        // Opening the next level makes level 0 an older one, and deleting its key imitates
        // progress with no stored coefficient.
        h.Progress.SetLastAvailableLevel(1);
        Prefs.DeleteKey("difficulty_K_" + LevelWord);
        Assert.Equal(1f, DifficultyManager.GetCachedCoefficient(LevelWord, 0)); // older level with nothing stored
        // The default of 0 tells a stored 1 from a missing key.
        Assert.Equal(1f, Prefs.GetFloat("difficulty_K_" + LevelWord, 0f));
    }

    /// <summary>
    /// The expected time is 10. An average of 1 gives ratio 10, limited to 1.5, and a fifth of the
    /// way from 1 is 1.1. An average of 100 gives 0.1, raised to 0.5, hence 0.9.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f)]      // as fast as expected
    [InlineData(1f, 1.1f)]     // ten times faster: ratio limited to min(2, 1.5)
    [InlineData(100f, 0.9f)]   // ten times slower: ratio raised to 1/2
    public void TheCoefficientMovesAFifthTowardsTheLimitedRatio(float average, float expected)
    {
        var h = Loaded(40);
        h.Remote["dm_average_word_times"] = $$"""{"{{LevelWord}}": 10}""";
        DifficultyManager.RecalculateCoefficient(0, average);
        Assert.Equal(expected, DifficultyManager.DifficultyCoefficient, 5);
        var e = Assert.Single(h.Events, x => x.Name == "calc_coef");
        Assert.Contains(new KeyValuePair<string, object>("cur_coef", DifficultyManager.DifficultyCoefficient), e.Parameters);
        Assert.Single(h.Events, x => x.Name == "pre_calc_coef");
    }

    [Fact]
    public void TheLetterSpeedBandKeyComesFirst()
    {
        var h = Loaded(40);
        // A letter speed of 0.4 selects the slow key. Its 20 against an average of 20 gives ratio
        // 1 and leaves the coefficient at 1; the plain or the fast key would have given 0.9.
        h.Progress.LetterInputSpeed = 0.4f;
        h.Remote["dm_average_word_times"] = $$"""{"{{LevelWord}}": 10, "{{LevelWord}}_slow": 20, "{{LevelWord}}_fast": 1}""";
        DifficultyManager.RecalculateCoefficient(0, 20f);
        Assert.Equal(1f, DifficultyManager.DifficultyCoefficient, 5);
        Assert.Contains(new KeyValuePair<string, object>("json_average_time", 20f), h.Events.Single(x => x.Name == "calc_coef").Parameters);
    }

    /// <summary>
    /// Valid JSON that lacks the word is normal and goes unreported; text that does not parse, a
    /// value that is no number and a root that is no object each give one report.
    /// </summary>
    [Theory]
    [InlineData("{}", 0)]
    [InlineData("{\"другое\": 5}", 0)]
    [InlineData("not json", 1)]
    [InlineData("{\"абвгдежзик\": \"fast\"}", 1)]
    [InlineData("[10]", 1)]
    public void WithoutAnExpectedTimeTheCoefficientStays(string remote, int reports)
    {
        var h = Loaded(40);
        h.Remote["dm_average_word_times"] = remote;
        // A value other than 1 shows that the coefficient is kept and not reset.
        DifficultyManager.DifficultyCoefficient = 1.3f;
        DifficultyManager.RecalculateCoefficient(0, 3f);
        Assert.Equal(1.3f, DifficultyManager.DifficultyCoefficient);
        Assert.Contains("RecalculateCoefficient. Key is absent", h.Traces);
        Assert.Equal(reports, h.Reports.Count);
    }

    [Fact]
    public void ABadValueIsReadAgainOnceItIsFixed()
    {
        var h = Loaded(40);
        // The broken text must neither move the coefficient nor be remembered as a failure, so the
        // corrected value counts on the next call.
        h.Remote["dm_average_word_times"] = "{";
        DifficultyManager.RecalculateCoefficient(0, 1f);
        h.Remote["dm_average_word_times"] = $$"""{"{{LevelWord}}": 10}""";
        DifficultyManager.RecalculateCoefficient(0, 1f);
        Assert.Equal(1.1f, DifficultyManager.DifficultyCoefficient, 5);
    }
}

[Collection(WordEngineCollection.Name)]
public class EnteringWordsTimeObserverTests : GameTest
{
    private static WordEngineHarness Level0()
    {
        var h = new WordEngineHarness().WithFixture("ru");
        h.RemoteWords["ru"] = "{}";
        h.Load();
        h.Remote["dm_average_word_times"] = """{"апельсин": 4, "кошка": 4}""";
        LevelManager.CurrentLevelNumber = 0;
        // The observer is told of the level only after the level number is set, so that it starts
        // out on the right one.
        EnteringWordsTimeObserver.OnLevelChanged();
        return h;
    }

    /// <summary>
    /// Advances the clock in half-second steps with an update after each, as frames would, then
    /// saves a distinct word. Saving comes before the notification because the observer works from
    /// the saved words.
    /// </summary>
    private static void FindWord(WordEngineHarness h, int i, double secondsBefore)
    {
        for (double t = 0; t < secondsBefore; t += 0.5)
        {
            h.Now += 0.5;
            EnteringWordsTimeObserver.Update();
        }
        h.Progress.AddLevelWord("апельсин", new SavedBoardWord(0, "w" + i));
        EnteringWordsTimeObserver.OnWordSubmited();
    }

    [Fact]
    public void TheTenthSavedWordRecalculatesFromTheMeasuredIntervals()
    {
        var h = Level0();
        // The 30 seconds before the first word are not an interval between words. Nine intervals
        // of 4 seconds remain, so the average is 4; counting the wait would give 6.6.
        for (int i = 1; i <= 10; i++) FindWord(h, i, i == 1 ? 30 : 4);

        var e = Assert.Single(h.Events, x => x.Name == "pre_calc_coef");
        Assert.Contains(new KeyValuePair<string, object>("average_time", 4f), e.Parameters);
        Assert.Equal(0, EnteringWordsTimeObserver.EnteredWordsNumber);
        Assert.Equal(0f, EnteringWordsTimeObserver.EnteringWordsTime);

        // An eleventh word must not recalculate again.
        FindWord(h, 11, 4);
        Assert.Single(h.Events, x => x.Name == "pre_calc_coef");
    }

    [Fact]
    public void ALongPauseIsNotTimed()
    {
        var h = Level0();
        // Stops at nine words because the tenth would clear the counters. The 60-second gap is
        // left out of both count and time, giving 7 intervals and 28 seconds.
        for (int i = 1; i <= 9; i++) FindWord(h, i, i == 5 ? 60 : 4);
        // Eight intervals after the first word, one of them lost to the pause.
        Assert.Equal(7, EnteringWordsTimeObserver.EnteredWordsNumber);
        Assert.Equal(28f, EnteringWordsTimeObserver.EnteringWordsTime, 3);
    }

    [Fact]
    public void OnlyTheLastOpenLevelIsTimed()
    {
        var h = Level0();
        // Level 1 is not the last open level, so words found there at a steady 4 seconds leave the
        // counter at zero.
        LevelManager.CurrentLevelNumber = 1;
        for (int i = 1; i <= 5; i++)
        {
            h.Now += 4;
            h.Progress.AddLevelWord("кошка", new SavedBoardWord(0, "w" + i));
            EnteringWordsTimeObserver.OnWordSubmited();
        }
        Assert.Equal(0, EnteringWordsTimeObserver.EnteredWordsNumber);
    }

    /// <summary>
    /// The speed starts at 0.3 and the letters come 0.5 seconds apart. Level 0 moves it 7.5% of
    /// that gap, to 0.315; level 1 moves it 3%, to 0.306.
    /// </summary>
    [Theory]
    [InlineData(0, 0.315f)]
    [InlineData(1, 0.306f)]
    public void TheLetterSpeedMovesByTheLettersTyped(int level, float expected)
    {
        var h = Level0();
        LevelManager.CurrentLevelNumber = level;
        string word = "";
        foreach (char c in "лиса")
        {
            EnteringWordsTimeObserver.OnWordChanged(word, word + c);
            word += c;
            h.Now += 0.5;
            EnteringWordsTimeObserver.Update();
        }
        // The first letter only starts the timing, so four letters give three measurements.
        Assert.Equal(3, EnteringWordsTimeObserver.LetterMeasurement.Letters);
        // The word is cleared before it is submitted, so clearing it whole must keep the
        // measurement, unlike taking back a single letter.
        EnteringWordsTimeObserver.OnWordChanged(word, "");
        EnteringWordsTimeObserver.OnWordSubmited();
        Assert.Equal(expected, h.Progress.LetterInputSpeed, 4);
    }

    [Fact]
    public void TakingALetterBackOrWaitingTooLongDropsTheLetterMeasurement()
    {
        var h = Level0();
        EnteringWordsTimeObserver.OnWordChanged("", "л");
        h.Now += 1;
        EnteringWordsTimeObserver.OnWordChanged("л", "ли");
        Assert.Equal(1, EnteringWordsTimeObserver.LetterMeasurement.Letters);
        EnteringWordsTimeObserver.OnWordChanged("ли", "л");
        Assert.Equal(0, EnteringWordsTimeObserver.LetterMeasurement.Letters);

        EnteringWordsTimeObserver.OnWordChanged("л", "ли");
        h.Now += 1;
        EnteringWordsTimeObserver.OnWordChanged("ли", "лис");
        h.Now += 3;
        // A one-second gap still counted above, but after three seconds an update alone drops the
        // measurement, with no further letter needed.
        EnteringWordsTimeObserver.Update();
        Assert.Equal(0, EnteringWordsTimeObserver.LetterMeasurement.Letters);
        EnteringWordsTimeObserver.OnWordSubmited();
        // With nothing measured, submitting leaves the speed at its starting value.
        Assert.Equal(0.3f, h.Progress.LetterInputSpeed);
    }
}
