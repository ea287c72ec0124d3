using System.Collections;
using System.Text.Json;
using Engine.Core;

namespace Game.WordGame;

/// <summary>
/// The word engine of the current language: level words, calendar words, the dictionary with descriptions,
/// frequencies, duel words and remote extra words, replaced whole by each load, and the findable-word queries.
/// Main thread only.
/// </summary>
public static partial class WordsLogic
{
    public const int EXPIRATION_SECONDS = 21600;

    /// <summary>The sender under which a load holds the busy overlay.</summary>
    public const string SplashSender = "language";

    private const int DictionaryCapacity = 14000;
    private const int FrequencyCapacity = 26000;
    private const int CacheCapacity = 500;
    private const int DescriptionLinesPerFrame = 5000;
    private const double RemotePollSeconds = 0.5;
    private const int RemotePolls = 20;

    internal static List<string> mWords = new();
    internal static List<string> mWordsCalendar = new();
    internal static LetterCountIndex mIndex = new(16);
    internal static Dictionary<string, WordPropertiesBundle> mDescriptions = new();
    internal static Dictionary<string, int> mFrequencies = new();
    /// <summary>Letter counts of query texts that are not dictionary words (level and calendar words, duel letters).</summary>
    internal static Dictionary<string, byte[]> mQueryBytes = new();
    internal static Dictionary<string, List<string>> mMap = new();
    internal static Dictionary<string, List<string>> calendarMap = new();
    internal static readonly Dictionary<string, Dictionary<string, WordPropertiesBundle>> mAdditionalWordDescriptions = new();
    internal static DateTime _expirationDate = WordGameServices.UtcNow().AddSeconds(EXPIRATION_SECONDS);

    /// <summary>Per level: the base number of words needed to pass.</summary>
    public static int[] MinWordsNumber { get; private set; } = [];
    /// <summary>Per level: the base target of the second task.</summary>
    public static List<int> Task2V1Values { get; private set; } = new();
    /// <summary>Per level: the target of the third task.</summary>
    public static List<int> Task3V1 { get; private set; } = new();
    /// <summary>Per level: the letter of the third task.</summary>
    public static List<char> Task3V2 { get; private set; } = new();
    /// <summary>Duel words with their candidate booster letters (key: word, value: letters).</summary>
    public static List<KeyValuePair<string, string>> MltWords { get; private set; } = new();

    /// <summary>The dictionary: "descriptions" words in file order, then the remote extra words.</summary>
    public static List<string> mOnlyParts => mIndex.Words;

    public static bool Loading { get; private set; }
    /// <summary>Language of the tables; empty before the first load.</summary>
    public static string LoadedLangCode { get; private set; } = "";
    /// <summary>Which remote list the tables were built with (true: "all", false: "available").</summary>
    public static bool? AllAdditionalWords { get; private set; }
    /// <summary>The remote extra words of the current language are in memory.</summary>
    public static bool AdditionalWordsLoaded { get; private set; }
    /// <summary>Six hours have passed since start or since the last successful remote read.</summary>
    public static bool Expired => _expirationDate < WordGameServices.UtcNow();

    /// <summary>
    /// Loads the word data of the current language: the remote extra words, then the five word files. Ends at once
    /// when that language is loaded with the same list and nothing forces a reload. Only one load runs at a time.
    /// </summary>
    public static IEnumerator LoadCurrentLangDataCoroutine(bool useSplashScreen, bool force, bool all)
    {
        yield return null;
        while (Loading) yield return null;

        Loading = true;
        bool overlayHeld = false;
        try
        {
            if (Expired)
            {
                LoadedLangCode = "";
                AllAdditionalWords = null;
                mAdditionalWordDescriptions.Clear();
                WordGameServices.Trace("Additional words expired and cleared");
            }

            string lang = WordGameServices.CurrentLanguage();
            if (LoadedLangCode == lang && !force && AllAdditionalWords == all) yield break;

            if (LoadedLangCode.Length > 0 && !force)
                WordGameServices.Analytics.SendEvent("lang_changed_to", [new KeyValuePair<string, object>(lang, 0)]);

            if (useSplashScreen)
            {
                WordGameServices.ShowBusyOverlay(SplashSender);
                overlayHeld = true;
            }
            yield return null;

            if (!(mAdditionalWordDescriptions.ContainsKey(lang) && !force && AllAdditionalWords == all))
            {
                AllAdditionalWords = all;
                bool? outcome = null;
                var cancel = LoadRemoteAdditionalWordsAsync(() => outcome = true, () => outcome = false, all);
                for (int waits = 0; waits < RemotePolls && outcome == null; waits++)
                    foreach (var step in WaitSeconds(RemotePollSeconds)) yield return step;
                if (outcome != true) cancel.Cancel();
                WordGameServices.Trace("LoadAdditionalWords " + (outcome == true));
            }

            string levels = "", calendar = "", descriptions = "", frequencies = "", mlt = "";
            foreach (var s in Nested(WordGameServices.LoadPackageFile("levels_v2", false, t => levels = t))) yield return s;
            foreach (var s in Nested(WordGameServices.LoadPackageFile("levels_calendar", false, t => calendar = t))) yield return s;
            foreach (var s in Nested(WordGameServices.LoadPackageFile("descriptions", true, t => descriptions = t))) yield return s;
            foreach (var s in Nested(WordGameServices.LoadPackageFile("frequencies", true, t => frequencies = t))) yield return s;
            foreach (var s in Nested(WordGameServices.LoadPackageFile("mlt_words", false, t => mlt = t))) yield return s;

            bool latin = LetterSlots.IsLatin(lang);
            mMap = new Dictionary<string, List<string>>(CacheCapacity);
            calendarMap = new Dictionary<string, List<string>>(CacheCapacity);
            mDescriptions = new Dictionary<string, WordPropertiesBundle>(DictionaryCapacity);
            mFrequencies = new Dictionary<string, int>(FrequencyCapacity);
            MltWords = new List<KeyValuePair<string, string>>();
            mIndex = new LetterCountIndex(DictionaryCapacity);
            mQueryBytes = new Dictionary<string, byte[]>(CacheCapacity);

            ParseLevels(levels);
            CheckLevels(lang);
            ParseCalendar(calendar);

            var lines = WordFileParser.SplitLines(descriptions);
            for (int i = 0; i < lines.Length; i++)
            {
                if (WordFileParser.TryParseDescriptionLine(lines[i], out var word, out var description)
                    && AddToDictionary(word, latin))
                    mDescriptions[word] = WordPropertiesBundle.FromFile(description);
                if (i % DescriptionLinesPerFrame == 0) yield return null;
            }

            if (mAdditionalWordDescriptions.TryGetValue(lang, out var extras))
            {
                foreach (var (word, record) in extras)
                {
                    if (mIndex.Contains(word) || !AddToDictionary(word, latin)) continue;
                    record.Remote = true;
                    mDescriptions[word] = record;
                }
            }
            yield return null;

            ParseFrequencies(frequencies);
            ParseMltWords(mlt);

            // The tasks are rebuilt after every load: a language change after the extras expired would otherwise
            // keep the previous language's targets and letters.
            TaskManager.getInstance().ReloadTasks();

            LoadedLangCode = lang;
        }
        finally
        {
            if (overlayHeld) WordGameServices.HideBusyOverlay(SplashSender);
            Loading = false;
        }
    }

    /// <summary>
    /// Starts the database read of the current language's extra words ("all" or "available") and returns the
    /// flag that makes a late answer be dropped.
    /// </summary>
    public static CancelationAction LoadRemoteAdditionalWordsAsync(Action onSuccess, Action onFailed, bool all)
    {
        string lang = WordGameServices.CurrentLanguage();
        mAdditionalWordDescriptions.Remove(lang);
        AdditionalWordsLoaded = false;
        var cancel = new CancelationAction();
        string path = $"additional_words/{lang}/{(all ? "all" : "available")}";

        bool DroppedByAction()
        {
            if (!cancel.Canceled) return false;
            Log.Error("LoadAdditionalWords canceled by action");
            return true;
        }

        void OnValue(string? json)
        {
            if (DroppedByAction()) return;
            WordGameServices.Trace("LoadAdditionalWords completed");
            Dictionary<string, WordPropertiesBundle> map;
            try
            {
                map = ParseAdditionalWords(json);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                WordGameServices.ReportException(new InvalidDataException("Exception while parse additional words " + e.Message, e));
                onFailed();
                return;
            }
            mAdditionalWordDescriptions[lang] = map;
            AdditionalWordsLoaded = true;
            _expirationDate = WordGameServices.UtcNow().AddSeconds(EXPIRATION_SECONDS);
            onSuccess();
        }

        void OnFaulted(string cause)
        {
            if (DroppedByAction()) return;
            Log.Error("Error while LoadAdditionalWords " + cause);
            WordGameServices.ReportException(new IOException("Error while LoadAdditionalWords " + cause));
            onFailed();
        }

        void OnCanceled()
        {
            if (DroppedByAction()) return;
            Log.Error("LoadAdditionalWords canceled");
            WordGameServices.ReportException(new OperationCanceledException("LoadAdditionalWords canceled"));
            onFailed();
        }

        bool started;
        string? why = null;
        try
        {
            started = WordGameServices.AdditionalWords.TryRead(path, OnValue, OnFaulted, OnCanceled);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            started = false;
            why = e.Message;
        }
        if (!started)
        {
            // Without a read there is no answer to wait for: the load goes on at once without extras.
            string message = "LoadAdditionalWords could not start the read of " + path + (why == null ? "" : ": " + why);
            Log.Error(message);
            WordGameServices.ReportException(new InvalidOperationException(message));
            onFailed();
        }
        return cancel;
    }

    /// <summary>
    /// The extra words of one database node: an object keyed by word whose children hold the optional "valid",
    /// "description" and "in_game". An absent or empty value is an empty map.
    /// </summary>
    internal static Dictionary<string, WordPropertiesBundle> ParseAdditionalWords(string? json)
    {
        var map = new Dictionary<string, WordPropertiesBundle>();
        if (string.IsNullOrWhiteSpace(json)) return map;
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return map;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the extra words are not an object");
        foreach (var child in root.EnumerateObject())
        {
            if (child.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException($"the extra word {child.Name} is not an object");
            var record = new WordPropertiesBundle { Remote = true };
            foreach (var field in child.Value.EnumerateObject())
            {
                switch (field.Name)
                {
                    case "valid": record.Valid = ReadFlag(child.Name, field); break;
                    case "in_game": record.InGame = ReadFlag(child.Name, field); break;
                    case "description":
                        record.Description = field.Value.ValueKind switch
                        {
                            JsonValueKind.Null => null,
                            JsonValueKind.String => field.Value.GetString(),
                            _ => field.Value.GetRawText(),
                        };
                        break;
                }
            }
            map[child.Name] = record;
        }
        return map;
    }

    private static bool? ReadFlag(string word, JsonProperty field) => field.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        _ => throw new FormatException($"\"{field.Name}\" of the extra word {word} is not a bool"),
    };

    private static void ParseLevels(string text)
    {
        _malformedLevelLine = null;
        var words = new List<string>();
        var pass = new List<int>();
        var task2 = new List<int>();
        var task3 = new List<int>();
        var letters = new List<char>();
        foreach (var line in WordFileParser.SplitLines(text))
        {
            if (!WordFileParser.TryParseLevelLine(line, out var level))
            {
                Log.Error("malformed levels_v2 line: " + line);
                _malformedLevelLine ??= line;
            }
            words.Add(level.Word);
            pass.Add(level.PassNumber);
            task2.Add(level.Task2Target);
            task3.Add(level.Task3Target);
            letters.Add(level.Task3Letter);
        }
        mWords = words;
        Task2V1Values = task2;
        Task3V1 = task3;
        Task3V2 = letters;
        MinWordsNumber = pass.ToArray();
    }

    /// <summary>
    /// Why the loaded level file cannot be played, or null when it passes its checks: it has levels, every line
    /// is well formed, every level word is made of letters and asks for at least one word.
    /// </summary>
    public static string? LevelFileProblem { get; private set; }

    private static void CheckLevels(string lang)
    {
        LevelFileProblem = FindLevelProblem();
        if (LevelFileProblem == null) return;
        var message = $"Word file levels_v2 of '{lang}' fails its checks ({LevelFileProblem}); it offers no levels";
        Log.Error(message);
        WordGameServices.ReportException(new InvalidDataException(message));
        mWords = new List<string>();
        Task2V1Values = new List<int>();
        Task3V1 = new List<int>();
        Task3V2 = new List<char>();
        MinWordsNumber = Array.Empty<int>();
    }

    private static string? FindLevelProblem()
    {
        if (mWords.Count == 0) return "no levels";
        for (int i = 0; i < mWords.Count; i++)
        {
            string word = mWords[i];
            if (word.Length < 2 || !word.All(char.IsLetter)) return $"level {i + 1}: '{Shorten(word)}' is not a level word";
            if (MinWordsNumber[i] < 1) return $"level {i + 1}: asks for no words";
        }
        return _malformedLevelLine is { } line ? $"malformed line '{Shorten(line)}'" : null;
    }

    private static string? _malformedLevelLine;

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    private static void ParseCalendar(string text)
    {
        var words = new List<string>();
        foreach (var line in WordFileParser.SplitLines(text)) words.Add(WordFileParser.CalendarWord(line));
        mWordsCalendar = words;
    }

    private static void ParseFrequencies(string text)
    {
        foreach (var line in WordFileParser.SplitLines(text))
            if (WordFileParser.TryParseFrequencyLine(line, out var word, out int frequency))
                mFrequencies[word] = frequency;
    }

    private static void ParseMltWords(string text)
    {
        foreach (var line in WordFileParser.SplitLines(text))
            if (WordFileParser.TryParseMltLine(line, out var pair))
                MltWords.Add(pair);
    }

    /// <summary>Adds a new word to the dictionary; false when it was already there or a letter has no slot.</summary>
    private static bool AddToDictionary(string word, bool latin)
    {
        if (!mIndex.TryAdd(word, latin, out bool added, out char badChar, out int badSlot))
        {
            ReportNoSlot(word, badChar, badSlot);
            return false;
        }
        return added;
    }

    private static void ReportNoSlot(string word, char c, int slot)
    {
        WordGameServices.ReportException(new IndexOutOfRangeException($"Error while building chars frequencies. {word} {c} {slot}"));
        Log.Error($"{word} {c} {slot}");
    }

    private static IEnumerable<object?> Nested(IEnumerator routine)
    {
        while (routine.MoveNext()) yield return routine.Current;
    }

    private static IEnumerable<object?> WaitSeconds(double seconds)
    {
        double end = WordGameServices.GameTime() + seconds;
        do yield return null;
        while (WordGameServices.GameTime() < end);
    }

    /// <summary>Drops every table, cache and load state, as at process start (tests and tools).</summary>
    internal static void ResetProcessState()
    {
        LevelFileProblem = null;
        mWords = new();
        mWordsCalendar = new();
        mIndex = new(16);
        mDescriptions = new();
        mFrequencies = new();
        mQueryBytes = new();
        mMap = new();
        calendarMap = new();
        mAdditionalWordDescriptions.Clear();
        MinWordsNumber = [];
        Task2V1Values = new();
        Task3V1 = new();
        Task3V2 = new();
        MltWords = new();
        Loading = false;
        LoadedLangCode = "";
        AllAdditionalWords = null;
        AdditionalWordsLoaded = false;
        _expirationDate = WordGameServices.UtcNow().AddSeconds(EXPIRATION_SECONDS);
    }
}
