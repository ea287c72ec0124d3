/*
 * Checks the routine that loads a language's word data: the order of its file reads, the extra
 * words fetched from a database, repeated and overlapping loads, expiry, failures and the check of
 * the level file. Each test configures a harness, steps the routine through Load or by hand, and
 * then inspects the static WordsLogic tables and the harness's records. Where RemoteWords has no
 * entry for the language, the load runs on simulated time until its ten-second limit. A new
 * harness resets the static state, so every test starts with nothing loaded.
 */
using Engine.Core;
using Game.WordGame;

namespace Game.Tests.WordGame;

[Collection(WordEngineCollection.Name)]
public class WordsLogicLoadTests : GameTest
{
    [Fact]
    public void LoadFillsEveryTableFromTheFiveFilesInOrder()
    {
        var h = new WordEngineHarness().WithFixture("ru");
        h.Load(splash: true);

        // The flag tells which files travel scrambled; both the order and the flags are part of
        // what is checked.
        Assert.Equal([("levels_v2", false), ("levels_calendar", false), ("descriptions", true), ("frequencies", true), ("mlt_words", false)], h.FileRequests);
        Assert.Equal("ru", WordsLogic.LoadedLangCode);
        Assert.False(WordsLogic.Loading);
        Assert.Equal(["show language", "hide language"], h.Overlay);

        Assert.Equal(["апельсин", "кошка", "ракета"], WordsLogic.getWords());
        Assert.Equal([10, 2, 4], WordsLogic.MinWordsNumber);
        Assert.Equal([15, 3, 5], WordsLogic.Task2V1Values);
        Assert.Equal([3, 1, 2], WordsLogic.Task3V1);
        Assert.Equal(['п', 'к', 'р'], WordsLogic.Task3V2);
        Assert.Equal("самолёт", WordsLogic.GetCalendarWord(1));
        Assert.Equal(
            [new("апельсин", "пса"), new("кошка", ""), new("ракета", "кар")],
            WordsLogic.MltWords);

        // The first line of a word wins; a word with a letter that has no slot is reported and left out.
        Assert.Equal("Хитрый зверь.", WordsLogic.getDescription("лиса"));
        Assert.Single(WordsLogic.mOnlyParts, w => w == "лиса");
        Assert.DoesNotContain("Москва", WordsLogic.mOnlyParts);
        // The filter matters because the unanswered database read may add reports of its own.
        var report = Assert.Single(h.Reports, e => e is IndexOutOfRangeException);
        Assert.StartsWith("Error while building chars frequencies. Москва М ", report.Message);
        Assert.Equal(-3, WordsLogic.GetFrequency("лень"));
        // A word without a frequency reads as 0, while negative values from the file are kept.
        Assert.Equal(0, WordsLogic.GetFrequency("пена"));
    }

    [Fact]
    public void TheSameLanguageAgainEndsAtOnceWithoutEventsOrFiles()
    {
        var h = new WordEngineHarness().WithFixture("ru");
        h.Load();
        // The first load has filled both lists, so they are cleared to show what the second load
        // adds.
        h.FileRequests.Clear();
        h.Events.Clear();

        h.Load();

        Assert.Empty(h.FileRequests);
        Assert.Empty(h.Events);
        Assert.False(WordsLogic.Loading);
    }

    [Fact]
    public void ASecondLoadWaitsForTheFirstThenFindsNothingToDo()
    {
        var h = new WordEngineHarness().WithFixture("ru");
        // Both routines are stepped by hand, because Run can drive only one. The second finds a
        // load in progress, waits, and then sees the language already loaded, which leaves five
        // file reads and one database read in total.
        var first = WordsLogic.LoadCurrentLangDataCoroutine(false, false, false);
        var second = WordsLogic.LoadCurrentLangDataCoroutine(false, false, false);
        bool firstRuns = true, secondRuns = true;
        int frames = 0;
        while (firstRuns || secondRuns)
        {
            if (firstRuns) firstRuns = first.MoveNext();
            if (secondRuns) secondRuns = second.MoveNext();
            h.Now += WordEngineHarness.FrameSeconds;
            h.DeliverAnswers();
            // Bounds the loop, so that two routines waiting for each other fail the test instead
            // of hanging it.
            Assert.True(++frames < 10_000);
        }
        Assert.Equal(5, h.FileRequests.Count);
        Assert.Single(h.Reads);
    }

    [Fact]
    public void ForceReadsEverythingAgainWithoutLanguageEvent()
    {
        var h = new WordEngineHarness().WithFixture("ru");
        h.Load();
        var oldList = WordsLogic.getPartsOfWord("апельсин");
        h.FileRequests.Clear();

        h.Load(force: true);

        // The file list was cleared before the forced load, but Reads was not, so its two entries
        // are one from each load.
        Assert.Equal(5, h.FileRequests.Count);
        Assert.Equal(2, h.Reads.Count);
        Assert.DoesNotContain(h.Events, e => e.Name == "lang_changed_to");
        // A new list with equal content shows that the parts were computed again and not served
        // from the earlier result.
        Assert.NotSame(oldList, WordsLogic.getPartsOfWord("апельсин"));
        Assert.Equal(oldList, WordsLogic.getPartsOfWord("апельсин"));
    }

    [Fact]
    public void ALanguageChangeReportsItselfAndRebuildsTheTasks()
    {
        var h = new WordEngineHarness().WithFixture("ru").WithFixture("en");
        h.Load();
        Assert.Equal('п', TaskManager.getInstance().GetTask(0, 2)!.Value2);

        h.Language = "en";
        h.Load();

        // Events were not cleared between the loads, so a single match also shows that the first
        // load of "ru" did not report a change.
        var e = Assert.Single(h.Events, x => x.Name == "lang_changed_to");
        Assert.Equal([new KeyValuePair<string, object>("en", 0)], e.Parameters);
        Assert.Equal('r', TaskManager.getInstance().GetTask(0, 2)!.Value2);
        // The English fixture has two levels and the Russian one three, so an outdated task list
        // would show up here.
        Assert.Equal(2, TaskManager.getInstance().LevelCount);
        Assert.Equal(["ear", "rag", "range", "anger", "organ", "groan", "gone"], WordsLogic.getPartsOfWord("orange"));
    }

    [Fact]
    public void ExpiredExtrasAreDroppedEverywhereAndTheNewLanguageGetsItsOwnTasks()
    {
        var h = new WordEngineHarness().WithFixture("ru").WithFixture("en");
        h.RemoteWords["ru"] = """{"апельсинка":{"description":"маленький апельсин"}}""";
        h.Load();
        Assert.True(WordsLogic.AdditionalWordsLoaded);

        // One second beyond the limit makes the extras expire; loading the next language then
        // drops those of "ru" as well and starts a new period.
        h.Now += WordsLogic.EXPIRATION_SECONDS + 1;
        Assert.True(WordsLogic.Expired);
        h.Language = "en";
        h.RemoteWords["en"] = "{}";
        h.Load();

        Assert.Contains("Additional words expired and cleared", h.Traces);
        Assert.False(WordsLogic.mAdditionalWordDescriptions.ContainsKey("ru"));
        Assert.Equal('r', TaskManager.getInstance().GetTask(0, 2)!.Value2);
        Assert.Equal(2, TaskManager.getInstance().LevelCount);
        Assert.False(WordsLogic.Expired);
    }

    [Fact]
    public void ExtraWordsJoinTheDictionaryAfterTheFileWords()
    {
        var h = new WordEngineHarness().WithFixture("ru");
        // The four entries cover a word the file already has, one marked as not in the game, one
        // without any fields, and one whose capital letter has no slot.
        h.RemoteWords["ru"] = """
            {"лиса":{"description":"с сервера","valid":true},
             "нить":{"description":"тонкая пряжа","in_game":false},
             "лепс":{}, "Пиан":{"valid":false}}
            """;
        h.Load();

        Assert.Equal("additional_words/ru/available", h.Reads[0].Path);
        // The file's description wins over the server's, and the word is not listed twice.
        Assert.Equal("Хитрый зверь.", WordsLogic.getDescription("лиса"));
        Assert.Single(WordsLogic.mOnlyParts, w => w == "лиса");
        // New words follow the file words in the order received; "Пиан" is reported and left out.
        Assert.Equal(["нить", "лепс"], WordsLogic.mOnlyParts.TakeLast(2));
        Assert.True(WordsLogic.mDescriptions["нить"].Remote);
        Assert.False(WordsLogic.mDescriptions["нить"].InGame);
        // All four letters of "лепс" occur in "апельсин", so an extra word also becomes findable
        // on a level.
        Assert.Contains("лепс", WordsLogic.getPartsOfWord("апельсин"));
        Assert.Contains("LoadAdditionalWords True", h.Traces);
        Assert.Contains(h.Reports, e => e.Message.Contains("Пиан П"));
    }

    /// <summary>
    /// The cases are a value that is no object, a flag of the wrong type, an array at the root and
    /// JSON that is cut off. Each loses only the extra words; language and levels still load.
    /// </summary>
    [Theory]
    [InlineData("""{"слово":"не объект"}""")]
    [InlineData("""{"слово":{"valid":"yes"}}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""{"слово":""")]
    public void UnreadableExtrasAreReportedAndTheLoadGoesOn(string json)
    {
        var h = new WordEngineHarness().WithFixture("ru");
        h.RemoteWords["ru"] = json;
        h.Load();

        Assert.False(WordsLogic.AdditionalWordsLoaded);
        Assert.Contains(h.Reports, e => e.Message.StartsWith("Exception while parse additional words"));
        Assert.Contains("LoadAdditionalWords False", h.Traces);
        Assert.Equal("ru", WordsLogic.LoadedLangCode);
        Assert.Equal(3, WordsLogic.LevelCount);
    }

    /// <summary>
    /// No value, a JSON null and an empty object all mean that there are no extra words, which
    /// counts as loaded and not as a failure.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("null")]
    [InlineData("{}")]
    public void AnAbsentNodeIsAnEmptySuccess(string? json)
    {
        var h = new WordEngineHarness().WithFixture("ru");
        h.RemoteWords["ru"] = json;
        h.Load();

        Assert.True(WordsLogic.AdditionalWordsLoaded);
        // The fixture's "Москва" causes an IndexOutOfRangeException report in each load, so that
        // type is left out of the check.
        Assert.DoesNotContain(h.Reports, e => e is not IndexOutOfRangeException);
    }

    [Fact]
    public void ALateAnswerAfterTheTimeOutIsDropped()
    {
        var h = new WordEngineHarness().WithFixture("ru");
        var lines = new List<string>();
        // Log.Written outlives the test, so the listener is removed in the finally block even when
        // a check fails.
        void Listen(LogLevel level, string message) => lines.Add(message);
        Log.Written += Listen;
        try
        {
            double start = h.Now;
            h.Load();
            // Ten seconds are 600 frames; the extra half second leaves 30 frames for the file
            // reads and other steps.
            Assert.InRange(h.Now - start, 10.0, 10.5);
            Assert.Contains("LoadAdditionalWords False", h.Traces);

            // Answers by hand after the load has given up; the words must not slip into the
            // tables.
            h.Reads[0].OnValue("""{"нить":{}}""");

            Assert.Contains("LoadAdditionalWords canceled by action", lines);
            Assert.False(WordsLogic.AdditionalWordsLoaded);
            Assert.False(WordsLogic.mAdditionalWordDescriptions.ContainsKey("ru"));
        }
        finally
        {
            Log.Written -= Listen;
        }
    }

    [Fact]
    public void AFailedReadIsNotRetriedUntilExpiry()
    {
        var h = new WordEngineHarness().WithFixture("ru");
        // The JSON is cut off, so parsing fails. The second load finds the language present and
        // sends no further read.
        h.RemoteWords["ru"] = "[";
        h.Load();
        h.Load();
        Assert.Single(h.Reads);
    }

    [Fact]
    public void WithoutADatabaseTheLoadGoesOnAtOnce()
    {
        var h = new WordEngineHarness().WithFixture("ru");
        h.DatabaseAvailable = false;
        int frames = h.Load();

        // Waiting for the time limit would take about 600 frames, so fewer than 20 shows that the
        // refusal is noticed at once.
        Assert.True(frames < 20, $"took {frames} frames");
        Assert.Contains(h.Reports, e => e.Message.StartsWith("LoadAdditionalWords could not start"));
        Assert.Equal(3, WordsLogic.LevelCount);
    }

    [Fact]
    public void TheDictionaryParseYieldsAFrameEveryFiveThousandLines()
    {
        var small = new WordEngineHarness().WithFiles("ru", descriptions: "а");
        small.RemoteWords["ru"] = "{}";
        int framesSmall = small.Load();

        // Created only after the small load has finished, because a new harness takes over the
        // static hooks and resets the tables.
        var big = new WordEngineHarness().WithFiles("ru", descriptions: string.Join('\n', Enumerable.Range(0, 10_001).Select(Word)));
        big.RemoteWords["ru"] = "{}";
        int framesBig = big.Load();

        Assert.Equal(10_001, WordsLogic.mOnlyParts.Count);
        // Both loads differ only in the number of lines: 10,001 lines pass the 5,000 mark twice,
        // while one line never reaches it.
        Assert.Equal(2, framesBig - framesSmall);

        // Builds a distinct five-letter word from each number: 10000 becomes "баааа".
        static string Word(int i) => new(i.ToString("D5").Select(d => (char)('а' + d - '0')).ToArray());
    }

    [Fact]
    public void AFailingFileReadStillEndsTheLoad()
    {
        var h = new WordEngineHarness().WithFixture("ru");
        h.RemoteWords["ru"] = "{}";
        // Replaces the hook after the constructor has set it. The exception leaves through Run,
        // yet the loading flag is cleared and the overlay hidden, so a later load is not blocked.
        WordGameServices.LoadPackageFile = (_, _, _) => throw new IOException("disk gone");
        Assert.Throws<IOException>(() => h.Load(splash: true));
        Assert.False(WordsLogic.Loading);
        Assert.Equal("hide language", h.Overlay[^1]);
    }
}

[Collection(WordEngineCollection.Name)]
public class LevelFileCheckTests : GameTest
{
    /// <summary>
    /// One bad line rejects the whole file: "tables" parses in the fourth case, but "moon" lacks
    /// its third task. A file with a required word count of 0 is rejected too.
    /// </summary>
    [Theory]
    [InlineData("", "no levels")]
    [InlineData("\n\n", "no levels")]
    [InlineData("PK\u0003\u0004\u0014\u0000garbage\u0001\u0002\nzz zz zz\n", "is not a level word")]
    [InlineData("tables, 3, 4, 1 t\nmoon, 1, 2\n", "malformed line")]
    [InlineData("tables, 0, 4, 1 t\n", "asks for no words")]
    public void AFileThatFailsItsChecksOffersNoLevelsAndIsReported(string levels, string reason)
    {
        var h = new WordEngineHarness().WithFiles("en", levels, "", "tables furniture\ntable\n", "", "");
        h.Language = "en";
        h.Load(force: true);
        Assert.Contains(reason, WordsLogic.LevelFileProblem);
        // The load itself completes; the failed check shows as zero levels, a stored reason and a
        // report naming the file.
        Assert.Equal(0, LevelManager.getLevelAmount());
        Assert.Contains(h.Reports, e => e is InvalidDataException && e.Message.Contains("levels_v2"));
    }

    [Fact]
    public void AGoodFilePassesAndAFailedOneIsForgottenOnTheNextGoodLoad()
    {
        var h = new WordEngineHarness().WithFiles("en", "", "", "", "", "");
        h.Language = "en";
        h.Load(force: true);
        Assert.NotNull(WordsLogic.LevelFileProblem);
        h.WithFiles("en", "tables, 3, 4, 1 t\nmoon, 1, 2, 1 m\n", "", "tables furniture\n", "", "");
        // The language is unchanged, so without force the load would end at once and the corrected
        // file would not be read.
        h.Load(force: true);
        Assert.Null(WordsLogic.LevelFileProblem);
        Assert.Equal(2, LevelManager.getLevelAmount());
    }
}
