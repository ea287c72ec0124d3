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
/// progress and stars) for 1,000 consecutive words on one level, against the durable preferences store. Targets:
/// no word over 2 ms (no stall inside a save), and the memory a word allocates does not grow as the board fills.
/// </summary>
/// <remarks>
/// Words come at a pace faster than any player's: by default one every 4 frames of 1/60 s, run in real time
/// (<c>--frames-per-word N</c>; 0 puts the words back to back with one frame between them and no time passing,
/// 1,000 words in about half a second, which leaves the store's background thread no gap to work in that play
/// always leaves it). After every 100 words (<c>--idle-every N</c>, 0 never) the game goes idle once, as a player's
/// pause makes it, and the store folds its log.
/// </remarks>
public sealed class FoundWordBench : IBenchmark
{
    public string Name => "foundword";
    public string Description => "1,000 consecutive found words on one level with the real store (target: max < 2 ms, flat allocation; --frames-per-word N, default 4; --idle-every N, default 100)";

    private const int Words = 1000;
    private const double MaxMs = 2.0;

    public int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--frames-per-word");
        int framesPerWord = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var f) ? Math.Clamp(f, 0, 600) : 4;
        at = Array.IndexOf(args, "--idle-every");
        int idleEvery = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var n) ? Math.Max(0, n) : 100;
        Console.WriteLine($"  pace: {(framesPerWord == 0 ? "back to back, no time between words" : $"a word every {framesPerWord} frames of 1/60 s in real time")}" +
            $"{(idleEvery > 0 ? $", the game idle after every {idleEvery} words" : "")}; load average {LoadAverage()}");
        var dir = Directory.CreateTempSubdirectory("ww-bench-found-").FullName;
        try
        {
            using var store = SqlitePreferencesStore.Open(Path.Combine(dir, "prefs.db"));
            var words = Setup(store);
            using var host = new EngineHost(new NullPlatform(), new GameClock(manualRealtime: true));
            Engine.UI.UiSystem.Install(host);
            var screen = new GameDialogWords();
            // A warm-up level pays for compiling the road; then the level starts empty and takes every word.
            Play(host, screen, store, words.Take(100), framesPerWord, idleEvery, null, null, null, null, null, null);
            // A game that reached this level has collected its garbage many times over; so does the measure.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var times = new List<double>(Words);
            var bytes = new List<long>(Words);
            var cpu = new List<double>(Words);
            var queued = new List<double>(Words);
            var gcs = new List<string>(Words);
            var compiled = new List<bool>(Words);
            using var compiles = new MainThreadCompiles();
            long allThreads = GC.GetTotalAllocatedBytes(precise: true);
            int collections = GC.CollectionCount(0);
            Play(host, screen, store, words.Take(Words), framesPerWord, idleEvery, times, bytes, cpu, queued, gcs, compiled);
            allThreads = GC.GetTotalAllocatedBytes(precise: true) - allThreads;
            collections = GC.CollectionCount(0) - collections;
            var names = compiles.Stop();
            foreach (var (t, i) in times.Select((t, i) => (t, i)).OrderByDescending(x => x.t).Take(5))
                Console.WriteLine($"    slowest: word {i + 1} {t:0.00} ms, of it {cpu[i]:0.00} ms on the main thread's CPU, " +
                    $"{queued[i]:0.00} ms waiting for a core, {Blocked(t, cpu[i], queued[i]):0.00} ms blocked{gcs[i]}");

            var sorted = times.OrderBy(t => t).ToList();
            double mean = times.Average(), p50 = sorted[sorted.Count / 2], p99 = sorted[(int)(sorted.Count * 0.99)], max = sorted[^1];
            double firstKb = bytes.Take(100).Average() / 1024, lastKb = bytes.Skip(bytes.Count - 100).Average() / 1024;
            int slowest = times.IndexOf(max);
            Console.WriteLine($"  consecutive words: {times.Count}, checkpoints off the main thread: {store.CheckpointsDone}, " +
                $"log write-backs off the main thread: {store.WriteBacksDone}; load average at the end {LoadAverage()}");
            Console.WriteLine($"  mean {mean:0.000} ms  p50 {p50:0.000} ms  p99 {p99:0.000} ms  max {max:0.000} ms (word {slowest + 1}; target < {MaxMs} ms)");
            Console.WriteLine($"  allocated per word: words 1-100 {firstKb:0.0} KB, words {Words - 99}-{Words} {lastKb:0.0} KB; by hundreds " +
                string.Join(" ", Enumerable.Range(0, Words / 100).Select(i => (bytes.Skip(i * 100).Take(100).Average() / 1024).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))));
            // Frames between words and every other thread allocate too, and collections come from all of it.
            Console.WriteLine($"  allocated by every thread per word, frames between words included: {allThreads / (double)Words / 1024:0.0} KB; collections: {collections}");
            if (gcs.Any(g => g.Contains("collections", StringComparison.Ordinal)))
                Console.WriteLine($"  max over the words without a collection inside: {times.Where((t, i) => !gcs[i].Contains("collections", StringComparison.Ordinal)).Max():0.000} ms");
            // Lists that double now and then make one hundred dearer than the next; a cost that grows with the board
            // would make the last hundreds several times the first.
            var hundreds = Enumerable.Range(0, Words / 100).Select(i => bytes.Skip(i * 100).Take(100).Average()).ToList();
            bool flat = hundreds.Max() <= hundreds.Min() * 1.5;
            // On a loaded machine a word can wait for a core; the main thread's own CPU time shows whether it stalled.
            double maxCpu = cpu.Max();
            Console.WriteLine($"  main thread CPU per word: max {maxCpu:0.000} ms; mean by hundreds " +
                string.Join(" ", Enumerable.Range(0, Words / 100).Select(i => cpu.Skip(i * 100).Take(100).Average().ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))));
            // Time neither on a core nor waiting for one is time the thread slept inside the word: a lock, a page
            // the kernel was writing, a disk read. That is what a stall of the store would show as.
            var blocked = times.Select((t, i) => Blocked(t, cpu[i], queued[i])).ToList();
            Console.WriteLine($"  main thread per word: waiting for a core max {queued.Max():0.000} ms ({queued.Count(q => q > 0.5)} words over 0.5 ms), " +
                $"blocked max {blocked.Max():0.000} ms ({blocked.Count(b => b > 0.5)} words over 0.5 ms)");
            // A plain build compiles loops on the main thread once they run long (on-stack replacement); the
            // published player is compiled ahead and does not.
            if (compiled[slowest] || compiled[cpu.IndexOf(maxCpu)])
                Console.WriteLine("  the slowest word compiled methods on the main thread (a plain build does so part-way through: see README)");
            if (names.Count > 0)
                Console.WriteLine($"  methods compiled on the main thread while measuring: {names.Count} ({string.Join(", ", names.Take(8))}{(names.Count > 8 ? ", ..." : "")})");
            bool ok = max < MaxMs && flat;
            int worst = times.IndexOf(max);
            string why = max < MaxMs ? "" : cpu[worst] >= MaxMs ? " a word used over 2 ms of CPU;"
                : queued[worst] >= Blocked(max, cpu[worst], queued[worst]) ? " a word waited for a core past 2 ms;" : " a word was blocked past 2 ms;";
            Console.WriteLine(ok ? "  OK" : $"  MISSED:{why}{(flat ? "" : " allocation grows with the board")}");
            return ok ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Names the methods the JIT compiles on the measuring thread, from the runtime's own events: in a published
    /// build they are what the ahead-of-time image lacks.
    /// </summary>
    private sealed class MainThreadCompiles : System.Diagnostics.Tracing.EventListener
    {
        private const System.Diagnostics.Tracing.EventKeywords JitKeyword = (System.Diagnostics.Tracing.EventKeywords)0x10;
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> _names = new();
        private readonly long _thread = CurrentOsThread();
        private volatile bool _on = true;

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
        private static extern int CurrentOsThread();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, JitKeyword);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (_on && e.OSThreadId == _thread && e.EventName?.StartsWith("MethodJittingStarted", StringComparison.Ordinal) == true && e.Payload is { Count: > 5 } p)
                _names.Enqueue($"{p[4]}.{p[5]}");
        }

        public List<string> Stop()
        {
            // The runtime hands its events over from a thread of its own, a little later.
            Thread.Sleep(300);
            _on = false;
            return _names.ToList();
        }
    }

    private static double Blocked(double wall, double cpu, double queued) => Math.Max(0, wall - cpu - queued);

    /// <summary>
    /// Milliseconds the measuring thread has spent runnable but waiting for a core, from the scheduler's own count.
    /// Read into a buffer kept for it: the measure's own garbage would bring a collection forward into the words.
    /// </summary>
    private sealed class QueueTime : IDisposable
    {
        private readonly Microsoft.Win32.SafeHandles.SafeFileHandle? _file;
        private readonly byte[] _text = new byte[128];

        public QueueTime()
        {
            try { _file = File.OpenHandle("/proc/thread-self/schedstat"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        public double Ms()
        {
            if (_file == null) return 0;
            int n = RandomAccess.Read(_file, _text, 0);
            // "cpu-ns queued-ns slices": the second number.
            int i = Array.IndexOf(_text, (byte)' ', 0, n) + 1;
            long ns = 0;
            for (; i > 0 && i < n && _text[i] is >= (byte)'0' and <= (byte)'9'; i++) ns = ns * 10 + (_text[i] - '0');
            return ns / 1e6;
        }

        public void Dispose() => _file?.Dispose();
    }

    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static void Play(EngineHost host, GameDialogWords screen, SqlitePreferencesStore store, IEnumerable<string> words, int framesPerWord, int idleEvery, List<double>? times, List<long>? bytes, List<double>? cpu, List<double>? queued, List<string>? gcs, List<bool>? compiled)
    {
        DataManager.Instance!.ResetLevelData(0);
        screen.ChangeLevel(1, true, true);
        screen.ChangeLevel(0, true, true);
        var sw = new Stopwatch();
        using var queue = new QueueTime();
        var clock = Stopwatch.StartNew();
        double nextFrame = 0;
        int played = 0;
        foreach (var w in words)
        {
            var upper = w.ToUpperInvariant();
            double queued0 = queue.Ms();
            long before = GC.GetAllocatedBytesForCurrentThread();
            double cpu0 = ThreadCpu.Ms();
            long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            sw.Restart();
            var result = screen.SubmitWord("", upper, true);
            sw.Stop();
            // A collection inside a word tells a garbage-collector pause from the road's own work.
            gen0 = GC.CollectionCount(0) - gen0;
            gen1 = GC.CollectionCount(1) - gen1;
            gen2 = GC.CollectionCount(2) - gen2;
            jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitted;
            jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime;
            compiled?.Add(jitted > 0);
            gcs?.Add((gen0 + gen1 + gen2 == 0 ? "" : $" (collections during it: gen0 {gen0}, gen1 {gen1}, gen2 {gen2})")
                + (jitted == 0 ? "" : $" ({jitted} methods compiled, {jitTime.TotalMilliseconds:0.00} ms)"));
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (result != "success") throw new InvalidOperationException($"'{w}' was not accepted ({result})");
            times?.Add(sw.Elapsed.TotalMilliseconds);
            if (times != null) cpu?.Add(ThreadCpu.Ms() - cpu0);
            if (times != null) queued?.Add(queue.Ms() - queued0);
            bytes?.Add(allocated);
            // A player stops to think now and then: the game goes idle and folds the store's log, as it does at
            // idle, and the next word is the first write after that.
            if (idleEvery > 0 && ++played % idleEvery == 0)
            {
                Prefs.Save();
                store.WaitForCheckpoint();
            }
            // The next word comes frames later: the board's animations run and the coin balance is written.
            if (framesPerWord == 0)
            {
                host.Frame(0.25f);
                continue;
            }
            for (int i = 0; i < framesPerWord; i++)
            {
                host.Frame(1f / 60);
                nextFrame = Math.Max(nextFrame + 1000.0 / 60, clock.Elapsed.TotalMilliseconds);
                double wait = nextFrame - clock.Elapsed.TotalMilliseconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
        }
    }

    /// <summary>A level "abcdefghij" whose dictionary holds 1,000 three- to six-letter words made of its letters.</summary>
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
        while (words.Count < Words)
        {
            int len = rng.Next(3, 7);
            var letters = level.ToCharArray().OrderBy(_ => rng.Next()).Take(len).ToArray();
            var w = new string(letters);
            if (seen.Add(w)) words.Add(w);
        }
        var files = new Dictionary<string, string>
        {
            ["levels_v2"] = level + ", 1200, 1300, 10 a\nklmnop, 5, 6, 1 k\n",
            ["levels_calendar"] = "",
            ["descriptions"] = string.Join("\n", words.Prepend(level).Append("klmnop").Select(w => w + " a made-up word")) + "\n",
            ["frequencies"] = string.Join("\n", words.Select((w, i) => w + "\t" + (5000 - i))) + "\n",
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
        if (found.Count != Words) throw new InvalidOperationException($"expected {Words} findable words, got {found.Count}");
        return found.ToList();
    }

    private static IEnumerator Read(Dictionary<string, string> files, string name, Action<string> done)
    {
        done(files.TryGetValue(name, out var text) ? text : "");
        yield return null;
    }
}
