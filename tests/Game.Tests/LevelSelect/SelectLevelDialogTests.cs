/*
 * Exercises the level list screen end to end: row reuse, row states, selection, starting a level,
 * the delayed jump, replay of progress from another device, and the empty word file. The tests
 * build a LevelSelectHarness with a level count and the last available level, prepare progress
 * before opening the screen, and then read widgets and the dialog stack. The one exception tests
 * ProgressBar alone. Rows and levels are indexed from zero, while the labels count from one.
 */
using Engine.Rendering;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Tests.WordGame;
using Game.WordGame;
using Game.WordGame.LevelSelect;
using Game.WordGame.Stats;
using Game.Foundation.UI;
using Engine.UI;

namespace Game.Tests.LevelSelect;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which matters because the harness
/// replaces process-wide services.
/// </summary>
[Collection(WordEngineCollection.Name)]
public class SelectLevelDialogTests : GameTest
{
    [Fact]
    public void OnlyTheRowsOnScreenExistAndScrollingReusesThem()
    {
        using var h = new LevelSelectHarness(levels: 5000, lastAvailable: 0);
        h.Open();
        var list = h.Screen.List;
        Assert.Equal(5000, list.ItemCount);
        // Usually a fraction, as a row can be cut off at an edge. With 7.4 rows in view, 7 to 9
        // cells may exist, since a partly visible row at both ends needs its own cell.
        float rowsInView = list.LocalRect.Height / list.ItemSize;
        Assert.InRange(list.VisibleCount, (int)rowsInView, (int)rowsInView + 2);
        Assert.Equal(list.VisibleCount, list.CellsCreated);

        // The upper limit for cells ever created, for example ceil(7.4) + 1 = 9. Scrolling may
        // need a cell more than the first layout did, but not one per row passed.
        int most = (int)MathF.Ceiling(rowsInView) + 1;
        h.DragList(-1500);
        Assert.InRange(list.CellsCreated, list.VisibleCount, most);
        // Taken after the first drag, when the pool has reached its size. The far jump and second
        // drag must then work with the existing cells.
        int created = list.CellsCreated;
        list.JumpTo(4000, 0.5f, 0.5f);
        h.Step(5);
        h.DragList(700);
        Assert.Equal(created, list.CellsCreated);
        Assert.True(list.ScrollOffset.Y > 3000 * list.ItemSize);
        // A reused cell must show its new level and not the one it was made for: index 4000 has to
        // read "4001." with that level's own word.
        foreach (var row in h.VisibleRows)
        {
            Assert.Equal((row.LevelNumber + 1) + ".", row.Number.Text);
            Assert.Equal(LevelSelectHarness.Word(row.LevelNumber).ToUpperInvariant(), row.LevelWord.Text);
        }
        // The controller's map must drop rows that scrolled away. The keys are sorted because a
        // dictionary gives no order.
        Assert.Equal(h.Screen.LevelsController.ActiveLevelItems.Keys.Order(), list.VisibleIndices);
    }

    [Fact]
    public void RowsShowStarsOpenAndLockedStatesAndTheSelection()
    {
        using var h = new LevelSelectHarness(levels: 40, lastAvailable: 12);
        // With 12 as the last available level, 0 to 11 are passed, 12 is current and 13 onwards
        // are locked.
        h.Progress.SetLevelStars(11, "101");
        // Level 12 gets three stars on purpose: the current level must show none lit even when
        // stars are stored for it.
        h.Progress.SetLevelStars(12, "111");
        h.Open();
        var c = h.Screen.LevelsController;

        var passed = h.Row(11)!;
        // The string has one character per star, so "101" lights two.
        Assert.Equal(2, passed.LitStars);
        Assert.True(passed.Button.Interactable);
        Assert.False(passed.Lock.Active);
        Assert.Equal(Color.White, passed.Background.Color);

        var current = h.Row(12)!;
        Assert.Equal(0, current.LitStars);
        Assert.True(current.Button.Interactable);
        Assert.Equal(c.HighlightedLevelColor, current.Background.Color);

        var locked = h.Row(13)!;
        Assert.Equal(0, locked.LitStars);
        Assert.False(locked.Button.Interactable);
        Assert.True(locked.Lock.Active);
        Assert.Equal(c.DisabledLevelColor, locked.Background.Color);
        Assert.Equal(c.DisabledLevelTextColor, locked.LevelWord.Color);
        Assert.Equal(c.EnabledLevelTextColor, passed.LevelWord.Color);

        // Twelve passed levels out of forty, 12 / 40 = 30%.
        Assert.Equal("12", h.Screen.CompletedLevelsAmount.Text);
        Assert.Equal("40", h.Screen.AllLevelsAmount.Text);
        Assert.Equal("30%", h.Screen.CompletedLevelProgressBar.PercentText!.Text);
    }

    [Fact]
    public void TappingAnOpenRowSelectsItAndPlayOpensItOnTheLevelScreen()
    {
        using var h = new LevelSelectHarness(levels: 40, lastAvailable: 5);
        h.Open();
        h.Tap(h.Row(3)!.Button);
        Assert.Equal(3, h.Screen.SelectedLevel);
        // Selecting level 3 must also take the highlight off row 5, which had it as the current
        // level when the screen opened.
        Assert.Equal(h.Screen.LevelsController.HighlightedLevelColor, h.Row(3)!.Background.Color);
        Assert.Equal(Color.White, h.Row(5)!.Background.Color);
        Assert.Equal(LevelSelectHarness.Word(3).ToUpperInvariant(), h.Screen.SelectedLevelWord.Text);

        h.Tap(h.Screen.PlayButton);
        var shown = Assert.Single(h.Game.Shows);
        // The level screen learns its level only from this bundle, so both keys are part of the
        // contract between the two screens.
        Assert.True(shown!.GetBool("startFromSelectLevelMenu"));
        Assert.Equal(3, shown.GetInt("startLevel"));
        Assert.Equal(DialogType.GAME, h.Manager.TopDialogType);
        // The list leaves the stack and is not merely covered by the level screen.
        Assert.False(h.Manager.IsInStack(DialogType.SELECT_LEVEL));
        Assert.False(h.Screen.Active);
    }

    [Fact]
    public void TheFooterTellsTheSelectedLevelsTasksAndStatistics()
    {
        using var h = new LevelSelectHarness(levels: 40, lastAvailable: 5);
        h.Progress.SetLevelStars(3, "101");
        // Stores two found words for level 3 alone, so the count in the footer must change with
        // the selection.
        foreach (var w in new[] { "сок", "сон" }) h.Progress.AddLevelWord(LevelSelectHarness.Word(3), new SavedBoardWord(SavedBoardWord.DefaultType, w));
        h.Open();
        var tasks = Assert.IsAssignableFrom<Widget>(h.Screen.TasksWidget);
        var stats = Assert.IsType<LevelStatsLine>(h.Screen.StatsWidget);
        // Local functions, so the widgets are read again at each call, after the selection has
        // changed.
        bool[] Stars() => Enumerable.Range(1, 3).Select(i => tasks.Find<StarRow>("Star" + i)!.IsEarned(0)).ToArray();
        string TaskText(int i) => tasks.Find<Label>($"mTask{i}Text")!.Text;

        // Level 5 is selected on opening and has neither stars nor words.
        Assert.Equal(new[] { false, false, false }, Stars());
        Assert.StartsWith("Found: 0 ", stats.Text);

        h.Tap(h.Row(3)!.Button);
        // The earned stars keep their positions: "101" gives the first and third, not the first
        // two.
        Assert.Equal(new[] { true, false, true }, Stars());
        Assert.Equal("Task 3 text 2", TaskText(1));
        Assert.Equal("Task 2 text 2", TaskText(2));
        Assert.StartsWith("Found: 2 ", stats.Text);

        // Moving on to a level without progress must clear what level 3 put in the footer.
        h.Tap(h.Row(4)!.Button);
        Assert.Equal(new[] { false, false, false }, Stars());
        Assert.StartsWith("Found: 0 ", stats.Text);
    }

    [Fact]
    public void ALockedRowCannotBeSelectedOrStarted()
    {
        using var h = new LevelSelectHarness(levels: 40, lastAvailable: 5);
        h.Open();
        h.Tap(h.Row(6)!.Button);
        Assert.Equal(5, h.Screen.SelectedLevel);

        // a selection pushed in from outside may name a locked level: play stays off
        h.Manager.Update(DialogType.SELECT_LEVEL, new DialogDataBundle().Add("updateSelectedLevel", true).Add("levelNumber", 7));
        Assert.Equal(7, h.Screen.SelectedLevel);
        Assert.False(h.Screen.PlayButton.Interactable);
        // Calls the start directly, past the disabled button, so the method itself must refuse a
        // locked level.
        h.Screen.StartSelectedLevel();
        h.Step(30);
        Assert.Empty(h.Game.Shows);
        Assert.Equal(DialogType.SELECT_LEVEL, h.Manager.TopDialogType);
    }

    /// <summary>
    /// The anchor is the share of the list's height at which the row's centre ends up. Coming from
    /// row 0 to row 2000 gives 0.7, coming from row 3000 back to row 10 gives 0.3.
    /// </summary>
    [Theory]
    [InlineData(2000, 0, 0.7f)]
    [InlineData(10, 3000, 0.3f)]
    public void TheJumpCentresTheSelectedLevelBelowOrAboveTheMiddle(int target, int startAt, float anchor)
    {
        using var h = new LevelSelectHarness(levels: 5000, lastAvailable: target);
        h.Open();
        var list = h.Screen.List;
        Assert.Contains(target, list.VisibleIndices);
        // Opening starts at the top of the list, so only the case that also starts from row 0 is
        // sure to have jumped down to its target.
        if (startAt == 0) AssertRowAt(h, target, 0.7f);

        list.JumpTo(startAt);
        h.Step(2);
        Assert.DoesNotContain(target, list.VisibleIndices);
        h.Screen.JumpToSelectedLevel();
        // Two frames are too few for the jump to land, which shows that it is delayed and not done
        // within the call.
        h.Step(2);
        Assert.DoesNotContain(target, list.VisibleIndices);
        h.Step(60);
        AssertRowAt(h, target, anchor);

        float offset = list.ScrollOffset.Y;
        h.Screen.JumpToSelectedLevel();
        h.Step(60);
        // A second jump with the row already in view must leave the list where it is.
        Assert.Equal(offset, list.ScrollOffset.Y);
    }

    private static void AssertRowAt(LevelSelectHarness h, int level, float anchor)
    {
        var list = h.Screen.List.Rect;
        var row = h.Row(level)!.Rect;
        // The last argument is a double, so it is a tolerance of one canvas unit and not a number
        // of decimals.
        Assert.Equal(list.Y + list.Height * anchor, row.Center.Y, 1.0);
    }

    [Fact]
    public void TheShowJumpsToTheCurrentLevelHalfASecondIn()
    {
        using var h = new LevelSelectHarness(levels: 5000, lastAvailable: 2500);
        // Shown without the menu animation or any bundle, so the jump must come from the show
        // itself.
        h.Manager.Show(DialogType.SELECT_LEVEL, 1, false, null);
        h.Step(20);
        // After 20 frames the jump is still waiting and the list is still away from row 2500.
        // Another 60 frames carry it out.
        Assert.True(h.Screen.JumpPending);
        Assert.DoesNotContain(2500, h.Screen.List.VisibleIndices);
        h.Step(60);
        Assert.False(h.Screen.JumpPending);
        Assert.Contains(2500, h.Screen.List.VisibleIndices);
        Assert.Equal(h.Screen.LevelsController.HighlightedLevelColor, h.Row(2500)!.Background.Color);
    }

    [Fact]
    public void SelectingARowOutOfViewHighlightsItWhenItScrollsIn()
    {
        using var h = new LevelSelectHarness(levels: 400, lastAvailable: 300);
        h.Open();
        // Level 20 has no cell at this point, so the selection can only be remembered. The old row
        // must lose its highlight at once.
        h.Screen.SelectLevel(20);
        Assert.Equal(Color.White, h.Row(300)!.Background.Color);
        Assert.DoesNotContain(h.VisibleRows, r => r.Background.Color == h.Screen.LevelsController.HighlightedLevelColor);
        h.Screen.List.JumpTo(20);
        h.Step(2);
        Assert.Equal(h.Screen.LevelsController.HighlightedLevelColor, h.Row(20)!.Background.Color);
        // Exactly one highlighted row shows that reused cells did not carry the highlight along.
        Assert.Single(h.VisibleRows, r => r.Background.Color == h.Screen.LevelsController.HighlightedLevelColor);
    }

    [Fact]
    public void ProgressFromAnotherDeviceOnAnOlderLevelAsksBeforeReplaying()
    {
        using var h = new LevelSelectHarness(levels: 40, lastAvailable: 6);
        // Level 4 lies before the last available level 6, which is the case where the player is
        // asked first.
        h.Progress.SetLevelExternal(4, true);
        h.Progress.SetLevelStars(4, "111");
        h.Open();
        Assert.Equal(3, h.Row(4)!.LitStars);
        h.Tap(h.Row(4)!.Button);
        h.Tap(h.Screen.PlayButton);

        Assert.Empty(h.Game.Shows);
        Assert.Equal(DialogType.MESSAGE, h.Manager.TopDialogType);
        // The list stays in the stack under the question, so closing the message returns to it.
        Assert.True(h.Manager.IsInStack(DialogType.SELECT_LEVEL));
        var ask = h.Message.ShowBundle!;
        Assert.Equal((int)MessageDialog.MessageType.RESET_LEVEL_DATA, ask.GetInt(MessageDialog.MESSAGE_TYPE));
        Assert.Equal(4, ask.GetInt("level"));
        Assert.Equal("Play again?", ask.GetString("title"));
        Assert.Equal("Play again?", h.Message.Title!.Text);
        Assert.False(string.IsNullOrEmpty(ask.GetString("message")));

        // Clicked directly and not through the input queue. Single also fails if the layout has no
        // such button, or two of them.
        h.Message.CurrentLayout!.Buttons.Single(b => b.Name == "ReplayButton").Click();
        h.Step(60);
        Assert.Equal(DialogType.SELECT_LEVEL, h.Manager.TopDialogType);
        // The reset clears the external mark and the stars of level 4 only; the last available
        // level stays 6.
        Assert.False(h.Progress.IsLevelExternal(4));
        Assert.Equal(0, h.Row(4)!.LitStars);
        Assert.Equal(6, h.Progress.GetLastAvailableLevel());

        // The selection survived the question, and with the mark gone play now opens level 4
        // without asking.
        h.Tap(h.Screen.PlayButton);
        Assert.Equal(4, Assert.Single(h.Game.Shows)!.GetInt("startLevel"));
    }

    /// <summary>
    /// In the second case the last available level, 40, is one past the final index 39, so level 39
    /// is the last that can be opened.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(40, 39)]
    public void ProgressFromAnotherDeviceOnTheLastOpenLevelIsResetAndOpensAtOnce(int lastAvailable, int level)
    {
        using var h = new LevelSelectHarness(levels: 40, lastAvailable: lastAvailable);
        h.Progress.SetLevelExternal(level, true);
        h.Words.SaveBoard(LevelSelectHarness.Word(level), found: 2);
        h.Open();
        Assert.Equal(level, h.Screen.SelectedLevel);
        h.Tap(h.Screen.PlayButton);

        // No question here: play resets the level and opens it in one tap.
        Assert.Equal(level, Assert.Single(h.Game.Shows)!.GetInt("startLevel"));
        Assert.False(h.Progress.IsLevelExternal(level));
        Assert.Null(h.Progress.GetLevelWords(LevelSelectHarness.Word(level)));
        // For (40, 39) the reset moves the last available level back from 40 to 39, since that
        // level counts as unplayed again. For (10, 10) it stays 10.
        Assert.Equal(level, h.Progress.GetLastAvailableLevel());
    }

    [Fact]
    public void BackReturnsToTheMenuWithTheMenuAnimation()
    {
        using var h = new LevelSelectHarness(levels: 40, lastAvailable: 3);
        h.Open();
        // The menu was already shown as the start dialog, so the test compares against this count
        // and not against zero.
        int menuShows = h.Menu.Shows.Count;
        h.Tap(h.Screen.BackButton);
        Assert.Equal(DialogType.MAIN, h.Manager.TopDialogType);
        Assert.Equal(menuShows + 1, h.Menu.Shows.Count);
        Assert.False(h.Manager.IsInStack(DialogType.SELECT_LEVEL));
        Assert.False(h.Screen.Active);
    }

    [Fact]
    public void AllLevelsPassedOpensOnTheLastLevelWithAFullBar()
    {
        using var h = new LevelSelectHarness(levels: 300, lastAvailable: 300);
        h.Open();
        // The stored value 300 names no level, so the selection is held at the last index, 299.
        Assert.Equal(299, h.Screen.SelectedLevel);
        Assert.Contains(299, h.Screen.List.VisibleIndices);
        Assert.Equal("100%", h.Screen.CompletedLevelProgressBar.PercentText!.Text);
        Assert.Equal(1f, h.Screen.CompletedLevelProgressBar.PercentBar.FillAmount);
        Assert.True(h.Screen.PlayButton.Interactable);
    }

    /// <summary>
    /// The showing limits hold only strictly between 0 and 1: 0.0049 is raised to 0.04 and 0.99
    /// lowered to 0.9. At or beyond the ends the bar is exactly empty or full. The label follows
    /// the raw value without limits, so it can read "-50%" or "120%".
    /// </summary>
    [Theory]
    [InlineData(0.0049f, "0%", 0.04f, 0.04f)]
    [InlineData(0f, "0%", 0f, 0f)]
    [InlineData(-0.5f, "-50%", 0f, 0f)]
    [InlineData(0.5f, "50%", 0.5f, 0.5f)]
    [InlineData(0.99f, "99%", 0.9f, 0.9f)]
    [InlineData(1.2f, "120%", 1f, 1f)]
    public void TheBarShowsItsShareWithinTheShowingLimits(float percent, string label, float fill, float stick)
    {
        var bar = new ProgressBar { botMinShowingProgress = 0.04f, topMaxShowingProgress = 0.9f };
        bar.SetPercent(percent);
        Assert.Equal(label, bar.PercentText!.Text);
        // The integer here means four decimals of precision, not a tolerance of 4.
        Assert.Equal(fill, bar.PercentBar.FillAmount, 4);
        Assert.Equal(stick, bar.PercentStick!.AnchorMin.X, 4);
    }
    [Fact]
    public void ABrokenWordFileShowsAMessageThePlayerCanLeaveAndNoBoard()
    {
        // Zero levels produce a word file without any level in it.
        using var h = new LevelSelectHarness(levels: 0, lastAvailable: 0);
        h.Open();
        Assert.Equal(DialogType.MESSAGE, h.Manager.TopDialogType);
        Assert.Equal("Words unavailable", h.Message.CurrentLayout.TitleLabel.Text);
        Assert.Contains("word file", h.Message.CurrentLayout.TextSlot!.Text);
        Assert.Empty(h.Game.Shows);
        Assert.False(h.Screen.PlayButton.Active);
        // Leaving the message must lead back to the list, which goes on showing the problem and
        // offers no play button to start a level that does not exist.
        h.Message.OnBackPressed();
        h.Step(60);
        Assert.Equal(DialogType.SELECT_LEVEL, h.Manager.TopDialogType);
        Assert.Equal("Words unavailable", h.Screen.SelectedLevelTitle.Text);
        Assert.False(h.Screen.PlayButton.Active);
        Assert.Empty(h.Game.Shows);
    }
}
