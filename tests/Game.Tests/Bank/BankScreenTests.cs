using Game.Foundation;
using Game.MetaGame.DailyTasks;
using Game.Online.Analytics;
using Game.WordGame;
using Game.Online.Sync;
using Game.Tests.Classic;
using static Game.WordGame.Board.BoardWord;

namespace Game.Tests.Bank;

// The fixture's level 0 "tables" passes with 3 words; its tasks: pass, 4 records, one word starting with "t".
[Collection(Game.Tests.WordGame.WordEngineCollection.Name)]
public class BankScreenTests : GameTest
{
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
        h.Submit("table");
        // Credited with the word, not when the burst plays.
        Assert.Equal("001", h.Data.GetLevelProgress(0).Stars);
        Assert.Equal(coins + 6, h.Data.Coins);
        Assert.Equal("001", h.Data.GetLevelProgress(0).Stars);
        h.Submit("able");
        h.Submit("bale");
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

        h.Submit("tab");
        h.Step(1);
        Assert.Equal("111", h.Data.GetLevelProgress(0).Stars);
        Assert.Equal(coins + 18, h.Data.Coins);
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
        Assert.False(h.Screen.StarShownLit(2));
        int coins = h.Data.Coins;
        h.Submit("table");
        Assert.True(h.Screen.StarShownLit(2));
        Assert.Equal(coins, h.Data.Coins);
    }

    [Fact]
    public void AKeyWordOnTheBoardCountsTowardsTheNextLevelHereButNotOnTheClassicScreen()
    {
        var key = new[] { new BoardWordData(BoardWordType.Hinted, "lab") };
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
}
