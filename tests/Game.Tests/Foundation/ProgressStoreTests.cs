/*
 * Checks how DataManager keeps each level's found words, progress and stars in Prefs, and how it
 * converts, rebuilds or wipes them. A test resets the statics, points the SubsystemLinks hooks at
 * a few made-up levels if it needs them, acts through a store, and compares raw keys and JSON with
 * what is read back. Boards are keyed by the level's word and progress by its number, so the
 * LevelWord hook joins the two. A second DataManager over the same Prefs stands for a restart and
 * shows what was written, not what was cached.
 */
using Engine.Storage;
using Game.Foundation;
using Game.Online.Crash;
using Game.Online.Events;
using Game.WordGame;
using Game.WordGame.Board;
using Data = Game.WordGame.Board.BoardWord.BoardWordData;

namespace Game.Tests.Foundation;

[Collection(FoundationWorld.Name)]
public class ProgressStoreTests : GameTest
{
    /// <summary>
    /// The masked text equals the full text even for a hinted word; tests that need a real mask
    /// build the record themselves.
    /// </summary>
    private static Data W(string text, BoardWord.BoardWordType type = BoardWord.BoardWordType.Default) => new(type, text, text);

    /// <summary>
    /// In the level and board keys Russian has no suffix while English adds "en"; the progress key
    /// names the language in both cases.
    /// </summary>
    [Theory]
    [InlineData("ru", "LastAvailableLevel", "saved_level_word_words_слово", "Level_progress_data_ru_5")]
    [InlineData("en", "LastAvailableLevelen", "saved_level_word_words_enслово", "Level_progress_data_en_5")]
    public void KeysCarryTheLanguageSuffixAndProgressTheFullCode(string lang, string levelKey, string boardKey, string progressKey)
    {
        FoundationWorld.Reset(lang);
        var store = FoundationWorld.Store();
        store.SetLastAvailableLevel(3);
        store.SaveLevelWords("слово", new[] { W("сло") });
        // Clearing writes an empty record, with zero for each length from 2 to 8, and does not
        // delete the key.
        store.ClearLevelProgress(5);
        Assert.Equal(3, Prefs.GetInt(levelKey, -1));
        Assert.True(Prefs.HasKey(boardKey));
        Assert.Equal("{\"IsExternal\":false,\"Progress\":{\"2\":0,\"3\":0,\"4\":0,\"5\":0,\"6\":0,\"7\":0,\"8\":0},\"Stars\":\"000\"}",
            Prefs.GetString(progressKey, ""));
    }

    [Fact]
    public void SavedWordsDropDuplicatesAndHandOutCopies()
    {
        FoundationWorld.Reset();
        var store = FoundationWorld.Store();
        // Duplicates are judged by the unmasked text: the hinted "ab" is dropped although its type
        // and mask differ, and the first one stays.
        store.SaveLevelWords("word", new[] { W("ab"), W("bc"), new Data(BoardWord.BoardWordType.Hinted, "ab", "a*") });
        Assert.Equal("{\"datas\":[{\"Type\":0,\"UnmaskedText\":\"ab\",\"MaskedText\":\"ab\"},{\"Type\":0,\"UnmaskedText\":\"bc\",\"MaskedText\":\"bc\"}]}",
            Prefs.GetString("saved_level_word_words_enword", ""));

        var list = store.GetLevelWords("word");
        // Both the list and its records are changed here; if either were shared with the store,
        // the next read would show "zz" or "cd".
        list[0].UnmaskedText = "zz";
        list.Add(W("cd"));
        Assert.Equal(new[] { "ab", "bc" }, store.GetLevelWords("word").Select(w => w.UnmaskedText));
    }

    private static Dictionary<string, string> Snapshot() => Prefs.Keys.ToDictionary(k => k, k => Prefs.GetString(k, ""));

    /// <summary>
    /// Lists the keys that are new or hold another value, then those deleted since. Writing the
    /// same value again does not show up here.
    /// </summary>
    private static List<string> ChangedSince(Dictionary<string, string> before) =>
        Prefs.Keys.Where(k => !before.TryGetValue(k, out var v) || v != Prefs.GetString(k, "")).Concat(before.Keys.Where(k => !Prefs.HasKey(k))).ToList();

    [Fact]
    public void AGrowingBoardWritesOnlyWhatChangedAndReadsBackWhole()
    {
        FoundationWorld.Reset();
        var store = FoundationWorld.Store();
        var board = new List<Data>();
        for (int i = 0; i < 60; i++)
        {
            board.Add(W("w" + i));
            var before = Snapshot();
            store.SaveLevelWords("word", board);
            var changed = ChangedSince(before);
            // The first save writes the list; every later word writes one small record, however long the board.
            Assert.Single(changed);
            Assert.True(Prefs.GetString(changed[0], "").Length < 80, $"{changed[0]} holds {Prefs.GetString(changed[0], "").Length} characters");
        }
        // The number after # is the word's position in the board, so changing word 5 may touch
        // only record 5.
        board[5] = new Data(BoardWord.BoardWordType.Hinted, "w5", "w_");
        var beforeHint = Snapshot();
        store.SaveLevelWords("word", board);
        Assert.Equal(new[] { "saved_level_word_words_enword#5" }, ChangedSince(beforeHint));
        // The same record changed again, and a board handed over as fresh copies, are still told apart.
        board[5] = W("w5");
        beforeHint = Snapshot();
        store.SaveLevelWords("word", board);
        Assert.Equal(new[] { "saved_level_word_words_enword#5" }, ChangedSince(beforeHint));
        // The copies are new objects with the same contents. Telling changes by reference would
        // mark the whole board as changed, when only word 7 differs.
        board = board.Select(w => w.Copy()).ToList();
        board[7] = new Data(BoardWord.BoardWordType.Hinted, "w7", "_7");
        beforeHint = Snapshot();
        store.SaveLevelWords("word", board);
        Assert.Equal(new[] { "saved_level_word_words_enword#7" }, ChangedSince(beforeHint));
        board[7] = new Data(BoardWord.BoardWordType.Hinted, "w7", "w_");

        store.SaveLevelWords("word", board);
        // This manager has nothing cached, so it has to put the board together from the stored
        // list and the records beside it.
        var fresh = new DataManager();
        Assert.Equal(board.Select(w => w.UnmaskedText), fresh.GetLevelWords("word").Select(w => w.UnmaskedText));
        // The latest record wins: word 5 was hinted and then restored to "w5", while word 7 ends
        // as "w_".
        Assert.Equal("w5", fresh.GetLevelWords("word")[5].MaskedText);
        Assert.Equal("w_", fresh.GetLevelWords("word")[7].MaskedText);

        // Leaving the level folds the records into the list, which alone reads as before.
        fresh.CompactLevelWords("word");
        Assert.Equal(new[] { "saved_level_word_words_enword" }, Prefs.Keys.Where(k => k.StartsWith("saved_level_word_words_", StringComparison.Ordinal)));
        // Yet another new manager shows that the folded list alone still holds all sixty words.
        Assert.Equal(60, new DataManager().GetLevelWords("word").Count);
    }

    [Fact]
    public void RecordsLeftBesideARewrittenListMoveNoWordAndLoseNone()
    {
        FoundationWorld.Reset();
        var store = FoundationWorld.Store();
        store.SaveLevelWords("word", new[] { W("ab"), W("bc") });
        // The first save wrote the list, so this added word goes into a record of its own at
        // position 2.
        store.SaveLevelWords("word", new[] { W("ab"), W("bc"), W("cd") });
        var leftover = Prefs.GetString("saved_level_word_words_enword#2", "");
        Assert.NotEqual("", leftover);
        // A sort wrote the list whole; the run stopped before its old record was deleted.
        store.SaveLevelWords("word", new[] { W("cd"), W("bc"), W("ab") });
        // Puts the old record for "cd" back beside the list cd, bc, ab. Applied blindly at
        // position 2, it would replace "ab", losing that word and showing "cd" twice.
        Prefs.SetString("saved_level_word_words_enword#2", leftover);

        var restarted = new DataManager();
        Assert.Equal(new[] { "cd", "bc", "ab" }, restarted.GetLevelWords("word").Select(w => w.UnmaskedText));
        SubsystemLinks.LevelWord = l => l == 0 ? "word" : null;
        // A reset must remove the leftover record along with the list, so no key with this prefix
        // may remain.
        restarted.ResetLevelData(0);
        Assert.DoesNotContain(Prefs.Keys, k => k.StartsWith("saved_level_word_words_", StringComparison.Ordinal));
    }

    [Fact]
    public void OldBoardFormatIsConvertedOnce()
    {
        FoundationWorld.Reset();
        // The old format is plain text with the words split by bars; the empty parts at the end
        // must not become words.
        Prefs.SetString("SAVED_LEVEL_WORS_SET_enword", "ab|bc||");
        var store = FoundationWorld.Store();
        var words = store.GetLevelWords("word");
        Assert.Equal(new[] { "ab", "bc" }, words.Select(w => w.UnmaskedText));
        Assert.All(words, w => Assert.Equal(BoardWord.BoardWordType.Default, w.Type));
        // The old key goes and the new JSON takes its place, so a later read has nothing left to
        // convert.
        Assert.False(Prefs.HasKey("SAVED_LEVEL_WORS_SET_enword"));
        Assert.Contains("\"datas\"", Prefs.GetString("saved_level_word_words_enword", ""));
    }

    [Fact]
    public void MissingProgressIsBuiltFromSavedWordsAndTasks()
    {
        FoundationWorld.Reset();
        SubsystemLinks.LevelWord = l => l == 2 ? "planet" : null;
        // Tasks 0 and 2 of level 2 are complete and task 1 is not, which gives the star marks
        // "101".
        SubsystemLinks.LevelTaskComplete = (l, i) => l == 2 && i != 1;
        var store = FoundationWorld.Store();
        store.SaveLevelWords("planet", new[] { W("plan"), W("net"), W("ant"), W("lane", BoardWord.BoardWordType.Hinted) });

        // No progress is stored for this level, so reading it builds the record and also saves it.
        var p = store.GetLevelProgress(2);

        Assert.Equal("101", p.Stars);
        Assert.Equal(2, p.Progress["3"]);
        // Both "plan" and "lane" have four letters, but the hinted "lane" does not count as found;
        // "net" and "ant" make the two of length 3.
        Assert.Equal(1, p.Progress["4"]);
        Assert.True(Prefs.HasKey("Level_progress_data_en_2"));
    }

    [Fact]
    public void AFoundWordCountsUnderItsExactLength()
    {
        FoundationWorld.Reset();
        SubsystemLinks.LevelTaskComplete = (l, i) => l == 4 && i == 2;
        var store = FoundationWorld.Store();
        store.SetLevelProgress(new LevelProgress { IsExternal = true, Progress = new Dictionary<string, int> { ["3"] = 2 }, Stars = "000" }, 4);

        // Each length counts under its own key, even when that key is new or beyond 8: the stored
        // 2 for length 3 becomes 3, and 11 is counted twice.
        foreach (var length in new[] { 5, 3, 9, 11, 11 }) Game.Online.Sync.DataSyncManager.AddWordProgress(4, length);

        var p = store.GetLevelProgress(4);
        Assert.Equal(new Dictionary<string, int> { ["3"] = 3, ["5"] = 1, ["9"] = 1, ["11"] = 2 }, p.Progress);
        // Adding a word also clears the external flag and takes the stars from the task hook
        // again: the stored "000" becomes "001", as only task 2 is complete.
        Assert.False(p.IsExternal);
        Assert.Equal("001", p.Stars);
        Assert.Contains("\"11\":2", Prefs.GetString("Level_progress_data_en_4", ""));
    }

    [Fact]
    public void FoundCountsKeptAsTheBoardChangesMatchAPlainCount()
    {
        FoundationWorld.Reset();
        SubsystemLinks.LevelWord = l => l == 0 ? "word" : null;
        var store = FoundationWorld.Store();
        var hinted = BoardWord.BoardWordType.Hinted;
        // Each step brings another kind of change: a first board, an added word, an added hinted
        // word, a hint that moves between words, a reorder that drops a word, and Cyrillic words
        // in both cases.
        var steps = new List<Data[]>
        {
            new[] { W("ab"), W("Ac") },
            new[] { W("ab"), W("Ac"), W("bd") },
            new[] { W("ab"), W("Ac"), W("bd"), W("ae", hinted) },
            new[] { W("ab", hinted), W("Ac"), W("bd"), W("ae") },
            new[] { W("bd"), W("ae"), W("ab") },
            new[] { W("bd"), W("ae"), W("ab"), W("Яа"), W("яб", hinted) },
        };
        // Compares the counts the store keeps up to date with a full recount of the same words,
        // for the total and for each starting letter.
        void Check(string when)
        {
            var plain = store.GetLevelWords("word").Select(w => new SavedBoardWord((int)w.Type, w.UnmaskedText)).ToList();
            var counts = store.LevelWordCounts("word");
            Assert.True(TaskManager.CountFound(plain) == counts.Found, when);
            foreach (char c in "abcdeя")
                Assert.True(TaskManager.CalcWordsNumber(plain, c) == counts.StartingWith(c), $"{when}: {c}");
        }
        for (int i = 0; i < steps.Count; i++)
        {
            store.LevelWordCounts("word"); // counted before the change, so the change has to keep it in step
            store.SaveLevelWords("word", steps[i]);
            Check("step " + i);
        }
        // On the last board "ae" and "ab" start with this letter and neither is hinted any more.
        Assert.Equal(2, store.LevelWordCounts("word").StartingWith('a'));
        store.ResetLevelData(0);
        Check("reset");
        Assert.Equal(0, store.LevelWordCounts("word").Found);
    }

    [Fact]
    public void ResettingALevelEmptiesItsBoardEvenWhenCached()
    {
        FoundationWorld.Reset();
        SubsystemLinks.LevelWord = l => l == 0 ? "word" : null;
        var store = FoundationWorld.Store();
        store.SaveLevelWords("word", new[] { W("or") });
        // This read makes sure the board is in memory, so the reset has to empty the cache as well
        // as Prefs.
        Assert.Single(store.GetLevelWords("word"));
        store.setLevelUpdated(0, true);

        store.ResetLevelData(0);

        Assert.Empty(store.GetLevelWords("word"));
        Assert.False(store.isLevelUpdated(0));
        Assert.Equal("000", store.GetLevelProgress(0).Stars);
    }

    [Theory]
    [InlineData("101", true, false, true)]
    [InlineData("111", true, true, true)]
    [InlineData("01", false, true, false)]
    [InlineData("1x1", true, false, true)]
    [InlineData("", false, false, false)]
    [InlineData(null, false, false, false)]
    public void StarMarksReadOnlyAOneAsEarnedAndWriteBackTheSameMarks(string? marks, bool first, bool second, bool third)
    {
        // Any character other than 1 reads as not earned, and missing places in a short, empty or
        // null text read as false.
        var flags = LevelProgress.StarFlags(marks);
        Assert.Equal(new[] { first, second, third }, flags);
        // Writing gives three marks whatever the input was: "01" comes back as "010" and "1x1" as
        // "101".
        string written = LevelProgress.StarMarks(i => flags[i]);
        Assert.Equal(3, written.Length);
        Assert.Equal(flags, LevelProgress.StarFlags(written));
        Assert.Equal(new string(new[] { first ? '1' : '0', second ? '1' : '0', third ? '1' : '0' }), written);
    }

    /// <summary>Each value a level's play leaves behind is both what the conflict check finds and what a reset removes.</summary>
    [Theory]
    [InlineData("LEVEL_UPDATEDencc")]
    [InlineData("SAVED_HINTED_WORS_encc")]
    [InlineData("SAVED_LEVEL_WORS_SET_encc")]
    [InlineData("saved_level_word_words_encc")]
    public void AnyStoredValueOfTheNextLevelIsAConflictAndIsWiped(string key)
    {
        FoundationWorld.Reset();
        var words = new[] { "aa", "bb", "cc" };
        SubsystemLinks.LevelWord = l => l >= 0 && l < words.Length ? words[l] : null;
        SubsystemLinks.LevelAmount = () => words.Length;
        var store = FoundationWorld.Store();
        // Level 1 is the last unlocked one, so nothing should be stored yet for "cc", which is
        // level 2.
        store.SetLastAvailableLevel(1);
        store.SaveLevelWords("aa", new[] { W("aa") });
        // The value itself means nothing; the key being there is enough to count as a conflict.
        Prefs.SetString(key, "x");

        store.CheckCurrentLevelConflict();

        Assert.False(Prefs.HasKey(key));
        // Level 0 lies before the unlocked level, so its progress is rebuilt from its board: "aa"
        // is one word of two letters.
        Assert.Equal(1, store.GetLevelProgress(0).Progress["2"]);
    }

    [Fact]
    public void UnreadableStoredJsonReadsAsAbsentAndIsReported()
    {
        FoundationWorld.Reset();
        Prefs.SetString("saved_level_word_words_enword", "{not json");
        Prefs.SetString("Level_progress_data_en_0", "[[[");
        SubsystemLinks.LevelWord = l => l == 0 ? "word" : null;
        var store = FoundationWorld.Store();

        Assert.Empty(store.GetLevelWords("word"));
        Assert.Equal("000", store.GetLevelProgress(0).Stars);
        // The broken text stays where it is; reading it as absent neither overwrites nor deletes
        // it.
        Assert.Equal("{not json", Prefs.GetString("saved_level_word_words_enword", ""));
        // Two broken values give two reports in total, however often they were read above.
        Assert.Equal(2, FirebaseCrashlytics.RecordedExceptions.Count);
    }

    [Fact]
    public void ConflictCheckRebuildsUpToTheUnlockedLevelAndWipesLaterOnes()
    {
        FoundationWorld.Reset();
        var words = new[] { "aa", "bb", "cc", "dd" };
        SubsystemLinks.LevelWord = l => l >= 0 && l < words.Length ? words[l] : null;
        SubsystemLinks.LevelAmount = () => words.Length;
        var store = FoundationWorld.Store();
        // With level 1 unlocked, the boards of levels 2 and 3 ("cc" and "dd") must be wiped, while
        // level 0 ("aa") is kept and its progress rebuilt.
        store.SetLastAvailableLevel(1);
        store.SaveLevelWords("cc", new[] { W("c") });
        store.SaveLevelWords("dd", new[] { W("d") });
        store.SaveLevelWords("aa", new[] { W("aa") });

        store.CheckCurrentLevelConflict();

        Assert.Empty(store.GetLevelWords("cc"));
        Assert.Empty(store.GetLevelWords("dd"));
        Assert.Equal(1, store.GetLevelProgress(0).Progress["2"]);
    }

    [Fact]
    public void NewInstallTurnsTheSubmitButtonOnForEnglishAndQueuesTheConflictCheck()
    {
        FoundationWorld.Reset();
        FoundationWorld.Store();
        // Both calls pass the opposite of the expected answer, so the result cannot be an echo of
        // the second argument.
        Assert.True(DataManager.NeedUseSubmitButton("en", false));
        Assert.False(DataManager.NeedUseSubmitButton("ru", true));
        // Waking only queues the conflict check, to be run with the main dialog; it is still
        // pending here.
        var check = Assert.IsType<CustomActionEventArgs>(Assert.Single(FirebaseEventsManager.Pending));
        Assert.Equal(new[] { DialogType.MAIN }, check.SupportedDialogs);
        Assert.Equal("7.0.0", DataManager.DataVersion);
    }

    [Fact]
    public void UpdateCopiesTheOldGlobalSubmitChoiceAndMovesRussianPaths()
    {
        FoundationWorld.Reset();
        // A stored version and start count make this an existing install, so waking takes the
        // update path and not that of a new player.
        Prefs.SetString("DataVersion", "5.2.0");
        Prefs.SetInt("StartedAmount", 4);
        Prefs.SetBool("UseSubmitButton", true);
        // The old entries name no language. The move puts "ru/" into the key and "ru" before the
        // value, so "_hard/levels.txt" becomes "ru_hard/levels.txt"; cached text keeps its content
        // under a new key.
        Prefs.SetString("File_Path_levels.txt", "_hard/levels.txt");
        Prefs.SetString("File_descriptions.txt", "cached");

        FoundationWorld.Store();

        // The single old choice is copied to each language, so both answer true although false is
        // passed.
        Assert.True(DataManager.NeedUseSubmitButton("ru", false));
        Assert.True(DataManager.NeedUseSubmitButton("en", false));
        Assert.Equal("ru_hard/levels.txt", Prefs.GetString("File_Path_ru/levels.txt", ""));
        Assert.False(Prefs.HasKey("File_Path_levels.txt"));
        Assert.Equal("cached", Prefs.GetString("File_ru/descriptions.txt", ""));
        Assert.True(Prefs.GetBool("Update_File_en/levels.txt", false));
        Assert.Equal("7.0.0", DataManager.DataVersion);
    }

    [Fact]
    public void AbGroupIsDrawnOnlyForNewPlayersOfAnEnabledTest()
    {
        FoundationWorld.Reset();
        var store = FoundationWorld.Store();
        // While the test is not enabled the answer is group 0 and nothing is stored, which leaves
        // the real draw open for later.
        Assert.Equal(0, store.GetABTestNumber("x", 3));
        Assert.False(Prefs.HasKey("ABTestNumber_x"));

        // The table row switches the test on in every language column, after which the same call
        // draws a group.
        Engine.Localization.LocalizationService.Current.LoadFromText("key,category,ru,en,de,pt,es-ES\nABTests/x,,on,on,on,on,on\n");
        int n = store.GetABTestNumber("x", 3);
        Assert.InRange(n, 0, 2);
        // The drawn group is kept: a second call returns the same number and records no second
        // event.
        Assert.Equal(n, store.GetABTestNumber("x", 3));
        Assert.Single(Game.Online.Analytics.AndroidIosFirebaseAnalyticsManager.RecordedEvents, e => e.Name == "data_init_abtest");
    }
}
