/*
 * Handles the paid key, the free half words of a first visit and the empty rows for words still to
 * find. A key press works on one word at a time and ends either in a saved board or in a completed
 * word plus a cooldown. Empty rows are added after the other words are on the board, either
 * straight from a first visit or through the board's OnAllWordsShowed event.
 */
using Game.Foundation;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;
using Game.WordGame.Board;
using static Game.WordGame.Board.BoardWord;

namespace Game.WordGame.Classic;

/// <summary>The prices, the key, the automatic half words and the placeholder rows.</summary>
public partial class GameDialogWords
{
    public void UpdatePrices() => PlayRules.UpdatePrices(HintPrice, KeyPrice);

    /// <summary>
    /// Picks the key's word in a fixed order: one the key already started, then the best-ranked
    /// half word, then a new candidate. A null price ends the press before the board is touched.
    /// </summary>
    public void OnKeyClicked()
    {
        if (PlayRules.KeyPrice(() => OpenScreen(DialogType.SHOP)) is not { } price) return;
        var board = ActualWordsBoard;
        string word;
        bool done;
        var keyWord = board.HintedWordDatas.FirstOrDefault();
        if (keyWord != null)
        {
            word = keyWord.UnmaskedText;
            done = PlayRules.OpenKeyLetter(board, keyWord, price);
        }
        else if (board.HalfWordDatas is { Count: > 0 } halves)
        {
            word = ClassicHints.OrderPartsByHintPriority(halves.Select(h => h.UnmaskedText).ToList(), Random)[0];
            var half = halves.First(h => h.UnmaskedText == word);
            // Logged before the row is shown as hinted, so the record carries the half word's mask
            // from before this press.
            LogKeyHintUsed(half);
            // Passing the old mask on keeps the letters the half word already had open.
            board.ShowWord(new BoardWordData(BoardWordType.Hinted, half.UnmaskedText, half.MaskedText), false, true);
            done = board.HintOneMoreChar(word);
            Data.IncCoins(-price, "key_used_level");
        }
        else
        {
            if (!PlayRules.StartKeyWord(board, CandidateWords(DescriptionsMatter), Random, price, SaveWordsBoard)) ShowNothingLeft(false);
            return;
        }
        // Letters are still hidden, so only the board is stored and the key stays free of
        // cooldown.
        if (!done)
        {
            SaveWordsBoard();
            return;
        }
        AddAndSaveWord(word);
        StartKeyCooldown();
    }

    private void StartKeyCooldown()
    {
        // A configured zero or negative time turns the cooldown off.
        int seconds = RCManager.GetInt(RCManager.COOLDOWN_LVLS_TIME, 1);
        if (seconds > 0) KeyCooldownButton.StartCooldown(seconds);
    }

    private static void LogKeyHintUsed(BoardWordData data) =>
        AndroidIosFirebaseAnalyticsManager.LogKeyHintUsed("lvls", data.UnmaskedText, data.MaskedText, data.MaskedSymbolsNumber);

    public void ShowAutoHintsIfNeeded(int level)
    {
        string word = ActualWordPickable.AvailableWord.ToLowerInvariant();
        var plan = ClassicHints.PlanAutoHints(level, word, WordsLogic.getPartsOfWord(word),
            LevelManager.getWordsToComplete(level), AutoHintsConfig.FromRemote(), Random);
        if (plan.Count == 0) return;
        foreach (var (half, letters) in plan)
        {
            ActualWordsBoard.ShowWord(new BoardWordData(BoardWordType.Halfword, half), false, true);
            // One call opens one letter, so the planned count is reached by repetition.
            for (int i = 0; i < letters; i++) ActualWordsBoard.HintOneMoreChar(half);
        }
        SaveWordsBoard();
    }

    private bool _emptyTilesSubscribed;

    private void SubscribeEmptyTiles()
    {
        // The flag keeps repeated board resets from adding the handler twice, which would run it
        // twice per event.
        if (_emptyTilesSubscribed) return;
        _emptyTilesSubscribed = true;
        WordsBoard.OnAllWordsShowed += ShowEmptyTilesIfNeeded;
    }

    /// <summary>Removes the placeholder subscription (the screen object is disabled).</summary>
    public void UnsubscribeEmptyTiles()
    {
        _emptyTilesSubscribed = false;
        WordsBoard.OnAllWordsShowed -= ShowEmptyTilesIfNeeded;
    }

    public void ShowEmptyTilesIfNeeded()
    {
        // Unsubscribing first makes this run once per subscription, so a later event cannot add a
        // second set of rows.
        UnsubscribeEmptyTiles();
        if (!RCManager.GetBool(RCManager.AUTO_HINTS_SHOW_EMPTY_TILES)) return;
        int level = LevelManager.CurrentLevelNumber;
        // With 10 words to complete and 7 stored, three rows are added; at zero or below the loop
        // does nothing.
        int k = LevelManager.getWordsToComplete(level) - Data.GetLevelWords(LevelWordOf(level)).Count;
        for (int i = 0; i < k; i++) ActualWordsBoard.ShowWord(new BoardWordData(BoardWordType.Empty, ""), false, true);
    }
}
