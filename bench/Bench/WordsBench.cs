using System.Collections;
using System.Diagnostics;
using Engine.Resources;
using Game.Foundation;
using Game.WordGame;

namespace Bench;

/// <summary>
/// The findable-word query over the ru and en dictionaries for every level word, uncached, against the plain rule
/// written fairly (a count vector per word in an array, every count compared, the same frequency sort), with the
/// memory a query allocates beside its result list; and the longest single frame step of the word-data load.
/// </summary>
public sealed class WordsBench : IBenchmark
{
    public string Name => "words";
    public string Description => "findable-word query per level word vs a plain reference; longest load frame step";

    private const double TargetMs = 0.006;
    private const double TargetRatio = 20.0;
    private const double FrameBudgetMs = 1000.0 / 60.0;

    public int Run(string[] args)
    {
        int rc = 0;
        foreach (var lang in new[] { "ru", "en" }) rc |= RunLanguage(lang);
        return rc;
    }

    private static int RunLanguage(string lang)
    {
        WordGameServices.Reset();
        WordGameServices.CurrentLanguage = () => lang;
        bool real = PackageFiles.Exists(lang + "/descriptions.txt") && PackageFiles.Exists(lang + "/levels_v2.txt");
        if (!real) WordGameServices.LoadPackageFile = Synthetic(lang);

        Load(); // the first load also pays for compiling the code it runs
        var (longestStepMs, totalMs) = Load();
        var levels = WordsLogic.getWords().Where(w => !string.IsNullOrEmpty(w)).ToList();
        var dictionary = WordsLogic.mOnlyParts;
        System.Console.WriteLine($"[{lang}] {(real ? "package" : "SYNTHETIC (package files missing)")} data: {dictionary.Count} words, {levels.Count} levels");
        System.Console.WriteLine($"[{lang}] load: {totalMs:F1} ms in all, longest frame step {longestStepMs:F2} ms (budget {FrameBudgetMs:F1} ms)");
        if (levels.Count == 0 || dictionary.Count == 0)
        {
            System.Console.WriteLine($"[{lang}] nothing to query");
            return 1;
        }

        var reference = new PlainReference(dictionary, lang);

        // Same answers first: the speed only counts when the results are identical.
        foreach (var w in levels)
        {
            var fast = WordsLogic.getPartsSortedByFrequencies(w);
            var plain = reference.Parts(w);
            if (!fast.SequenceEqual(plain))
            {
                System.Console.WriteLine($"[{lang}] MISMATCH for {w}: {fast.Count} vs {plain.Count}");
                return 1;
            }
        }

        int rounds = Math.Max(1, 30000 / levels.Count);
        double fastMs = Measure(levels, rounds, w => WordsLogic.getPartsSortedByFrequencies(w).Count);
        double plainMs = Measure(levels, Math.Max(1, rounds / 20), w => reference.Parts(w).Count);
        double ratio = plainMs / fastMs;

        // A result list of n words costs its object and its array; anything beyond is the query's own.
        long results = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var w in levels) results += ListBytes(WordsLogic.getPartsSortedByFrequencies(w).Count);
        double extraPerQuery = (GC.GetAllocatedBytesForCurrentThread() - before - results) / (double)levels.Count;

        bool ok = fastMs < TargetMs && ratio >= TargetRatio && longestStepMs < FrameBudgetMs && extraPerQuery <= 0;
        System.Console.WriteLine(
            $"[{lang}] query: {fastMs * 1000:F2} us/query (target < {TargetMs * 1000:F0} us), plain rule {plainMs * 1000:F1} us/query, " +
            $"ratio {ratio:F1}x (target >= {TargetRatio}x), {extraPerQuery:F0} bytes/query beside the result list {(ok ? "OK" : "MISSED")}");
        return ok ? 0 : 1;
    }

    private static (double LongestStepMs, double TotalMs) Load()
    {
        IEnumerator routine = WordsLogic.LoadCurrentLangDataCoroutine(false, true, false);
        var sw = new Stopwatch();
        double longest = 0, total = 0;
        // The garbage of whatever ran before (another language's tables and queries) is not the load's to collect.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        while (true)
        {
            sw.Restart();
            bool more = routine.MoveNext();
            double ms = sw.Elapsed.TotalMilliseconds;
            longest = Math.Max(longest, ms);
            total += ms;
            if (!more) break;
        }
        return (longest, total);
    }

    private static double Measure(List<string> words, int rounds, Func<string, int> query)
    {
        // Warm-up long enough for the runtime to swap in its optimised code (the published game ships it
        // compiled ahead); a shorter one measured part of the loop in first-tier code, and ru varied 2x run to run.
        long sink = 0;
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500)
            foreach (var w in words.Take(100)) sink += query(w);
        var sw = Stopwatch.StartNew();
        for (int r = 0; r < rounds; r++)
            foreach (var w in words) sink += query(w);
        sw.Stop();
        if (sink == long.MinValue) System.Console.WriteLine(sink);
        return sw.Elapsed.TotalMilliseconds / (rounds * (double)words.Count);
    }

    private static long ListBytes(int count) => 32 + (count == 0 ? 0 : 24 + 8L * count);

    /// <summary>
    /// The rule as plainly stated and written without waste: a 70-count vector per dictionary word, built once
    /// and kept in dictionary order; every count compared until one is too high; the fitting words sorted by
    /// frequency, highest first, ties in dictionary order.
    /// </summary>
    private sealed class PlainReference
    {
        private readonly List<string> _dictionary;
        private readonly byte[][] _vectors;
        private readonly string _lang;

        public PlainReference(List<string> dictionary, string lang)
        {
            _dictionary = dictionary;
            _lang = lang;
            _vectors = dictionary.Select(w => LetterSlots.TryBuild(w, lang, out var v, out _, out _) ? v : new byte[LetterSlots.SlotCount]).ToArray();
        }

        public List<string> Parts(string word)
        {
            var fitting = new List<(string Word, int Frequency, int Position)>();
            if (!LetterSlots.TryBuild(word, _lang, out var wv, out _, out _)) return new List<string>();
            for (int p = 0; p < _vectors.Length; p++)
            {
                var cv = _vectors[p];
                bool fits = true;
                for (int i = 0; i < LetterSlots.SlotCount; i++)
                {
                    if (cv[i] > wv[i])
                    {
                        fits = false;
                        break;
                    }
                }
                var candidate = _dictionary[p];
                if (fits && candidate != word) fitting.Add((candidate, WordsLogic.GetFrequency(candidate), p));
            }
            fitting.Sort((a, b) => a.Frequency != b.Frequency ? b.Frequency.CompareTo(a.Frequency) : a.Position.CompareTo(b.Position));
            var result = new List<string>(fitting.Count);
            foreach (var f in fitting) result.Add(f.Word);
            return result;
        }
    }

    /// <summary>Word files of a dictionary's size and shape for when the package has none for the language.</summary>
    private static Func<string, bool, Action<string>, IEnumerator> Synthetic(string lang)
    {
        var rng = new Random(lang == "ru" ? 1 : 2);
        string letters = lang == "ru" ? "оеаинтсрвлкмдпуяыьгзбчйхжшюцщэфъё" : "etaoinshrdlcumwfgypbvkjxqz";
        int size = lang == "ru" ? 26000 : 20000;
        var words = new HashSet<string>();
        while (words.Count < size)
        {
            int len = 3 + (int)Math.Min(9, Math.Abs(rng.NextDouble() + rng.NextDouble() + rng.NextDouble() - 1.5) * 6);
            var chars = new char[len];
            for (int i = 0; i < len; i++) chars[i] = letters[(int)(Math.Pow(rng.NextDouble(), 1.6) * letters.Length)];
            words.Add(new string(chars));
        }
        var list = words.ToList();
        var levelWords = list.Where(w => w.Length is >= 7 and <= 10).Take(300).ToList();
        var files = new Dictionary<string, string>
        {
            ["levels_v2"] = string.Join('\n', levelWords.Select(w => $"{w}, 10, 15, 3 {w[0]}")),
            ["levels_calendar"] = string.Join('\n', levelWords.Take(60)),
            ["descriptions"] = string.Join('\n', list.Select(w => w + " описание слова " + w)),
            ["frequencies"] = string.Join('\n', list.Select(w => w + "\t" + rng.Next(0, 100000))),
            ["mlt_words"] = string.Join('\n', levelWords.Take(100).Select(w => w + "\t" + w[..3])),
        };
        return (name, zipped, onLoaded) => Read(files.GetValueOrDefault(name, ""), zipped, onLoaded);

        static IEnumerator Read(string text, bool zipped, Action<string> onLoaded)
        {
            onLoaded(zipped ? Utils.Unzip(Utils.Zip(text)) : text);
            yield return null;
        }
    }
}
