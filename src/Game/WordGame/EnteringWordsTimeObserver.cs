using System.Globalization;
using Engine.Core;
using Engine.Storage;

namespace Game.WordGame;

/// <summary>
/// Times the player on the last open level: the seconds between found words (for the difficulty coefficient) and
/// the seconds per picked letter. Pauses longer than the limits are not timed.
/// </summary>
public static class EnteringWordsTimeObserver
{
    public const string EnteringWordsLevelKey = "EnteringWordsTimeObserver_EnteringWordsLevel";
    public const string EnteringWordsTimeKey = "EnteringWordsTimeObserver_EnteringWordsTime";
    public const string EnteredWordsNumberKey = "EnteringWordsTimeObserver_EnteredWordsNumber";

    public const float WordTimeInterval = 50f;
    public const float LetterTimeInterval = 3f;

    private static readonly ClockStopwatch _wordStopWatch = new();
    private static readonly ClockStopwatch _letterStopWatch = new();
    private static float _letterElapsedTime;
    private static int _lettersCurrentNumber;

    public static int EnteringWordsLevel
    {
        get => Prefs.GetInt(EnteringWordsLevelKey, 0);
        set => Prefs.SetInt(EnteringWordsLevelKey, value);
    }

    public static float EnteringWordsTime
    {
        get => Prefs.GetFloat(EnteringWordsTimeKey, 0f);
        set => Prefs.SetFloat(EnteringWordsTimeKey, value);
    }

    public static int EnteredWordsNumber
    {
        get => Prefs.GetInt(EnteredWordsNumberKey, 0);
        set => Prefs.SetInt(EnteredWordsNumberKey, value);
    }

    /// <summary>The letters and seconds of the current letter measurement.</summary>
    public static (int Letters, float Seconds) LetterMeasurement => (_lettersCurrentNumber, _letterElapsedTime);

    /// <summary>Every frame while the play field is shown.</summary>
    public static void Update()
    {
        if (_wordStopWatch.IsRunning && _wordStopWatch.ElapsedSeconds >= WordTimeInterval) _wordStopWatch.Reset();
        if (_letterStopWatch.IsRunning && _letterStopWatch.ElapsedSeconds >= LetterTimeInterval) ClearLetterMeasurement();
    }

    /// <summary>A play screen opened a level.</summary>
    public static void OnLevelChanged()
    {
        int last = WordGameServices.Progress.GetLastAvailableLevel();
        if (EnteringWordsLevel != last)
        {
            EnteringWordsLevel = last;
            EnteringWordsTime = 0f;
            EnteredWordsNumber = 0;
        }
        _wordStopWatch.Reset();
        ClearLetterMeasurement();
    }

    /// <summary>The letter row changed from <paramref name="oldWord"/> to <paramref name="newWord"/>.</summary>
    public static void OnWordChanged(string oldWord, string newWord)
    {
        if (newWord.Length > oldWord.Length) OnCharPick();
        else if (newWord.Length == 0 && oldWord.Length > 1) { } // cleared after a submit: the measurement goes on
        else ClearLetterMeasurement();
    }

    /// <summary>A new word was found and saved on the level on screen.</summary>
    public static void OnWordSubmited()
    {
        int level = LevelManager.CurrentLevelNumber;
        var words = WordsLogic.getWord(level) is { } w ? WordGameServices.Progress.GetLevelWords(w) : null;
        int n = words?.Count ?? 0;
        if (n <= 10 && level == EnteringWordsLevel)
        {
            if (_wordStopWatch.IsRunning)
            {
                EnteringWordsTime += (float)_wordStopWatch.ElapsedSeconds;
                EnteredWordsNumber += 1;
                _wordStopWatch.Restart();
                if (n == 10 && EnteredWordsNumber > 5)
                {
                    DifficultyManager.RecalculateCoefficient(level, EnteringWordsTime / EnteredWordsNumber);
                    EnteringWordsTime = 0f;
                    EnteredWordsNumber = 0;
                    _wordStopWatch.Reset();
                }
            }
            else
            {
                _wordStopWatch.Start();
            }
            WordGameServices.Trace(string.Format(CultureInfo.InvariantCulture,
                "EnteringWordsTime: {0}, EnteredWordsNumber: {1}", EnteringWordsTime, EnteredWordsNumber));
        }
        if (_letterElapsedTime > 0f && _lettersCurrentNumber > 0) RecalculateLetterInputSpeed();
        else ClearLetterMeasurement();
    }

    /// <summary>Folds the current letter measurement into the player's seconds per letter.</summary>
    public static void RecalculateLetterInputSpeed()
    {
        var progress = WordGameServices.Progress;
        float p = progress.LetterInputSpeed;
        int m = _lettersCurrentNumber;
        if (m > 0)
        {
            float a = _letterElapsedTime / m;
            float b = LevelManager.CurrentLevelNumber != 0 ? 100f : 40f;
            float next = (a * m + p * (b - m)) / b;
            progress.LetterInputSpeed = next;
            WordGameServices.Trace(string.Format(CultureInfo.InvariantCulture,
                "LetterInputSpeed: {0} -> {1}, letters: {2}, average: {3}", p, next, m, a));
        }
        ClearLetterMeasurement();
    }

    /// <summary>The player cleared the current word.</summary>
    public static void OnResetWordClicked() => ClearLetterMeasurement();

    private static void OnCharPick()
    {
        Log.Info("OnCharPick");
        if (_letterStopWatch.IsRunning)
        {
            _letterElapsedTime += (float)_letterStopWatch.ElapsedSeconds;
            _lettersCurrentNumber += 1;
            _letterStopWatch.Restart();
        }
        else
        {
            _letterStopWatch.Start();
        }
    }

    private static void ClearLetterMeasurement()
    {
        _letterStopWatch.Reset();
        _letterElapsedTime = 0f;
        _lettersCurrentNumber = 0;
    }

    /// <summary>Stops both stopwatches and clears the measurements held in memory (tests).</summary>
    internal static void ResetProcessState()
    {
        _wordStopWatch.Reset();
        ClearLetterMeasurement();
    }
}
