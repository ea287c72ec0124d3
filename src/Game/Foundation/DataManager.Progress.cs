/*
 * Keeps the player's levels, boards, calendar days, rewards and test groups in the preferences
 * store. Keys for level play carry the language, so each language has its own progress. Boards and
 * level progress pass through two memory caches that saving updates together with the store.
 * LoadBoard reads a board and converts the older format on the way; GetLevelProgress reads a
 * level's record and has RenewStatsFromSavedWords rebuild it from the board when it is missing or
 * unreadable. The caches are plain dictionaries without a lock, so calls must not overlap on
 * several threads.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Storage;
using Game.Online.Analytics;
using Game.Online.Crash;
using Game.Online.Sync;
using Game.WordGame;
using Game.WordGame.Board;
using BoardWordData = Game.WordGame.Board.BoardWord.BoardWordData;

namespace Game.Foundation;

public partial class DataManager
{
    private static readonly JsonSerializerOptions CompactJson = new() { WriteIndented = false };

    /// <summary>
    /// Keyed by the full storage key, which contains the language part, so boards of two languages
    /// or of a level and a calendar day do not mix.
    /// </summary>
    private readonly Dictionary<string, SavedBoard> _cachedLevelDatas = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by language code and level number, so a change of language needs no clearing of the
    /// cache.
    /// </summary>
    private readonly Dictionary<string, LevelProgress> _cachedLevelStats = new(StringComparer.Ordinal);

    /// <summary>The wrapper the saved board words are stored in.</summary>
    public sealed class BoardWordDataWrapper
    {
        /// <summary>
        /// The property name is part of the stored JSON; renaming it would make saved boards read
        /// as empty.
        /// </summary>
        public List<BoardWordData> datas { get; set; } = new();
    }

    /// <summary>Empty for Russian, the language code otherwise.</summary>
    public static string DataAdditionLangCode => GameLanguage.Code == "ru" ? "" : GameLanguage.Code;

    /// <summary>
    /// Because Russian adds nothing, its keys have no language part: "LastAvailableLevel" for
    /// Russian, "LastAvailableLevelen" for "en".
    /// </summary>
    private static string Suffix => DataAdditionLangCode;

    // ---- Plain values ----

    public int GetLastAvailableLevel() => Prefs.GetInt(LastAvailableLevelKey, 0);

    public void SetLastAvailableLevel(int level) => Prefs.SetInt(LastAvailableLevelKey, level);

    public int LastEnteredWordLevel
    {
        get => Prefs.GetInt(LastEnteredWordLevelKey, 0);
        set => Prefs.SetInt(LastEnteredWordLevelKey, value);
    }

    public int CurrentScore
    {
        get => Prefs.GetInt(CurrentScoreKey, 0);
        set => Prefs.SetInt(CurrentScoreKey, value);
    }

    public int LastEnteredCalendarDateLevel
    {
        get => Prefs.GetInt(LastEnteredCalendarDateLevelKey, 0);
        set => Prefs.SetInt(LastEnteredCalendarDateLevelKey, value);
    }

    public static long SyncTimeStamp
    {
        get => Prefs.GetLong(SyncTimestampKey, 0);
        set => Prefs.SetLong(SyncTimestampKey, value);
    }

    public DateTime SelectedCalendarDate
    {
        // With nothing stored, the selected day is the first day of 2022.
        get => new(Prefs.HasKey(SelectedCalendarDateKey) ? Prefs.GetLong(SelectedCalendarDateKey, 0) : new DateTime(2022, 1, 1).Ticks);
        set => Prefs.SetLong(SelectedCalendarDateKey, value.Ticks);
    }

    public static DateTime LastEnteredDateInCalendar
    {
        // The DateTime constructor throws for ticks outside its range, so the stored number is
        // clamped first. Nothing stored gives the earliest date, ticks 0.
        get => new(Math.Clamp(Prefs.GetLong(LastEnteredDateInCalendarKey, 0), 0, DateTime.MaxValue.Ticks));
        set => Prefs.SetLong(LastEnteredDateInCalendarKey, value.Ticks);
    }

    public static bool CalendarWasShownEarly
    {
        get => Prefs.GetBool(CalendarWasShownEarlyKey, false);
        set => Prefs.SetBool(CalendarWasShownEarlyKey, value);
    }

    // ---- Board words ----

    private static string LevelWordsKey(string levelWord) => "saved_level_word_words_" + Suffix + levelWord;

    /// <summary>Where boards were kept before they were stored as records: the words joined by bars.</summary>
    private static string OldLevelWordsKey(string levelWord) => "SAVED_LEVEL_WORS_SET_" + Suffix + levelWord;

    /// <summary>
    /// Key texts address values already saved on devices, so their spelling must stay as it is; a
    /// corrected spelling would no longer find them.
    /// </summary>
    private static string HintedWordsKey(string levelWord) => "SAVED_HINTED_WORS_" + Suffix + levelWord;

    private static string LevelUpdatedKey(string levelWord) => "LEVEL_UPDATED" + Suffix + levelWord;

    /// <summary>
    /// The level index is part of the key, so two calendar levels with the same word keep separate
    /// flags.
    /// </summary>
    private static string CalendarLevelUpdatedKey(int levelIndex, string levelWord) =>
        "LEVEL_UPDATED" + Suffix + levelIndex.ToString(CultureInfo.InvariantCulture) + levelWord;

    private static string LastAvailableLevelKey => "LastAvailableLevel" + Suffix;

    private static string LastEnteredCalendarDateLevelKey => "LastEnteredCalendarDateLevel" + Suffix;

    /// <summary>
    /// Uses the language code itself and not the suffix, so the Russian key ends in "ru" here.
    /// </summary>
    private static string SyncTimestampKey => "Sync_timestamp_" + GameLanguage.Code;

    private const string SelectedCalendarDateKey = "selected_calendar_date", LastEnteredDateInCalendarKey = "LastEnteredDateInCalendar",
        CalendarWasShownEarlyKey = "CalendarWasShownEarly";

    /// <summary>
    /// The day's parts are not padded: year 2022, month 3, day 7 gives "DailyCandyCount2022_3_7".
    /// There is no language part, so the count is shared by all languages.
    /// </summary>
    private static string DailyCandyCountKey(DateTime day) => "DailyCandyCount" + DayPart(day);

    private static string DailyCandiesCollectedKey(DateTime day) => "DailyCandiesCollected" + DayPart(day);

    // Per language, as every stored progress is: a day done in one language is still to play in another.
    private static string DateLevelCompletedKey(int levelIndex) => "DateLeveCompleted" + Suffix + levelIndex.ToString(CultureInfo.InvariantCulture);

    private static string UseSubmitButtonKey(string lang) => "UseSubmitButton_" + lang;

    private static string RawDataKey(string version) => "raw_data_" + version;

    private static string LevelsDataKey(string version) => "levels_" + version;

    private static string LastEnteredWordLevelKey => "LastEnteredWordLevel" + Suffix;

    private static string CurrentScoreKey => "CURRENT_SCORE" + Suffix;

    private static string HelpShowedKey(int level) => "HELP_SHOWED" + Suffix + level.ToString(CultureInfo.InvariantCulture);

    private static string LevelCoinsAddedKey(int level) => "LEVEL_COINS_ADDED" + Suffix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every key a level's play is stored under, by its word: what a reset deletes and the conflict check looks for.</summary>
    private static string[] StoredLevelKeys(string levelWord) =>
        new[] { LevelUpdatedKey(levelWord), HintedWordsKey(levelWord), OldLevelWordsKey(levelWord), LevelWordsKey(levelWord) };

    /// <summary>
    /// With the empty Russian suffix two underscores meet: level 5 and word "tea" give
    /// "SavedCalendarLevel_5__tea".
    /// </summary>
    private static string CalendarWordsKey(int levelIndex, string levelWord) =>
        string.Format(CultureInfo.InvariantCulture, "SavedCalendarLevel_{0}_{1}_{2}", levelIndex, Suffix, levelWord);

    /// <summary>
    /// Gives copies of the records, so a caller may change them freely; the change reaches the
    /// board when it is saved.
    /// </summary>
    public List<BoardWordData> GetLevelWords(string levelWord) => GetSavedWords(LevelWordsKey(levelWord), levelWord);

    public List<BoardWordData> GetCalendarLevelWords(int levelIndex, string levelWord) =>
        GetSavedWords(CalendarWordsKey(levelIndex, levelWord), levelWord);

    /// <summary>
    /// Filters the cached records first and copies just the matches.
    /// </summary>
    public List<BoardWordData> GetCompletedLevelWords(string levelWord) =>
        ReadLevelWords(levelWord).Where(w => w.Type == BoardWord.BoardWordType.Default).Select(w => w.Copy()).ToList();

    public void SaveLevelWords(string levelWord, IEnumerable<BoardWordData> words) => SaveWords(LevelWordsKey(levelWord), words);

    public void SaveCalendarLevelWords(int levelIndex, string levelWord, IEnumerable<BoardWordData> words) =>
        SaveWords(CalendarWordsKey(levelIndex, levelWord), words);

    /// <summary>
    /// Saves a board. A board that only grew or changed a few records in place writes just those records, each under
    /// its own key beside the stored list, so a found word costs the same on a full board as on an empty one; any
    /// other change writes the whole list again.
    /// </summary>
    private void SaveWords(string saveKey, IEnumerable<BoardWordData> words)
    {
        // Null keeps LoadBoard from converting the older format. That conversion saves through
        // this method while the old key still exists, so passing the word would start the
        // conversion again without end.
        var board = LoadBoard(saveKey, null);
        // A false result means the change did not fit the record-by-record form, and the whole
        // list is written instead.
        if (!board.TrySaveChanges(saveKey, words)) board.Rewrite(saveKey, words);
    }

    private List<BoardWordData> GetSavedWords(string saveKey, string levelWord) =>
        LoadBoard(saveKey, levelWord).Records.Select(w => w.Copy()).ToList();

    /// <summary>The stored records of a board without copies: for counting and reading, never for changing.</summary>
    public IReadOnlyList<BoardWordData> ReadLevelWords(string levelWord) => LoadBoard(LevelWordsKey(levelWord), levelWord).Records;

    /// <summary>The found records of a level's saved board, counted as the board changes.</summary>
    public FoundWordCounts LevelWordCounts(string levelWord) => LoadBoard(LevelWordsKey(levelWord), levelWord).FoundCounts;

    /// <summary>The number of records of a kind on a level's saved board.</summary>
    public int CountLevelWords(string levelWord, BoardWord.BoardWordType type)
    {
        // The board keeps the count of found words up to date, so this kind needs no scan; other
        // kinds are counted by walking the records.
        if (type == BoardWord.BoardWordType.Default) return LevelWordCounts(levelWord).Found;
        int n = 0;
        foreach (var w in ReadLevelWords(levelWord))
            if (w.Type == type) n++;
        return n;
    }

    /// <summary>Folds the records saved one by one back into the level's stored list (done when the player leaves it).</summary>
    public void CompactLevelWords(string levelWord) => CompactBoard(LevelWordsKey(levelWord));

    /// <summary>The same for a calendar day's board, done when the player leaves the day.</summary>
    public void CompactCalendarLevelWords(int levelIndex, string levelWord) => CompactBoard(CalendarWordsKey(levelIndex, levelWord));

    private void CompactBoard(string key)
    {
        // Acts on a board that is in the cache and has records stored under their own keys;
        // otherwise nothing is written. ToList gives Rewrite a separate list, so it does not read
        // from the collection it may be replacing.
        if (_cachedLevelDatas.TryGetValue(key, out var board) && board.HasRecordKeys) board.Rewrite(key, board.Records.ToList());
    }

    /// <summary>
    /// Returns the shared cached board, not a copy. A null word means the caller wants no
    /// conversion of the older format.
    /// </summary>
    private SavedBoard LoadBoard(string saveKey, string? levelWord)
    {
        if (_cachedLevelDatas.TryGetValue(saveKey, out var cached)) return cached;
        var json = Prefs.GetString(saveKey, "");
        // Conversion needs both the list and the first separate record to be absent, so old words
        // cannot replace a board already saved in the newer form.
        if (levelWord != null && string.IsNullOrEmpty(json) && !Prefs.HasKey(SavedBoard.RecordKey(saveKey, 0)))
        {
            var oldKey = OldLevelWordsKey(levelWord);
            if (Prefs.HasKey(oldKey))
            {
                // The old text holds just the words, so "cat|tea" becomes two found records, each
                // with the word as both its open and its masked text.
                var words = Prefs.GetString(oldKey, "").Split('|', StringSplitOptions.RemoveEmptyEntries)
                    .Select(w => new BoardWordData(BoardWord.BoardWordType.Default, w, w)).ToList();
                // Saves under the level's own key, even when the board being asked for is a
                // calendar one.
                if (words.Count > 0) SaveLevelWords(levelWord, words);
                // Comes after the save, so the words are there in the new form before the old one
                // goes.
                Prefs.DeleteKey(oldKey);
                // The save has put the level's board in the cache, so a level read ends here. A
                // calendar read does not find its key and goes on to read its own board.
                if (_cachedLevelDatas.TryGetValue(saveKey, out var converted)) return converted;
            }
        }
        // The key is passed along with the list because records may be stored beside it. An empty
        // board is cached too, so the store is not searched again for it.
        var board = SavedBoard.Read(saveKey, string.IsNullOrEmpty(json) ? new List<BoardWordData>() : ParseBoardWords(saveKey, json));
        _cachedLevelDatas[saveKey] = board;
        return board;
    }

    /// <summary>Deletes a board's stored list and every record saved beside it.</summary>
    private void DeleteBoard(string saveKey)
    {
        // The board is loaded first because its separate records are removed through it. Its cache
        // entry goes last, so the next read starts from the store.
        LoadBoard(saveKey, null).DeleteRecordKeys(saveKey);
        Prefs.DeleteKey(saveKey);
        _cachedLevelDatas.Remove(saveKey);
    }

    /// <summary>A stored board that does not parse reads as empty and is reported; what is stored stays as it was.</summary>
    private static List<BoardWordData> ParseBoardWords(string saveKey, string json)
    {
        try
        {
            var wrapper = JsonSerializer.Deserialize<BoardWordDataWrapper>(json);
            // Null entries are dropped and null texts become empty, so users of the records need
            // no null checks. A JSON null gives an empty list.
            return wrapper?.datas?.Where(w => w != null).Select(w => new BoardWordData(w.Type, w.UnmaskedText ?? "", w.MaskedText ?? "")).ToList()
                   ?? new List<BoardWordData>();
        }
        catch (JsonException e)
        {
            ReportBadStoredJson(saveKey, e);
            return new List<BoardWordData>();
        }
    }

    private static void ReportBadStoredJson(string key, Exception e)
    {
        // The log names the key and leaves out the stored text; the crash report carries the
        // parser's exception as the inner one.
        Log.Error($"stored value '{key}' is not valid JSON; read as absent");
        FirebaseCrashlytics.LogException(new InvalidDataException($"Stored JSON unreadable: {key}", e));
    }

    // ---- Hinted words ----

    private static IReadOnlyList<string> SplitBars(string text) => text.Split('|', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Puts a bar after each word: "cat" and "tea" become "cat|tea|". SplitBars drops empty parts,
    /// so the last bar adds no word and an empty text gives an empty list. A word must not contain
    /// a bar itself, or it would come back as two.
    /// </summary>
    private static string JoinBars(IEnumerable<string> words) => string.Concat(words.Select(w => w + "|"));

    public IReadOnlyList<string> getWordsAlreadyUsedHintOrHelp(string levelWord) =>
        SplitBars(Prefs.GetString(HintedWordsKey(levelWord), ""));

    /// <summary>
    /// Replaces the whole stored list, so the caller must pass the earlier words along with the new
    /// one.
    /// </summary>
    public void setWordsAlreadyUsedHintOrHelp(string levelWord, IEnumerable<string> words) =>
        Prefs.SetString(HintedWordsKey(levelWord), JoinBars(words));

    /// <summary>
    /// The order differs from the board's key, with the language last: level 5, word "tea" and "en"
    /// give "SavedHintedWordInCalendar5_tea_en".
    /// </summary>
    private static string CalendarHintKey(int levelIndex, string levelWord) =>
        string.Format(CultureInfo.InvariantCulture, "SavedHintedWordInCalendar{0}_{1}_{2}", levelIndex, levelWord, Suffix);

    public IReadOnlyList<string> getWordsAlreadyUsedHintOrHelpInCalendar(int levelIndex, string levelWord) =>
        SplitBars(Prefs.GetString(CalendarHintKey(levelIndex, levelWord), ""));

    public void setWordsAlreadyUsedHintOrHelpInCalendar(int levelIndex, string levelWord, IEnumerable<string> words) =>
        Prefs.SetString(CalendarHintKey(levelIndex, levelWord), JoinBars(words));

    // ---- Level-updated flags ----

    public bool isLevelUpdated(int level) =>
        SubsystemLinks.LevelWord(level) is { } word && Prefs.GetBool(LevelUpdatedKey(word), false);

    public void setLevelUpdated(int level, bool added)
    {
        // A level number without a word has no key, so nothing is written; the matching read gives
        // false.
        if (SubsystemLinks.LevelWord(level) is { } word) setLevelUpdated(word, added);
    }

    public void setLevelUpdated(string levelWord, bool added) => Prefs.SetBool(LevelUpdatedKey(levelWord), added);

    public void setCalendarLevelUpdated(int levelIndex, string levelWord, bool added) =>
        Prefs.SetBool(CalendarLevelUpdatedKey(levelIndex, levelWord), added);

    // ---- Level progress ----

    private static string ProgressKey(int level) =>
        string.Format(CultureInfo.InvariantCulture, "Level_progress_data_{0}_{1}", GameLanguage.Code, level);

    private static string ProgressCacheKey(int level) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}", GameLanguage.Code, level);

    public LevelProgress GetLevelProgress(int level)
    {
        // The cached object itself is returned. A change to it shows in later reads but reaches
        // the store through SetLevelProgress.
        if (_cachedLevelStats.TryGetValue(ProgressCacheKey(level), out var cached)) return cached;
        var json = Prefs.GetString(ProgressKey(level), "");
        if (!string.IsNullOrEmpty(json))
        {
            try
            {
                var record = JsonSerializer.Deserialize<LevelProgress>(json);
                if (record != null)
                {
                    // Null parts are filled in before the record is cached, so readers need no
                    // null checks.
                    record.Progress ??= LevelProgress.EmptyProgress();
                    record.Stars ??= LevelProgress.NoStars;
                    _cachedLevelStats[ProgressCacheKey(level)] = record;
                    return record;
                }
            }
            catch (JsonException e)
            {
                // After the report the code goes on to the rebuild, which overwrites the
                // unreadable text. A board differs here: its unreadable text is left in place.
                ReportBadStoredJson(ProgressKey(level), e);
            }
        }
        // Reached when nothing is stored, when the JSON is a plain null and when it does not
        // parse.
        return RenewStatsFromSavedWords(level);
    }

    public void SetLevelProgress(LevelProgress levelProgress, int level)
    {
        // Cache and store change together; writing just the store would leave later reads with the
        // old cached record.
        _cachedLevelStats[ProgressCacheKey(level)] = levelProgress;
        Prefs.SetString(ProgressKey(level), JsonSerializer.Serialize(levelProgress, CompactJson));
    }

    /// <summary>
    /// Stores a cleared record instead of deleting the key, so the next read finds it and does not
    /// rebuild progress from the board.
    /// </summary>
    public void ClearLevelProgress(int level) => SetLevelProgress(LevelProgress.Cleared(), level);

    /// <summary>
    /// Works out progress from the saved words and star marks from the level's tasks, then replaces
    /// the stored record. A level without a word is treated as having an empty one.
    /// </summary>
    public LevelProgress RenewStatsFromSavedWords(int level)
    {
        var word = SubsystemLinks.LevelWord(level) ?? "";
        var record = new LevelProgress
        {
            IsExternal = false,
            Progress = DataSyncManager.GetLevelWordProgress(this, word),
            Stars = LevelProgress.StarMarks(i => SubsystemLinks.LevelTaskComplete(level, i)),
        };
        SetLevelProgress(record, level);
        return record;
    }

    // ---- Resets ----

    public void ResetLevelData(int level)
    {
        var word = SubsystemLinks.LevelWord(level) ?? "";
        // Records saved one by one are not among StoredLevelKeys, so DeleteBoard has to remove
        // them. The loop then clears the updated flag, the hinted words and the old-format words.
        DeleteBoard(LevelWordsKey(word));
        foreach (var key in StoredLevelKeys(word)) Prefs.DeleteKey(key);
        ClearLevelProgress(level);
        Debugging.Console.Log(string.Format(CultureInfo.InvariantCulture, "Level deleted {0}, Word - {1}", level, word));
    }

    /// <summary>
    /// Clears the levels of the current language with their last-entered level and score. The
    /// unlocked level stays as it is; ResetPlayData is what sets that back to 0.
    /// </summary>
    public void ResetAllLevelData()
    {
        Log.Info("ResetAllLevelData");
        int count = SubsystemLinks.LevelAmount();
        for (int level = 0; level < count; level++) ResetLevelData(level);
        Prefs.DeleteKey(LastEnteredWordLevelKey);
        CurrentScore = 0;
    }

    /// <summary>
    /// Resets level play in the current language. Calendar days, candy counts, help and coin marks
    /// and test groups stay stored.
    /// </summary>
    public void ResetPlayData()
    {
        SetLastAvailableLevel(0);
        ResetAllLevelData();
        SubsystemLinks.ShowMainMenu(2);
        AndroidIosFirebaseAnalyticsManager.SendEventHit("game", "play_data_reseted", "", -1);
    }

    /// <summary>
    /// After a version change: when the level right after the unlocked one already has stored board data, rebuild
    /// the records up to the unlocked level and wipe every later level.
    /// </summary>
    public void CheckCurrentLevelConflict()
    {
        int last = GetLastAvailableLevel();
        var next = SubsystemLinks.LevelWord(last + 1);
        // Without a level after the unlocked one there is nothing to compare, so the check ends.
        if (next == null) return;
        // One stored key is enough to count as a conflict. With level 4 unlocked and data found
        // for level 5, levels 0 to 4 are rebuilt and those from 5 on are wiped.
        if (!StoredLevelKeys(next).Any(Prefs.HasKey)) return;
        for (int level = 0; level <= last; level++) RenewStatsFromSavedWords(level);
        int count = SubsystemLinks.LevelAmount();
        for (int level = last + 1; level < count; level++) ResetLevelData(level);
    }

    // ---- Calendar days ----

    private static string DayPart(DateTime day) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", day.Year, day.Month, day.Day);

    public int GetDailyCandiesCount(DateTime day)
    {
        var key = DailyCandyCountKey(day);
        // Reading a day for the first time also stores a 0 for it, so this getter writes to the
        // store.
        if (!Prefs.HasKey(key)) Prefs.SetInt(key, 0);
        return Prefs.GetInt(key, 0);
    }

    public void SetDailyCandiesCount(DateTime day, int count) => Prefs.SetInt(DailyCandyCountKey(day), count);

    public bool GetDailyCandiesCollected(DateTime day) => Prefs.GetBool(DailyCandiesCollectedKey(day), false);

    public void SetDailyCandiesCollected(DateTime day, bool collected) => Prefs.SetBool(DailyCandiesCollectedKey(day), collected);

    public bool GetCalendarLevelCompleted(int levelIndex) =>
        Prefs.GetBool(DateLevelCompletedKey(levelIndex), false);

    public void SetCalendarLevelCompleted(int levelIndex, bool value) =>
        Prefs.SetBool(DateLevelCompletedKey(levelIndex), value);

    /// <summary>
    /// One value per year and month, shared by all languages; year 2022 and month 3 end the key in
    /// "2022_3".
    /// </summary>
    private static string MonthKey(int year, int month) =>
        "ProgressBarFillLastShowedValue" + string.Format(CultureInfo.InvariantCulture, "{0}_{1}", year, month);

    public float GetProgressBarFillLastShowedValue(int year, int month) => Prefs.GetFloat(MonthKey(year, month), 0f);

    public void SetProgressBarFillLastShowedValue(int year, int month, float value) => Prefs.SetFloat(MonthKey(year, month), value);

    // ---- Submit button and A/B groups ----

    public static bool NeedUseSubmitButton(string lang, bool defValue) => Prefs.GetBool(UseSubmitButtonKey(lang), defValue);

    public static void SetNeedUseSubmitButton(string lang, bool use) => Prefs.SetBool(UseSubmitButtonKey(lang), use);

    /// <summary>
    /// The button is on for a language until a choice is stored for it.
    /// </summary>
    public static bool NeedUseSubmitButtonForCurrentLang() => NeedUseSubmitButton(GameLanguage.Code, true);

    public int GetABTestNumber(string testIdentifier, int testsAmount)
    {
        // A test is switched on by a non-empty text under its name among the language's terms, so
        // it can be on in one language and off in another.
        bool enabled = !string.IsNullOrEmpty(GameLanguage.Term("ABTests/" + testIdentifier));
        var key = "ABTestNumber_" + testIdentifier;
        // A stored group is kept for as long as the test is on, so the player stays in it as
        // levels advance.
        if (Prefs.HasKey(key) && enabled) return Prefs.GetInt(key, 0);
        // Gives group 0 without deleting a stored number, which counts again once the test is back
        // on.
        if (!enabled) return 0;
        // New groups are drawn just while the unlocked level is 0. A player further on gets group
        // 0, and nothing is stored.
        if (GetLastAvailableLevel() != 0) return 0;
        // The upper bound is exclusive: 3 groups give 0, 1 or 2. Max turns a count of zero or less
        // into 1, which gives group 0 where a negative bound would throw.
        int n = Random.Shared.Next(Math.Max(1, testsAmount));
        Prefs.SetInt(key, n);
        // Sent once, when the group is drawn; group 1 of test "shop" is reported as "shop_1".
        AndroidIosFirebaseAnalyticsManager.SendEventHit("data", "init_abtest", testIdentifier + "_" + n.ToString(CultureInfo.InvariantCulture), -1);
        return n;
    }

    // ---- Kept for stored data ----

    public int GetHelpShowed(int level) => Prefs.GetInt(HelpShowedKey(level), 0);
    public void SetHelpShowed(int level, int value) => Prefs.SetInt(HelpShowedKey(level), value);
    public bool GetLevelCoinsAdded(int level) => Prefs.GetBool(LevelCoinsAddedKey(level), false);
    public void SetLevelCoinsAdded(int level, bool value) => Prefs.SetBool(LevelCoinsAddedKey(level), value);
    /// <summary>
    /// Kept per version string, so texts of different versions lie side by side; an unknown version
    /// gives an empty string.
    /// </summary>
    public string GetRawData(string version) => Prefs.GetString(RawDataKey(version), "");
    public void SetRawData(string version, string text) => Prefs.SetString(RawDataKey(version), text);
    public string GetLevelsData(string version) => Prefs.GetString(LevelsDataKey(version), "");
    public void SetLevelsData(string version, string text) => Prefs.SetString(LevelsDataKey(version), text);
}
