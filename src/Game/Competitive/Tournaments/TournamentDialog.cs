/*
 * Runs the round as a small state machine around _roundFinished. Show reads the attempt number and
 * tournament id from its bundle, starts the clock and calls ChangeLevel to lay out the letters and
 * an empty board. Typed words go through SubmitWord and key reveals through OnKeyClicked, and both
 * meet in AddWord, which scores the word and keeps an unsent copy of the attempt. FinishRound ends
 * the round, called by Tick at time-up or by OnMenuClicked on leaving, and from then on words and
 * keys are refused. The board itself holds the list of found words, so a word must be on it before
 * FoundWords is called.
 */
using System.Globalization;
using Engine.Storage;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.MetaGame.DailyTasks;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;
using Game.WordGame;
using Game.WordGame.Board;
using Game.WordGame.Classic;
using Game.WordGame.LetterRow;
using Game.WordGame.Tutorials;
using Engine.Core;
using static Game.WordGame.Board.BoardWord;

namespace Game.Competitive.Tournaments;

/// <summary>
/// One timed round of a paid attempt (TOURNAMENT_GAME). Every new findable word of the attempt's word goes on
/// the board and scores by the tournament's rule; a survive round gains four seconds a word; keys reveal
/// letters of a word not found yet. At time-up the found words go to the server, which keeps the official
/// score, and the finished message shows the round's own score. Leaving early still sends what was found, so a
/// paid attempt is never lost without a word.
/// </summary>
public sealed partial class TournamentDialog : Dialog
{
    public const string KeyAlreadyShowedKey = "Tournament_KeyAlreadyShowed";
    public const int KeyTutorialStep = 3;

    private int _attemptNumber;
    private int _currentScore;
    /// <summary>
    /// Index into the key price list. It counts hinted words that were completed, by key or by
    /// typing, and not keys spent, so each key used on one word costs the same.
    /// </summary>
    private int _usedKeyIndex;
    private TournamentInfo? _tournamentInfo;
    private string _tid = "";
    /// <summary>
    /// Starts true so that words, keys and Tick do nothing until Show has set up a round.
    /// </summary>
    private bool _roundFinished = true;

    public static bool KeyAlreadyShowed
    {
        get => Prefs.GetBool(KeyAlreadyShowedKey, false);
        set => Prefs.SetBool(KeyAlreadyShowedKey, value);
    }

    public int CurrentScore => _currentScore;
    public int AttemptNumber => _attemptNumber;
    public bool RoundFinished => _roundFinished;
    public TournamentInfo? Info => _tournamentInfo;

    /// <summary>Letter scores or key letters the record lacked in this round, each reported once.</summary>
    public IReadOnlyCollection<string> RecordProblems => _problems;
    /// <summary>
    /// Add returns false for a text already in the set, which is how Report stays quiet on repeats.
    /// Show clears it for each round.
    /// </summary>
    private readonly HashSet<string> _problems = new();

    /// <summary>Random draws of the hint order.</summary>
    public Engine.Mathx.Rng Random { get; set; } = Engine.Mathx.Rng.Shared;

    /// <summary>
    /// A term without a translation is shown as the term itself, so the result is never null.
    /// </summary>
    private static string Term(string term) => ScriptLocalization.Get(term) ?? term;
    private static DataManager? Data => DataManager.Instance;

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        // When the base class has left the dialog hiding, stop before the banner, the coin handler
        // and the clock are started.
        if (isHiding) return;
        Ads.TopBannerActivator.Instance.ShowBanner(DialogType.TOURNAMENT_GAME);
        FollowCoins(true);
        UpdateCoins(Data?.Coins ?? 0);
        ActualWordsBoard.SetShowWordDescriptions(false);
        MenuDropdown.SetOptions(new[] { Term("Main menu"), Term("Sort by a-z"), Term("Sort by word length") });
        UpdatePrices();
        _currentScore = 0;
        _problems.Clear();
        // A missing bundle or key gives attempt 0 and an empty id. If no tournament is found, the
        // round time below becomes 0 and the scoring steps are skipped.
        _attemptNumber = bundle?.GetInt("attempt_number", 0) ?? 0;
        _tid = bundle?.GetString("tid", "") ?? "";
        _tournamentInfo = TournamentManager.GetTournamentInfo(_tid);
        Timer.time = (float)(_tournamentInfo?.GameInfo.RoundTime ?? 0);
        Timer.ResetTimer();
        Timer.StartTimer();
        // From here Tick, SubmitWord and OnKeyClicked act. RoundRunning mirrors this flag for code
        // outside the dialog, and FinishRound changes both back together.
        _roundFinished = false;
        TournamentManager.RoundRunning = true;
        if (_tournamentInfo != null)
        {
            int started = DataManager.StartedAmount;
            // The count is padded to four digits, so 7 gives "game_started_0007" and names sort in
            // number order up to 9999.
            AndroidIosFirebaseAnalyticsManager.SendEventHit("tournament", _tournamentInfo.Type.ToString().ToLowerInvariant(),
                "game_started_" + started.ToString("D4", CultureInfo.InvariantCulture), started);
        }
        ActualWord.UpdateSubmit(true);
        if (ActualWord.NeedShowTip && DataManager.TournamentAlreadyPlayed) ActualWord.NeedShowTip = false;
        ActualWord.CheckTipsVisibility();
        // A player who has seen the key step of the tutorial counts as having seen the tip.
        if (!KeyAlreadyShowed && TutorialDialog.WasShown(KeyTutorialStep)) KeyAlreadyShowed = true;
        if (!KeyAlreadyShowed)
        {
            // In the very first tournament round TournamentAlreadyPlayed is still false, so the
            // tip stays off and nothing is stored. The next round shows it and stores that it was
            // shown, so it appears in one round only.
            KeyTip.Active = DataManager.TournamentAlreadyPlayed;
            KeyAlreadyShowed = KeyTip.Active;
        }
        else KeyTip.Active = false;
        ChangeLevel();
        // Set after the tip checks above, which need to know whether a round was played before
        // this one.
        DataManager.TournamentAlreadyPlayed = true;
        RefreshTexts();
    }

    /// <summary>
    /// OnCoinsChanged is a static event, so a handler left on it would keep this dialog alive and
    /// updating after it closed.
    /// </summary>
    public override void OnHided()
    {
        base.OnHided();
        FollowCoins(false);
        Ads.TopBannerActivator.Instance.HideBanner();
    }

    public override void OnPause()
    {
        Ads.TopBannerActivator.Instance.PauseBanner();
        base.OnPause();
    }

    /// <summary>
    /// Sets up the letters and board for the current attempt. It reads _tournamentInfo and
    /// _attemptNumber, so Show must fill them first.
    /// </summary>
    public void ChangeLevel()
    {
        _usedKeyIndex = 0;
        UpdatePrices();
        KeyCooldownButton.Stop();
        ActualWord.text = "";
        ActualWordPickable.ResetSelected();
        ActualWordPickable.ResetKeyLetter();
        var info = _tournamentInfo;
        string word = info?.GameInfo.GetWordForAttempt(_attemptNumber) ?? "";
        // Clearing the lowest bit joins each even type with the odd one after it, so 2 and 3 both
        // give 2. Without a tournament the family is WORD_TIME, which keeps null away from the
        // info! uses below.
        var family = info == null ? TournamentType.WORD_TIME : (TournamentType)((int)info.Type & ~1);
        ActualWordPickable.SetText(word.ToUpperInvariant(), family == TournamentType.LETTERS_SCORE_TIME ? info!.GameInfo.GetScoreMap(_attemptNumber) : null);
        if (family == TournamentType.KEY_LETTER_TIME)
        {
            // '\0' stands for no key letter. The gap is reported and the round goes on without a
            // marked letter.
            char key = info!.GameInfo.KeyLetter(_attemptNumber);
            if (key != '\0') ActualWordPickable.SetKeyLetter(key.ToString());
            else Report("no key letter for attempt " + _attemptNumber);
        }
        ActualWordsBoard.ResetBoard();
        ActualWordsBoard.InitBoard(6, 30);
        UpdateScore();
    }

    /// <summary>
    /// The letter row holds the word in upper case, as ChangeLevel set it. Callers lower it where
    /// they need the lower-case form, such as the key of the found words.
    /// </summary>
    private string SourceWord => ActualWordPickable.Text;

    /// <summary>
    /// The empty old word makes any non-empty word count as longer than before, so submitting a
    /// found word again reaches the "already_showed" branch.
    /// </summary>
    public void OnSubmitPressed() => SubmitWord("", ActualWord.text, true);

    public void OnCancelLastPressed() => ActualWordPickable.RemoveLastChar();

    public void OnResetWordPressed() => ActualWordPickable.ResetSelected();

    /// <summary>
    /// Only copies the picked letters to the word field; nothing is tested or scored until the
    /// player submits.
    /// </summary>
    public void OnWordChanged(string oldWord, string newWord) => ActualWord.text = newWord;

    /// <summary>Tests a word: new, already found, or wrong; returns the result sent with "submit_word", or null.</summary>
    public string? SubmitWord(string oldWord, string newWord, bool initiatedByUser)
    {
        if (_roundFinished) return null;
        string lower = newWord.ToLowerInvariant();
        string source = SourceWord;
        string? result = null;
        // The board check includes words still queued to appear, so a word entered twice in quick
        // succession scores once.
        if (lower.Length > 0 && !ActualWordsBoard.IsWordShowedOrWillBe(lower) && WordsLogic.isPartOfWord(source, newWord))
        {
            ClassicSounds.WordConfirmed();
            ActualWordPickable.ResetSelected();
            var hinted = ActualWordsBoard.HintedWordDatas.FirstOrDefault(d => d.UnmaskedText == lower);
            if (hinted != null)
            {
                // The cooldown is worked out before AddWord puts the full word on the board, while
                // the hint's count of masked letters still applies.
                KeyCooldownButton.StartCooldown(CalculateCooldownTime(hinted, true));
                _usedKeyIndex++;
                UpdatePrices();
            }
            AddWord(lower);
            result = "success";
        }
        else if (oldWord.Length < newWord.Length && ActualWordsBoard.IsWordShowed(lower))
        {
            if (initiatedByUser)
            {
                ClassicSounds.WordAlreadyConfirmed();
                ActualWord.ShowTip(TipType.AlreadySubmittedWord);
                KeyTip.Active = false;
            }
            ActualWordsBoard.HighlightWord(lower);
            result = "already_showed";
        }
        else if (initiatedByUser)
        {
            ClassicSounds.WordDiscarded();
            if (newWord.Length > 0)
            {
                ActualWord.ShowTip(TipType.WrongWord);
                ActualWord.ShowRejection();
                KeyTip.Active = false;
            }
            result = "wrong";
        }
        if (result != null && initiatedByUser)
            AndroidIosFirebaseAnalyticsManager.LogEvent("submit_word", true, new Dictionary<string, object>
            {
                ["word"] = lower, ["level"] = source, ["place"] = "trnms", ["type"] = result,
            });
        return result;
    }

    /// <summary>A found word goes on the board and scores; in a survive round it adds four seconds.</summary>
    public void AddWord(string lowerNewWord)
    {
        // Must come before KeepUnsentAttempt, because FoundWords reads the board. The Default type
        // is what makes the word count as found.
        ActualWordsBoard.ShowWord(new BoardWordData(BoardWordType.Default, lowerNewWord), false, true);
        // Both tip tests use the score before this word. With a score of 4 and a word worth 3, the
        // submit tip goes off only at the next word.
        if (ActualWord.NeedShowTip && _currentScore > 5) ActualWord.NeedShowTip = false;
        if (KeyTip.Active && _currentScore > 10) KeyTip.Active = false;
        if (_tournamentInfo != null)
        {
            var problems = new List<string>();
            _currentScore += _tournamentInfo.ScoreWord(_attemptNumber, lowerNewWord, problems);
            foreach (var p in problems) Report(p);
            if (_tournamentInfo.IsSurvive) Timer.time += (float)TournamentInfo.SurviveSecondsPerWord;
            // Kept after every word, once the score is raised, so the stored words and the stored
            // score agree.
            TournamentManager.KeepUnsentAttempt(_tid, _attemptNumber, FoundWords(), _currentScore);
        }
        UpdateScore();
        DailyTaskManager.OnWordSubmited(lowerNewWord);
    }

    /// <summary>
    /// Logs a problem as an error and sends it to Crashlytics as a caught exception, so a bad
    /// record does not stop the round.
    /// </summary>
    private void Report(string problem)
    {
        if (!_problems.Add(problem)) return;
        var text = $"tournament {_tid}: {problem}";
        Log.Error(text);
        Online.Crash.FirebaseCrashlytics.LogException(new InvalidDataException(text));
    }

    public void OnKeyClicked()
    {
        if (_roundFinished || Data is not { } data) return;
        // Read once, before the index can move, so the check and the payment use the same price.
        int price = DataManager.GetTrnmKeyPrice(_usedKeyIndex);
        if (data.Coins < price && DataManager.MltKeys <= 0)
        {
            Manager?.Show(DialogType.INGAME_SHOP, 0, false);
            return;
        }
        var board = ActualWordsBoard;
        // A word already begun is continued before a new one is opened. Three keys spent on the
        // first word all cost the price at index 0; the index becomes 1 when that word is
        // complete.
        var hinted = board.HintedWordDatas.ToList().FirstOrDefault();
        if (hinted != null)
        {
            // Logged before the next letter opens, so the event carries the mask the player saw
            // when pressing the key.
            AndroidIosFirebaseAnalyticsManager.LogKeyHintUsed("trnm", hinted.UnmaskedText, hinted.MaskedText, hinted.MaskedSymbolsNumber);
            bool done = board.HintOneMoreChar(hinted.UnmaskedText);
            // Paid before _usedKeyIndex rises, because PayKey writes the index into the coin
            // reason.
            PayKey(data, price);
            if (done)
            {
                KeyCooldownButton.StartCooldown(CalculateCooldownTime(hinted, false));
                // A word finished by keys scores like a typed one, including the extra time in a
                // survive round.
                AddWord(hinted.UnmaskedText);
                _usedKeyIndex++;
                UpdatePrices();
            }
            return;
        }
        // Words shown and words still queued are both left out of the candidates, so a hint does
        // not repeat one of them.
        var onBoard = board.GetShowedWords().Concat(board.GetWordsToShow()).Select(d => d.UnmaskedText);
        var parts = ClassicHints.CandidateWords(WordsLogic.getPartsOfWord(SourceWord.ToLowerInvariant()), onBoard, false, _ => true);
        // Returns before PayKey, so pressing the key with no words left costs nothing. It also
        // guarantees that index 0 below exists.
        if (parts.Count == 0)
        {
            Manager?.Show(DialogType.MESSAGE, 0, true, new DialogDataBundle().Add(ANIMATION, DEFAULT_SHOW_ANIMATION)
                .Add("title", Term("Level completed")).Add("message", Term("All words on level entered")));
            return;
        }
        var word = ClassicHints.OrderPartsByHintPriority(parts, Random)[0];
        var record = new BoardWordData(BoardWordType.Hinted, word);
        AndroidIosFirebaseAnalyticsManager.LogKeyHintUsed("trnm", record.UnmaskedText, record.MaskedText, record.MaskedSymbolsNumber);
        // The word has to be on the board first, since HintOneMoreChar finds it there by its text.
        board.ShowWord(record, false, true);
        board.HintOneMoreChar(word);
        PayKey(data, price);
    }

    /// <summary>A multiplayer key goes first; coins only when none is left.</summary>
    private void PayKey(DataManager data, int price)
    {
        if (DataManager.MltKeys > 0) DataManager.ChangeQuantity(ResourceItem.MultiplayerKey, -1, "trnm_game");
        else data.IncCoins(-price, "key_used_trnm_" + _usedKeyIndex.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>C for a word the key completed; for a hinted word the player typed, less the more of it was still hidden.</summary>
    public static float CalculateCooldownTime(BoardWordData beforeWord, bool enteredByUser)
    {
        float c = RCManager.GetInt(RCManager.COOLDOWN_TRNM_TIME, 30);
        if (!enteredByUser) return c;
        // At least 1, so a record with no symbols does not divide by zero.
        float total = Math.Max(1, beforeWord.SymbolsNumber);
        // With c = 30 this is 2 + 20 * (1 - masked share): 2 seconds when all letters were hidden,
        // 12 when half were, and close to 22 when nearly none were.
        return c * 0.06666667f + (c + c * -0.3333333f) * (1 - beforeWord.MaskedSymbolsNumber / total);
    }

    /// <summary>Per frame: the clock, and the push at time-up.</summary>
    private void Tick()
    {
        // The timer also counts as stopped after FinishRound stops it, so the flag is what keeps
        // the attempt from being pushed again.
        if (_roundFinished || !Timer.IsStopped) return;
        FinishRound(true);
    }

    /// <summary>
    /// Ends the round: the found words (not the hinted ones still masked) go to the server. At time-up the
    /// finished message opens over this screen; leaving early goes on to where the player went.
    /// </summary>
    private void FinishRound(bool timeUp)
    {
        // Set before the push and the dialog changes, so anything they trigger already sees a
        // finished round.
        _roundFinished = true;
        TournamentManager.RoundRunning = false;
        Timer.StopTimer();
        if (_tournamentInfo != null)
            TournamentManager.EnsureInstance().PushTournamentAttempt(_tid, _attemptNumber, FoundWords(), _currentScore, null, null);
        // Leaving early ends here: no finished message and no daily task credit for a played
        // tournament.
        if (!timeUp) return;
        // Statistics or the shop may lie over the round when time runs out. They are closed first
        // so the message opens on this screen.
        if (Manager != null && Manager.TopDialogType != DialogType.TOURNAMENT_GAME) Manager.Hide(1, false, null, null);
        Manager?.Show(DialogType.TOURNAMENT_ATTEMPT_FINISHED, 0, false,
            new DialogDataBundle().Add("score", _currentScore).Add("return_to_details", true).Add("tid", _tid));
        DailyTaskManager.OnTournamentPlayed(_currentScore);
    }

    /// <summary>The words found so far (not the hinted ones still masked), under the attempt's word.</summary>
    private Dictionary<string, string[]> FoundWords()
    {
        // AddWord shows each completed word as Default, so one that began as a hint is included
        // once it is finished.
        var found = ActualWordsBoard.GetShowedWords().Concat(Enumerable.Reverse(ActualWordsBoard.GetWordsToShow()))
            .Where(d => d.Type == BoardWordType.Default).Select(d => d.UnmaskedText).ToArray();
        return new Dictionary<string, string[]> { [SourceWord.ToLowerInvariant()] = found };
    }

    public void OnDropdownItemSelected(string label)
    {
        // Labels are matched by translated text, so these terms must stay the same as those given
        // to SetOptions in Show.
        if (label == Term("Main menu")) OnMenuClicked();
        else if (label == Term("Sort by a-z")) OnSortAZClicked();
        else if (label == Term("Sort by word length")) OnSortLengthClicked();
        MenuDropdown.Close();
    }

    public void OnMenuClicked()
    {
        PlayButtonClickSound();
        // After time-up the attempt has already been sent, so only a running round is finished
        // here.
        if (!_roundFinished) FinishRound(false);
        Manager?.Show(DialogType.MAIN, 1, false);
    }

    public override void OnBackPressed() => OnMenuClicked();

    /// <summary>The statistics over the round, whose clock runs on underneath; time-up closes them.</summary>
    public void OnStatsClicked()
    {
        Manager?.Show(DialogType.STATS, 0, false);
        AndroidIosFirebaseAnalyticsManager.SendEventHit("main_menu", "button_clicked", "stats", -1);
    }

    /// <summary>
    /// Sorts by the masked text, so a hinted word's position gives away nothing about its hidden
    /// letters.
    /// </summary>
    public void OnSortAZClicked() => SortBoard(Comparer<BoardWordData>.Create((a, b) => Compare(a.MaskedText, b.MaskedText)));

    /// <summary>
    /// Longest first, then alphabetical: "tea", "stone", "ant" become "stone", "ant", "tea".
    /// </summary>
    public void OnSortLengthClicked() => SortBoard(Comparer<BoardWordData>.Create((a, b) =>
        a.MaskedText.Length != b.MaskedText.Length ? b.MaskedText.Length.CompareTo(a.MaskedText.Length) : Compare(a.MaskedText, b.MaskedText)));

    private static int Compare(string a, string b) => CultureInfo.CurrentCulture.CompareInfo.Compare(a, b);

    private void SortBoard(IComparer<BoardWordData> order)
    {
        // ToList takes the copies at once. A lazy query would read the board only after ResetBoard
        // had emptied it.
        var all = ActualWordsBoard.GetShowedWords().Concat(ActualWordsBoard.GetWordsToShow()).Select(d => d.Copy()).OrderBy(d => d, order).ToList();
        var magic = ActualWordsBoard.SortByBoardMagic(all);
        ActualWordsBoard.ResetBoard();
        ActualWordsBoard.ShowAll(magic, false);
    }

    public override void OnResume(DialogDataBundle? bundle)
    {
        // With this flag the player is sent on to the tournament's details, and the round screen
        // is not resumed.
        if (bundle != null && bundle.GetBool("return_to_details", false))
        {
            Manager?.Show(DialogType.TOURNAMENT_DETAILS, 1, false, new DialogDataBundle().Add("tid", _tid));
            return;
        }
        base.OnResume(bundle);
        Ads.TopBannerActivator.Instance.ShowBanner(DialogType.TOURNAMENT_GAME);
    }

    private bool _coinsFollowed;

    private void FollowCoins(bool on)
    {
        // Removing the handler before adding it keeps a single subscription even if Show runs
        // twice without OnHided between.
        if (_coinsFollowed) DataManager.OnCoinsChanged -= UpdateCoins;
        _coinsFollowed = on;
        if (on) DataManager.OnCoinsChanged += UpdateCoins;
    }

    /// <summary>
    /// Both the event handler and a direct call from Show, since the event reports changes and not
    /// the starting amount.
    /// </summary>
    public void UpdateCoins(int coins) => CoinsChip.Show(coins);

    /// <summary>
    /// Has to be called after each change of _usedKeyIndex, or the button shows the old price.
    /// </summary>
    public void UpdatePrices() => KeyPrice.Price = DataManager.GetTrnmKeyPrice(_usedKeyIndex);

    public void UpdateScore() => BankValue.Text = _currentScore.ToString(CultureInfo.InvariantCulture);
}
