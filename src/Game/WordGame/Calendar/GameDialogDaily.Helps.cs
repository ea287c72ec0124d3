using Game.Foundation;
using Game.Online.RemoteConfig;
using Game.WordGame.Classic;
using static Game.WordGame.Board.BoardWord;

namespace Game.WordGame.Calendar;

/// <summary>Hint, help and key over the day's words, with the classic screen's word choices.</summary>
public sealed partial class GameDialogDaily
{
    public void UpdatePrices() => PlayRules.UpdatePrices(HintPrice, KeyPrice);

    /// <summary>The day's findable words not yet on the board, most frequent first.</summary>
    public List<string> CandidateWords(bool requireDescription)
    {
        if (_loadedLevelWord.Length == 0) return new List<string>();
        return PlayRules.CandidateWords(ActualWordsBoard, WordsLogic.getCalendarPartsOfWord(LevelIndex, _loadedLevelWord), requireDescription);
    }

    private PlayRules.HelpsHost? _helps;

    /// <summary>The day's side of the hint and help the level screens share: its words and its revealed list.</summary>
    private PlayRules.HelpsHost Helps => _helps ??= new PlayRules.HelpsHost(CandidateWords,
        () => Data.getWordsAlreadyUsedHintOrHelpInCalendar(LevelIndex, _loadedLevelWord),
        revealed => Data.setWordsAlreadyUsedHintOrHelpInCalendar(LevelIndex, _loadedLevelWord, revealed),
        OpenMessage, OpenConfirmation, () => OpenScreen(DialogType.SHOP), Term);

    public void OnHintClicked() => PlayRules.OnHintClicked(Helps);

    public void ShowHintDialog() => PlayRules.ShowHintDialog(Helps);

    public void OnHelpClicked() => PlayRules.OnHelpClicked(Helps);

    public void ShowHelpDialog() => PlayRules.ShowHelpDialog(Helps);

    /// <summary>
    /// One more letter of the day's key word, or a new key word when none is open; a word the key completes is
    /// found with the candies on its letters. With nothing left to open the key does nothing and costs nothing.
    /// </summary>
    public void OnKeyClicked()
    {
        int price = RCManager.GetLastFetchedIntOrDefault(RCManager.KEY_PRICE);
        if (Data.Coins < price)
        {
            OpenScreen(DialogType.SHOP);
            return;
        }
        var board = ActualWordsBoard;
        var keyWord = board.HintedWordDatas.FirstOrDefault();
        if (keyWord == null)
        {
            var candidates = CandidateWords(PlayRules.DescriptionsMatter);
            if (candidates.Count == 0) return;
            string chosen = ClassicHints.OrderPartsByHintPriority(candidates, Random)[0];
            var record = new BoardWordData(BoardWordType.Hinted, chosen);
            LogKeyHintUsed(record);
            board.ShowWord(record, false, true);
            board.HintOneMoreChar(chosen);
            SaveWordsBoard();
            Data.IncCoins(-price, "key_used_level");
            return;
        }
        string word = keyWord.UnmaskedText;
        LogKeyHintUsed(keyWord);
        bool done = board.HintOneMoreChar(word);
        Data.IncCoins(-price, "key_used_level");
        if (!done)
        {
            SaveWordsBoard();
            return;
        }
        CandyOnChar.CollectCandyFromChars(word, CountCandy, UpdateCandyCount);
        AddAndSaveWord(word);
        StartKeyCooldown();
    }

    private void StartKeyCooldown() => PlayRules.StartKeyCooldown(KeyCooldownButton);

    private static void LogKeyHintUsed(BoardWordData data) => PlayRules.LogKeyHintUsed(data);
}
