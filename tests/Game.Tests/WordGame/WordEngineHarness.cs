/*
 * Runs the static word engine in tests without a device, network or real clock. The constructor
 * resets the engine's process-wide state and points its service hooks at this object, which serves
 * files, progress and remote answers and records calls. A test then chooses files with a With
 * method, may set Language and RemoteWords, and calls Load, which steps the loading routine frame
 * by frame through Run. Time moves only when Run or the test advances Now. As the hooks are
 * static, only the harness constructed last is connected.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Engine.Storage;
using Game.WordGame;

namespace Game.Tests.WordGame;

/// <summary>
/// Test classes in this collection do not run in parallel, because they share the static engine and
/// its hooks.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WordEngineCollection
{
    public const string Name = "word engine";
}

/// <summary>
/// A fresh word engine over in-memory word files, a hand-driven clock and recorded analytics and crash reports.
/// </summary>
internal sealed class WordEngineHarness : IWordGameAnalytics, IAdditionalWordsSource
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>
    /// The caller path is filled in at compile time, so fixtures are read from the source tree and
    /// not from the build output.
    /// </summary>
    public static readonly string FixtureDir = Path.Combine(SourceDir(), "Fixtures");

    private static string SourceDir([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    /// <summary>
    /// Seconds since StartUtc. Game time, real time and the UTC clock are all derived from it, so
    /// they cannot drift apart.
    /// </summary>
    public double Now;
    public readonly DateTime StartUtc = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Read through a hook at each request, so a change takes effect at the next load.
    /// </summary>
    public string Language = "ru";
    /// <summary>
    /// Texts by language and then by file name without extension.
    /// </summary>
    public readonly Dictionary<string, Dictionary<string, string>> Files = new();
    public readonly List<(string File, bool Zipped)> FileRequests = new();
    public readonly List<(string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters)> Events = new();
    public readonly List<(string Category, string Action, string Label, long Value)> Hits = new();
    public readonly List<Exception> Reports = new();
    public readonly List<string> Traces = new();
    public readonly List<string> Overlay = new();
    public readonly MemoryPlayerProgress Progress = new();
    public int DailyStars;
    public readonly Dictionary<string, string> Remote = new();

    /// <summary>Pending database reads: path and callbacks. Null JSON means "no answer" (the read never ends) until answered.</summary>
    public readonly List<(string Path, Action<string?> OnValue, Action<string> OnFaulted, Action OnCanceled)> Reads = new();
    /// <summary>The JSON the database answers with at once, per language; a missing entry leaves the read pending.</summary>
    public readonly Dictionary<string, string?> RemoteWords = new();
    public bool DatabaseAvailable = true;
    /// <summary>
    /// Answers queued by TryRead, waiting for the next DeliverAnswers.
    /// </summary>
    private readonly List<Action> _answers = new();

    public WordEngineHarness()
    {
        Prefs.Store = new MemoryPreferencesStore();
        // The resets come before the hooks are set, so that nothing from an earlier test remains
        // and the new hooks are not undone.
        WordGameServices.Reset();
        WordGameServices.UtcNow = () => StartUtc.AddSeconds(Now);
        WordGameServices.GameTime = () => Now;
        WordGameServices.RealTime = () => Now;
        WordsLogic.ResetProcessState();
        DifficultyManager.ResetProcessState();
        LevelManager.ResetProcessState();
        EnteringWordsTimeObserver.ResetProcessState();
        WordGameServices.CurrentLanguage = () => Language;
        WordGameServices.Term = term => term;
        WordGameServices.Analytics = this;
        WordGameServices.ReportException = Reports.Add;
        WordGameServices.Trace = Traces.Add;
        WordGameServices.ShowBusyOverlay = s => Overlay.Add("show " + s);
        WordGameServices.HideBusyOverlay = s => Overlay.Add("hide " + s);
        WordGameServices.LoadPackageFile = ReadFile;
        WordGameServices.AdditionalWords = this;
        WordGameServices.Progress = Progress;
        WordGameServices.OnDailyStarCollected = () => DailyStars++;
        WordGameServices.RemoteString = (key, def) => Remote.TryGetValue(key, out var v) ? v : def;
        // A value that is missing or is not a number gives the default. Parsing uses the invariant
        // culture, so "0.5" reads the same on every machine.
        WordGameServices.RemoteFloat = (key, def) => Remote.TryGetValue(key, out var v) && float.TryParse(v, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : def;
        // The task manager is a shared instance; reloading after the word state was reset drops
        // tasks built from an earlier test's levels.
        TaskManager.getInstance().ReloadTasks();
    }

    /// <summary>Uses the fixture folder's files of a language.</summary>
    public WordEngineHarness WithFixture(string lang)
    {
        var files = new Dictionary<string, string>();
        foreach (var path in Directory.GetFiles(Path.Combine(FixtureDir, lang), "*.txt"))
            files[Path.GetFileNameWithoutExtension(path)] = File.ReadAllText(path);
        Files[lang] = files;
        return this;
    }

    /// <summary>The repository's shipped word files of a language, read as the package loader reads them.</summary>
    public WordEngineHarness WithShippedFiles(string lang)
    {
        // Three folders up from this source file lies the repository root.
        string assets = Path.GetFullPath(Path.Combine(SourceDir(), "..", "..", "..", "assets", lang));
        string Read(string name, bool scrambled)
        {
            var file = Path.Combine(assets, name + ".txt");
            return scrambled ? Game.Foundation.Utils.Unzip(File.ReadAllBytes(file)) : File.ReadAllText(file);
        }
        // Descriptions and frequencies are stored scrambled and are unpacked here, because Files
        // holds plain text.
        return WithFiles(lang, Read("levels_v2", false), Read("levels_calendar", false), Read("descriptions", true),
            Read("frequencies", true), Read("mlt_words", false));
    }

    public WordEngineHarness WithFiles(string lang, string levels = "", string calendar = "", string descriptions = "", string frequencies = "", string mlt = "")
    {
        // Replaces the whole set of the language; a file that is not given is present but empty.
        Files[lang] = new Dictionary<string, string>
        {
            ["levels_v2"] = levels,
            ["levels_calendar"] = calendar,
            ["descriptions"] = descriptions,
            ["frequencies"] = frequencies,
            ["mlt_words"] = mlt,
        };
        return this;
    }

    private IEnumerator ReadFile(string fileName, bool zipped, Action<string> onLoaded)
    {
        FileRequests.Add((fileName, zipped));
        // An unknown language or file reads as empty text and not as an error.
        string text = Files.TryGetValue(Language, out var files) && files.TryGetValue(fileName, out var t) ? t : "";
        // Scrambled files travel scrambled, as they do in the package.
        onLoaded(zipped ? Game.Foundation.Utils.Unzip(Game.Foundation.Utils.Zip(text)) : text);
        // The callback has already run by now; this only makes the read last one frame.
        yield return null;
    }

    /// <summary>Steps a routine to its end, one frame per step; returns the number of frames it took.</summary>
    public int Run(IEnumerator routine, int maxFrames = 100_000)
    {
        // Yielded values are ignored, so a nested routine has to be stepped by its parent. Answers
        // arrive after the clock moves, and the routine sees them at its next step. The limit
        // turns a routine that never ends into a failure.
        int frames = 0;
        while (routine.MoveNext())
        {
            Now += FrameSeconds;
            DeliverAnswers();
            if (++frames > maxFrames) throw new InvalidOperationException("routine did not end");
        }
        return frames;
    }

    /// <summary>Hands the database answers that are due to their callbacks, as the main thread would on a later frame.</summary>
    public void DeliverAnswers()
    {
        // The queue is copied and cleared first, so an answer queued by a callback waits for the
        // next frame.
        var due = _answers.ToArray();
        _answers.Clear();
        foreach (var a in due) a();
    }

    /// <summary>
    /// Note the order: the routine takes splash before force. The result is the number of frames
    /// used.
    /// </summary>
    public int Load(bool force = false, bool splash = false) =>
        Run(WordsLogic.LoadCurrentLangDataCoroutine(splash, force, false));

    public void SendEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) => Events.Add((name, parameters));
    public void SendEventHit(string category, string action, string label, long value) => Hits.Add((category, action, label, value));
    public void SetUserProperty(string name, string value) { }

    public bool TryRead(string path, Action<string?> onValue, Action<string> onFaulted, Action onCanceled)
    {
        // An unavailable database refuses before anything is recorded, so Reads stays empty.
        if (!DatabaseAvailable) return false;
        Reads.Add((path, onValue, onFaulted, onCanceled));
        // The language is the second part of the path: "additional_words/ru/available" gives "ru".
        string lang = path.Split('/')[1];
        // An entry holding null does answer, with null; only a missing entry leaves the read
        // pending until the test calls its callback from Reads.
        if (RemoteWords.TryGetValue(lang, out var json)) _answers.Add(() => onValue(json));
        return true;
    }

    /// <summary>
    /// Found words are named from the prefix, as w0 and w1; hinted ones are saved as type 3.
    /// Records are added to those already there, so a second call needs another prefix to name new
    /// words.
    /// </summary>
    public void SaveBoard(string levelWord, int found, int hinted = 0, string prefix = "w")
    {
        for (int i = 0; i < found; i++) Progress.AddLevelWord(levelWord, new SavedBoardWord(SavedBoardWord.DefaultType, prefix + i));
        for (int i = 0; i < hinted; i++) Progress.AddLevelWord(levelWord, new SavedBoardWord(3, "hinted" + i));
    }
}
