using System.Globalization;
using Engine.Storage;
using Game.Foundation;
using Game.MetaGame.DailyTasks;
using Game.Online.Analytics;
using Game.WordGame.Classic;
using static Game.WordGame.Board.BoardWord;

namespace Game.WordGame.Calendar;

/// <summary>
/// The daily level (GAME_DAILY): one calendar day's word, played until every findable word is found, which
/// completes the day. It plays as the classic screen does (the same board, letter row, word input, hint, key and
/// help) with no stars, tasks or level browsing; instead candies sit on letter tiles and a found word collects
/// the candies of the tiles it used. The day's board, revealed words and candies are kept per day.
/// </summary>
public sealed partial class GameDialogDaily
{
    private string _loadedLevelWord = "";
    private DateTime _selecetedLevelDateTime;
    private int _candyCountInThisDay;
    private int _level;
    private List<string> _possibleWords = new();
    private List<string> _allWords = new();

    /// <summary>The player-data store this screen works on.</summary>
    private static DataManager Data => DataManager.Instance ?? throw new InvalidOperationException("the player-data store is not started");

    private static string Lang => GameLanguage.Code;
    private static string Term(string term) => WordGameServices.Term(term);

    /// <summary>The calendar word of a day index; empty when the word data has no calendar words.</summary>
    private static string CalendarWordOf(int level) => WordsLogic.GetCalendarWord(level) ?? "";

    /// <summary>The day's level number: whole days from 0001-01-01.</summary>
    public int LevelIndex => CalendarClock.DayIndex(_selecetedLevelDateTime);

    public DateTime SelectedDay => _selecetedLevelDateTime;
    public string LoadedLevelWord => _loadedLevelWord;
    public int CandyCountInThisDay => _candyCountInThisDay;
    public IReadOnlyList<string> PossibleWords => _possibleWords;
    public IReadOnlyList<string> AllWords => _allWords;

    // ---- opening ----

    /// <summary>The screen opens on the stored selected calendar day; a day after today is not played.</summary>
    public void Open(bool hasBundle, bool initialShow)
    {
        _selecetedLevelDateTime = Data.SelectedCalendarDate.Date;
        if (_selecetedLevelDateTime > CalendarClock.Today)
        {
            OpenCalendar();
            return;
        }
        CoinsChip.Show(Data.Coins);
        PlayRules.PrepareCurrentWord(ActualWordsBoard, ActualWord);
        UpdateMenuDropdown();
        if (hasBundle)
        {
            _level = LevelIndex;
            if (!initialShow) ActualWordPickable.SetText(CalendarWordOf(_level).ToUpperInvariant());
            ChangeLevel(_level, false, initialShow);
        }
        PlayLayout.ShowRewardButton(RewardView);
    }

    // ---- loading the day ----

    /// <summary>Loads the day afresh, also when it is already on screen: its board, its words to find, new candies.</summary>
    public void ChangeLevel(int level, bool fromMenu, bool immediate)
    {
        _candyCountInThisDay = CalendarDialog.CandyInDay(_selecetedLevelDateTime);
        CandyOnChar.ResetAllCandies();
        Data.LastEnteredCalendarDateLevel = level;
        Data.SelectedCalendarDate = _selecetedLevelDateTime;
        EnteringWordsTimeObserver.OnLevelChanged();
        string word = CalendarWordOf(level);
        _loadedLevelWord = word;
        Data.LoadLevelsCallAmount += 1;
        _allWords = word.Length == 0 ? new List<string>() : WordsLogic.getAllWordsOfWord(word);
        ActualWord.text = "";
        ActualWordPickable.ResetSelected();
        ActualWordPickable.SetText(word.ToUpperInvariant());
        var saved = Data.GetCalendarLevelWords(LevelIndex, word);
        ActualWordsBoard.ResetBoard();
        ActualWordsBoard.InitBoard(6, 30);
        ActualWordsBoard.ShowAll(saved.Select(d => d.Copy()).ToList(), immediate);
        _possibleWords = GetPossibleWords();
        foreach (var record in saved) _possibleWords.Remove(record.UnmaskedText);
        LevelManager.CurrentLevelNumber = level;
        UpdateInfo();
        GenerateCandies();
        AndroidIosFirebaseAnalyticsManager.LoadLevelHit(level);
    }

    /// <summary>
    /// The day's words still to find: the cached findable list of the day, trimmed in place of every word on the
    /// board (a word the key opened on an earlier visit counts as on it), so later loads in this run start from it.
    /// </summary>
    public List<string> GetPossibleWords()
    {
        string word = CalendarWordOf(_level);
        if (word.Length == 0) return new List<string>();
        var list = WordsLogic.getCalendarPartsOfWord(LevelIndex, word);
        var onBoard = new HashSet<string>(BoardRecords().Select(d => d.UnmaskedText), StringComparer.Ordinal);
        list.RemoveAll(onBoard.Contains);
        return list;
    }

    // ---- title and counters ----

    public void UpdateInfo()
    {
        UpdateTitle();
        UpdateCandyCount();
        UpdatePrices();
    }

    public void UpdateTitle()
    {
        var month = (Months)_selecetedLevelDateTime.Month;
        LevelTitle.Text = ClassicHints.FormatSafe(Term("Date_" + month), _selecetedLevelDateTime.Day);
    }

    public void UpdateCandyCount() =>
        CandyCountText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}",
            Data.GetDailyCandiesCount(_selecetedLevelDateTime), _candyCountInThisDay);

    // ---- candies ----

    /// <summary>
    /// Places candies after a load and after each found word that leaves words to find: one at a time early on,
    /// up to two once more than 30 % of the words are found, always two past 50 %; only on letters that some unfound
    /// word still uses, and none once the day's candies are all collected.
    /// </summary>
    public void GenerateCandies()
    {
        int collected = Data.GetDailyCandiesCount(_selecetedLevelDateTime);
        if (collected >= _candyCountInThisDay)
        {
            if (CandyOnChar.LettersWithCandy > 0) CandyOnChar.ResetAllCandies();
            return;
        }
        if (_possibleWords.Count == 0) return;
        int wanted = CandiesWanted(_allWords.Count, _possibleWords.Count, Random);
        if (CandyOnChar.LettersWithCandy >= wanted) return;
        var letters = Shuffle(string.Concat(_possibleWords).Distinct().Select(c => c.ToString()));
        var free = CandyOnChar.LettersWithoutCandy();
        int need = wanted - CandyOnChar.LettersWithCandy;
        foreach (var letter in letters)
        {
            if (need <= 0) break;
            if (!free.Contains(letter)) continue;
            if (CandyOnChar.CreateCandy(letter)) need--;
        }
    }

    /// <summary>How many tiles should carry a candy with this share of the day's words found.</summary>
    public static int CandiesWanted(int allWords, int wordsLeft, Engine.Mathx.Rng random)
    {
        if (allWords <= 0) return 1;
        double found = (double)(allWords - wordsLeft) / allWords * 100;
        if (found > 50) return 2;
        if (found > 30) return random.Range(1, 3);
        return 1;
    }

    private List<string> Shuffle(IEnumerable<string> items) =>
        items.Select(t => (Item: t, Key: Random.Range(0, int.MaxValue))).OrderBy(p => p.Key).Select(p => p.Item).ToList();

    /// <summary>One candy collected: the day's count grows at once; the day's last candy tells so, once.</summary>
    private void CountCandy()
    {
        var day = _selecetedLevelDateTime;
        int count = Data.GetDailyCandiesCount(day) + 1;
        Data.SetDailyCandiesCount(day, count);
        if (count < _candyCountInThisDay || Data.GetDailyCandiesCollected(day)) return;
        Data.SetDailyCandiesCollected(day, true);
        OpenDailyMessage(Term("Title all candies on level collected"), Term("All candies on level collected"), false);
    }

    // ---- word input ----

    public void OnWordChanged(string oldWord, string newWord)
    {
        Engine.Core.Log.Info(Name + "||" + newWord);
        PlayRules.WordChanged(ActualWord, oldWord, newWord, SubmitWord);
    }

    public void OnSubmitPressed() => PlayRules.SubmitPressed(ActualWord, SubmitWord);

    public void OnCancelLastPressed() => ActualWordPickable.RemoveLastChar();

    public void OnResetWordPressed() => PlayRules.ResetWord(ActualWordPickable);

    /// <summary>
    /// Tests a word as every level screen does; a new word first collects the candies of the tiles it was picked
    /// from, then runs the day's found-word road.
    /// </summary>
    public string? SubmitWord(string oldWord, string newWord, bool initiatedByUser) =>
        PlayRules.SubmitWord(ActualWordsBoard, ActualWord, CalendarWordOf(Data.LastEnteredCalendarDateLevel), oldWord, newWord, initiatedByUser, lower =>
        {
            CandyOnChar.CollectCandyFromCharsTile(ActualWordPickable.SelectedCharTiles, CountCandy, UpdateCandyCount);
            ActualWordPickable.ResetSelected();
            if (PlayRules.IsKeyWord(ActualWordsBoard, lower)) StartKeyCooldown();
            AddAndSaveWord(lower);
        });

    /// <summary>
    /// The found-word road of a day. Its writes are one store transaction; the last word of the day opens the done
    /// message (the calendar follows it) and marks the day completed.
    /// </summary>
    public void AddAndSaveWord(string word) => Prefs.Atomically(() => AddAndSaveWordNow(word));

    private void AddAndSaveWordNow(string word)
    {
        ActualWordsBoard.ShowWord(new BoardWordData(BoardWordType.Default, word), false, true);
        SaveWordsBoard();
        Data.CurrentScore += word.Length;
        Data.setCalendarLevelUpdated(LevelIndex, _loadedLevelWord, true);
        Data.LastEnteredCalendarDateLevel = LevelManager.CurrentLevelNumber;
        GameDialogWords.IncreaseLastAvailableLevelIfNeeded();
        UpdateInfo();
        if (ActualWord.NeedShowTip && Data.CurrentScore > 5) ActualWord.NeedShowTip = false;
        DailyTaskManager.OnWordSubmited(word);
        _possibleWords.Remove(word);
        if (_possibleWords.Count > 0)
        {
            GenerateCandies();
            return;
        }
        OpenDailyMessage(Term("Daily level complete"), Term("All words on level entered"), true);
        Data.SetCalendarLevelCompleted(LevelIndex, true);
    }

    public IEnumerable<BoardWordData> BoardRecords() => PlayRules.BoardSequence(ActualWordsBoard);

    public void SaveWordsBoard() => Data.SaveCalendarLevelWords(LevelIndex, CalendarWordOf(_level), BoardRecords());

    // ---- menu ----

    public IReadOnlyList<string> MenuOptions { get; private set; } = Array.Empty<string>();

    public void UpdateMenuDropdown()
    {
        var options = new List<string> { Term("Main menu") };
        if (Lang == "ru") options.Add(PlayRules.SubmitSwitchLabel(Term));
        options.Add(Term("Sort by a-z"));
        options.Add(Term("Sort by word length"));
        MenuOptions = options;
        MenuDropdown.SetOptions(options);
    }

    public void OnDropdownItemSelected(string label)
    {
        string plain = PlayRules.MenuLabel(label);
        if (plain == Term("Main menu")) OnMenuClicked();
        else if (plain == Term("Tap to submit")) OnChangeSubmitByPressClicked();
        else if (plain == Term("Sort by a-z")) OnSortAZClicked();
        else if (plain == Term("Sort by word length")) OnSortLengthClicked();
        MenuDropdown.Close();
    }

    public void OnChangeSubmitByPressClicked()
    {
        PlayRules.ToggleSubmitButton(ActualWordPickable, ActualWord);
        UpdateMenuDropdown();
    }

    public void OnSortAZClicked() => SortBoard(PlayRules.SortedAZ(Data.GetCalendarLevelWords(LevelIndex, _loadedLevelWord)));

    public void OnSortLengthClicked() => SortBoard(PlayRules.SortedByLength(Data.GetCalendarLevelWords(LevelIndex, _loadedLevelWord)));

    private void SortBoard(List<BoardWordData> ordered)
    {
        var magic = ActualWordsBoard.SortByBoardMagic(ordered);
        Data.SaveCalendarLevelWords(LevelIndex, _loadedLevelWord, magic);
        ActualWordsBoard.ResetBoard();
        ActualWordsBoard.ShowAll(magic, false);
    }

    public void OnMenuClicked() => OpenMainMenu();
}
