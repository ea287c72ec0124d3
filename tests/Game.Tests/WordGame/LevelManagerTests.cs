/*
 * Checks how saved progress opens levels, fills the level list, starts a level and draws the
 * progress bar. Most tests call Loaded, which loads word files into the static word engine through
 * a harness, then set progress on that harness and question the static LevelManager or
 * LevelSelectionModel. That state is shared by the whole process, so the class belongs to the word
 * engine collection and loading must come before the questions.
 */
using Game.WordGame;

namespace Game.Tests.WordGame;

[Collection(WordEngineCollection.Name)]
public class LevelManagerTests : GameTest
{
    /// <summary>
    /// Zero selects the Russian fixture with its three levels; a positive count generates that many
    /// level lines with distinct words.
    /// </summary>
    private static WordEngineHarness Loaded(int levels = 0)
    {
        var h = new WordEngineHarness();
        if (levels == 0) h.WithFixture("ru");
        else h.WithFiles("ru", levels: string.Join('\n', Enumerable.Range(0, levels).Select(i => $"слово{Letter(i)}, 3, 4, 1 с")));
        // An empty object answers the extra words read on the next frame; without an entry the
        // load would wait out its ten-second limit.
        h.RemoteWords["ru"] = "{}";
        h.Load();
        return h;

        // Turns each digit into a letter counted from 'а', so 3 becomes "003" and then "ааг".
        static string Letter(int i) => new(i.ToString("D3").Select(d => (char)('а' + d - '0')).ToArray());
    }

    [Fact]
    public void TheNextLevelOpensOnFoundWordsOfTheLastOpenLevelOnly()
    {
        var h = Loaded();                          // кошка needs 2 words
        h.Progress.SetLastAvailableLevel(1);
        Assert.False(LevelManager.IsNewLevelAvailable());
        // Hints do not count here: one found and five hinted words stay below the two required.
        h.SaveBoard("кошка", found: 1, hinted: 5);
        Assert.False(LevelManager.IsNewLevelAvailable());
        h.SaveBoard("апельсин", found: 20);
        Assert.False(LevelManager.IsNewLevelAvailable());
        h.SaveBoard("кошка", found: 2, prefix: "x");
        Assert.True(LevelManager.IsNewLevelAvailable());

        // Three is one past the last index of the three levels, so there is nothing left to open.
        h.Progress.SetLastAvailableLevel(3);
        Assert.False(LevelManager.IsNewLevelAvailable());
    }

    [Fact]
    public void LevelNumbersRememberTheirPrevious()
    {
        Loaded();
        Assert.Equal(-1, LevelManager.PrevLevelNumber);
        LevelManager.CurrentLevelNumber = 2;
        LevelManager.CurrentLevelNumber = 1;
        Assert.Equal(2, LevelManager.PrevLevelNumber);
        Assert.Equal(3, LevelManager.getLevelAmount());
        Assert.Equal(3, LevelManager.getMaxAvailableLevel());
    }

    [Fact]
    public void AllLevelsPassed()
    {
        var h = Loaded(300);
        h.Progress.SetLastAvailableLevel(300);
        // Progress stands one past the end, so the selection falls back to the last index.
        Assert.Equal(299, LevelSelectionModel.InitialSelectedLevel());
        Assert.False(LevelManager.IsNewLevelAvailable());
        var bar = ProgressBarState.For(LevelSelectionModel.CompletedFraction(), 0.05f, 0.95f, 10, 90);
        Assert.Equal(("100%", 1f, 90f), (bar.Label, bar.Fill, bar.StickHeight));
    }

    [Fact]
    public void CellsShowStarsBelowTheLastOpenLevelAndLockAboveIt()
    {
        var h = Loaded(20);
        h.Progress.SetLastAvailableLevel(12);
        h.Progress.SetLevelStars(3, "101");
        h.Progress.SetLevelStars(12, "111");

        // Saved stars "101" light the first and third star, and index 3 is shown to the player as
        // "4.".
        Assert.Equal(new SelectLevelRow(3, "4.", "СЛОВОААГ", false, (true, false, true), LevelColorClass.Open), LevelSelectionModel.GetRow(3, 12));
        Assert.Equal((false, false, false), LevelSelectionModel.GetRow(11, 12).Stars);
        // Level 12 is the last open one, so its saved "111" stays hidden. The second argument is
        // the selected row: 5 leaves this row Open, 12 makes it Highlighted.
        var open = LevelSelectionModel.GetRow(12, 5);
        Assert.Equal((false, false, false, LevelColorClass.Open), (open.Locked, open.Stars.Item1, open.Stars.Item3, open.Color));
        Assert.Equal(LevelColorClass.Highlighted, LevelSelectionModel.GetRow(12, 12).Color);
        var locked = LevelSelectionModel.GetRow(13, 12);
        Assert.True(locked.Locked);
        Assert.Equal(LevelColorClass.Locked, locked.Color);
        // The fraction divides by the last index, 19, and not by the 20 levels.
        Assert.Equal(12f / 19f, LevelSelectionModel.CompletedFraction());
    }

    [Fact]
    public void CloudProgressOnAnOlderLevelAsksFirstOnTheLastOpenLevelResets()
    {
        var h = Loaded();
        h.Progress.SetLastAvailableLevel(2);
        h.Progress.SetLevelExternal(0, true);
        h.Progress.SetLevelExternal(2, true);
        h.SaveBoard("ракета", found: 3);

        Assert.Equal(LevelStartAction.AskForReset, LevelSelectionModel.PrepareStart(0));
        Assert.True(h.Progress.IsLevelExternal(0));

        // The last open level needs no question: its external mark and saved words are dropped and
        // progress stays at 2.
        Assert.Equal(LevelStartAction.StartLevel, LevelSelectionModel.PrepareStart(2));
        Assert.False(h.Progress.IsLevelExternal(2));
        Assert.Null(h.Progress.GetLevelWords("ракета"));
        Assert.Equal(2, h.Progress.GetLastAvailableLevel());

        Assert.Equal(LevelStartAction.StartLevel, LevelSelectionModel.PrepareStart(1));
    }

    [Fact]
    public void AfterTheLastLevelItsCloudProgressIsResetInPlace()
    {
        var h = Loaded();
        h.Progress.SetLastAvailableLevel(3);
        h.Progress.SetLevelExternal(2, true);
        Assert.Equal(LevelStartAction.StartLevel, LevelSelectionModel.PrepareStart(2));
        // Progress stood at 3, past the end, and is pulled back to the level being reset.
        Assert.Equal(2, h.Progress.GetLastAvailableLevel());
    }

    /// <summary>
    /// The limits 0.05 and 0.95 hold only for a share between 0 and 1; beyond that the fill is
    /// exactly 0 or 1, while the label stays unclamped. The stick follows the fill: 10 + 0.5 * 80 =
    /// 50.
    /// </summary>
    [Theory]
    [InlineData(0.0049f, "0%", 0.05f, 10f + 0.05f * 80f)]
    [InlineData(0.5f, "50%", 0.5f, 50f)]
    [InlineData(0.99f, "99%", 0.95f, 10f + 0.95f * 80f)]
    [InlineData(1.2f, "120%", 1f, 90f)]
    [InlineData(-0.1f, "-10%", 0f, 10f)]
    public void TheBarKeepsItsFillWithinTheShowingLimits(float p, string label, float fill, float stick)
    {
        var s = ProgressBarState.For(p, 0.05f, 0.95f, 10f, 90f);
        Assert.Equal(label, s.Label);
        Assert.Equal(fill, s.Fill, 5);
        Assert.Equal(stick, s.StickHeight, 4);
    }

    /// <summary>
    /// Index 7 is in the given list and needs no jump; indexes after 8 get anchor 0.7 and those
    /// before 5 get 0.3.
    /// </summary>
    [Theory]
    [InlineData(7, null)]
    [InlineData(30, 0.7f)]
    [InlineData(9, 0.7f)]
    [InlineData(2, 0.3f)]
    public void JumpsCentreByDirection(int index, float? anchor) =>
        Assert.Equal(anchor, LevelSelectionModel.JumpAnchor(index, [5, 6, 7, 8], 5));
}
