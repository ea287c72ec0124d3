using System.Collections;
using System.Diagnostics;
using System.Text;
using Engine.Core;
using Engine.Localization;
using Engine.Storage;
using Game.Foundation;
using Game.Online.RemoteConfig;
using Game.WordGame;
using Game.WordGame.Board;
using Game.WordGame.Classic;

namespace Bench;

/// <summary>
/// A found word's whole road on the classic screen (acceptance, board, saved board, score, tasks, next-level test,
/// progress and stars) on a level with 150 findable words, against the durable preferences store. Target: under 2 ms
/// a word on average.
/// </summary>
public sealed class FoundWordBench : IBenchmark
{
    public string Name => "foundword";
    public string Description => "a found word's road on a level with 150 findable words (target < 2 ms)";

    public int Run(string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("ww-bench-found-").FullName;
        try
        {
            using var store = SqlitePreferencesStore.Open(Path.Combine(dir, "prefs.db"));
            var words = Setup(store);
            using var host = new EngineHost(new NullPlatform(), new GameClock(manualRealtime: true));
            var screen = new GameDialogWords();
            var times = new List<double>();
            for (int round = 0; round < 4; round++)
            {
                DataManager.Instance!.ResetLevelData(0);
                DataManager.Instance.SaveLevelWords(WordsLogic.getWord(0)!, Array.Empty<BoardWord.BoardWordData>());
                screen.ChangeLevel(0, true, true);
                foreach (var w in words)
                {
                    var sw = Stopwatch.StartNew();
                    var result = screen.SubmitWord("", w.ToUpperInvariant(), true);
                    sw.Stop();
                    if (result != "success") throw new InvalidOperationException($"'{w}' was not accepted ({result})");
                    if (round > 0) times.Add(sw.Elapsed.TotalMilliseconds);
                }
                DataManager.Instance.Update();
            }
            times.Sort();
            double mean = times.Average(), p50 = times[times.Count / 2], p95 = times[(int)(times.Count * 0.95)], max = times[^1];
            Console.WriteLine($"  words per level: {words.Count}, timed words: {times.Count}");
            Console.WriteLine($"  mean {mean:0.000} ms  p50 {p50:0.000} ms  p95 {p95:0.000} ms  max {max:0.000} ms");
            bool ok = mean < 2.0;
            Console.WriteLine(ok ? "  OK: under 2 ms" : "  MISSED: 2 ms target");
            return ok ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A level "abcdefghij" whose dictionary holds 150 three- to five-letter words made of its letters.</summary>
    private static List<string> Setup(IPreferencesStore store)
    {
        Prefs.Store = store;
        LocalizationService.Current = new LocalizationService(new MemoryPreferencesStore(), "en");
        LocalizationService.Current.SetLanguage("en");
        RCManager.ResetForTests();
        RCManager.RC.SetDefaultsAsync(new Dictionary<string, object> { ["star_reward"] = 3, ["start_coins"] = 25 }).Wait();
        DataManager.ResetForTests();
        new DataManager().Awake();

        const string level = "abcdefghij";
        var words = new List<string>();
        var rng = new Random(11);
        var seen = new HashSet<string>();
        while (words.Count < 150)
        {
            int len = rng.Next(3, 6);
            var letters = level.ToCharArray().OrderBy(_ => rng.Next()).Take(len).ToArray();
            var w = new string(letters);
            if (seen.Add(w)) words.Add(w);
        }
        var files = new Dictionary<string, string>
        {
            ["levels_v2"] = level + ", 120, 130, 10 a\nklmnop, 5, 6, 1 k\n",
            ["levels_calendar"] = "",
            ["descriptions"] = string.Join("\n", words.Prepend(level).Select(w => w + " a made-up word")) + "\n",
            ["frequencies"] = string.Join("\n", words.Select((w, i) => w + "\t" + (1000 - i))) + "\n",
            ["mlt_words"] = "",
        };
        WordGameServices.CurrentLanguage = () => "en";
        WordGameServices.LoadPackageFile = (name, zipped, done) => Read(files, name, done);
        var load = WordsLogic.LoadCurrentLangDataCoroutine(false, true, false);
        for (int i = 0; i < 100000 && load.MoveNext(); i++) { }
        TaskManager.getInstance().ReloadTasks();
        WordGameModule.Install();
        WordGameServices.Progress = new StoredPlayerProgress();
        SubsystemLinks.LevelWord = WordsLogic.getWord;
        SubsystemLinks.LevelAmount = LevelManager.getLevelAmount;
        SubsystemLinks.LevelTaskComplete = (lv, i) =>
            TaskManager.getInstance().GetTask(lv, i) is { } task && TaskManager.IsComplete(task, lv);
        var found = WordsLogic.getPartsOfWord(level);
        if (found.Count != 150) throw new InvalidOperationException($"expected 150 findable words, got {found.Count}");
        return found.ToList();
    }

    private static IEnumerator Read(Dictionary<string, string> files, string name, Action<string> done)
    {
        done(files.TryGetValue(name, out var text) ? text : "");
        yield return null;
    }
}
