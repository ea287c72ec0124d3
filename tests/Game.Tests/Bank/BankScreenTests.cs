/*
 * Drives the bank-of-letters screen through its harness: a test sets up stored data, opens level
 * 0, submits words or clicks, then checks the player data, the recorded openings and the analytics
 * events. Set-up that affects loading, such as the load count or stored words, has to come before
 * OpenLevel. Step moves time on, which the delayed level changes and the messages shown on moving
 * on need.
 */
using Game.Foundation;
using Game.MetaGame.DailyTasks;
using Game.Online.Analytics;
using Game.Online.Sync;
using Game.Tests.Classic;
using Game.WordGame;
using Game.WordGame.Classic;
using static Game.WordGame.Board.BoardWord;

namespace Game.Tests.Bank;

// The fixture's level 0 "tables" passes with 3 words; its tasks: pass, 4 records, one word starting with "t".
[Collection(Game.Tests.WordGame.WordEngineCollection.Name)]
public class BankScreenTests : GameTest
{
    /// <summary>
    /// The word is typed in two parts to cover editing: "tabs" less one letter leaves TAB, and "le"
    /// with Enter submits "table". The bank and the score then both read 5, the word's letter
    /// count, while the daily word task stays at 0.
    /// </summary>
    [Fact]
    public void AFoundWordFillsTheBankAndFeedsNoTaskHookNorSubmitReport()
    {
        using var h = new BankHarness();
        var wordTask = new DailyTask(new DailyTaskTemplate(DailyTaskType.Word, 5, 10, ResourceItem.Coin, null));
        DailyTaskManager.DailyTasks = new List<DailyTask> { wordTask };
        h.OpenLevel(0);
        Assert.Equal("0", h.Screen.BankValue.Text);

        var input = new Engine.Input.InputState();
        input.AddText("tabs");
        input.PressKey(Engine.Input.Key.Backspace);
        h.Screen.HandleKeyboard(input);
        Assert.Equal("TAB", h.Screen.ActualWordPickable.GetPickedText());
        input = new Engine.Input.InputState();
        input.AddText("le");
        input.PressKey(Engine.Input.Key.Enter);
        h.Screen.HandleKeyboard(input);

        Assert.True(h.Screen.ActualWordsBoard.IsWordShowed("table"));
        Assert.Equal("5", h.Screen.BankValue.Text);
        Assert.Equal(5, h.Data.CurrentScore);
        Assert.True(h.Data.isLevelUpdated(0));
        Assert.Equal(0, wordTask.CurrentNumber);
        // A rejected word leaves the score at 5, and neither it nor the accepted word may record a
        // submit_word event.
        Assert.Equal("wrong", h.Screen.SubmitWord("", "SALE", true));
        Assert.DoesNotContain(AndroidIosFirebaseAnalyticsManager.RecordedEvents, e => e.Name == "submit_word");
        Assert.Equal(5, h.Data.CurrentScore);
    }

    [Fact]
    public void StarsPayOnlyWhenNewlyLitInTheStoredStarsAndBrowsingNeverPaysTwice()
    {
        using var h = new BankHarness();
        h.OpenLevel(0);
        int coins = h.Data.Coins;
        // "table" starts with "t", so it meets the third task alone: stars "001" and 6 coins.
        h.Submit("table");
        // Credited with the word, not when the burst plays.
        Assert.Equal("001", h.Data.GetLevelProgress(0).Stars);
        Assert.Equal(coins + 6, h.Data.Coins);
        Assert.Equal("001", h.Data.GetLevelProgress(0).Stars);
        h.Submit("able");
        h.Submit("bale");
        // Three words pass the level, which unlocks level 1 and lights the first star: "101", with
        // 12 coins paid in all.
        Assert.Equal(1, h.Data.GetLastAvailableLevel());
        Assert.Equal("101", h.Data.GetLevelProgress(0).Stars);
        Assert.Equal(new[] { true, false, true }, h.Screen.StarFlags);
        Assert.Equal(coins + 12, h.Data.Coins);

        // Next then back within the load delay lights the stars on screen again; that pays nothing.
        h.Screen.OnNextLevelClicked();
        h.Screen.OnPrevLevelClicked();
        Assert.True(h.Screen.StarShownLit(0));
        h.Step(1);
        h.Screen.OnNextLevelClicked();
        h.Step(1);
        h.Screen.OnPrevLevelClicked();
        h.Step(1);
        Assert.Equal(coins + 12, h.Data.Coins);

        // The fourth word meets the records task, the middle star, and brings the total to 18
        // coins.
        h.Submit("tab");
        h.Step(1);
        Assert.Equal("111", h.Data.GetLevelProgress(0).Stars);
        Assert.Equal(coins + 18, h.Data.Coins);
        // Rewards are logged in the order the stars were earned, third, first, second, and each
        // purpose appears once despite the browsing in between.
        Assert.Equal(new[] { ("star_reward_2", 6), ("star_reward_0", 6), ("star_reward_1", 6) },
            DataSyncManager.CoinChanges.Where(c => c.Purpose.StartsWith("star_reward_")).Select(c => (c.Purpose, c.Change)));
    }

    [Fact]
    public void AStarAlreadyStoredPaysNothingWhenItLightsOnScreen()
    {
        using var h = new BankHarness();
        // Progress from another device: the third star is stored, its word is not.
        h.Data.SetLevelProgress(new LevelProgress { IsExternal = true, Stars = "001" }, 0);
        h.OpenLevel(0);
        // The screen lights stars from the words found in this store, so the stored third star
        // starts dark. "table" then lights it, but the coins stay put because payment goes by the
        // stored stars.
        Assert.False(h.Screen.StarShownLit(2));
        int coins = h.Data.Coins;
        h.Submit("table");
        Assert.True(h.Screen.StarShownLit(2));
        Assert.Equal(coins, h.Data.Coins);
    }

    [Fact]
    public void AKeyWordOnTheBoardCountsTowardsTheNextLevelHereButNotOnTheClassicScreen()
    {
        // "lab" is saved as a hinted word, not one the player found. Here it counts: lab, table
        // and able make the 3 needed. On the classic screen the same words leave the level locked,
        // since only two of them count.
        var key = new[] { new BoardWordData(BoardWordType.Hinted, "lab") };
        // The block disposes the bank harness before the classic one is built, as both work on
        // process-wide managers.
        using (var bank = new BankHarness())
        {
            bank.Data.SaveLevelWords("tables", key);
            bank.OpenLevel(0);
            bank.Submit("table");
            Assert.Equal(0, bank.Data.GetLastAvailableLevel());
            bank.Submit("able");
            Assert.Equal(1, bank.Data.GetLastAvailableLevel());
            Assert.Contains(AndroidIosFirebaseAnalyticsManager.RecordedEvents, e => e.Name == "unlock_level");
        }
        using var classic = new ClassicHarness();
        classic.Data.SaveLevelWords("tables", key);
        classic.OpenLevel(0);
        classic.Submit("table");
        classic.Submit("able");
        Assert.Equal(0, classic.Data.GetLastAvailableLevel());
    }

    [Fact]
    public void TheHintCostsNothingUntilItsConfirmationIsAccepted()
    {
        using var h = new BankHarness();
        h.OpenLevel(0);
        h.Submit("table");
        int coins = h.Data.Coins;
        // The click only records a confirmation. Coins and the list of hinted words must be
        // unchanged until the stored callback runs.
        h.Screen.OnHintClicked();
        var confirm = h.Screen.Opened.Messages[^1];
        Assert.Equal(ClassicMessage.HINT_CONFIRM, confirm.PreSavedMessage);
        Assert.Equal(coins, h.Data.Coins);
        Assert.Empty(h.Data.getWordsAlreadyUsedHintOrHelp("tables"));

        h.Screen.Opened.PendingConfirm!();
        var hint = h.Screen.Opened.Messages[^1];
        // The hint describes "able", a word not yet found, and accepting it takes 3 coins.
        Assert.Equal(WordsLogic.getDescription("able"), hint.Message);
        Assert.True(hint.HideConfirmation);
        Assert.Equal(coins - 3, h.Data.Coins);

        // Leaves a balance of exactly 2, one short of the price, so the click opens the shop and
        // takes nothing.
        h.Data.IncCoins(-h.Data.Coins + 2, "test");
        h.Screen.OnHintClicked();
        Assert.Equal(new[] { DialogType.SHOP }, h.Screen.Opened.Screens);
        Assert.Equal(2, h.Data.Coins);
    }

    /// <summary>
    /// The count is the number of loads before this one. The hint intro at 2 comes for "en" and
    /// "ru" but not "de", and a count such as 6 brings nothing.
    /// </summary>
    [Theory]
    [InlineData(2, "en", "Use hint message")]
    [InlineData(2, "ru", "Use hint message")]
    [InlineData(2, "de", null)]
    [InlineData(5, "de", "Use help message")]
    [InlineData(19, "pt", "Use help hint buttons")]
    [InlineData(6, "en", null)]
    public void ALoadCountBringsItsIntro(int loadsBefore, string language, string? intro)
    {
        using var h = new BankHarness();
        GameLanguage.Code = language;
        h.Data.LoadLevelsCallAmount = loadsBefore;
        h.OpenLevel(0);
        // SingleOrDefault throws on a second message, so this also checks that at most one intro
        // is shown. A null intro means no message at all.
        Assert.Equal(intro, h.Screen.Opened.Messages.SingleOrDefault()?.Message);
        Assert.Equal(0, Game.Online.Share.NativeReviewRequest.Requests);
    }

    [Fact]
    public void MovingOnShowsTheRecordInLettersWithTheDueIntroChained()
    {
        using var h = new BankHarness();
        // The record text is replaced by a pattern that shows both arguments, the letter count and
        // the level word; other terms come back as their own keys.
        WordGameServices.Term = t => t == "New record message" ? "{0} letters in {1}" : t;
        // Opening level 0 raises the count to 5, so the help intro falls due on the move to the
        // next level and not at once.
        h.Data.LoadLevelsCallAmount = 4;
        h.OpenLevel(0);
        foreach (var w in new[] { "tab", "able", "table" }) h.Submit(w);
        h.Screen.OnNextLevelClicked();
        h.Step(0.5);
        var record = Assert.Single(h.Screen.Opened.Messages);
        Assert.Equal(ClassicMessage.NEW_RECORD, record.PreSavedMessage);
        // The record counts letters, not words: tab 3, able 4 and table 5 make 12.
        Assert.Equal("12 letters in TABLES", record.Message);
        Assert.Equal(("Help", "Use help message"), (record.Next?.Title, record.Next?.Message));
        // With an intro chained and no review due, the record message carries no callback.
        Assert.Null(h.Screen.Opened.OnClosed[0]);
    }

    [Fact]
    public void ReviewLoadAsksForTheReviewAfterTheRecordAndBringsNoIntro()
    {
        using var h = new BankHarness();
        h.Data.LoadLevelsCallAmount = 2;
        h.OpenLevel(0);
        h.Submit("table");
        h.Screen.OnNextLevelClicked();
        h.Step(0.5);
        // At a count of 2 the opening itself can bring the hint intro, so the last message is read
        // instead of a single one.
        var record = h.Screen.Opened.Messages[^1];
        Assert.Equal(ClassicMessage.NEW_RECORD, record.PreSavedMessage);
        Assert.Null(record.Next);
        Assert.Equal(0, Game.Online.Share.NativeReviewRequest.Requests);
        // Closing the record message is what asks for the review; until then the request count
        // stays 0.
        h.Screen.Opened.OnClosed[^1]!();
        Assert.Equal(1, Game.Online.Share.NativeReviewRequest.Requests);
    }

    [Fact]
    public void TheMenuOpensTasksAndStatsApartAndSortsShortestFirst()
    {
        using var h = new BankHarness();
        h.OpenLevel(0);
        foreach (var w in new[] { "table", "bale", "tab", "able", "ale" }) h.Submit(w);
        h.Screen.OnDropdownItemSelected("Tasks");
        h.Screen.OnDropdownItemSelected("Stats");
        Assert.Equal(new[] { DialogType.TASKS, DialogType.STATS }, h.Screen.Opened.Screens);

        h.Screen.OnDropdownItemSelected("Sort by word length");
        h.Step(1);
        // Words of equal length come out alphabetically and not as submitted: "bale" went in
        // before "able" but is shown after it.
        Assert.Equal(new[] { "ale", "tab", "able", "bale", "table" }, h.Screen.ActualWordsBoard.ShownSlotsInVisualOrder().Select(s => s.Text));
    }
}

