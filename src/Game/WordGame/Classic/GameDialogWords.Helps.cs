using System.Globalization;
using Game.Foundation;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;
using Game.WordGame.Board;
using static Game.WordGame.Board.BoardWord;

namespace Game.WordGame.Classic;

/// <summary>Hint, help and key, the automatic half words and the placeholder rows.</summary>
public partial class GameDialogWords
{
    public void UpdatePrices() => PlayRules.UpdatePrices(HintPrice, KeyPrice);

    private static bool DescriptionsMatter => PlayRules.DescriptionsMatter;

    /// <summary>The level's findable words not yet on the board, most frequent first.</summary>
    public List<string> CandidateWords(bool requireDescription) =>
        PlayRules.CandidateWords(ActualWordsBoard, WordsLogic.getPartsOfWord(LevelWordOf(LevelManager.CurrentLevelNumber)), requireDescription);

    private PlayRules.HelpsHost? _helps;

    /// <summary>This level's side of the hint and help shared with the other level screens.</summary>
    private PlayRules.HelpsHost Helps => _helps ??= new PlayRules.HelpsHost(CandidateWords,
        () => Data.getWordsAlreadyUsedHintOrHelp(LevelWordOf(LevelManager.CurrentLevelNumber)),
        revealed => Data.setWordsAlreadyUsedHintOrHelp(LevelWordOf(LevelManager.CurrentLevelNumber), revealed),
        m => OpenMessage(m, null), m => OpenConfirmation(m, ShowHelpDialog), () => OpenScreen(DialogType.SHOP), Term);

    private void ShowNothingLeft(bool hideConfirmation) => PlayRules.ShowNothingLeft(Helps, hideConfirmation);

    public void OnHintClicked() => PlayRules.OnHintClicked(Helps);

    public void ShowHintDialog() => PlayRules.ShowHintDialog(Helps);

    public void OnHelpClicked() => PlayRules.OnHelpClicked(Helps);

    public void ShowHelpDialog() => PlayRules.ShowHelpDialog(Helps);

    public void OnKeyClicked()
    {
        int price = RCManager.GetLastFetchedIntOrDefault(RCManager.KEY_PRICE);
        if (Data.Coins < price)
        {
            OpenScreen(DialogType.SHOP);
            return;
        }
        var board = ActualWordsBoard;
        string word;
        bool done;
        var keyWord = board.HintedWordDatas.FirstOrDefault();
        if (keyWord != null)
        {
            word = keyWord.UnmaskedText;
            LogKeyHintUsed(keyWord);
            done = board.HintOneMoreChar(word);
            Data.IncCoins(-price, "key_used_level");
        }
        else if (board.HalfWordDatas is { Count: > 0 } halves)
        {
            word = ClassicHints.OrderPartsByHintPriority(halves.Select(h => h.UnmaskedText).ToList(), Random)[0];
            var half = halves.First(h => h.UnmaskedText == word);
            LogKeyHintUsed(half);
            board.ShowWord(new BoardWordData(BoardWordType.Hinted, half.UnmaskedText, half.MaskedText), false, true);
            done = board.HintOneMoreChar(word);
            Data.IncCoins(-price, "key_used_level");
        }
        else
        {
            var candidates = CandidateWords(DescriptionsMatter);
            if (candidates.Count == 0)
            {
                ShowNothingLeft(false);
                return;
            }
            word = ClassicHints.OrderPartsByHintPriority(candidates, Random)[0];
            var record = new BoardWordData(BoardWordType.Hinted, word);
            LogKeyHintUsed(record);
            board.ShowWord(record, false, true);
            board.HintOneMoreChar(word);
            SaveWordsBoard();
            Data.IncCoins(-price, "key_used_level");
            return;
        }
        if (!done)
        {
            SaveWordsBoard();
            return;
        }
        AddAndSaveWord(word);
        StartKeyCooldown();
    }

    private void StartKeyCooldown() => PlayRules.StartKeyCooldown(KeyCooldownButton);

    private static void LogKeyHintUsed(BoardWordData data) => PlayRules.LogKeyHintUsed(data);

    public void ShowAutoHintsIfNeeded(int level)
    {
        string word = ActualWordPickable.AvailableWord.ToLowerInvariant();
        var plan = ClassicHints.PlanAutoHints(level, word, WordsLogic.getPartsOfWord(word),
            LevelManager.getWordsToComplete(level), AutoHintsConfig.FromRemote(), Random);
        if (plan.Count == 0) return;
        foreach (var (half, letters) in plan)
        {
            ActualWordsBoard.ShowWord(new BoardWordData(BoardWordType.Halfword, half), false, true);
            for (int i = 0; i < letters; i++) ActualWordsBoard.HintOneMoreChar(half);
        }
        SaveWordsBoard();
    }

    private void SubscribeEmptyTiles()
    {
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
        UnsubscribeEmptyTiles();
        if (!RCManager.GetBool(RCManager.AUTO_HINTS_SHOW_EMPTY_TILES)) return;
        int level = LevelManager.CurrentLevelNumber;
        int k = LevelManager.getWordsToComplete(level) - Data.GetLevelWords(LevelWordOf(level)).Count;
        for (int i = 0; i < k; i++) ActualWordsBoard.ShowWord(new BoardWordData(BoardWordType.Empty, ""), false, true);
    }
}
