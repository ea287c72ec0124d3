using Game.Foundation;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;
using Game.WordGame.Classic;
using static Game.WordGame.Board.BoardWord;

namespace Game.WordGame.Calendar;

/// <summary>Hint, help and key over the day's words, with the classic screen's word choices.</summary>
public sealed partial class GameDialogDaily
{
    public void UpdatePrices()
    {
        HintPrice.Price = RCManager.GetLastFetchedIntOrDefault(RCManager.HINT_PRICE);
        KeyPrice.Price = RCManager.GetLastFetchedIntOrDefault(RCManager.KEY_PRICE);
    }

    private static bool DescriptionsMatter => GameLanguage.Code is "en" or "ru";

    /// <summary>The day's findable words not yet on the board, most frequent first.</summary>
    public List<string> CandidateWords(bool requireDescription)
    {
        if (_loadedLevelWord.Length == 0) return new List<string>();
        return ClassicHints.CandidateWords(WordsLogic.getCalendarPartsOfWord(LevelIndex, _loadedLevelWord),
            BoardRecords().Select(d => d.UnmaskedText), requireDescription, WordsLogic.hasDescription);
    }

    private string ChooseAndRemember(List<string> candidates)
    {
        var (word, revealed) = ClassicHints.ChooseNext(candidates, Data.getWordsAlreadyUsedHintOrHelpInCalendar(LevelIndex, _loadedLevelWord));
        Data.setWordsAlreadyUsedHintOrHelpInCalendar(LevelIndex, _loadedLevelWord, revealed);
        return word;
    }

    private void ShowNothingLeft(bool hideConfirmation) =>
        OpenMessage(new ClassicMessage(null, Term("Level completed"), Term("All words on level entered"), hideConfirmation));

    public void OnHintClicked()
    {
        if (Data.Coins < RCManager.GetInt(RCManager.HINT_PRICE, 3))
        {
            OpenScreen(DialogType.SHOP);
            return;
        }
        ShowHintDialog();
    }

    public void ShowHintDialog()
    {
        var candidates = CandidateWords(true);
        if (candidates.Count == 0)
        {
            ShowNothingLeft(false);
            return;
        }
        string word = ChooseAndRemember(candidates);
        OpenMessage(new ClassicMessage(null, Term("Hint title"), WordsLogic.getDescription(word)));
        Data.IncCoins(-RCManager.GetInt(RCManager.HINT_PRICE, 3), "hint_used");
    }

    public void OnHelpClicked()
    {
        int price = RCManager.GetInt(RCManager.HELP_PRICE, 9);
        if (Data.Coins < price)
        {
            OpenScreen(DialogType.SHOP);
            return;
        }
        OpenConfirmation(new ClassicMessage(ClassicMessage.HELP_CONFIRM, Term("Attention"),
            ClassicHints.FormatSafe(Term("Use help confirm message"), price)));
    }

    public void ShowHelpDialog()
    {
        var candidates = CandidateWords(DescriptionsMatter);
        if (candidates.Count == 0)
        {
            ShowNothingLeft(true);
            return;
        }
        string word = ChooseAndRemember(candidates);
        string text = ClassicHints.HelpText(Term("Try word"), WordCase.Display(word), WordsLogic.getDescription(word), Term("Description error message"));
        OpenMessage(new ClassicMessage(null, Term("Help"), text, HideConfirmation: true));
        Data.IncCoins(-RCManager.GetInt(RCManager.HELP_PRICE, 9), "help_used");
    }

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
            var candidates = CandidateWords(DescriptionsMatter);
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

    private void StartKeyCooldown()
    {
        int seconds = RCManager.GetInt(RCManager.COOLDOWN_LVLS_TIME, 1);
        if (seconds > 0) KeyCooldownButton.StartCooldown(seconds);
    }

    private static void LogKeyHintUsed(BoardWordData data) =>
        AndroidIosFirebaseAnalyticsManager.LogKeyHintUsed("lvls", data.UnmaskedText, data.MaskedText, data.MaskedSymbolsNumber);
}
