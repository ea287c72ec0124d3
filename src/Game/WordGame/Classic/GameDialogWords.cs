using System.Globalization;
using System.Numerics;
using Engine.Mathx;
using Engine.Routines;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Game.Foundation;
using Game.MetaGame;
using Game.MetaGame.DailyTasks;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;
using Game.Online.Share;
using Game.Online.Sync;
using Game.WordGame.Board;
using Game.WordGame.LetterRow;
using Game.WordGame.Tutorials;
using static Game.WordGame.Board.BoardWord;

namespace Game.WordGame.Classic;

/// <summary>
/// The classic level screen: the level word's letters, the board of found words, the current word, three stars,
/// the level header and the paid helps. A found word runs one road: board, saved board, score, tasks, the next
/// level, progress and stars, star coins.
/// </summary>
public partial class GameDialogWords
{
    public string ABKey => "game_words";
    public const float WaitingSelectingLevelTime = 0.4f;

    private bool _star1Active, _star2Active, _star3Active;
    private string _loadedLevelWord = "";
    private bool _startFromMainMenu, _startFromSelectLevelMenu, _hasShowBundle;
    private int _startLevel;
    private bool _emptyTilesSubscribed;

    public int PreparedLevel { get; private set; } = -2;
    public string LoadedLevelWord => _loadedLevelWord;
    public Rng Random { get; set; } = Rng.Shared;

    /// <summary>The player-data store this screen works on.</summary>
    protected static DataManager Data => DataManager.Instance ?? throw new InvalidOperationException("the player-data store is not started");

    private static string Lang => GameLanguage.Code;
    private static string Term(string term) => WordGameServices.Term(term);
    private static string LevelWordOf(int level) => WordsLogic.getWord(level) ?? "";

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
        UpdatePrices();
        if (Data.LoadLevelsCallAmount <= 0) Delays.Start(nameof(ShowFirstTutorialDialogs), 0.5f, ShowFirstTutorialDialogs);
        if (hasBundle)
        {
            int level = startFromMainMenu ? Data.LastEnteredWordLevel : startFromSelectLevelMenu ? startLevel : 0;
            ActualWordPickable.SetText(LevelWordOf(level).ToUpperInvariant());
            Delays.Start(nameof(ChangeLevelFromShowBundle), 0.6f, ChangeLevelFromShowBundle, survivesHide: true);
            IncreaseLastAvailableLevelIfNeeded();
        }
        RewardView.ShowDelayed(20f, RCManager.GetInt(RCManager.REWARD_BUTTON_DURATION, 45),
            RCManager.GetInt(RCManager.REWARD_BUTTON_INTERVAL, 120), RCManager.GetInt(RCManager.REWARD_BUTTON_REWARD, 20));
        bool navigation = !DataManager.TokenRegistered;
        ActualLevelWidget.PrevLevelButton.Active = navigation;
        ActualLevelWidget.NextLevelButton.Active = navigation;
    }

    public void ChangeLevelFromShowBundle()
    {
        if (!_hasShowBundle) return;
        if (_startFromMainMenu) ChangeLevel(Data.LastEnteredWordLevel, true, false);
        else if (_startFromSelectLevelMenu) ChangeLevel(_startLevel, true, false);
    }

    public void ShowFirstTutorialDialogs() =>
        OpenMessage(new ClassicMessage(null, Term("Base rules"), Term("Second tutorial message")), () => TutorialDialog.ShowIfNeed());

    // ---- loading a level ----

    public void ChangeLevel(int level, bool fromMenu, bool immediate)
    {
        EnteringWordsTimeObserver.OnLevelChanged();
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
        if (saved.Count > 0 || !RCManager.GetBool(RCManager.AUTO_HINTS_ENABLED)) SubscribeEmptyTiles();
        ActualWordsBoard.InitBoard(6, 30);
        ActualWordsBoard.ShowAll(saved.Select(d => d.Copy()).ToList(), immediate);
        PreparedLevel = level;
        UpdateStarsActive(level);
        UpdateInfo(level);
        if (saved.Count == 0)
        {
            ShowAutoHintsIfNeeded(level);
            ShowEmptyTilesIfNeeded();
        }
        AndroidIosFirebaseAnalyticsManager.LoadLevelHit(level);
    }

    private static bool SameRecords(IReadOnlyList<BoardWordData> a, IReadOnlyList<BoardWordData> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i].Type != b[i].Type || a[i].UnmaskedText != b[i].UnmaskedText || a[i].MaskedText != b[i].MaskedText) return false;
        return true;
    }

    /// <summary>
    /// The messages of a level load. A "new record" belongs to the load that leaves the level where the words were
    /// found: it is shown at that load or dropped (a tutorial step comes first, or the level is left for a menu),
    /// never carried to a later one. The level being loaded starts clean, so words found in an earlier run do
    /// not bring the message back when the player only pages through finished levels.
    /// </summary>
    public void ShowDialogsIfNeeded(int prevLevel, int nextLevel, bool fromMenu)
    {
        int count = Data.LoadLevelsCallAmount;
        bool recordPending = prevLevel >= 0 && prevLevel != nextLevel && Data.isLevelUpdated(prevLevel);
        if (prevLevel >= 0) Data.setLevelUpdated(prevLevel, false);
        if (nextLevel >= 0) Data.setLevelUpdated(nextLevel, false);
        if (count >= 2 && TutorialDialog.ShowIfNeed()) return;
        ClassicMessage? record = recordPending && !fromMenu ? GetNewRecordDialogBundle(prevLevel) : null;
        bool reviewDue = Bank.LevelLoadMessages.IsReviewLoad(count) && !Data.RateWasPressed;
        if (record != null) OpenMessage(record, reviewDue ? ShowRateMessage : null);
        else if (reviewDue) ShowRateMessage();
    }

    public ClassicMessage GetNewRecordDialogBundle(int prevLevel)
    {
        string word = LevelWordOf(prevLevel);
        int n = Data.CountLevelWords(word, BoardWordType.Default);
        string text = ClassicHints.FormatSafe(Term("New words record message"), n, word.ToUpperInvariant());
        return new ClassicMessage(ClassicMessage.NEW_RECORD, Term("New record"), WordsDeclinatorUtil.Declinate(text, n));
    }

    public void ShowRateMessage()
    {
        Data.RateWasPressed = true;
        NativeReviewRequest.RequestReviewSimple(1f);
    }

    public static void IncreaseLastAvailableLevelIfNeeded()
    {
        var data = DataManager.Instance;
        if (data == null) return;
        int last = data.GetLastAvailableLevel();
        if (!LevelManager.IsNewLevelAvailable()) return;
        data.SetLastAvailableLevel(last + 1);
        AndroidIosFirebaseAnalyticsManager.UnlockLevelHit(last + 1);
    }

    // ---- stars, title and header ----

    public void UpdateInfo(int level)
    {
        UpdateLevelWidget(level);
        UpdateTitle(level);
        UpdateStars(level);
        UpdatePrices();
    }

    public void UpdateStarsActive(int level)
    {
        var stars = LevelProgress.StarFlags(Data.GetLevelProgress(level).Stars);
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
        {
            if (now[i] && !was[i])
                RewardsManager.RewardCoinsAnimated(StarsRow.StarCentre(i), reward, "star_reward_" + i.ToString(CultureInfo.InvariantCulture));
        }
    }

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
            int m = Math.Max(0, LevelManager.getWordsToComplete(level) - Data.CountLevelWords(LevelWordOf(level), BoardWordType.Default));
            w.LevelWordText = ClassicHints.FormatSafe(WordsDeclinatorUtil.Declinate(Term("More words"), m), m);
        }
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
        if (Data.GetLevelProgress(prepared).IsExternal)
        {
            Data.ResetLevelData(prepared);
            if (last == n) Data.SetLastAvailableLevel(last - 1);
        }
        MovePrepared(prepared);
    }

    public void OnLastLevelLockedClicked()
    {
        if (LoadPending) return;
        int n = LevelManager.getLevelAmount();
        int last = Data.GetLastAvailableLevel();
        string message;
        if (PreparedLevel < n)
        {
            int k = LevelManager.getWordsToComplete(last);
            message = WordsDeclinatorUtil.Declinate(ClassicHints.FormatSafe(Term("Level blocked Need more words message"), k), k);
        }
        else message = Term("Last level message");
        OpenMessage(new ClassicMessage(ClassicMessage.LEVEL_LOCKED, Term("Level locked"), message), null);
    }

    public void LoadPreparedLevel() => ChangeLevel(PreparedLevel, false, false);

    // ---- word input ----

    public void OnWordChanged(string oldWord, string newWord) => PlayRules.WordChanged(ActualWord, oldWord, newWord, SubmitWord);

    public void OnSubmitPressed() => PlayRules.SubmitPressed(ActualWord, SubmitWord);

    public void OnCancelLastPressed() => ActualWordPickable.RemoveLastChar();

    public void OnResetWordPressed() => PlayRules.ResetWord(ActualWordPickable);

    /// <summary>Tests a word: new, already found, or wrong; returns the result sent with "submit_word", or null.</summary>
    public string? SubmitWord(string oldWord, string newWord, bool initiatedByUser) =>
        PlayRules.SubmitWord(ActualWordsBoard, ActualWord, LevelWordOf(LevelManager.CurrentLevelNumber), oldWord, newWord, initiatedByUser, lower =>
        {
            ActualWordPickable.ResetSelected();
            if (PlayRules.IsKeyWord(ActualWordsBoard, lower)) StartKeyCooldown();
            AddAndSaveWord(lower);
            FlyWordToBoard(lower);
        });

    /// <summary>
    /// The found-word road, in its fixed order. Its writes (the word, the progress, the stars and their coins) are
    /// one store transaction, so a kill never keeps a star without its coins.
    /// </summary>
    public void AddAndSaveWord(string word) => Prefs.Atomically(() => AddAndSaveWordNow(word));

    private void AddAndSaveWordNow(string word)
    {
        int level = LevelManager.CurrentLevelNumber;
        string levelWord = LevelWordOf(level);
        ActualWordsBoard.ShowWord(new BoardWordData(BoardWordType.Default, word), false, true);
        SaveWordsBoard();
        Data.CurrentScore += word.Length;
        Data.setLevelUpdated(levelWord, true);
        Data.LastEnteredWordLevel = level;
        TaskManager.getInstance().OnStarCollected(word);
        DailyTaskManager.OnWordSubmited(word);
        IncreaseLastAvailableLevelIfNeeded();
        string starsBefore = Data.GetLevelProgress(level).Stars ?? LevelProgress.NoStars;
        DataSyncManager.AddWordProgress(level, word.Length);
        string starsAfter = Data.GetLevelProgress(level).Stars ?? LevelProgress.NoStars;
        UpdateInfo(level);
        PayNewStars(starsBefore, starsAfter);
        if (ActualWord.NeedShowTip && Data.CurrentScore > 5) ActualWord.NeedShowTip = false;
    }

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
        else if (plain == Term("Tasks") || plain == Term("Stats")) OnTasksStatsClicked("tasks_stats");
        else if (plain == Term("Tap to submit")) OnChangeSubmitByPressClicked();
        else if (plain == Term("Sort by a-z")) OnSortAZClicked();
        else if (plain == Term("Sort by word length")) OnSortLengthClicked();
        CloseMenu();
    }

    public void OnStatsClicked() => OnTasksStatsClicked("stats");
    public void OnTasksClicked() => OnTasksStatsClicked("tasks");

    private void OnTasksStatsClicked(string label)
    {
        if (LoadPending) return;
        OpenScreen(DialogType.TASKS_STATS);
        AndroidIosFirebaseAnalyticsManager.SendEventHit("main_menu", "button_clicked", label, -1);
    }

    public void OnChangeSubmitByPressClicked()
    {
        if (LoadPending) return;
        PlayRules.ToggleSubmitButton(ActualWordPickable, ActualWord);
        UpdateMenuDropdown();
    }

    public void OnSortAZClicked()
    {
        if (LoadPending) return;
        SortBoard(PlayRules.SortedAZ(Data.GetLevelWords(_loadedLevelWord)));
    }

    public void OnSortLengthClicked()
    {
        if (LoadPending) return;
        SortBoard(PlayRules.SortedByLength(Data.GetLevelWords(_loadedLevelWord)));
    }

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
