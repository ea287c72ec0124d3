using System.Globalization;
using Engine.Mathx;
using Engine.Storage;
using Game.Foundation;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;
using Game.Online.Share;
using Game.Online.Sync;
using Game.WordGame.LetterRow;
using static Game.WordGame.Board.BoardWord;

namespace Game.WordGame.Classic;

/// <summary>
/// What both variants of the numbered-level screen share: the level word's letters, the board of found words, the
/// current word, three stars, the level header, level browsing, the menu and the found-word road. A variant adds
/// its own header, helps and load messages through the hooks below.
/// </summary>
public abstract partial class NumberedLevelScreen
{
    public abstract string ABKey { get; }
    public const float WaitingSelectingLevelTime = 0.4f;

    private bool _star1Active, _star2Active, _star3Active;
    private string _loadedLevelWord = "";
    private bool _startFromMainMenu, _startFromSelectLevelMenu, _hasShowBundle;
    private int _startLevel;

    public int PreparedLevel { get; private set; } = -2;
    public string LoadedLevelWord => _loadedLevelWord;
    public Rng Random { get; set; } = Rng.Shared;

    /// <summary>The player-data store this screen works on.</summary>
    protected static DataManager Data => DataManager.Instance ?? throw new InvalidOperationException("the player-data store is not started");

    protected static string Lang => GameLanguage.Code;
    protected static string Term(string term) => WordGameServices.Term(term);
    protected static string LevelWordOf(int level) => WordsLogic.getWord(level) ?? "";

    /// <summary>Whether the typing-time observer of the adaptive difficulty watches this screen.</summary>
    protected virtual bool ObservesTyping => true;

    /// <summary>Whether a player's submit is reported as "submit_word".</summary>
    protected virtual bool ReportsSubmits => true;

    // ---- opening ----

    /// <summary>The first time the screen becomes active in this run: analytics learns how many runs the player has had.</summary>
    protected override void Setup()
    {
        int started = DataManager.StartedAmount;
        AndroidIosFirebaseAnalyticsManager.SendEventHit("main_menu", "data", "game_started_" + started.ToString("D4", CultureInfo.InvariantCulture), started);
    }

    /// <summary>The screen opens: from the main menu, from level selection on a level, or without a start.</summary>
    public void Open(bool startFromMainMenu, bool startFromSelectLevelMenu, int startLevel, bool hasBundle = true)
    {
        _startFromMainMenu = startFromMainMenu;
        _startFromSelectLevelMenu = startFromSelectLevelMenu;
        _startLevel = startLevel;
        _hasShowBundle = hasBundle;

        CoinsChip.Show(Data.Coins);
        PlayRules.PrepareCurrentWord(ActualWordsBoard, ActualWord);
        UpdateMenuDropdown();
        UpdateHeader();
        if (Data.LoadLevelsCallAmount <= 0) Delays.Start(nameof(ShowFirstTutorialDialogs), 0.5f, ShowFirstTutorialDialogs);
        if (hasBundle)
        {
            int level = startFromMainMenu ? Data.LastEnteredWordLevel : startFromSelectLevelMenu ? startLevel : 0;
            ActualWordPickable.SetText(LevelWordOf(level).ToUpperInvariant());
            Delays.Start(nameof(ChangeLevelFromShowBundle), 0.6f, ChangeLevelFromShowBundle, survivesHide: true);
            UnlockLevelIfDue();
        }
        OnOpened();
    }

    /// <summary>The variant's own part of an opening, after the level load is scheduled.</summary>
    protected virtual void OnOpened() { }

    public void ChangeLevelFromShowBundle()
    {
        if (!_hasShowBundle) return;
        if (_startFromMainMenu) ChangeLevel(Data.LastEnteredWordLevel, true, false);
        else if (_startFromSelectLevelMenu) ChangeLevel(_startLevel, true, false);
    }

    public void ShowFirstTutorialDialogs() =>
        OpenMessage(new ClassicMessage(null, Term("Base rules"), Term("Second tutorial message")), RulesClosed);

    /// <summary>What closing the rules message of the very first opening leads to.</summary>
    protected virtual Action? RulesClosed => null;

    // ---- loading a level ----

    public void ChangeLevel(int level, bool fromMenu, bool immediate)
    {
        if (ObservesTyping) EnteringWordsTimeObserver.OnLevelChanged();
        string levelWord = LevelWordOf(level);
        if (!string.IsNullOrEmpty(_loadedLevelWord) && _loadedLevelWord != levelWord) Data.CompactLevelWords(_loadedLevelWord);
        var saved = Data.GetLevelWords(levelWord);
        if (level == LevelManager.CurrentLevelNumber && level == PreparedLevel && levelWord == _loadedLevelWord
            && SameRecords(saved, BoardRecords()))
            return;
        _loadedLevelWord = levelWord;
        Data.LoadLevelsCallAmount += 1;
        ShowDialogsIfNeeded(LevelManager.CurrentLevelNumber, level, fromMenu);
        ActualWord.text = "";
        ActualWordPickable.ResetSelected();
        ActualWordPickable.SetText(levelWord.ToUpperInvariant());
        ActualWordsBoard.ResetBoard();
        LevelManager.CurrentLevelNumber = level;
        OnBoardReset(saved.Count == 0);
        ActualWordsBoard.InitBoard(6, 30);
        ActualWordsBoard.ShowAll(saved.Select(d => d.Copy()).ToList(), immediate);
        PreparedLevel = level;
        UpdateStarsActive(level);
        UpdateInfo(level);
        if (saved.Count == 0) OnFirstVisit(level);
        AndroidIosFirebaseAnalyticsManager.LoadLevelHit(level);
    }

    /// <summary>The board of the level being loaded was just cleared, before its saved records are shown.</summary>
    protected virtual void OnBoardReset(bool firstVisit) { }

    /// <summary>A level without saved records finished loading.</summary>
    protected virtual void OnFirstVisit(int level) { }

    private static bool SameRecords(IReadOnlyList<BoardWordData> a, IReadOnlyList<BoardWordData> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i].Type != b[i].Type || a[i].UnmaskedText != b[i].UnmaskedText || a[i].MaskedText != b[i].MaskedText) return false;
        return true;
    }

    /// <summary>The messages a level load brings; <c>LoadLevelsCallAmount</c> already counts this load.</summary>
    public abstract void ShowDialogsIfNeeded(int prevLevel, int nextLevel, bool fromMenu);

    /// <summary>
    /// Whether the load that leaves <paramref name="prevLevel"/> owes its "new record" message. The message belongs
    /// to that load: it is shown then or dropped, never carried to a later one. The level being loaded starts clean,
    /// so words found in an earlier run do not bring the message back when the player only pages through finished
    /// levels.
    /// </summary>
    protected static bool TakeNewRecord(int prevLevel, int nextLevel)
    {
        bool pending = prevLevel >= 0 && prevLevel != nextLevel && Data.isLevelUpdated(prevLevel);
        if (prevLevel >= 0) Data.setLevelUpdated(prevLevel, false);
        if (nextLevel >= 0) Data.setLevelUpdated(nextLevel, false);
        return pending;
    }

    public ClassicMessage GetNewRecordDialogBundle(int prevLevel)
    {
        string word = LevelWordOf(prevLevel);
        var (term, n) = NewRecordFigure(word);
        string text = ClassicHints.FormatSafe(Term(term), n, word.ToUpperInvariant());
        return new ClassicMessage(ClassicMessage.NEW_RECORD, Term("New record"), WordsDeclinatorUtil.Declinate(text, n));
    }

    /// <summary>The "new record" text's term and the number it tells for the level word's saved board.</summary>
    protected abstract (string Term, int Count) NewRecordFigure(string levelWord);

    public void ShowRateMessage()
    {
        Data.RateWasPressed = true;
        NativeReviewRequest.RequestReviewSimple(1f);
    }

    /// <summary>Opens the next level when the frontier level is passed.</summary>
    protected abstract void UnlockLevelIfDue();

    // ---- stars, title and header ----

    public void UpdateInfo(int level)
    {
        UpdateLevelWidget(level);
        UpdateTitle(level);
        UpdateStars(level);
        UpdateHeader();
    }

    /// <summary>The variant's own header values: prices, or the bank of letters.</summary>
    protected abstract void UpdateHeader();

    /// <summary>The three stars of a level as this screen shows them.</summary>
    protected abstract bool[] StarsOf(int level);

    public void UpdateStarsActive(int level)
    {
        var stars = StarsOf(level);
        (_star1Active, _star2Active, _star3Active) = (stars[0], stars[1], stars[2]);
        StarsRow.SetEarned(0, _star1Active);
        StarsRow.SetEarned(1, _star2Active);
        StarsRow.SetEarned(2, _star3Active);
    }

    public void UpdateStars(int level)
    {
        var kept = StarFlags;
        UpdateStarsActive(level);
        if (level != LevelManager.CurrentLevelNumber) return;
        var now = StarFlags;
        for (int i = 0; i < 3; i++)
            if (now[i] != kept[i]) ActivateStar(i, now[i]);
    }

    public bool[] StarFlags => new[] { _star1Active, _star2Active, _star3Active };

    /// <summary>Lights a star with its burst and sound. Its coins are paid by the found-word road, once per stored star.</summary>
    public void ActivateStar(int index, bool activate)
    {
        StarsRow.SetEarned(index, activate);
        if (!activate) return;
        StarsRow.Celebrate(index);
        ClassicSounds.StarAchieved();
    }

    /// <summary>Pays the coins of every star the road has newly lit in the level's stored stars.</summary>
    private void PayNewStars(string before, string after)
    {
        int reward = 2 * RCManager.GetInt(RCManager.STAR_REWARD, 3);
        bool[] was = LevelProgress.StarFlags(before), now = LevelProgress.StarFlags(after);
        for (int i = 0; i < LevelProgress.StarCount; i++)
            if (now[i] && !was[i] && reward > 0) PayStar(i, reward, "star_reward_" + i.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Credits a star's coins at once, inside the found word's store transaction, and shows them arrive.</summary>
    protected abstract void PayStar(int index, int coins, string purpose);

    public void UpdateTitle(int level) =>
        LevelTitle.Text = Term("Level") + " " + (level + 1).ToString(CultureInfo.InvariantCulture);

    public void UpdateLevelWidget(int level)
    {
        int n = LevelManager.getLevelAmount();
        int last = Data.GetLastAvailableLevel();
        var w = ActualLevelWidget;
        w.Enabled = level < last;
        w.NextAvailable = level < n - 1 && level < last;
        w.PrevAvailable = level > 0;
        if (level + 1 >= n)
        {
            w.LevelNumberText = Term("The end");
            w.LevelWordText = last < n ? Term("Almost") : Term("Ask for replay");
        }
        else if (level != last)
        {
            int f = last == n ? last - 1 : last;
            w.LevelNumberText = Term("Level") + " " + (f + 1).ToString(CultureInfo.InvariantCulture);
            w.LevelWordText = ClassicHints.FormatSafe(Term("Quoted word"), LevelWordOf(f).ToUpperInvariant());
        }
        else
        {
            w.LevelNumberText = Term("Level") + " " + (level + 2).ToString(CultureInfo.InvariantCulture);
            w.LevelWordText = FrontierWordText(level);
        }
    }

    /// <summary>What the next-level widget says is still missing on the frontier level.</summary>
    protected virtual string FrontierWordText(int level) =>
        MoreText("More words", LevelManager.getWordsToComplete(level) - Data.CountLevelWords(LevelWordOf(level), BoardWordType.Default));

    /// <summary>A "n more" term, declined for n (never below 0).</summary>
    protected static string MoreText(string term, int n)
    {
        n = Math.Max(0, n);
        return ClassicHints.FormatSafe(WordsDeclinatorUtil.Declinate(Term(term), n), n);
    }

    // ---- level navigation ----

    public bool LoadPending => Delays.IsPending(nameof(LoadPreparedLevel));

    public void OnNextLevelClicked() => MovePrepared(PreparedLevel + 1);

    public void OnPrevLevelClicked() => MovePrepared(PreparedLevel - 1);

    private void MovePrepared(int level)
    {
        PreparedLevel = level;
        // The level the player chose still loads if the screen hides meanwhile.
        Delays.Start(nameof(LoadPreparedLevel), WaitingSelectingLevelTime, LoadPreparedLevel, survivesHide: true);
        UpdateLevelWidget(PreparedLevel);
        UpdateTitle(PreparedLevel);
        UpdateStars(PreparedLevel);
    }

    public void OnLastLevelClicked()
    {
        Delays.Cancel(nameof(LoadPreparedLevel));
        int n = LevelManager.getLevelAmount();
        int last = Data.GetLastAvailableLevel();
        if (last == n && last == LevelManager.CurrentLevelNumber + 1)
        {
            OpenMessage(new ClassicMessage(ClassicMessage.RESET_PLAY_DATA, Term("Ask for replay"), Term("Replay description message")), null);
            return;
        }
        int prepared = last == n ? last - 1 : last;
        PrepareFrontier(prepared, last == n);
        MovePrepared(prepared);
    }

    /// <summary>The frontier level is about to be browsed to with the next-level widget.</summary>
    protected virtual void PrepareFrontier(int level, bool allPassed) { }

    public void OnLastLevelLockedClicked()
    {
        if (LoadPending) return;
        int n = LevelManager.getLevelAmount();
        string message = PreparedLevel < n ? LockedMessage(Data.GetLastAvailableLevel()) : Term("Last level message");
        OpenMessage(new ClassicMessage(ClassicMessage.LEVEL_LOCKED, Term("Level locked"), message), null);
    }

    /// <summary>Why the level after the frontier level <paramref name="last"/> is still locked.</summary>
    protected virtual string LockedMessage(int last) => CountedText("Level blocked Need more words message", LevelManager.getWordsToComplete(last));

    /// <summary>A term telling a number, formatted and declined for it.</summary>
    protected static string CountedText(string term, int n) => PlayRules.CountedText(term, n);

    public void LoadPreparedLevel() => ChangeLevel(PreparedLevel, false, false);

    // ---- word input ----

    public void OnWordChanged(string oldWord, string newWord) => PlayRules.WordChanged(ActualWord, oldWord, newWord, SubmitWord, ObservesTyping);

    public void OnSubmitPressed() => PlayRules.SubmitPressed(ActualWord, SubmitWord);

    public void OnCancelLastPressed() => ActualWordPickable.RemoveLastChar();

    public void OnResetWordPressed() => PlayRules.ResetWord(ActualWordPickable, ObservesTyping);

    /// <summary>Tests a word: new, already found, or wrong; returns the result ("success", "already_showed", "wrong"), or null.</summary>
    public string? SubmitWord(string oldWord, string newWord, bool initiatedByUser) =>
        PlayRules.SubmitWord(ActualWordsBoard, ActualWord, LevelWordOf(LevelManager.CurrentLevelNumber), oldWord, newWord, initiatedByUser, lower =>
        {
            ActualWordPickable.ResetSelected();
            BeforeNewWord(lower);
            AddAndSaveWord(lower);
            FlyWordToBoard(lower);
        }, ObservesTyping, ReportsSubmits);

    /// <summary>A typed word was accepted, before its road runs.</summary>
    protected virtual void BeforeNewWord(string lowerWord) { }

    /// <summary>
    /// The found-word road, in its fixed order. Its writes (the word, the progress, the stars and their coins) are
    /// one store transaction, so a kill never keeps a star without its coins.
    /// </summary>
    public void AddAndSaveWord(string word) => Prefs.Atomically(() => AddAndSaveWordNow(word));

    private void AddAndSaveWordNow(string word)
    {
        int level = LevelManager.CurrentLevelNumber;
        string levelWord = LevelWordOf(level);
        // Read before the word is saved: a level without a progress record derives one from its saved board.
        string starsBefore = Data.GetLevelProgress(level).Stars ?? LevelProgress.NoStars;
        ActualWordsBoard.ShowWord(new BoardWordData(BoardWordType.Default, word), false, true);
        SaveWordsBoard();
        Data.CurrentScore += word.Length;
        Data.setLevelUpdated(levelWord, true);
        Data.LastEnteredWordLevel = level;
        OnWordSaved(word);
        UnlockLevelIfDue();
        DataSyncManager.AddWordProgress(level, word.Length);
        string starsAfter = Data.GetLevelProgress(level).Stars ?? LevelProgress.NoStars;
        UpdateInfo(level);
        PayNewStars(starsBefore, starsAfter);
        if (ActualWord.NeedShowTip && Data.CurrentScore > 5) ActualWord.NeedShowTip = false;
    }

    /// <summary>The found word is on the saved board, the score and the last level with a word are set.</summary>
    protected virtual void OnWordSaved(string word) { }

    /// <summary>The board as it will stand: shown records, then the queued ones in the order they would still appear.</summary>
    public List<BoardWordData> BoardRecords() => PlayRules.BoardSequence(ActualWordsBoard).ToList();

    // The board read in place: saving a found word then costs the same however full the board is.
    public void SaveWordsBoard() => Data.SaveLevelWords(LevelWordOf(LevelManager.CurrentLevelNumber), PlayRules.BoardSequence(ActualWordsBoard));

    // ---- menu ----

    public IReadOnlyList<string> MenuOptions { get; private set; } = Array.Empty<string>();

    public void UpdateMenuDropdown()
    {
        var options = new List<string> { Term("Main menu"), Term("Tasks"), Term("Stats") };
        if (Lang == "ru") options.Add(PlayRules.SubmitSwitchLabel(Term));
        options.Add(Term("Sort by a-z"));
        options.Add(Term("Sort by word length"));
        MenuOptions = options;
        SetMenuOptions(options);
    }

    public void OnDropdownItemSelected(string label)
    {
        string plain = PlayRules.MenuLabel(label);
        if (plain == Term("Main menu")) OnMenuClicked();
        else if (plain == Term("Tasks")) OnMenuCardItem(tasks: true);
        else if (plain == Term("Stats")) OnMenuCardItem(tasks: false);
        else if (plain == Term("Tap to submit")) OnChangeSubmitByPressClicked();
        else if (plain == Term("Sort by a-z")) OnSortAZClicked();
        else if (plain == Term("Sort by word length")) OnSortLengthClicked();
        CloseMenu();
    }

    /// <summary>The menu's "Tasks" or "Stats" item.</summary>
    protected virtual void OnMenuCardItem(bool tasks)
    {
        if (tasks) OnTasksClicked();
        else OnStatsClicked();
    }

    /// <summary>The screen the tasks button opens, and the one the statistics button opens.</summary>
    protected abstract DialogType TasksCard { get; }
    protected abstract DialogType StatsCard { get; }

    public void OnStatsClicked() => OpenCard(StatsCard, "stats");
    public void OnTasksClicked() => OpenCard(TasksCard, "tasks");

    protected void OpenCard(DialogType type, string label)
    {
        if (LoadPending) return;
        OpenScreen(type);
        AndroidIosFirebaseAnalyticsManager.SendEventHit("main_menu", "button_clicked", label, -1);
    }

    public void OnChangeSubmitByPressClicked()
    {
        if (LoadPending) return;
        PlayRules.ToggleSubmitButton(ActualWordPickable, ActualWord);
        UpdateMenuDropdown();
    }

    protected static Comparer<string> CultureOrder => PlayRules.CultureOrder;

    public void OnSortAZClicked()
    {
        if (LoadPending) return;
        SortBoard(PlayRules.SortedAZ(Data.GetLevelWords(_loadedLevelWord)));
    }

    public void OnSortLengthClicked()
    {
        if (LoadPending) return;
        SortBoard(ByLength(Data.GetLevelWords(_loadedLevelWord)));
    }

    /// <summary>The saved records in the "Sort by word length" order.</summary>
    protected abstract List<BoardWordData> ByLength(IEnumerable<BoardWordData> records);

    private void SortBoard(List<BoardWordData> ordered)
    {
        var magic = ActualWordsBoard.SortByBoardMagic(ordered);
        Data.SaveLevelWords(_loadedLevelWord, magic);
        ActualWordsBoard.ResetBoard();
        ActualWordsBoard.ShowAll(magic, false);
    }

    public void OnMenuClicked() => OpenMainMenu();

    public void OnBackPressedInLevel()
    {
        ClassicSounds.ButtonClick();
        OnMenuClicked();
    }

    public void OnShopClicked() => OpenScreen(DialogType.SHOP);

    /// <summary>Ends every delayed call of the screen, those that outlive a hide too.</summary>
    public void CancelAllDelays() => Delays.CancelAll();
}
