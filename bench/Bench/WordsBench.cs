using System.Collections;
using System.Diagnostics;
using Engine.Resources;
using Game.Foundation;
using Game.WordGame;

namespace Bench;

/// <summary>
/// The findable-word query over the ru and en dictionaries for every level word, uncached, against a plain
/// implementation of the same rule; and the longest single frame step of the word-data load.
/// </summary>
public sealed class WordsBench : IBenchmark
{
    public string Name => "words";
    public string Description => "findable-word query per level word vs a plain reference; longest load frame step";

    private const double TargetMs = 0.2;
    private const double TargetRatio = 5.0;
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

        int rounds = Math.Max(1, 3000 / levels.Count);
        double fastMs = Measure(levels, rounds, w => WordsLogic.getPartsSortedByFrequencies(w).Count);
        double plainMs = Measure(levels, Math.Max(1, rounds / 4), w => reference.Parts(w).Count);
        double ratio = plainMs / fastMs;
        bool ok = fastMs < TargetMs && ratio >= TargetRatio && longestStepMs < FrameBudgetMs;
        System.Console.WriteLine(
            $"[{lang}] query: {fastMs * 1000:F1} us/query (target < {TargetMs * 1000:F0} us), plain {plainMs * 1000:F1} us/query, " +
            $"ratio {ratio:F1}x (target >= {TargetRatio}x) {(ok ? "OK" : "MISSED")}");
        return ok ? 0 : 1;
    }

    private static (double LongestStepMs, double TotalMs) Load()
    {
        IEnumerator routine = WordsLogic.LoadCurrentLangDataCoroutine(false, true, false);
        var sw = new Stopwatch();
        double longest = 0, total = 0;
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
        foreach (var w in words.Take(50)) query(w); // warm-up
        long sink = 0;
        var sw = Stopwatch.StartNew();
        for (int r = 0; r < rounds; r++)
            foreach (var w in words) sink += query(w);
        sw.Stop();
        if (sink == long.MinValue) System.Console.WriteLine(sink);
        return sw.Elapsed.TotalMilliseconds / (rounds * (double)words.Count);
    }

    /// <summary>The rule as plainly stated: a 70-count vector per word in a map, every slot compared, a list sort.</summary>
    private sealed class PlainReference
    {
        private readonly List<string> _dictionary;
        private readonly Dictionary<string, byte[]> _vectors = new();
        private readonly string _lang;

        public PlainReference(List<string> dictionary, string lang)
        {
            _dictionary = dictionary;
            _lang = lang;
            foreach (var w in dictionary)
                if (LetterSlots.TryBuild(w, lang, out var v, out _, out _)) _vectors[w] = v;
        }

        public List<string> Parts(string word)
        {
            var result = new List<string>();
            if (!LetterSlots.TryBuild(word, _lang, out var wv, out _, out _)) return result;
            foreach (var candidate in _dictionary)
            {
                if (candidate == word) continue;
                var cv = _vectors[candidate];
                bool fits = true;
                for (int i = 0; i < LetterSlots.SlotCount; i++)
                {
                    if (cv[i] > wv[i])
                    {
                        fits = false;
                        break;
                    }
                }
                if (fits) result.Add(candidate);
            }
            var order = result.Select((w, i) => (w, i)).ToList();
            order.Sort((a, b) =>
            {
                int c = WordsLogic.GetFrequency(b.w).CompareTo(WordsLogic.GetFrequency(a.w));
                return c != 0 ? c : a.i.CompareTo(b.i);
            });
            return order.Select(x => x.w).ToList();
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
