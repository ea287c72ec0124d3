using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Storage;

namespace Game.WordGame;

/// <summary>
/// The adaptive difficulty: a per-player coefficient, moved by how fast the player finds words against an expected
/// time, that scales a level's pass number and second-task target. It is frozen per level the first time the level's
/// target is asked while it is the last open one, so earlier levels keep their targets.
/// </summary>
public static class DifficultyManager
{
    public const string CoefficientKey = "LevelsDifficultyCoefficient";
    public const string LevelCoefficientKeyPrefix = "difficulty_K_";
    public const string AverageWordTimesKey = "dm_average_word_times";
    public const string CoefficientRangeKey = "dm_coefficient_range";
    public const string SlowLetterInputSpeedKey = "dm_slow_letter_input_speed";
    public const string FastLetterInputSpeedKey = "dm_fast_letter_input_speed";

    private static readonly Dictionary<string, float> _difficultyKeyValues = new();

    /// <summary>The current global coefficient.</summary>
    public static float DifficultyCoefficient
    {
        get => Prefs.GetFloat(CoefficientKey, 1f);
        set => Prefs.SetFloat(CoefficientKey, value);
    }

    /// <summary>The coefficient that applies to a level: 1 above the last open level, else the frozen one.</summary>
    public static float GetCachedCoefficient(string levelWord, int level)
    {
        int last = WordGameServices.Progress.GetLastAvailableLevel();
        if (level > last) return 1f;
        string key = LevelCoefficientKeyPrefix + levelWord;
        if (Prefs.HasKey(key)) return Prefs.GetFloat(key, 1f);
        float k = level == last ? DifficultyCoefficient : 1f;
        Prefs.SetFloat(key, k);
        return k;
    }

    /// <summary>The level's number of words scaled by its coefficient.</summary>
    public static int GetModifiedWordsNumber(int level, int wordsNumber)
    {
        if (WordsLogic.getWord(level) is not { } word) return wordsNumber;
        float k = GetCachedCoefficient(word, level);
        if (Approximately(k, 1f)) return wordsNumber;
        int total = WordsLogic.getPartsOfWord(word).Count;
        float c = (k - 1f) * 0.5f;
        float d = c <= 0f
            ? MathF.Max(MathF.Min(0.1f * total, wordsNumber), k * wordsNumber)
            : MathF.Min(k * wordsNumber, (1f - c) * wordsNumber + c * total);
        int modified = (int)d;
        WordGameServices.Trace(string.Join('\n',
            "GetModifiedWordsNumber:",
            string.Format(CultureInfo.InvariantCulture, "difficultyCoefficient: {0}", k),
            "levelWord: " + word,
            string.Format(CultureInfo.InvariantCulture, "wordsNumber: {0}", wordsNumber),
            string.Format(CultureInfo.InvariantCulture, "modifiedWordsNumber: {0}", modified),
            string.Format(CultureInfo.InvariantCulture, "totalWordsNumber: {0}", total)));
        return modified;
    }

    /// <summary>Moves the global coefficient towards the ratio of the expected to the measured time between words.</summary>
    public static void RecalculateCoefficient(int levelNumber, float averageElapsedTime)
    {
        if (_difficultyKeyValues.Count == 0) ParseAverageWordTimes();

        string word = WordsLogic.getWord(levelNumber) ?? "";
        float s = WordGameServices.Progress.LetterInputSpeed;
        string band = s >= WordGameServices.RemoteFloat(SlowLetterInputSpeedKey, 0.35f) ? "slow"
            : s < WordGameServices.RemoteFloat(FastLetterInputSpeedKey, 0.2f) ? "fast"
            : "medium";
        float range = WordGameServices.RemoteFloat(CoefficientRangeKey, 2f);
        if (!(range > 0f) || float.IsInfinity(range)) range = 2f;
        float k = DifficultyCoefficient;
        string lang = WordGameServices.CurrentLanguage();

        WordGameServices.Analytics.SendEvent("pre_calc_coef",
        [
            new("level_number", levelNumber),
            new("level_word", word),
            new("average_time", averageElapsedTime),
            new("lang", lang),
            new("prev_coef", k),
            new("letter_input_speed", s),
        ]);
        WordGameServices.Analytics.SetUserProperty("letter_input_speed", s.ToString(CultureInfo.InvariantCulture));

        if (!_difficultyKeyValues.TryGetValue(word + "_" + band, out float expected)
            && !_difficultyKeyValues.TryGetValue(word, out expected))
        {
            WordGameServices.Trace("RecalculateCoefficient. Key is absent");
            return;
        }

        float ratio = expected == 0f ? 0f : expected / averageElapsedTime;
        if (float.IsNaN(ratio)) ratio = 0f;
        ratio = MathF.Max(1f / range, MathF.Min(ratio, MathF.Min(range, k + 1f - 1f / range)));
        float next = k * 0.8f + ratio * 0.2f;
        DifficultyCoefficient = next;

        WordGameServices.Trace(string.Join('\n',
            "RecalculateCoefficient:",
            "level_number: " + levelNumber.ToString(CultureInfo.InvariantCulture),
            "level_word: " + word,
            "average_time: " + averageElapsedTime.ToString(CultureInfo.InvariantCulture),
            "lang: " + lang,
            "prev_coef: " + k.ToString(CultureInfo.InvariantCulture),
            "cur_coef: " + next.ToString(CultureInfo.InvariantCulture),
            "json_average_time: " + expected.ToString(CultureInfo.InvariantCulture),
            "letter_input_speed: " + s.ToString(CultureInfo.InvariantCulture)));
        WordGameServices.Analytics.SendEvent("calc_coef",
        [
            new("level_number", levelNumber),
            new("level_word", word),
            new("average_time", averageElapsedTime),
            new("lang", lang),
            new("prev_coef", k),
            new("cur_coef", next),
            new("json_average_time", expected),
            new("letter_input_speed", s),
        ]);
    }

    /// <summary>
    /// One parse of the expected times per level word. A malformed value is reported and leaves the table empty, so the
    /// coefficient stays as it was; a later call tries again.
    /// </summary>
    private static void ParseAverageWordTimes()
    {
        string json = WordGameServices.RemoteString(AverageWordTimesKey, "{}");
        try
        {
            var parsed = new Dictionary<string, float>();
            using var doc = JsonDocument.Parse(string.IsNullOrWhiteSpace(json) ? "{}" : json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                float v = p.Value.ValueKind switch
                {
                    JsonValueKind.Number => p.Value.GetSingle(),
                    JsonValueKind.String when float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => f,
                    _ => throw new FormatException($"the value of {p.Name} is not a number"),
                };
                parsed[p.Name] = v;
            }
            foreach (var (key, value) in parsed) _difficultyKeyValues[key] = value;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Log.Error($"{AverageWordTimesKey} is malformed: {e.Message}");
            WordGameServices.ReportException(new InvalidDataException($"{AverageWordTimesKey} is malformed: {e.Message}", e));
        }
    }

    /// <summary>Float equality within the platform's tolerance.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Forgets the parsed expected times (tests).</summary>
    internal static void ResetProcessState() => _difficultyKeyValues.Clear();
}
