using System.Globalization;
using System.Text.Json;
using Game.Foundation;
using WordGen.Sources;

namespace WordGen;

/// <summary>Builds, writes and checks the word files of one language.</summary>
public static class Generator
{
    private static readonly Dictionary<string, string> FreqFile = new()
    {
        ["ru"] = "ru_50k.txt", ["en"] = "en_50k.txt", ["de"] = "de_50k.txt", ["pt"] = "pt_50k.txt", ["es-ES"] = "es_50k.txt",
    };

    public static GeneratedTables Run(string lang, GenOptions o, TextWriter log)
    {
        var shape = o.Shape.ForLanguage(lang);
        var lex = new Lexicon(lang);
        var cache = new SourceCache(o.CacheDir);
        LoadFrequencyList(lex, o, log);
        if (o.FixtureDir != null)
        {
            FixtureSource.Build(Path.Combine(o.FixtureDir, lang), lex);
        }
        else
        {
            switch (lang)
            {
                case "en": EnglishSource.Build(cache, lex); break;
                case "ru": RussianSource.Build(cache, lex); break;
                case "de": GermanSource.Build(cache, lex); break;
                default: RomanceSource.Build(cache, lex); break;
            }
            AddNaughtyWords(cache, lex);
        }
        AddOwnData(lex);

        var t = Build(lex, shape, log);
        string dir = Path.Combine(o.OutDir, lang);
        WordFiles.Write(dir, t);
        var problems = WordFiles.Verify(dir, lang, shape);
        foreach (var p in problems.Take(40)) log.WriteLine($"{lang}: check failed: {p}");
        if (problems.Count > 0) t.Ok = false;
        string need = Path.Combine(o.CacheDir, $"undescribed-{lang}.txt");
        if (t.Undescribed.Count == 0 && File.Exists(need)) File.Delete(need);
        if (t.Undescribed.Count > 0)
        {
            Directory.CreateDirectory(o.CacheDir);
            File.WriteAllLines(need, t.Undescribed);
            log.WriteLine($"{lang}: {t.Undescribed.Count} findable words of the first levels and days have no description (listed in {need})");
        }
        PrintSummary(lang, lex, t, shape, problems.Count, log);
        return t;
    }

    private static void LoadFrequencyList(Lexicon lex, GenOptions o, TextWriter log)
    {
        string? path = o.FixtureDir != null
            ? Path.Combine(o.FixtureDir, lex.Lang, "freq.txt")
            : o.FreqDir != null ? Path.Combine(o.FreqDir, FreqFile[lex.Lang]) : null;
        if (path == null || !File.Exists(path))
        {
            log.WriteLine($"{lex.Lang}: WARNING: no frequency list at {path ?? "(no --freq folder)"}; every word count is 0 (or only the corpus count"
                + ", where the language has one), so levels, calendar days and duel words are no longer chosen by how familiar they are. Pass --freq DIR");
            return;
        }
        foreach (var line in File.ReadLines(path))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 2 || !long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out long n)) continue;
            lex.FrequencyList.Add((f[0], n));
        }
        lex.SourceNotes.Add("frequency list " + Path.GetFileName(path));
    }

    private static void AddNaughtyWords(SourceCache cache, Lexicon lex)
    {
        string pkg = cache.Npm("naughty-words@1.2.0");
        string file = Path.Combine(pkg, (lex.Lang == "es-ES" ? "es" : lex.Lang) + ".json");
        if (!File.Exists(file)) return;
        foreach (var w in JsonSerializer.Deserialize<string[]>(File.ReadAllText(file)) ?? [])
            if (Folding.Fold(lex.Lang, w) is { } f) lex.Blocked.Add(f);
        lex.SourceNotes.Add("npm naughty-words 1.2.0");
    }

    /// <summary>Our own lists: blocked words and roots, and descriptions written for this game.</summary>
    private static void AddOwnData(Lexicon lex)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "Data", lex.Lang);
        foreach (var line in FixtureSource.ReadLines(dir, "blocklist.txt"))
        {
            string l = line.Trim();
            if (l.StartsWith('*') && Folding.Fold(lex.Lang, l[1..]) is { } root) lex.BlockedRoots.Add(root);
            else if (Folding.Fold(lex.Lang, l) is { } f) lex.Blocked.Add(f);
        }
        foreach (var line in FixtureSource.ReadLines(dir, "descriptions.txt"))
        {
            int tab = line.IndexOf('\t');
            if (tab <= 0) continue;
            var w = Folding.Fold(lex.Lang, line[..tab]);
            if (w != null && lex.Nouns.TryGetValue(w, out var info)) info.OwnDescription = line[(tab + 1)..].Trim();
        }
    }

    public static GeneratedTables Build(Lexicon lex, TableShape shape, TextWriter log)
    {
        var t = new GeneratedTables();
        string lang = lex.Lang;

        // Counts per citation form: its own count plus the counts of forms that belong to it alone.
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        // Corpus counts sit below the list's smallest count, so they only order the words the list leaves out.
        long floor = lex.FrequencyList.Count == 0 ? 1 : Math.Max(1, lex.FrequencyList.Min(x => x.Count) - 1);
        var listed = new HashSet<string>(lex.FrequencyList.Select(x => Folding.Fold(lang, x.Word) ?? x.Word), StringComparer.Ordinal);
        var unlisted = lex.CorpusCounts.Where(x => !listed.Contains(Folding.Fold(lang, x.Word) ?? x.Word)).ToList();
        long corpusMax = unlisted.Count == 0 ? 1 : unlisted.Max(x => x.Count);
        var allCounts = lex.FrequencyList
            .Concat(unlisted.Select(x => (x.Word, Math.Max(1, x.Count * floor / (2 * corpusMax)))))
            .ToList();
        foreach (var (raw, n) in allCounts)
        {
            var f = Folding.Fold(lang, raw);
            if (f == null) continue;
            string? target = null;
            if (lex.Nouns.ContainsKey(f)) target = f;
            else if (lex.FormLemmas.TryGetValue(f, out var lemmas) && lemmas.Count == 1)
            {
                string only = lemmas.First();
                if (only.StartsWith("n:", StringComparison.Ordinal) && lex.Nouns.ContainsKey(only[2..])) target = only[2..];
            }
            if (target != null) counts[target] = counts.GetValueOrDefault(target) + n;
        }

        // A noun that is also a name, or a form of a more frequent word of another kind ("бей" of "бить"), cannot
        // claim the count of its spelling.
        var listCounts = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (w, n) in allCounts)
            if (Folding.Fold(lang, w) is { } f) listCounts[f] = listCounts.GetValueOrDefault(f) + n;
        foreach (var w in counts.Keys.ToList())
        {
            if (!lex.FormLemmas.TryGetValue(w, out var readings)) continue;
            long own = listCounts.GetValueOrDefault(w);
            bool dubious = readings.Any(r => r.StartsWith("name:", StringComparison.Ordinal))
                || readings.Any(r => r != "n:" + w && !r.StartsWith("n:", StringComparison.Ordinal)
                    && listCounts.GetValueOrDefault(r[(r.IndexOf(':') + 1)..]) > own);
            if (!dubious) continue;
            counts[w] = 0;
            lex.Nouns[w].CanLead = false;
        }

        var candidates = lex.Nouns.Keys
            .Where(w => w.Length >= shape.MinWordLength && w.Length <= shape.MaxWordLength && !lex.IsBlocked(w))
            .ToList();
        var ranked = candidates.OrderByDescending(w => counts.GetValueOrDefault(w)).ThenBy(w => w, StringComparer.Ordinal).ToList();
        int positive = ranked.Count(w => counts.GetValueOrDefault(w) > 0);
        int size = Math.Clamp(positive, shape.MinDictionary + shape.MinDictionary / 10, shape.MaxDictionary);
        var dict = ranked.Take(Math.Min(positive, size)).ToList();
        if (dict.Count < size)
            // Words without a count fill up from 6 letters upwards: they fit only in long words (duel words gain
            // findable words) and seldom in the short words of early levels and calendar days, which stay common.
            dict.AddRange(ranked.Skip(positive).OrderBy(w => lex.Nouns[w].Attested ? 0 : 1).ThenBy(w => FillGroup(w.Length, shape)).ThenBy(w => w.Length).ThenBy(w => w, StringComparer.Ordinal).Take(size - dict.Count));
        t.Dictionary.AddRange(dict);
        foreach (var w in dict) t.Frequencies[w] = Math.Min(counts.GetValueOrDefault(w), int.MaxValue);
        var sourceDescribed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var w in dict)
        {
            var d = Clean(lex.Nouns[w].OwnDescription) ?? Clean(lex.Nouns[w].Description);
            if (d != null) t.Descriptions[w] = d;
            if (Clean(lex.Nouns[w].Description) != null) sourceDescribed.Add(w);
        }

        var common = new HashSet<string>(dict.Where(w => t.Frequencies[w] > 0).Take(shape.CommonWords), StringComparer.Ordinal);
        var leaders = new HashSet<string>(dict.Where(w => lex.Nouns[w].CanLead), StringComparer.Ordinal);
        var index = new FindableIndex(lang, dict);
        var info = new Dictionary<string, WordFacts>(StringComparer.Ordinal);
        WordFacts Facts(string w)
        {
            if (info.TryGetValue(w, out var f)) return f;
            var found = index.Findable(w);
            // Selection looks only at what the sources describe, so that descriptions written later for the chosen
            // words do not move the choice.
            f = new WordFacts(w, found, found.Count(common.Contains), found.Count(x => !sourceDescribed.Contains(x)), BestLetter(found, common));
            info[w] = f;
            return f;
        }

        var used = new HashSet<string>(StringComparer.Ordinal);
        var leadDict = dict.Where(leaders.Contains).ToList();
        BuildLevels(t, shape, leadDict, common, Facts, used, log);
        // A calendar day needs every findable word to be common; the common set widens until enough words qualify.
        // Where the counted words are too few for that, a tenth and then a fifth of a day's words may be uncounted.
        for (int widen = 0; widen < 7; widen++)
        {
            int commonSize = (int)(shape.CommonWords * (1 + 0.5 * Math.Min(widen, 4)));
            double allowed = widen <= 4 ? 0 : widen == 5 ? 0.1 : 0.2;
            var wide = new HashSet<string>(dict.Where(w => t.Frequencies[w] > 0).Take(commonSize), StringComparer.Ordinal);
            if (BuildCalendar(t, shape, leadDict, wide, wide, index, used, sourceDescribed, allowed, widen == 6)) break;
        }
        BuildDuels(t, shape, leadDict, new HashSet<string>(leadDict, StringComparer.Ordinal), Facts, used, index, lang, log);

        var (male, female) = Nicknames.Build(lang, shape.Nicknames, n => lex.IsBlocked(Folding.Fold(lang, n) ?? n) || lex.BlockedRoots.Any(n.Contains)
            || lex.Blocked.Any(b => b.Length >= 4 && n.Contains(b, StringComparison.Ordinal)));
        t.MaleNicknames = male;
        t.FemaleNicknames = female;

        for (int i = 0; i < Math.Min(shape.DescribedLevels, t.Levels.Count); i++)
            foreach (var w in Facts(t.Levels[i].Word).Found) if (!t.Descriptions.ContainsKey(w)) t.Undescribed.Add(w);
        for (int i = 0; i < Math.Min(shape.DescribedDays, t.Calendar.Count); i++)
            foreach (var w in Facts(t.Calendar[i]).Found) if (!t.Descriptions.ContainsKey(w)) t.Undescribed.Add(w);
        return t;
    }

    private static int FillGroup(int length, TableShape shape) =>
        length >= 6 && length <= shape.MaxLevelLetters ? 0 : length > shape.MaxLevelLetters ? 1 : length >= 4 ? 2 : 3;

    private sealed record WordFacts(string Word, List<string> Found, int Common, int Undescribed, (char Letter, int Count) Best);

    private static (char, int) BestLetter(List<string> found, HashSet<string> common)
    {
        var byLetter = new SortedDictionary<char, int>();
        foreach (var w in found) if (common.Contains(w)) byLetter[w[0]] = byLetter.GetValueOrDefault(w[0]) + 1;
        if (byLetter.Count == 0) foreach (var w in found) byLetter[w[0]] = byLetter.GetValueOrDefault(w[0]) + 1;
        if (byLetter.Count == 0) return ('\0', 0);
        var best = byLetter.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).First();
        return (best.Key, best.Value);
    }

    private static string? Clean(string? d)
    {
        if (d == null) return null;
        d = d.Replace("<", "").Replace(">", "").Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ').Trim();
        while (d.EndsWith('.')) d = d[..^1].TrimEnd();
        return d.Length == 0 ? null : d;
    }

    private static int Curve(int i, int count, int first, int last, float scatter) =>
        Utils.calculateFactor(count <= 1 ? 0f : (float)i / (count - 1), first, last, 0, scatter, 1);

    private static void BuildLevels(GeneratedTables t, TableShape shape, List<string> dict, HashSet<string> common,
        Func<string, WordFacts> facts, HashSet<string> used, TextWriter log)
    {
        var pool = dict.Where(w => common.Contains(w) && w.Length >= shape.LevelWordMinLength && w.Length <= shape.LevelWordMaxLengthLast)
            .Select(facts).Where(f => f.Found.Count > 0).ToList();
        for (int i = 0; i < shape.Levels; i++)
        {
            int want = Curve(i, shape.Levels, shape.FindableFirst, shape.FindableLast, 6);
            int pass = Curve(i, shape.Levels, shape.PassFirst, shape.PassLast, 4);
            int task2 = Curve(i, shape.Levels, shape.Task2First, shape.Task2Last, 4);
            int task3 = Curve(i, shape.Levels, shape.Task3First, shape.Task3Last, 2);
            int maxLen = Curve(i, shape.Levels, shape.LevelWordMaxLengthFirst, shape.LevelWordMaxLengthLast, 0);
            bool early = i < shape.DescribedLevels;
            WordFacts? chosen = null;
            for (int relax = 0; relax < 6 && chosen == null; relax++)
            {
                double lo = want * (0.8 - 0.1 * relax), hi = want * (1.25 + 0.15 * relax) + 1;
                int needCommon = (int)Math.Ceiling(pass * (relax < 3 ? 1.3 : 1.0));
                chosen = pool
                    .Where(f => !used.Contains(f.Word) && f.Word.Length <= maxLen + relax / 2)
                    .Where(f => f.Found.Count >= Math.Max(task2, lo) && f.Found.Count <= Math.Min(shape.BoardCapacity, hi))
                    .Where(f => f.Common >= needCommon && f.Best.Count >= task3)
                    .OrderBy(f => early && f.Common < f.Found.Count ? 1 : 0)
                    .ThenBy(f => Math.Abs(f.Found.Count - want) / Math.Max(2, want / 5))
                    .ThenBy(f => early ? f.Undescribed : 0)
                    .ThenBy(f => dict.IndexOf(f.Word))
                    .FirstOrDefault();
            }
            if (chosen == null)
            {
                log.WriteLine($"level {i}: no word fits (wanted {want} findable words)");
                t.Ok = false;
                continue;
            }
            used.Add(chosen.Word);
            t.Levels.Add(new LevelLine(chosen.Word, pass, task2, task3, chosen.Best.Letter, chosen.Found.Count));
        }
    }

    private static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return h;
    }

    private static bool BuildCalendar(GeneratedTables t, TableShape shape, List<string> dict, HashSet<string> common,
        HashSet<string> known, FindableIndex index, HashSet<string> used, HashSet<string> sourceDescribed, double allowedUncommon, bool last)
    {
        var pool = new List<(string Word, int Undescribed)>();
        foreach (var w in dict)
        {
            if (!common.Contains(w) || used.Contains(w) || w.Length < shape.CalendarMinLength || w.Length > shape.CalendarMaxLength) continue;
            var found = index.Findable(w);
            if (found.Count < shape.CalendarMinFindable || found.Count > Math.Min(shape.CalendarMaxFindable, shape.BoardCapacity)) continue;
            if (found.Count(x => !known.Contains(x)) > allowedUncommon * found.Count) continue;
            pool.Add((w, found.Count(x => !sourceDescribed.Contains(x))));
        }
        if (pool.Count < shape.CalendarDays && !last) return false;
        pool = pool.OrderBy(f => Hash(f.Word)).ThenBy(f => f.Word, StringComparer.Ordinal).ToList();
        // The first days are the ones players meet first: they get words whose findable words are all described.
        var first = pool.Where(f => f.Undescribed == 0).Take(shape.DescribedDays).ToList();
        if (first.Count < shape.DescribedDays)
            first.AddRange(pool.Where(f => !first.Contains(f)).OrderBy(f => f.Undescribed).ThenBy(f => Hash(f.Word)).Take(shape.DescribedDays - first.Count));
        foreach (var f in first.Concat(pool.Where(f => !first.Contains(f))).Take(shape.CalendarDays))
        {
            used.Add(f.Word);
            t.Calendar.Add(f.Word);
        }
        return true;
    }

    private static void BuildDuels(GeneratedTables t, TableShape shape, List<string> dict, HashSet<string> common,
        Func<string, WordFacts> facts, HashSet<string> used, FindableIndex index, string lang, TextWriter log)
    {
        // Counted words of the usual length and near 60 findable words come first; where they run out, the window
        // widens and then the words grow longer, so the mean stays near 60 and long tile rows stay rare.
        var tiers = new List<(int MaxLength, int Min, int Max, bool Uncounted)>();
        foreach (bool uncounted in new[] { false, true })
            for (int len = shape.DuelMaxLength; len <= Math.Max(shape.DuelMaxLength, shape.DuelMaxLengthLong); len++)
            {
                tiers.Add((len, shape.DuelMinFindable, shape.DuelMaxFindable, uncounted));
                tiers.Add((len, shape.DuelMinFindableWide, shape.DuelMaxFindableWide, uncounted));
            }
        string alphabet = Folding.Alphabet(lang);
        foreach (var tier in tiers)
        {
            if (t.Duels.Count >= shape.DuelWords) break;
            var pool = dict.Where(w => common.Contains(w) && !used.Contains(w) && w.Length >= shape.DuelMinLength
                    && w.Length <= Math.Min(tier.MaxLength, shape.MaxRowLetters - 1)
                    && (t.Frequencies[w] > 0 || tier.Uncounted))
                .Select(facts)
                .Where(f => f.Found.Count >= tier.Min && f.Found.Count <= tier.Max)
                .OrderBy(f => Hash(f.Word)).ThenBy(f => f.Word, StringComparer.Ordinal)
                .ToList();
            foreach (var f in pool)
            {
                if (t.Duels.Count >= shape.DuelWords) break;
                var gains = new List<(char Letter, int Gain)>();
                foreach (char c in alphabet)
                {
                    int n = index.FindableIndexes(f.Word + c).Count;
                    int gain = n - f.Found.Count;
                    if (gain >= 3 && n <= tier.Max + 20) gains.Add((c, gain));
                }
                var letters = string.Concat(gains.OrderByDescending(g => g.Gain).ThenBy(g => g.Letter).Take(shape.BoosterLettersMax).Select(g => g.Letter));
                if (letters.Length == 0) continue;
                used.Add(f.Word);
                t.Duels.Add(new DuelLine(f.Word, letters, f.Found.Count));
            }
        }
        if (t.Duels.Count < Math.Min(400, shape.DuelWords)) log.WriteLine($"duels: only {t.Duels.Count} words qualify");
    }

    private static void PrintSummary(string lang, Lexicon lex, GeneratedTables t, TableShape shape, int problems, TextWriter log)
    {
        string Range(IEnumerable<int> xs)
        {
            var l = xs.ToList();
            return l.Count == 0 ? "-" : $"{l.First()}..{l.Last()} (min {l.Min()}, max {l.Max()})";
        }
        int Coverage(IEnumerable<string> words, out int total)
        {
            var set = new HashSet<string>(words, StringComparer.Ordinal);
            total = set.Count;
            return set.Count(t.Descriptions.ContainsKey);
        }
        int covered = Coverage(t.Dictionary, out int dictTotal);
        log.WriteLine($"== {lang} ==");
        log.WriteLine($"sources: {string.Join("; ", lex.SourceNotes)}");
        log.WriteLine($"nouns from sources: {lex.Nouns.Count}, dictionary: {t.Dictionary.Count} ({t.Frequencies.Values.Count(v => v > 0)} with a count)");
        log.WriteLine($"levels: {t.Levels.Count}, level word length {Range(t.Levels.Select(l => l.Word.Length))}");
        log.WriteLine($"findable words per level: {Range(t.Levels.Select(l => l.Findable))}");
        log.WriteLine($"pass numbers: {Range(t.Levels.Select(l => l.Pass))}; second task: {Range(t.Levels.Select(l => l.Task2))}; third task: {Range(t.Levels.Select(l => l.Task3))}");
        log.WriteLine($"first levels: {string.Join(" ", t.Levels.Take(5).Select(l => $"{l.Word}({l.Findable}/{l.Pass})"))}; last: {string.Join(" ", t.Levels.TakeLast(3).Select(l => $"{l.Word}({l.Findable}/{l.Pass})"))}");
        log.WriteLine($"calendar days: {t.Calendar.Count}; duel words: {t.Duels.Count} (findable {Range(t.Duels.Select(d => d.Findable))}, mean {(t.Duels.Count == 0 ? 0 : t.Duels.Average(d => d.Findable)):0.0}; longest {(t.Duels.Count == 0 ? 0 : t.Duels.Max(d => d.Word.Length))} letters, {t.Duels.Count(d => d.Word.Length > shape.DuelMaxLength)} longer than {shape.DuelMaxLength})");
        log.WriteLine($"nicknames: {t.MaleNicknames.Count} male, {t.FemaleNicknames.Count} female");
        log.WriteLine($"descriptions: {covered} of {dictTotal} dictionary words; first {shape.DescribedLevels} levels and {shape.DescribedDays} days: {t.Undescribed.Count} findable words without one");
        log.WriteLine($"file check: {(problems == 0 ? "passed" : problems + " problems")}");
    }

}
