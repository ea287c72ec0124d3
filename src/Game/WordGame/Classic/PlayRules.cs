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
        bool initiatedByUser, Action<string> accept, bool observesTyping = true, bool reportsSubmits = true)
    {
        string lower = newWord.ToLowerInvariant();
        string? result = null;
        if (levelWord.Length > 0 && !board.IsWordShowedOrWillBe(lower) && WordsLogic.isPartOfWord(levelWord, newWord))
        {
            ClassicSounds.WordConfirmed();
            accept(lower);
            if (observesTyping) EnteringWordsTimeObserver.OnWordSubmited();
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
        if (result != null && initiatedByUser && reportsSubmits)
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
    public static void WordChanged(ActualWord actualWord, string oldWord, string newWord, Func<string, string, bool, string?> submit,
        bool observesTyping = true)
    {
        actualWord.text = newWord;
        if (observesTyping) EnteringWordsTimeObserver.OnWordChanged(oldWord, newWord);
        if (!DataManager.NeedUseSubmitButtonForCurrentLang()) submit(oldWord, newWord, false);
    }

    /// <summary>The player's submit of the current word; a new player's very first press is reported.</summary>
    public static void SubmitPressed(ActualWord actualWord, Func<string, string, bool, string?> submit)
    {
        if (Data.CurrentScore <= 0) AndroidIosFirebaseAnalyticsManager.SendEvent("first_submit_pressed", GameLanguage.Code, 0);
        submit("", actualWord.text, true);
    }

    public static void ResetWord(WordPickable row, bool observesTyping = true)
    {
        row.ResetSelected();
        if (observesTyping) EnteringWordsTimeObserver.OnResetWordClicked();
    }

    // The bundled font has no ballot-box glyphs; a check mark it does have marks the switch as on.
    public const string SubmitOnMark = "\u221A ";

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
        board.ShowedRecord(lower)?.Type is BoardWordType.Hinted or BoardWordType.HintedOpponent;

    /// <summary>The board as it will stand: shown records, then the queued ones in the order they would still appear.</summary>
    public static IEnumerable<BoardWordData> BoardSequence(WordsBoard board)
    {
        foreach (var w in board.GetShowedWords()) yield return w;
        var queued = board.GetWordsToShow();
        for (int i = queued.Count - 1; i >= 0; i--) yield return queued[i];
    }

    /// <summary>The player's alphabet order.</summary>
    public static Comparer<string> CultureOrder
    {
        get
        {
            var culture = CultureInfo.CurrentCulture.CompareInfo;
            return Comparer<string>.Create((a, b) => culture.Compare(a, b));
        }
    }

    /// <summary>Saved records by their shown text in the player's alphabet order.</summary>
    public static List<BoardWordData> SortedAZ(IEnumerable<BoardWordData> records) => records.OrderBy(d => d.MaskedText, CultureOrder).ToList();

    /// <summary>Saved records longest first, then in alphabet order.</summary>
    public static List<BoardWordData> SortedByLength(IEnumerable<BoardWordData> records) =>
        records.OrderByDescending(d => d.MaskedText.Length).ThenBy(d => d.MaskedText, CultureOrder).ToList();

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

    /// <summary>The key's price, or none when the coins do not cover it (the shop is then opened).</summary>
    public static int? KeyPrice(Action openShop)
    {
        int price = RCManager.GetLastFetchedIntOrDefault(RCManager.KEY_PRICE);
        if (Data.Coins >= price) return price;
        openShop();
        return null;
    }

    /// <summary>One more letter of a key word on the board, charged; true when that was its last hidden letter.</summary>
    public static bool OpenKeyLetter(WordsBoard board, BoardWordData keyWord, int price)
    {
        LogKeyHintUsed(keyWord);
        bool done = board.HintOneMoreChar(keyWord.UnmaskedText);
        Data.IncCoins(-price, "key_used_level");
        return done;
    }

    /// <summary>
    /// A new key word, the likeliest of <paramref name="candidates"/>, shown with its first letter open, saved and
    /// charged; false when there is none to choose.
    /// </summary>
    public static bool StartKeyWord(WordsBoard board, List<string> candidates, Engine.Mathx.Rng random, int price, Action saveBoard)
    {
        if (candidates.Count == 0) return false;
        string word = ClassicHints.OrderPartsByHintPriority(candidates, random)[0];
        var record = new BoardWordData(BoardWordType.Hinted, word);
        LogKeyHintUsed(record);
        board.ShowWord(record, false, true);
        board.HintOneMoreChar(word);
        saveBoard();
        Data.IncCoins(-price, "key_used_level");
        return true;
    }

    public static void LogKeyHintUsed(BoardWordData data) =>
        AndroidIosFirebaseAnalyticsManager.LogKeyHintUsed("lvls", data.UnmaskedText, data.MaskedText, data.MaskedSymbolsNumber);

    /// <summary>Descriptions decide what help and key may choose only where the word data has them for every word.</summary>
    public static bool DescriptionsMatter => GameLanguage.Code is "en" or "ru";

    /// <summary>
    /// A screen's side of the paid hint and help: its words still to reveal, its list of words already revealed,
    /// and how it opens the shop, a message and a confirmation.
    /// </summary>
    public sealed record HelpsHost(
        Func<bool, List<string>> CandidateWords,
        Func<IReadOnlyList<string>> Revealed,
        Action<List<string>> StoreRevealed,
        Action<ClassicMessage> OpenMessage,
        Action<ClassicMessage, Action> OpenConfirmation,
        Action OpenShop);

    private static string Term(string term) => WordGameServices.Term(term);

    /// <summary>A term telling a number, formatted and declined for it.</summary>
    public static string CountedText(string term, int n) => WordsDeclinatorUtil.Declinate(ClassicHints.FormatSafe(Term(term), n), n);

    /// <summary>The hint straight away, or the shop when the coins are short.</summary>
    public static void OnHintClicked(HelpsHost host)
    {
        if (Data.Coins < RCManager.GetInt(RCManager.HINT_PRICE, 3))
        {
            host.OpenShop();
            return;
        }
        ShowHintDialog(host, false);
    }

    /// <summary>The next word's meaning, for the hint price.</summary>
    public static void ShowHintDialog(HelpsHost host, bool replacesConfirmation) =>
        Reveal(host, true, replacesConfirmation, word => new ClassicMessage(null, Term("Hint title"), WordsLogic.getDescription(word), replacesConfirmation),
            RCManager.GetInt(RCManager.HINT_PRICE, 3), "hint_used");

    /// <summary>Shop when the coins are short, else a confirmation naming the price; nothing is charged here.</summary>
    public static void SellAfterConfirmation(HelpsHost host, int price, int layout, string confirmTerm, Action onConfirmed)
    {
        if (Data.Coins < price)
        {
            host.OpenShop();
            return;
        }
        host.OpenConfirmation(new ClassicMessage(layout, Term("Attention"), CountedText(confirmTerm, price)), onConfirmed);
    }

    public static void OnHelpClicked(HelpsHost host, Action onConfirmed) =>
        SellAfterConfirmation(host, RCManager.GetInt(RCManager.HELP_PRICE, 9), ClassicMessage.HELP_CONFIRM, "Use help confirm message", onConfirmed);

    /// <summary>The confirmed help: the next word itself, for the help price, in place of the confirmation.</summary>
    public static void ShowHelpDialog(HelpsHost host) =>
        Reveal(host, DescriptionsMatter, true, word => new ClassicMessage(null, Term("Help"),
                ClassicHints.HelpText(Term("Try word"), WordCase.Display(word), WordsLogic.getDescription(word), Term("Description error message")), HideConfirmation: true),
            RCManager.GetInt(RCManager.HELP_PRICE, 9), "help_used");

    public static void ShowNothingLeft(HelpsHost host, bool hideConfirmation) =>
        host.OpenMessage(new ClassicMessage(null, Term("Level completed"), Term("All words on level entered"), hideConfirmation));

    /// <summary>Reveals the next word still to find, remembered for the level, and charges for it; with none left, tells so for free.</summary>
    private static void Reveal(HelpsHost host, bool requireDescription, bool hideConfirmation, Func<string, ClassicMessage> message, int price, string purpose)
    {
        var candidates = host.CandidateWords(requireDescription);
        if (candidates.Count == 0)
        {
            ShowNothingLeft(host, hideConfirmation);
            return;
        }
        var (word, revealed) = ClassicHints.ChooseNext(candidates, host.Revealed());
        host.StoreRevealed(revealed);
        host.OpenMessage(message(word));
        Data.IncCoins(-price, purpose);
    }

    private static DataManager Data => DataManager.Instance ?? throw new InvalidOperationException("the player-data store is not started");
}
