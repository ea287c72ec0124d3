/*
 * Tests the paid helps of the classic screen (hint, help and key) and the free half words and
 * placeholders. Each test opens a level through a ClassicHarness, often after writing a prepared
 * board to the data, uses the help, and compares coins, messages and stored words. Prices show up
 * as coin differences: 3 for a hint, 9 for a help, 2 for a key press.
 */
using Engine.Storage;
using Game.Foundation;
using Game.WordGame;
using Game.WordGame.Board;
using Game.WordGame.Tutorials;
using static Game.WordGame.Board.BoardWord;

namespace Game.Tests.Classic;

[Collection(Game.Tests.WordGame.WordEngineCollection.Name)]
public class HelpsTests : GameTest
{
    [Fact]
    public void HintShowsTheMostFrequentUnfoundDescribedWordAndCostsItsPrice()
    {
        using var h = new ClassicHarness();
        h.OpenLevel(0);
        // "table" would come first among the candidates, so finding it moves the first hint on to
        // "able".
        h.Submit("table");
        int coins = h.Data.Coins;
        h.Screen.OnHintClicked();
        Assert.Equal(WordsLogic.getDescription("able"), h.Screen.Messages[^1].Message);
        Assert.Equal(coins - 3, h.Data.Coins);
        // "able" is still not found, but it is stored as already hinted, so the second hint goes
        // on to "bale".
        h.Screen.OnHintClicked();
        Assert.Equal(WordsLogic.getDescription("bale"), h.Screen.Messages[^1].Message);
        Assert.Equal(new[] { "able", "bale" }, h.Data.getWordsAlreadyUsedHintOrHelp("tables"));
    }

    [Fact]
    public void ShortOfCoinsOpensTheShopAndChargesNothing()
    {
        using var h = new ClassicHarness();
        h.OpenLevel(0);
        // Leaves exactly one coin, which is less than the cheapest help, the key at 2.
        h.Data.IncCoins(-h.Data.Coins + 1, "test");
        h.Screen.OnHintClicked();
        h.Screen.OnHelpClicked();
        h.Screen.OnKeyClicked();
        Assert.Equal(new[] { DialogType.SHOP, DialogType.SHOP }, h.Screen.Screens.Take(2));
        Assert.Equal(1, h.Data.Coins);
        // The "Base rules" message is let through because it does not come from a help; any other
        // message would mean that something was given away unpaid.
        Assert.DoesNotContain(h.Screen.Messages, m => m.Title != "Base rules");
    }

    [Fact]
    public void HelpNamesAWordAfterConfirmation()
    {
        using var h = new ClassicHarness();
        WordGameServices.Term = t => t == "Try word" ? "Try {0}" : t;
        h.OpenLevel(0);
        int coins = h.Data.Coins;
        // The click only asks for confirmation, so the coins stay as they were. The word is named
        // and the 9 coins are taken when PendingConfirm runs.
        h.Screen.OnHelpClicked();
        Assert.Equal(1, h.Screen.Messages[^1].PreSavedMessage);
        Assert.Equal(coins, h.Data.Coins);
        h.Screen.PendingConfirm!();
        Assert.Equal("Try table. " + WordsLogic.getDescription("table"), h.Screen.Messages[^1].Message);
        Assert.True(h.Screen.Messages[^1].HideConfirmation);
        Assert.Equal(coins - 9, h.Data.Coins);
    }

    [Fact]
    public void NothingLeftToRevealCostsNothing()
    {
        using var h = new ClassicHarness();
        h.OpenLevel(1);
        // The condition is true, so "mono" is submitted. After it the hint finds no word to
        // describe, reports the level as completed and takes no coins.
        h.Submit("moon".Length > 0 ? "mono" : "");
        int coins = h.Data.Coins;
        h.Screen.OnHintClicked();
        Assert.Equal("Level completed", h.Screen.Messages[^1].Title);
        Assert.Equal(coins, h.Data.Coins);
    }

    [Fact]
    public void KeyOpensAWordLetterByLetterAndCompletesItWithTheFullRoad()
    {
        using var h = new ClassicHarness();
        h.OpenLevel(0);
        int coins = h.Data.Coins;
        h.Screen.OnKeyClicked();
        var key = Assert.Single(h.Screen.ActualWordsBoard.HintedWordDatas);
        // SymbolsNumber minus MaskedSymbolsNumber is the count of open letters, so the first press
        // opens one.
        Assert.Equal(1, key.SymbolsNumber - key.MaskedSymbolsNumber);
        Assert.Equal(BoardWordType.Hinted, h.Data.GetLevelWords("tables").Single().Type);
        Assert.Equal(coins - 2, h.Data.Coins);
        // Starts at 1 because one letter is open already. The last press completes the word, which
        // then counts like a typed one: its type becomes Default, its letters are scored and the
        // key starts to cool down.
        for (int i = 1; i < key.SymbolsNumber; i++) h.Screen.OnKeyClicked();
        Assert.True(h.Screen.ActualWordsBoard.IsWordShowedWithType(key.UnmaskedText, BoardWordType.Default));
        Assert.Equal(key.SymbolsNumber, h.Data.CurrentScore);
        Assert.True(h.Screen.KeyCooldownButton.IsCoolingDown);
        h.Step(1.1);
        Assert.False(h.Screen.KeyCooldownButton.IsCoolingDown);
    }

    [Fact]
    public void TypingAKeyWordReplacesItInItsSlotAndLocksTheKey()
    {
        using var h = new ClassicHarness();
        h.OpenLevel(0);
        h.Screen.OnKeyClicked();
        string word = h.Screen.ActualWordsBoard.HintedWordDatas[0].UnmaskedText;
        h.Submit(word);
        // The typed word must leave the hinted list as it enters the shown list, or the board
        // would hold it twice.
        Assert.Empty(h.Screen.ActualWordsBoard.HintedWordDatas);
        Assert.Single(h.Screen.ActualWordsBoard.ShowedWordDatas);
        Assert.True(h.Screen.KeyCooldownButton.IsCoolingDown);
    }

    [Fact]
    public void KeyPrefersTheKeyWordOverHalfWords()
    {
        using var h = new ClassicHarness();
        // Both words are partly open. The press must go to the Hinted one, taking "b___" to two
        // open letters and leaving the half word "l__" as it was.
        h.Data.SaveLevelWords("tables", new[]
        {
            new BoardWordData(BoardWordType.Halfword, "lab", "l__"),
            new BoardWordData(BoardWordType.Hinted, "bale", "b___"),
        });
        h.OpenLevel(0);
        h.Step(0.5);
        h.Screen.OnKeyClicked();
        var saved = h.Data.GetLevelWords("tables");
        Assert.Equal("l__", saved.First(w => w.UnmaskedText == "lab").MaskedText);
        Assert.Equal(2, saved.First(w => w.UnmaskedText == "bale").MaskedText.Count(c => c != '_'));
    }

    [Fact]
    public void FirstVisitGetsHalfWordsThatLaterVisitsKeep()
    {
        using var h = new ClassicHarness(remote: new()
        {
            ["auto_hints_enabled"] = true,
        });
        // The level range and shares are read from the last fetched values.
        Prefs.SetFloat("auto_hints_level_end", 100);
        Prefs.SetFloat("auto_hints_level_min_percent", 4);
        Prefs.SetFloat("auto_hints_level_max_percent", 60);
        Prefs.SetFloat("auto_hints_percent_min_words", 51);
        Prefs.SetFloat("auto_hints_percent_min_from", 58);
        Prefs.SetFloat("auto_hints_percent_min_to", 29);
        h.OpenLevel(0);
        var halves = h.Data.GetLevelWords("tables");
        Assert.NotEmpty(halves);
        Assert.All(halves, w => Assert.Equal(BoardWordType.Halfword, w.Type));
        Assert.All(halves, w => Assert.True(w.UnmaskedText.Length <= 4));
        h.Screen.OnNextLevelClicked();
        h.Step(0.5);
        h.Screen.OnPrevLevelClicked();
        h.Step(1);
        // The masks must match those of the first visit: coming back reads the stored half words
        // and does not plan new ones.
        Assert.Equal(halves.Select(w => w.MaskedText), h.Data.GetLevelWords("tables").Select(w => w.MaskedText));
    }

    [Fact]
    public void PlaceholdersFillUpToThePassNumberAfterTheSavedBoardIsShown()
    {
        using var h = new ClassicHarness(remote: new() { ["auto_hints_show_empty_tiles"] = true });
        h.Data.SaveLevelWords("tables", new[] { new BoardWordData(BoardWordType.Default, "table") });
        // Calls Open directly to control the time: after 0.6 seconds there are no placeholders
        // yet, and 0.1 seconds later they are there.
        h.Screen.Open(false, true, 0);
        h.Step(0.6);
        Assert.Empty(h.Screen.ActualWordsBoard.EmptyWordDatas);
        h.Step(0.1);
        // Three words pass this level and one is found, so two placeholders remain. "able" then
        // takes the place of one.
        Assert.Equal(2, h.Screen.ActualWordsBoard.EmptyWordDatas.Count);
        h.Submit("able");
        Assert.Single(h.Screen.ActualWordsBoard.EmptyWordDatas);
        // Only "table" and "able" are stored; placeholders live on the board and are not saved.
        Assert.Equal(2, h.Data.GetLevelWords("tables").Count);
    }
}
