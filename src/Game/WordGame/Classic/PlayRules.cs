using System.Globalization;
using Game.Foundation;
using Game.Foundation.UI;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;
using Game.WordGame.Board;
using Game.WordGame.LetterRow;
using static Game.WordGame.Board.BoardWord;

namespace Game.WordGame.Classic;

/// <summary>
/// What every level screen does the same way with its board, letter row and current word: judging a submitted
/// word, the board as it will stand, its two sorts, and the paid hint and help. Each screen passes what is its
/// own: its level word, its word lists and its messages.
/// </summary>
public static class PlayRules
{
    /// <summary>
    /// Tests a word: new (the word-confirmed sound, then <paramref name="accept"/> with the lower-cased word, which
    /// runs the screen's found-word road), already found (highlighted; sound and tip only when the player submitted
    /// it), or wrong (sound, tip and shake, only when submitted). Returns the result sent with "submit_word", or null.
    /// </summary>
    public static string? SubmitWord(WordsBoard board, ActualWord actualWord, string levelWord, string oldWord, string newWord,
        bool initiatedByUser, Action<string> accept)
    {
        string lower = newWord.ToLowerInvariant();
        string? result = null;
        if (levelWord.Length > 0 && !board.IsWordShowedOrWillBe(lower) && WordsLogic.isPartOfWord(levelWord, newWord))
        {
            ClassicSounds.WordConfirmed();
            accept(lower);
            EnteringWordsTimeObserver.OnWordSubmited();
            result = "success";
        }
        else if (oldWord.Length < newWord.Length && board.IsWordShowed(lower))
        {
            if (initiatedByUser)
            {
                ClassicSounds.WordAlreadyConfirmed();
                actualWord.ShowTip(TipType.AlreadySubmittedWord);
            }
            board.HighlightWord(lower);
            result = "already_showed";
        }
        else if (initiatedByUser && newWord.Length > 0)
        {
            ClassicSounds.WordDiscarded();
            actualWord.ShowTip(TipType.WrongWord);
            actualWord.ShowRejection();
            result = "wrong";
        }
        if (result != null && initiatedByUser)
        {
            AndroidIosFirebaseAnalyticsManager.LogEvent("submit_word", true, new Dictionary<string, object>
            {
                ["word"] = lower, ["level"] = levelWord, ["place"] = "lvls", ["type"] = result,
            });
        }
        return result;
    }

    /// <summary>
    /// The current word as a level opens: descriptions on the board where the word data has them, the submit mode of
    /// the language, and the first tips only until the player has found a few letters' worth of words.
    /// </summary>
    public static void PrepareCurrentWord(WordsBoard board, ActualWord actualWord)
    {
        board.SetShowWordDescriptions(DescriptionsMatter);
        actualWord.UpdateSubmit();
        if (actualWord.NeedShowTip && Data.CurrentScore > 5) actualWord.NeedShowTip = false;
        actualWord.CheckTipsVisibility();
    }

    /// <summary>
    /// Every change of the pick: the current word follows it, and where the language does without the submit button
    /// each pick is tested at once, silently.
    /// </summary>
    public static void WordChanged(ActualWord actualWord, string oldWord, string newWord, Func<string, string, bool, string?> submit)
    {
        actualWord.text = newWord;
        EnteringWordsTimeObserver.OnWordChanged(oldWord, newWord);
        if (!DataManager.NeedUseSubmitButtonForCurrentLang()) submit(oldWord, newWord, false);
    }

    /// <summary>The player's submit of the current word; a new player's very first press is reported.</summary>
    public static void SubmitPressed(ActualWord actualWord, Func<string, string, bool, string?> submit)
    {
        if (Data.CurrentScore <= 0) AndroidIosFirebaseAnalyticsManager.SendEvent("first_submit_pressed", GameLanguage.Code, 0);
        submit("", actualWord.text, true);
    }

    public static void ResetWord(WordPickable row)
    {
        row.ResetSelected();
        EnteringWordsTimeObserver.OnResetWordClicked();
    }

    // The bundled font has no ballot-box glyphs; a check mark it does have marks the switch as on.
    private const string SubmitOnMark = "\u221A ";

    /// <summary>The menu's "Tap to submit" item as it reads now, marked while the submit button is in use.</summary>
    public static string SubmitSwitchLabel(Func<string, string> term) =>
        (DataManager.NeedUseSubmitButtonForCurrentLang() ? SubmitOnMark : "") + term("Tap to submit");

    /// <summary>A menu item's text without the switch's mark, to compare with the terms.</summary>
    public static string MenuLabel(string label) => label.StartsWith(SubmitOnMark, StringComparison.Ordinal) ? label[SubmitOnMark.Length..] : label;

    /// <summary>Turns the submit button on or off for this language, starting the pick over.</summary>
    public static void ToggleSubmitButton(WordPickable row, ActualWord actualWord)
    {
        DataManager.SetNeedUseSubmitButton(GameLanguage.Code, !DataManager.NeedUseSubmitButtonForCurrentLang());
        row.ResetSelected();
        actualWord.text = "";
        actualWord.UpdateSubmit();
        actualWord.CheckTipsVisibility();
    }

    /// <summary>A level's findable words not yet on the board (shown or queued), most frequent first.</summary>
    public static List<string> CandidateWords(WordsBoard board, IReadOnlyList<string> findable, bool requireDescription) =>
        ClassicHints.CandidateWords(findable, BoardSequence(board).Select(d => d.UnmaskedText), requireDescription, WordsLogic.hasDescription);

    /// <summary>Whether the key had opened this word on the board: typing it then locks the key for a moment.</summary>
    public static bool IsKeyWord(WordsBoard board, string lower) =>
        board.GetShowedWords().Any(d => d.UnmaskedText == lower && d.Type is BoardWordType.Hinted or BoardWordType.HintedOpponent);

    /// <summary>The board as it will stand: shown records, then the queued ones in the order they would still appear.</summary>
    public static IEnumerable<BoardWordData> BoardSequence(WordsBoard board)
    {
        foreach (var w in board.GetShowedWords()) yield return w;
        var queued = board.GetWordsToShow();
        for (int i = queued.Count - 1; i >= 0; i--) yield return queued[i];
    }

    /// <summary>Saved records by their shown text in the player's alphabet order.</summary>
    public static List<BoardWordData> SortedAZ(IEnumerable<BoardWordData> records)
    {
        var culture = CultureInfo.CurrentCulture.CompareInfo;
        return records.OrderBy(d => d.MaskedText, Comparer<string>.Create((a, b) => culture.Compare(a, b))).ToList();
    }

    /// <summary>Saved records longest first, then in alphabet order.</summary>
    public static List<BoardWordData> SortedByLength(IEnumerable<BoardWordData> records)
    {
        var culture = CultureInfo.CurrentCulture.CompareInfo;
        return records.OrderByDescending(d => d.MaskedText.Length)
            .ThenBy(d => d.MaskedText, Comparer<string>.Create((a, b) => culture.Compare(a, b))).ToList();
    }

    public static void UpdatePrices(PriceChip hintPrice, PriceChip keyPrice)
    {
        hintPrice.Price = RCManager.GetLastFetchedIntOrDefault(RCManager.HINT_PRICE);
        keyPrice.Price = RCManager.GetLastFetchedIntOrDefault(RCManager.KEY_PRICE);
    }

    public static void StartKeyCooldown(CooldownButton key)
    {
        int seconds = RCManager.GetInt(RCManager.COOLDOWN_LVLS_TIME, 1);
        if (seconds > 0) key.StartCooldown(seconds);
    }

    public static void LogKeyHintUsed(BoardWordData data) =>
        AndroidIosFirebaseAnalyticsManager.LogKeyHintUsed("lvls", data.UnmaskedText, data.MaskedText, data.MaskedSymbolsNumber);

    /// <summary>Descriptions decide what help and key may choose only where the word data has them for every word.</summary>
    public static bool DescriptionsMatter => GameLanguage.Code is "en" or "ru";

    /// <summary>
    /// A screen's side of the paid hint and help: its words still to reveal, its list of words already revealed,
    /// and how it opens the shop, a message and the help's confirmation.
    /// </summary>
    public sealed record HelpsHost(
        Func<bool, List<string>> CandidateWords,
        Func<IReadOnlyList<string>> Revealed,
        Action<List<string>> StoreRevealed,
        Action<ClassicMessage> OpenMessage,
        Action<ClassicMessage> OpenConfirmation,
        Action OpenShop,
        Func<string, string> Term);

    public static void OnHintClicked(HelpsHost host)
    {
        if (Data.Coins < RCManager.GetInt(RCManager.HINT_PRICE, 3))
        {
            host.OpenShop();
            return;
        }
        ShowHintDialog(host);
    }

    /// <summary>The next word's description, for the hint price; nothing to reveal says so and costs nothing.</summary>
    public static void ShowHintDialog(HelpsHost host)
    {
        var candidates = host.CandidateWords(true);
        if (candidates.Count == 0)
        {
            ShowNothingLeft(host, false);
            return;
        }
        string word = ChooseAndRemember(host, candidates);
        host.OpenMessage(new ClassicMessage(null, host.Term("Hint title"), WordsLogic.getDescription(word)));
        Data.IncCoins(-RCManager.GetInt(RCManager.HINT_PRICE, 3), "hint_used");
    }

    public static void OnHelpClicked(HelpsHost host)
    {
        int price = RCManager.GetInt(RCManager.HELP_PRICE, 9);
        if (Data.Coins < price)
        {
            host.OpenShop();
            return;
        }
        host.OpenConfirmation(new ClassicMessage(ClassicMessage.HELP_CONFIRM, host.Term("Attention"),
            ClassicHints.FormatSafe(host.Term("Use help confirm message"), price)));
    }

    /// <summary>The confirmed help: the next word itself, for the help price, in place of the confirmation.</summary>
    public static void ShowHelpDialog(HelpsHost host)
    {
        var candidates = host.CandidateWords(DescriptionsMatter);
        if (candidates.Count == 0)
        {
            ShowNothingLeft(host, true);
            return;
        }
        string word = ChooseAndRemember(host, candidates);
        string text = ClassicHints.HelpText(host.Term("Try word"), WordCase.Display(word), WordsLogic.getDescription(word),
            host.Term("Description error message"));
        host.OpenMessage(new ClassicMessage(null, host.Term("Help"), text, HideConfirmation: true));
        Data.IncCoins(-RCManager.GetInt(RCManager.HELP_PRICE, 9), "help_used");
    }

    public static void ShowNothingLeft(HelpsHost host, bool hideConfirmation) =>
        host.OpenMessage(new ClassicMessage(null, host.Term("Level completed"), host.Term("All words on level entered"), hideConfirmation));

    private static string ChooseAndRemember(HelpsHost host, List<string> candidates)
    {
        var (word, revealed) = ClassicHints.ChooseNext(candidates, host.Revealed());
        host.StoreRevealed(revealed);
        return word;
    }

    private static DataManager Data => DataManager.Instance ?? throw new InvalidOperationException("the player-data store is not started");
}
