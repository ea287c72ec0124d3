/*
 * Checks the three tasks of each level: how they are read from the level file, when they count as
 * met, how their text shows progress and when the daily star hook fires. Loaded fills the static
 * word engine from the Russian fixture and supplies text templates; tests then add saved words to
 * the harness's progress and ask the shared TaskManager. Words found by the player and hinted
 * words, saved here as type 3, are counted differently from task to task.
 */
using Game.WordGame;

namespace Game.Tests.WordGame;

[Collection(WordEngineCollection.Name)]
public class TaskManagerTests : GameTest
{
    // Level 0 "апельсин": pass 10, second task 15, third task 3 words on "п"; level 1 "кошка": 2, 3, 1 on "к".
    private static WordEngineHarness Loaded()
    {
        var h = new WordEngineHarness().WithFixture("ru");
        h.RemoteWords["ru"] = "{}";
        h.Load();
        // Templates with word forms make a text show both its number and the form chosen for it;
        // other terms come back as their own key.
        WordGameServices.Term = term => term switch
        {
            "Task 2 text new" => "Найди {0} (((1:слово;mod10=2,3,4:слова;default:слов)))",
            "Task 2 text 2" => "Найди {0} (((1:слово;mod10=2,3,4:слова;default:слов))): {1}/{0}",
            "Task 1 text" => "Найди {0} на {1}",
            "Task 1 text 2" => "Найди {0} на {1}: {2}/{0}",
            _ => term,
        };
        return h;
    }

    [Fact]
    public void TheTasksComeFromTheLevelFile()
    {
        Loaded();
        var tm = TaskManager.getInstance();
        // The first task carries neither number nor letter, so its pass count of 10 does not
        // appear here.
        Assert.Equal("T1 0 \0; T2 15 \0; T3 3 п", tm.GetTask(0, 0) + "; " + tm.GetTask(0, 1) + "; " + tm.GetTask(0, 2));
        Assert.Null(tm.GetTask(0, 3));
        // A task index past the third gives null, but a level index past the end throws.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => tm.GetTask(3, 0));
        Assert.StartsWith("Wrong level index. Must be less 3", e.Message);
    }

    [Theory]
    [InlineData(1, "Encuentra 1 palabra que empiece por «к»", "Encuentra 1 palabra que empiece por «к»: 0/1")]
    [InlineData(0, "Encuentra 3 palabras que empiecen por «п»", "Encuentra 3 palabras que empiecen por «п»: 0/3")]
    public void TheShippedSpanishLetterTaskAgreesWithItsNumber(int level, string text, string withProgress)
    {
        Loaded();
        // Replaces the templates set by Loaded with the shipped Spanish texts, falling back to the
        // key. Targets 1 and 3 cover the singular and the plural form.
        WordGameServices.Term = term => ShippedTerms.Table.TryGetText(term, "es-ES", out var t) ? t : term;
        var t3 = TaskManager.getInstance().GetTask(level, 2)!;
        Assert.Equal(text, t3.GetTaskString());
        Assert.Equal(withProgress, t3.GetTaskString(level, true));
    }

    [Fact]
    public void TheFirstTaskIsMetBelowTheLastOpenLevel()
    {
        var h = Loaded();
        var t1 = TaskManager.getInstance().GetTask(0, 0)!;
        Assert.False(TaskManager.IsComplete(t1, 0));
        // The first task depends on the last open level alone: with 2 open, levels 0 and 1 are met
        // and level 2 is not, though no word was saved.
        h.Progress.SetLastAvailableLevel(2);
        Assert.True(TaskManager.IsComplete(t1, 0));
        Assert.True(TaskManager.IsComplete(TaskManager.getInstance().GetTask(1, 0)!, 1));
        Assert.False(TaskManager.IsComplete(TaskManager.getInstance().GetTask(2, 0)!, 2));
    }

    [Fact]
    public void TheSecondTaskCountsHintsButItsTextCountsFoundWords()
    {
        var h = Loaded();
        var t2 = TaskManager.getInstance().GetTask(1, 1)!; // кошка: 3 words
        Assert.False(TaskManager.IsComplete(t2, 1));
        // Two found and one hinted word make three records, enough to meet the task, while the
        // text counts only the two found.
        h.SaveBoard("кошка", found: 2, hinted: 1);

        Assert.True(TaskManager.IsComplete(t2, 1));
        Assert.Equal("Найди 3 слова: 2/3", t2.GetTaskString(1, true));
        Assert.Equal("Найди 3 слова", t2.GetTaskString(1, false));
        Assert.Equal("Найди 3 слова", t2.GetTaskString());
    }

    [Fact]
    public void TheThirdTaskCountsFoundWordsOnItsLetterOnly()
    {
        var h = Loaded();
        var t3 = TaskManager.getInstance().GetTask(0, 2)!; // 3 words on "п"
        h.Progress.AddLevelWord("апельсин", new SavedBoardWord(0, "пила"));
        // The capital letter still matches the task's 'п'. The next two do not count: "пес" is a
        // hint and "лиса" starts with another letter.
        h.Progress.AddLevelWord("апельсин", new SavedBoardWord(0, "Пена"));
        h.Progress.AddLevelWord("апельсин", new SavedBoardWord(3, "пес"));
        h.Progress.AddLevelWord("апельсин", new SavedBoardWord(0, "лиса"));
        Assert.False(TaskManager.IsComplete(t3, 0));
        Assert.Equal("Найди 3 на п: 2/3", t3.GetTaskString(0, true));

        h.Progress.AddLevelWord("апельсин", new SavedBoardWord(0, "пес"));
        Assert.True(TaskManager.IsComplete(t3, 0));
        // Once the task is met, the progress part is dropped even though it was asked for.
        Assert.Equal("Найди 3 на п", t3.GetTaskString(0, true));
    }

    [Fact]
    public void TasksWithoutASavedBoardAreNotMet()
    {
        Loaded();
        Assert.False(TaskManager.IsComplete(TaskManager.getInstance().GetTask(0, 1)!, 0));
        Assert.False(TaskManager.IsComplete(TaskManager.getInstance().GetTask(0, 2)!, 0));
    }

    [Fact]
    public void TheDailyHookFiresOncePerTaskAtTheWordThatReachesIt()
    {
        // Each word is saved before OnStarCollected is called, because the hook fires when the
        // saved count has just reached a task's number.
        var h = Loaded();
        LevelManager.CurrentLevelNumber = 1; // кошка: pass 2, second task 3, third task 1 on "к"
        h.Progress.SetLastAvailableLevel(1);
        var tm = TaskManager.getInstance();

        h.Progress.AddLevelWord("кошка", new SavedBoardWord(0, "кок"));
        tm.OnStarCollected("кок");        // third task reached
        Assert.Equal(1, h.DailyStars);

        h.Progress.AddLevelWord("кошка", new SavedBoardWord(0, "ока"));
        tm.OnStarCollected("ока");        // two found: the next level is due
        Assert.Equal(2, h.DailyStars);
        // Opening the next level is left to the test; the hook call does not do it here.
        h.Progress.SetLastAvailableLevel(2);

        h.Progress.AddLevelWord("кошка", new SavedBoardWord(3, "шок"));
        tm.OnStarCollected("шок");        // third record: second task reached
        Assert.Equal(3, h.DailyStars);

        // All three counts now lie beyond their targets, so this word on "к" adds no star.
        h.Progress.AddLevelWord("кошка", new SavedBoardWord(0, "кошк"));
        tm.OnStarCollected("кошк");
        Assert.Equal(3, h.DailyStars);
    }

    [Fact]
    public void TasksEqualByTypeAndTarget()
    {
        Loaded();
        // Level and letter differ while type and target agree, which is enough for the two to be
        // equal.
        var a = new TaskManager.Task(0, TaskManager.TaskType.T3, 3, 'п');
        var b = new TaskManager.Task(1, TaskManager.TaskType.T3, 3, 'к');
        Assert.Equal(a, b);
        Assert.NotEqual(a, new TaskManager.Task(0, TaskManager.TaskType.T1, 3, 'п'));
        Assert.Equal(TaskManager.TaskType.T3.GetHashCode() * 31 + 3 + 'п', a.GetHashCode());
    }
}
