/*
 * Drives the classic screen through a ClassicHarness: a test opens a level, submits or types
 * words, moves time on with Step, and then reads the board, the stored data and the recorded
 * messages. Level changes and star payments take time, so a Step has to come before their results
 * are checked. The restart test runs two harnesses one after the other over a single preferences
 * store, to show that progress comes back from storage.
 */
using Game.Foundation;
using Game.MetaGame.DailyTasks;
using Game.Online.Analytics;
using Game.WordGame;
using static Game.WordGame.Board.BoardWord;

namespace Game.Tests.Classic;

[Collection(Game.Tests.WordGame.WordEngineCollection.Name)]
public class FoundWordTests : GameTest
{
    [Fact]
    public void RightWordRunsTheWholeRoad()
    {
        using var h = new ClassicHarness();
        h.OpenLevel(0);
        // This is the one task in the list, so a CurrentNumber of 1 further down shows that the
        // accepted word also reached the daily tasks.
        var wordTask = new DailyTask(new DailyTaskTemplate(DailyTaskType.Word, 5, 10, ResourceItem.Coin, null));
        DailyTaskManager.DailyTasks = new List<DailyTask> { wordTask };
        Assert.Equal("TABLES", h.Screen.ActualWordPickable.Text);
        Assert.Equal(1, h.Data.LoadLevelsCallAmount);

        h.Submit("table");
        Assert.True(h.Screen.ActualWordsBoard.IsWordShowed("table"));
        // The score grows by one per letter, so "table" gives 5.
        Assert.Equal(5, h.Data.CurrentScore);
        Assert.Equal(new[] { "table" }, h.Data.GetLevelWords("tables").Select(w => w.UnmaskedText));
        Assert.True(h.Data.isLevelUpdated(0));
        Assert.Equal(0, h.Data.LastEnteredWordLevel);
        Assert.Equal(1, wordTask.CurrentNumber);
        Assert.Equal(1, h.Data.GetLevelProgress(0).Progress["5"]);
        Assert.Contains(AndroidIosFirebaseAnalyticsManager.RecordedEvents, e => e.Name == "submit_word");
    }

    [Fact]
    public void WrongAndRepeatedWordsChangeNothingStored()
    {
        using var h = new ClassicHarness();
        h.OpenLevel(0);
        h.Submit("able");
        h.Type("sale");
        // SubmitWord reports its outcome as text: "wrong" and "already_showed" for the two
        // refusals here, and null for an empty pick. With true as the last argument, a refusal
        // also shows its tip.
        Assert.Equal("wrong", h.Screen.SubmitWord("", "SALE", true));
        Assert.True(h.Screen.ActualWord.WrongWordTip.Active);
        h.Screen.ActualWordPickable.ResetSelected();
        Assert.Equal("already_showed", h.Screen.SubmitWord("", "ABLE", true));
        Assert.True(h.Screen.ActualWord.AlreadySubmittedWordTip.Active);
        Assert.Null(h.Screen.SubmitWord("", "", true));
        // The 4 points come from "able" alone; neither refusal nor the empty pick added to the
        // score or to the stored words.
        Assert.Equal(4, h.Data.CurrentScore);
        Assert.Single(h.Data.GetLevelWords("tables"));
    }

    [Fact]
    public void SilentModeTestsEveryChangeButHighlightsOnlyAGrowingPick()
    {
        using var h = new ClassicHarness();
        DataManager.SetNeedUseSubmitButton("en", false);
        h.OpenLevel(0);
        h.Type("tab");
        // Without the submit button a pick is tested as it grows, so "tab" is accepted at its
        // third letter and the pick is then emptied.
        Assert.True(h.Screen.ActualWordsBoard.IsWordShowed("tab"));
        Assert.Equal("", h.Screen.ActualWordPickable.GetPickedText());
        // On the way to "table" the pick spells "tab" again. That word is already on the board, so
        // the pick is kept and can grow on to the longer word.
        h.Type("table");
        Assert.True(h.Screen.ActualWordsBoard.IsWordShowed("table"));
        // Going from TABL to TAB is a letter taken back, so the found word gives null. Going from
        // TA to TAB grows the pick and gives "already_showed", yet the tip stays hidden because
        // the last argument is false.
        Assert.Null(h.Screen.SubmitWord("TABL", "TAB", false));
        Assert.Equal("already_showed", h.Screen.SubmitWord("TA", "TAB", false));
        Assert.False(h.Screen.ActualWord.AlreadySubmittedWordTip.Active);
    }

    [Fact]
    public void PassingALevelOpensTheNextAndStarsPayOnceEach()
    {
        using var h = new ClassicHarness();
        h.OpenLevel(0);
        int coins = h.Data.Coins;
        h.Submit("table");
        h.Submit("able");
        // Two words do not pass the level; the third one, "bale", opens level 1.
        Assert.Equal(0, h.Data.GetLastAvailableLevel());
        h.Submit("bale");
        Assert.Equal(1, h.Data.GetLastAvailableLevel());
        h.Step(2);
        // Task 1 (pass) and task 3 (one word starting with "t") are met: two stars of 6 coins.
        Assert.Equal("101", h.Data.GetLevelProgress(0).Stars);
        Assert.Equal(coins + 12, h.Data.Coins);

        // Browsing away and back, then reloading, never pays a star again.
        h.Screen.OnNextLevelClicked();
        h.Screen.OnPrevLevelClicked();
        h.Step(1);
        // The two taps above had no time between them, so the next level had no chance to load.
        // Here a second passes after each tap, so both levels are really loaded again, and the
        // coins must still not change.
        h.Screen.OnNextLevelClicked();
        h.Step(1);
        h.Screen.OnPrevLevelClicked();
        h.Step(1);
        Assert.Equal(coins + 12, h.Data.Coins);

        // The fourth word meets the one task still open, the middle flag, and pays one more star:
        // 12 + 6 = 18 coins.
        h.Submit("tab");
        h.Step(2);
        Assert.Equal("111", h.Data.GetLevelProgress(0).Stars);
        Assert.Equal(coins + 18, h.Data.Coins);
        Assert.Equal(new[] { true, true, true }, h.Screen.StarFlags);
    }

    [Fact]
    public void ReopeningTheLoadedLevelKeepsTheBoardUnlessTheStoredBoardChanged()
    {
        using var h = new ClassicHarness();
        h.OpenLevel(0);
        h.Submit("table");
        // Opening the level that is already loaded with an unchanged board does not count as a
        // load, so the counter stays at 1.
        h.Screen.Open(false, true, 0);
        h.Step(0.7);
        Assert.Equal(1, h.Data.LoadLevelsCallAmount);

        // This changes the stored board without going through the screen. "lab" was not submitted,
        // so it can show up only if the reopened screen notices the difference and rebuilds from
        // storage.
        h.Data.SaveLevelWords("tables", new[] { new BoardWordData(BoardWordType.Default, "table"), new BoardWordData(BoardWordType.Default, "lab") });
        h.Screen.Open(false, true, 0);
        h.Step(1);
        Assert.True(h.Screen.ActualWordsBoard.IsWordShowed("lab"));
    }

    [Theory]
    [InlineData(true, new[] { "able", "ale", "bale", "bat", "lab", "tab", "table" })]
    [InlineData(false, new[] { "table", "able", "bale", "ale", "bat", "lab", "tab" })]
    public void ASortedBoardStaysSortedAfterLeavingTheLevel(bool byLetters, string[] sorted)
    {
        using var h = new ClassicHarness();
        h.OpenLevel(0);
        // The words go in an order that matches neither expected result. Sorting by length puts
        // the longest first and orders equal lengths by letters, as in "able" before "bale".
        foreach (var w in new[] { "table", "able", "bale", "tab", "lab", "ale", "bat" }) h.Submit(w);
        if (byLetters) h.Screen.OnSortAZClicked();
        else h.Screen.OnSortLengthClicked();
        h.Step(1);
        Assert.Equal(sorted, h.Screen.ActualWordsBoard.ShownSlotsInVisualOrder().Select(s => s.Text));

        // Opening level 1 replaces the board, so the order checked after coming back must have
        // been restored with the level.
        h.OpenLevel(1);
        h.OpenLevel(0);
        h.Step(1);
        Assert.Equal(sorted, h.Screen.ActualWordsBoard.ShownSlotsInVisualOrder().Select(s => s.Text));
    }

    [Fact]
    public void NewRecordShowsOnceWhenMovingOnButNotFromTheMenu()
    {
        using var h = new ClassicHarness();
        TutorialsSeen();
        // The term is swapped for a format with both placeholders, so the message text proves the
        // word count (1) and the level word (TABLES).
        WordGameServices.Term = t => t == "New words record message" ? "{0} new words in {1}" : t;
        h.OpenLevel(0);
        h.Submit("table");
        h.Screen.OnNextLevelClicked();
        h.Step(0.5);
        var record = Assert.Single(h.Screen.Messages, m => m.PreSavedMessage == 5);
        Assert.Equal("1 new words in TABLES", record.Message);
        h.Screen.OnPrevLevelClicked();
        h.Step(0.5);
        // Level 0 is left a second time with no new word found, so the list must still hold the
        // one record message from the first time.
        h.Screen.OnNextLevelClicked();
        h.Step(0.5);
        Assert.Single(h.Screen.Messages, m => m.PreSavedMessage == 5);
    }

    [Theory]
    [InlineData("earlier run")]  // words found in an earlier run, the player only pages through finished levels
    [InlineData("tutorial")]     // the load that would show it opens a tutorial step instead
    [InlineData("menu")]         // the level was left for another one through a menu
    public void APendingNewRecordIsShownAtItsLoadOrDroppedNeverLater(string when)
    {
        using var h = new ClassicHarness();
        TutorialsSeen();
        // With level 2 already available, the pages below can move forward without passing any
        // level.
        h.Data.SetLastAvailableLevel(2);
        // The review request belongs to the fourth load; a count that starts at 5 keeps it out of
        // this test.
        h.Data.LoadLevelsCallAmount = 5;
        // Taps towards the wanted level one step at a time. The half second after each tap lets
        // the load finish, since the loop compares against CurrentLevelNumber, which changes with
        // the load and not with the tap.
        void Page(int to)
        {
            while (LevelManager.CurrentLevelNumber != to)
            {
                if (LevelManager.CurrentLevelNumber < to) h.Screen.OnNextLevelClicked();
                else h.Screen.OnPrevLevelClicked();
                h.Step(0.5);
            }
        }
        if (when == "earlier run")
        {
            // The word and the updated flag are written straight to the data, so the level looks
            // changed although nothing was submitted in this run.
            h.Data.SaveLevelWords("tables", new[] { new BoardWordData(BoardWordType.Default, "table") });
            h.Data.setLevelUpdated("tables", true);
            h.OpenLevel(0);
        }
        else
        {
            h.OpenLevel(0);
            h.Submit("table");
            if (when == "tutorial")
            {
                // Tutorial 3 is made unseen so that it opens at the load of level 1, where the
                // record would have been shown. It is marked as seen again afterwards, so that it
                // cannot hide a late message on the next pages.
                Game.WordGame.Tutorials.TutorialDialog.SetShown(3, false);
                Page(1);
                Assert.Equal(new[] { 3 }, h.Tutorials);
                Game.WordGame.Tutorials.TutorialDialog.SetShown(3, true);
            }
            else h.OpenLevel(1);
            Page(0);
        }
        // Paging from level 0 to level 2 gives a record that was kept too long two more loads to
        // appear at.
        Page(2);
        Assert.DoesNotContain(h.Screen.Messages, m => m.PreSavedMessage == 5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // every pick tested at once, as Russian plays by default
    public void EnterSubmitsInEitherModeAndAWrongWordShowsItsRejection(bool submitButton)
    {
        using var h = new ClassicHarness();
        DataManager.SetNeedUseSubmitButton("en", submitButton);
        h.OpenLevel(0);
        var word = h.Screen.ActualWord;
        // The state colour sits on the submit button in one mode and on the bare word text in the
        // other, so the same checks can serve both.
        Engine.Rendering.Color Pill() => submitButton ? word.SubmitButtonImage.NormalColor : word.AloneText.Color;
        var composing = Pill();
        Assert.NotEqual(Engine.UI.UiTheme.Positive, composing);

        var input = new Engine.Input.InputState();
        // All four letters are in TABLES, so "lest" is picked in full and refused as a word.
        // Letters and Enter arrive in one input state, which means the text must be handled before
        // the key.
        input.AddText("lest");
        input.PressKey(Engine.Input.Key.Enter);
        h.Screen.HandleKeyboard(input);
        Assert.True(word.WrongWordTip.Active);
        Assert.True(word.ShowsRejection);
        Assert.Equal(Engine.UI.UiTheme.Negative, Pill());
        Assert.Contains(AndroidIosFirebaseAnalyticsManager.RecordedEvents, e => e.Name == "submit_word" && Equals(e.Parameters["type"], "wrong"));

        // A new input state is needed so that the earlier letters and Enter are not played again.
        // Backspace must clear the rejection, the tip and the colour together.
        input = new Engine.Input.InputState();
        input.PressKey(Engine.Input.Key.Backspace);
        h.Screen.HandleKeyboard(input);
        Assert.False(word.ShowsRejection);
        Assert.False(word.WrongWordTip.Active);
        Assert.Equal(composing, Pill());
        Assert.Equal(submitButton ? "Tutorial 1 message" : "Tutorial 1 message silent",
            Game.WordGame.Tutorials.TutorialDialog.MessageTerm(1, DataManager.NeedUseSubmitButtonForCurrentLang()));
    }

    [Fact]
    public void QuickTapsLoadOnlyTheLastLevelChosen()
    {
        using var h = new ClassicHarness();
        h.Data.SetLastAvailableLevel(2);
        h.OpenLevel(0);
        int loads = h.Data.LoadLevelsCallAmount;
        h.Screen.OnNextLevelClicked();
        h.Step(0.2);
        h.Screen.OnNextLevelClicked();
        // The title follows the taps at once and counts from 1, so level number 2 reads "Level 3"
        // before it is loaded.
        Assert.Equal("Level 3", h.Screen.LevelTitle.Text);
        h.Step(0.5);
        Assert.Equal(2, LevelManager.CurrentLevelNumber);
        // The second tap came 0.2 seconds after the first, before level 1 was loaded, and replaced
        // it: two taps cost one load.
        Assert.Equal(loads + 1, h.Data.LoadLevelsCallAmount);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void ReviewIsAskedOnTheFourthLoad(int loadsBefore, bool asks)
    {
        using var h = new ClassicHarness();
        TutorialsSeen();
        // OpenLevel adds one to this count, so 3 makes it the fourth load, which asks, and 4 makes
        // it the fifth, which does not.
        h.Data.LoadLevelsCallAmount = loadsBefore;
        h.OpenLevel(0);
        Assert.Equal(asks ? 1 : 0, Game.Online.Share.NativeReviewRequest.Requests);
        Assert.Equal(asks, h.Data.RateWasPressed);
    }

    /// <summary>
    /// Marks tutorials 1 to 3 as seen, because a tutorial step can open at a level load in place of
    /// the message a test waits for.
    /// </summary>
    private static void TutorialsSeen()
    {
        for (int i = 1; i <= 3; i++) Game.WordGame.Tutorials.TutorialDialog.SetShown(i, true);
    }
}

[Collection(Game.Tests.WordGame.WordEngineCollection.Name)]
public class ClassicRestartTests : GameTest
{
    [Fact]
    public void TypedWordsAndTheirRewardsSurviveARestart()
    {
        // The store outlives the first harness, which is disposed before the second one opens, so
        // what the second sees must have been written to the store.
        var store = new Engine.Storage.MemoryPreferencesStore();
        int coins;
        using (var h = new ClassicHarness(store))
        {
            h.OpenLevel(0);
            coins = h.Data.Coins;
            Engine.Input.InputState input;
            foreach (var w in new[] { "table", "able", "bale" })
            {
                input = new Engine.Input.InputState();
                input.AddText(w);
                input.PressKey(Engine.Input.Key.Enter);
                h.Screen.HandleKeyboard(input);
            }
            input = new Engine.Input.InputState();
            // TABLES has no "x", so that letter picks nothing. Backspace then takes the B from TAB
            // and leaves TA.
            input.AddText("tabx");
            input.PressKey(Engine.Input.Key.Backspace);
            h.Screen.HandleKeyboard(input);
            Assert.Equal("TA", h.Screen.ActualWordPickable.GetPickedText());
            h.Step(2);
        }
        using (var again = new ClassicHarness(store))
        {
            Assert.Equal(new[] { "table", "able", "bale" }, again.Data.GetLevelWords("tables").Select(w => w.UnmaskedText));
            Assert.Equal("101", again.Data.GetLevelProgress(0).Stars);
            Assert.Equal(coins + 12, again.Data.Coins);
            Assert.Equal(1, again.Data.GetLastAvailableLevel());
            // 5 + 4 + 4 letters make 13, read here before any level is opened in the second run.
            Assert.Equal(13, again.Data.CurrentScore);
            again.Screen.Open(true, false, 0);
            again.Step(1);
            Assert.Equal(3, again.Screen.ActualWordsBoard.ShowedWordDatas.Count);
            // Reopening the level shows the three words again without paying its two stars a
            // second time.
            Assert.Equal(coins + 12, again.Data.Coins);
        }
    }
}
