/*
 * Checks the statistics of a level: its found words by length and the lines that describe its
 * three tasks. Each test loads the Russian fixture, writes words or stars into the harness's
 * progress and reads the result back through the static LevelStats, so the writes must come before
 * the call under test.
 */
using Game.WordGame;
using Game.WordGame.Stats;

namespace Game.Tests.WordGame;

[Collection(WordEngineCollection.Name)]
public class LevelStatsTests : GameTest
{
    // Level 1 "кошка" has three findable words, all of three letters; its tasks: 3 words, then 1 word on "к".
    private static WordEngineHarness Loaded()
    {
        var h = new WordEngineHarness().WithFixture("ru");
        h.RemoteWords["ru"] = "{}";
        h.Load();
        WordGameServices.Term = term => term;
        return h;
    }

    private static SavedBoardWord Found(string word) => new(SavedBoardWord.DefaultType, word);

    [Fact]
    public void RowsCountFoundAndFindableWordsByLength()
    {
        var h = Loaded();
        h.Progress.AddLevelWord("кошка", Found("шок"));
        h.Progress.AddLevelWord("кошка", Found("кок"));
        h.Progress.AddLevelWord("кошка", new SavedBoardWord(3, "ока"));

        // The word of type 3 is left out, so two of three count, and 200 / 3 is cut to 66. The
        // last row, length 0, holds the totals; a length without findable words gives 0 percent.
        var rows = LevelStats.Rows(1);
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7, 8, 0 }, rows.Select(r => r.Length));
        Assert.Equal((2, 3, 66), (rows[1].Found, rows[1].Count, rows[1].Percent));
        Assert.Equal((0, 0, 0), (rows[6].Found, rows[6].Count, rows[6].Percent));
        Assert.Equal((2, 3, 66), (rows[^1].Found, rows[^1].Count, rows[^1].Percent));
    }

    [Fact]
    public void ANumberPastTheLastLevelShowsTheLastLevel()
    {
        var h = Loaded();
        // The fixture has three levels, so 99 is brought down to index 2, and a negative number up
        // to 0.
        int last = WordsLogic.LevelCount - 1;
        h.Progress.AddLevelWord(WordsLogic.getWord(last)!, Found("шок"));
        h.Progress.SetLevelStars(last, "010");
        bool full = true;
        Assert.Equal(last, LevelStats.LevelFor(99));
        Assert.Equal(LevelStats.Rows(last), LevelStats.Rows(99));
        Assert.Equal(LevelStats.Tasks(last, ref full), LevelStats.Tasks(99, ref full));
        Assert.True(LevelStats.Tasks(99, ref full)[1].Star);
        Assert.Equal(0, LevelStats.LevelFor(-5));
    }

    [Fact]
    public void AKeyWordCountsForTheWordTaskButNotForTheLetterTask()
    {
        var h = Loaded();
        h.Progress.AddLevelWord("кошка", Found("шок"));
        h.Progress.AddLevelWord("кошка", new SavedBoardWord(3, "кок"));
        h.Progress.SetLevelStars(1, "100");
        bool full = true;

        // Stars come from the saved "100". The word task counts both records, giving 2/3, while
        // the letter task ignores the type 3 word and stays at 0/1.
        var lines = LevelStats.Tasks(1, ref full);
        Assert.Equal(new[] { true, false, false }, lines.Select(l => l.Star));
        Assert.Null(lines[0].Progress);
        Assert.Equal("2/3", lines[1].Progress);
        Assert.Equal("0/1", lines[2].Progress);

        h.Progress.AddLevelWord("кошка", Found("кок"));
        lines = LevelStats.Tasks(1, ref full);
        // A task that has reached its number shows no progress.
        Assert.Null(lines[2].Progress);
    }

    [Fact]
    public void AfterALevelFromAnotherDeviceTheTextsStayShort()
    {
        var h = Loaded();
        bool full = true;
        LevelStats.Tasks(0, ref full);
        Assert.True(full);
        h.Progress.SetLevelExternal(1, true);
        LevelStats.Tasks(1, ref full);
        // Level 0 is not external, yet the flag stays false: the caller's variable carries the
        // short form over to later levels.
        LevelStats.Tasks(0, ref full);
        Assert.False(full);
    }
}
