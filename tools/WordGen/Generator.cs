/*
 * Runs the whole path for one language: load counts and sources into a lexicon, apply block lists
 * and own lists, choose the words, write and verify the files, then report. Build does the
 * choosing: it credits counts to nouns, ranks and cuts the dictionary, then fills levels, calendar
 * and duels in that order. These three share one set of used words, so an earlier stage takes
 * words away from a later one. Ties are broken by ordinal spelling or a fixed hash, so that the
 * same lexicon gives the same choice.
 */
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

    /// <summary>
    /// Expects a language that FreqFile knows when a frequency folder is set. Problems found while
    /// choosing words or checking files do not stop the run: they clear t.Ok, and the files and
    /// report are written all the same.
    /// </summary>
    public static GeneratedTables Run(string lang, GenOptions o, TextWriter log)
    {
        var shape = o.Shape.ForLanguage(lang);
        var lex = new Lexicon(lang);
        var cache = new SourceCache(o.CacheDir);
        LoadFrequencyList(lex, o, log);
        if (o.FixtureDir != null)
        {
            // A fixture run skips the public lists as well as the sources, so only blocked.txt and
            // the own lists block words.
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
            AddPublicLists(cache, lex);
        }
        // Has to come after the sources and public lists: descriptions attach only to nouns
        // already loaded, and allow.txt lifts only blocks already recorded.
        AddOwnData(lex, o.DataDir == null ? null : Path.Combine(o.DataDir, lang));

        var t = Build(lex, shape, log);
        string dir = Path.Combine(o.OutDir, lang);
        WordFiles.Write(dir, t);
        var problems = WordFiles.Verify(dir, lang, shape);
        // Only the first 40 problems are logged, but the summary gets the full number.
        foreach (var p in problems.Take(40)) log.WriteLine($"{lang}: check failed: {p}");
        if (problems.Count > 0) t.Ok = false;
        string need = Path.Combine(o.CacheDir, $"hints-{lang}.tsv");
        Directory.CreateDirectory(o.CacheDir);
        File.WriteAllLines(need, t.Undescribed.Select(kv => kv.Key + "\t" + string.Join("; ", kv.Value)));
        log.WriteLine($"{lang}: {t.Undescribed.Count} findable words of the first levels and days have no hand-written description (listed in {need})");
        // Every removed word with its list, for reviewing what the public lists take.
        File.WriteAllLines(Path.Combine(o.CacheDir, $"removed-{lang}.tsv"), t.RemovedBy.Select(r => r.Word + "\t" + r.Reason));
        string reportDir = Path.Combine(o.OutDir, "words");
        Directory.CreateDirectory(reportDir);
        File.WriteAllText(Path.Combine(reportDir, $"REPORT-{lang}.md"), GenReport.Write(lang, lex, t, shape));
        PrintSummary(lang, lex, t, shape, problems.Count, log);
        return t;
    }

    /// <summary>
    /// Stores the words unfolded, since Build and the report fold them on their own. With a fixture
    /// folder, FreqDir is not consulted. A missing list is only a warning, and the run continues.
    /// </summary>
    public static void LoadFrequencyList(Lexicon lex, GenOptions o, TextWriter log)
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
            // NumberStyles.None accepts plain digits only, so a header line or a signed number is
            // skipped.
            if (f.Length < 2 || !long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out long n)) continue;
            lex.FrequencyList.Add((f[0], n));
        }
        lex.SourceNotes.Add("frequency list " + Path.GetFileName(path));
    }

    /// <summary>Maintained public lists of offensive words: whatever they hold is never shipped.</summary>
    private static void AddPublicLists(SourceCache cache, Lexicon lex)
    {
        string code = lex.Lang == "es-ES" ? "es" : lex.Lang;
        string naughty = Path.Combine(cache.Npm("naughty-words@1.2.0"), code + ".json");
        if (File.Exists(naughty))
        {
            // The reason must start with "npm ", because AddOwnData lets allow.txt lift only
            // blocks whose reason has that prefix.
            foreach (var w in JsonSerializer.Deserialize<string[]>(File.ReadAllText(naughty)) ?? [])
                if (Folding.Fold(lex.Lang, w) is { } f) lex.Block(f, "npm naughty-words 1.2.0");
            lex.SourceNotes.Add("npm naughty-words 1.2.0");
        }
        string toad = Path.Combine(cache.Npm("@2toad/profanity@3.3.0"), "dist", "data", "profane-words.js");
        if (File.Exists(toad))
        {
            foreach (var w in PublicLists.ToadWords(File.ReadLines(toad), code))
                if (Folding.Fold(lex.Lang, w) is { } f) lex.Block(f, "npm @2toad/profanity 3.3.0");
            lex.SourceNotes.Add("npm @2toad/profanity 3.3.0");
        }
        string cussFile = Path.Combine(cache.Npm("cuss@2.2.0"), code == "en" ? "index.js" : code + ".js");
        // The "or" patterns bind before &&, so the file must exist for each of the three
        // languages, not just for "pt".
        if (code is "en" or "es" or "pt" && File.Exists(cussFile))
        {
            foreach (var w in PublicLists.CussWords(File.ReadLines(cussFile), 1))
                if (Folding.Fold(lex.Lang, w) is { } f) lex.Block(f, "npm cuss 2.2.0");
            lex.SourceNotes.Add("npm cuss 2.2.0");
        }
    }

    /// <summary>Our own lists: blocked words and roots, words that are no everyday nouns, words that never lead a level, and descriptions written for this game.</summary>
    public static void AddOwnData(Lexicon lex, string? dir = null)
    {
        // The default folder already includes the language; a caller that passes dir must add it,
        // as Run does.
        dir ??= Path.Combine(AppContext.BaseDirectory, "Data", lex.Lang);
        // Remembers what our own lists block, so that allow.txt cannot lift a word that a public
        // list happens to block too.
        var own = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in FixtureSource.ReadLines(dir, "blocklist.txt"))
        {
            string l = line.Trim();
            // A leading * marks a root: "*abc" goes to BlockedRoots as "abc" and not to the
            // blocked words, so allow.txt does not touch it.
            if (l.StartsWith('*') && Folding.Fold(lex.Lang, l[1..]) is { } root) lex.BlockedRoots.Add(root);
            else if (Folding.Fold(lex.Lang, l) is { } f)
            {
                lex.Block(f, "own blocklist");
                own.Add(f);
            }
        }
        foreach (var line in FixtureSource.ReadLines(dir, "notnoun.txt"))
            if (Folding.Fold(lex.Lang, line.Trim()) is { } f)
            {
                lex.Block(f, "own list of words that are no everyday nouns");
                own.Add(f);
            }
        // Our review keeps everyday words that a public list blocks, never one that our own lists block.
        foreach (var line in FixtureSource.ReadLines(dir, "allow.txt"))
            if (Folding.Fold(lex.Lang, line.Trim()) is { } f && !own.Contains(f) && lex.BlockedBy.TryGetValue(f, out var by) && by.StartsWith("npm ", StringComparison.Ordinal))
            {
                lex.Blocked.Remove(f);
                lex.BlockedBy.Remove(f);
                lex.KeptAgainstLists.Add(f);
            }
        // TryAdd keeps a reason that is already there, such as one set by a source.
        foreach (var line in FixtureSource.ReadLines(dir, "notlevel.txt"))
            if (Folding.Fold(lex.Lang, line.Trim()) is { } f) lex.NotLevel.TryAdd(f, "own list of words that are no level words");
        foreach (var line in FixtureSource.ReadLines(dir, "descriptions.txt"))
        {
            int tab = line.IndexOf('\t');
            // Skips lines without a tab and lines that start with one, which have no word to
            // describe.
            if (tab <= 0) continue;
            var w = Folding.Fold(lex.Lang, line[..tab]);
            // Words that are not loaded nouns are ignored. If a word appears twice, the later line
            // wins.
            if (w != null && lex.Nouns.TryGetValue(w, out var info)) info.OwnDescription = line[(tab + 1)..].Trim();
        }
    }

    /// <summary>
    /// Chooses all words from a filled lexicon, without reading or writing files itself. It also
    /// changes the lexicon: nouns whose count is doubtful lose CanLead.
    /// </summary>
    public static GeneratedTables Build(Lexicon lex, TableShape shape, TextWriter log)
    {
        var t = new GeneratedTables();
        string lang = lex.Lang;

        // Counts per citation form: its own count plus the counts of forms that belong to it alone.
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        // Corpus counts sit below the list's smallest count, so they only order the words the list leaves out.
        long floor = lex.FrequencyList.Count == 0 ? 1 : Math.Max(1, lex.FrequencyList.Min(x => x.Count) - 1);
        // Compares folded spellings, or the raw one where folding fails, so a corpus word is left
        // out if the list has it in another spelling.
        var listed = new HashSet<string>(lex.FrequencyList.Select(x => Folding.Fold(lang, x.Word) ?? x.Word), StringComparer.Ordinal);
        var unlisted = lex.CorpusCounts.Where(x => !listed.Contains(Folding.Fold(lang, x.Word) ?? x.Word)).ToList();
        long corpusMax = unlisted.Count == 0 ? 1 : unlisted.Max(x => x.Count);
        // Scales corpus counts into 1 to floor / 2. If the list's smallest count is 21, floor is
        // 20: with a corpus maximum of 1000, that word gets 10, one seen 300 times gets 3, and one
        // seen 10 times gets 1. With an empty list floor is 1 and each gets 1.
        var allCounts = lex.FrequencyList
            .Concat(unlisted.Select(x => (x.Word, Math.Max(1, x.Count * floor / (2 * corpusMax)))))
            .ToList();
        foreach (var (raw, n) in allCounts)
        {
            var f = Folding.Fold(lang, raw);
            if (f == null) continue;
            string? target = null;
            // The spelling of a noun keeps its own count. Any other form passes its count on only
            // if it has a single lemma and that lemma is a loaded noun; an ambiguous form counts
            // for nobody.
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
        // Unlike counts, this holds what each spelling scored by itself, with no forms added and
        // non-nouns included, so that a noun can be compared with a verb's lemma.
        foreach (var (w, n) in allCounts)
            if (Folding.Fold(lang, w) is { } f) listCounts[f] = listCounts.GetValueOrDefault(f) + n;
        foreach (var w in counts.Keys.ToList())
        {
            if (!lex.FormLemmas.TryGetValue(w, out var readings)) continue;
            long own = listCounts.GetValueOrDefault(w);
            // A reading is a kind, a colon and a lemma. A noun spelled 500 times is doubtful if a
            // reading that is not a noun has a lemma counted 900 times, but not if that lemma has
            // 500 or fewer. A "name:" reading is enough by itself.
            bool dubious = readings.Any(r => r.StartsWith("name:", StringComparison.Ordinal))
                || readings.Any(r => r != "n:" + w && !r.StartsWith("n:", StringComparison.Ordinal)
                    && listCounts.GetValueOrDefault(r[(r.IndexOf(':') + 1)..]) > own);
            if (!dubious) continue;
            // With a zero count the word ranks among the uncounted ones. It may still enter the
            // dictionary and be found, but it cannot lead a level, day or duel.
            counts[w] = 0;
            lex.Nouns[w].CanLead = false;
        }

        var candidates = new List<string>();
        foreach (var w in lex.Nouns.Keys)
        {
            // Words of the wrong length vanish without a record; only blocked words reach
            // RemovedBy and the report.
            if (w.Length < shape.MinWordLength || w.Length > shape.MaxWordLength) continue;
            if (lex.BlockReason(w) is { } why) t.RemovedBy.Add((why, w));
            else candidates.Add(w);
        }
        var ranked = candidates.OrderByDescending(w => counts.GetValueOrDefault(w)).ThenBy(w => w, StringComparer.Ordinal).ToList();
        int positive = ranked.Count(w => counts.GetValueOrDefault(w) > 0);
        // With MinDictionary 1000 the size is at least 1100: 700 counted words are all taken and
        // 400 uncounted ones fill up. Above the lower bound only counted words are used, up to
        // MaxDictionary. Math.Clamp throws if MaxDictionary is below the lower bound.
        int size = Math.Clamp(positive, shape.MinDictionary + shape.MinDictionary / 10, shape.MaxDictionary);
        var dict = ranked.Take(Math.Min(positive, size)).ToList();
        if (dict.Count < size)
            // Words without a count fill up from 6 letters upwards: they fit only in long words (duel words gain
            // findable words) and seldom in the short words of early levels and calendar days, which stay common.
            dict.AddRange(ranked.Skip(positive).OrderBy(w => lex.Nouns[w].Attested ? 0 : 1).ThenBy(w => FillGroup(w.Length, shape)).ThenBy(w => w.Length).ThenBy(w => w, StringComparer.Ordinal).Take(size - dict.Count));
        t.Dictionary.AddRange(dict);
        foreach (var w in dict) t.Frequencies[w] = Math.Min(counts.GetValueOrDefault(w), int.MaxValue);
        // A hand-written text wins and may contain the word itself; a source description that
        // contains it is dropped, leaving the word without one.
        foreach (var w in dict)
        {
            if (Clean(lex.Nouns[w].OwnDescription) is { } own)
            {
                t.Descriptions[w] = own;
                t.HandWritten.Add(w);
            }
            else if (Clean(lex.Nouns[w].Description) is { } d && !d.Contains(w, StringComparison.OrdinalIgnoreCase)) t.Descriptions[w] = d;
        }

        // dict starts with the counted words in falling order, so Take picks the most frequent.
        // The level, calendar and duel code relies on this order too.
        var common = new HashSet<string>(dict.Where(w => t.Frequencies[w] > 0).Take(shape.CommonWords), StringComparer.Ordinal);
        foreach (var w in dict)
            if (lex.NotLevel.TryGetValue(w, out var reason)) t.NotLevel.Add((reason, w));
        var leaders = new HashSet<string>(dict.Where(w => lex.Nouns[w].CanLead && !lex.NotLevel.ContainsKey(w)), StringComparer.Ordinal);
        // The first levels show things one can see and touch, not people ("детка", "сынок") or ideas.
        bool Concrete(string w) => Senses.IsConcrete(lex.Nouns[w].Sense);
        // Indexes the whole dictionary, not just the leaders, so uncounted words and words barred
        // from leading are still findable.
        var index = new FindableIndex(lang, dict);
        var info = new Dictionary<string, WordFacts>(StringComparer.Ordinal);
        WordFacts Facts(string w)
        {
            // Each Findable call scans the whole dictionary, and the same words are asked for by
            // levels, duels, hints and the report, so results are kept.
            if (info.TryGetValue(w, out var f)) return f;
            var found = index.Findable(w);
            // Descriptions never move the choice: hints written later for the chosen words keep the same levels.
            f = new WordFacts(w, found, found.Count(common.Contains), BestLetter(found, common));
            info[w] = f;
            return f;
        }

        // Shared by the three builders below, which keeps a word from leading twice. Swapping the
        // calls would change which stage gets the best words.
        var used = new HashSet<string>(StringComparer.Ordinal);
        var leadDict = dict.Where(leaders.Contains).ToList();
        BuildLevels(t, shape, leadDict, common, Facts, Concrete, used, log);
        // A calendar day needs every findable word to be common; the common set widens until enough words qualify.
        // Where the counted words are too few for that, a tenth and then a fifth of a day's words may be uncounted.
        for (int widen = 0; widen < 7; widen++)
        {
            // With CommonWords 1000 the passes try 1000, 1500, 2000, 2500 and 3000 words. Passes 5
            // and 6 stay at 3000 and instead let 10% and 20% of a day's words fall outside the
            // set.
            int commonSize = (int)(shape.CommonWords * (1 + 0.5 * Math.Min(widen, 4)));
            double allowed = widen <= 4 ? 0 : widen == 5 ? 0.1 : 0.2;
            var wide = new HashSet<string>(dict.Where(w => t.Frequencies[w] > 0).Take(commonSize), StringComparer.Ordinal);
            // The last pass accepts whatever it finds, so the calendar may end up shorter than
            // CalendarDays.
            if (BuildCalendar(t, shape, leadDict, wide, wide, index, used, allowed, widen == 6)) break;
        }
        BuildDuels(t, shape, leadDict, new HashSet<string>(leadDict, StringComparer.Ordinal), Facts, used, index, lang, log);

        // Rejects a nickname that is blocked, contains a blocked root, or contains a blocked word
        // of 4 letters or more; shorter blocked words would match inside too many harmless names.
        var (male, female) = Nicknames.Build(lang, shape.Nicknames, n => lex.IsBlocked(Folding.Fold(lang, n) ?? n) || lex.BlockedRoots.Any(n.Contains)
            || lex.Blocked.Any(b => b.Length >= 4 && n.Contains(b, StringComparison.Ordinal)));
        t.MaleNicknames = male;
        t.FemaleNicknames = female;

        // Tags the findable words of the first levels and days that lack a hand-written text, such
        // as "L3" with the leading word. A checked source description does not count as
        // hand-written.
        for (int i = 0; i < Math.Min(shape.DescribedLevels, t.Levels.Count); i++)
            foreach (var w in Facts(t.Levels[i].Word).Found) NeedsHint(w, "L" + (i + 1) + " " + t.Levels[i].Word);
        for (int i = 0; i < Math.Min(shape.DescribedDays, t.Calendar.Count); i++)
            foreach (var w in Facts(t.Calendar[i]).Found) NeedsHint(w, "D" + (i + 1) + " " + t.Calendar[i]);
        void NeedsHint(string w, string where)
        {
            if (t.HandWritten.Contains(w)) return;
            if (!t.Undescribed.TryGetValue(w, out var l)) t.Undescribed[w] = l = [];
            // At most three places are kept per word, levels before days.
            if (l.Count < 3) l.Add(where);
        }
        // Hands the report the cached lists, so its coverage rests on the same findable words as
        // the levels.
        t.FindableOf = w => Facts(w).Found;
        return t;
    }

    /// <summary>
    /// Lower groups fill the dictionary first. With MaxLevelLetters 9, lengths 6 to 9 give 0,
    /// longer words 1, lengths 4 and 5 give 2, and shorter ones 3.
    /// </summary>
    private static int FillGroup(int length, TableShape shape) =>
        length >= 6 && length <= shape.MaxLevelLetters ? 0 : length > shape.MaxLevelLetters ? 1 : length >= 4 ? 2 : 3;

    private sealed record WordFacts(string Word, List<string> Found, int Common, (char Letter, int Count) Best);

    /// <summary>
    /// Finds the first letter shared by most common words; if none is common, all found words are
    /// counted. Ties go to the lower character, and an empty list gives '\0' with 0.
    /// </summary>
    private static (char, int) BestLetter(List<string> found, HashSet<string> common)
    {
        var byLetter = new SortedDictionary<char, int>();
        foreach (var w in found) if (common.Contains(w)) byLetter[w[0]] = byLetter.GetValueOrDefault(w[0]) + 1;
        if (byLetter.Count == 0) foreach (var w in found) byLetter[w[0]] = byLetter.GetValueOrDefault(w[0]) + 1;
        if (byLetter.Count == 0) return ('\0', 0);
        var best = byLetter.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).First();
        return (best.Key, best.Value);
    }

    /// <summary>
    /// Strips angle brackets, turns tabs and line breaks into spaces, and removes trailing dots: "A
    /// small boat. ." becomes "A small boat". Text with nothing left gives null, so callers treat
    /// it as missing.
    /// </summary>
    private static string? Clean(string? d)
    {
        if (d == null) return null;
        d = d.Replace("<", "").Replace(">", "").Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ').Trim();
        while (d.EndsWith('.')) d = d[..^1].TrimEnd();
        return d.Length == 0 ? null : d;
    }

    /// <summary>
    /// Passes the position as a fraction, 0 for the first level and 1 for the last: level 25 of 101
    /// is 0.25. A single level uses 0, which avoids dividing by zero.
    /// </summary>
    private static int Curve(int i, int count, int first, int last, float scatter) =>
        Utils.calculateFactor(count <= 1 ? 0f : (float)i / (count - 1), first, last, 0, scatter, 1);

    /// <summary>
    /// Fills the levels in order, each taking the best unused word that meets its targets. The
    /// rules loosen in up to 8 rounds, and the first round with a match decides. A level with no
    /// match is skipped, so t.Levels can be shorter than shape.Levels.
    /// </summary>
    private static void BuildLevels(GeneratedTables t, TableShape shape, List<string> dict, HashSet<string> common,
        Func<string, WordFacts> facts, Func<string, bool> concrete, HashSet<string> used, TextWriter log)
    {
        int longest = Math.Max(shape.LevelWordMaxLengthLast, shape.MaxLevelLetters);
        var pool = dict.Where(w => common.Contains(w) && w.Length >= shape.LevelWordMinLength && w.Length <= longest)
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
            for (int relax = 0; relax < 8 && chosen == null; relax++)
            {
                // The first levels insist on concrete things until rounds 6 and 7, where the
                // growing length limit also gives way to the longest allowed word.
                bool tangible = i < shape.ConcreteLevels && relax < 6;
                // For a target of 20 findable words, round 0 accepts 16 to 26 and round 7 accepts
                // 2 to 47. The second task and the board capacity still bound the range.
                double lo = want * (0.8 - 0.1 * relax), hi = want * (1.25 + 0.15 * relax) + 1;
                // Rounds 0 to 2 ask for 30% more common words than the pass number: 13 for a pass
                // of 10. Later rounds need just the 10, so the level can always be passed with
                // common words.
                int needCommon = (int)Math.Ceiling(pass * (relax < 3 ? 1.3 : 1.0));
                // Early levels prefer words whose findable words are all common. The distance to
                // the target is an integer division: with a target of 20, differences of 0 to 3
                // tie, as do 4 to 7, and the more frequent word wins within a tie.
                chosen = pool
                    .Where(f => !used.Contains(f.Word) && f.Word.Length <= (relax < 6 ? maxLen + relax / 2 : longest) && (!tangible || concrete(f.Word)))
                    .Where(f => f.Found.Count >= Math.Max(task2, lo) && f.Found.Count <= Math.Min(shape.BoardCapacity, hi))
                    .Where(f => f.Common >= needCommon && f.Best.Count >= task3)
                    .OrderBy(f => early && f.Common < f.Found.Count ? 1 : 0)
                    .ThenBy(f => Math.Abs(f.Found.Count - want) / Math.Max(2, want / 5))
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

    /// <summary>
    /// Gives a shuffled order that stays the same from run to run, which string.GetHashCode does
    /// not promise. The multiplication is meant to wrap.
    /// </summary>
    private static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return h;
    }

    /// <summary>
    /// Collects the qualifying words before it touches any shared state, so a false return leaves t
    /// and used as they were and the caller can retry with looser limits.
    /// </summary>
    private static bool BuildCalendar(GeneratedTables t, TableShape shape, List<string> dict, HashSet<string> common,
        HashSet<string> known, FindableIndex index, HashSet<string> used, double allowedUncommon, bool last)
    {
        var pool = new List<string>();
        foreach (var w in dict)
        {
            if (!common.Contains(w) || used.Contains(w) || w.Length < shape.CalendarMinLength || w.Length > shape.CalendarMaxLength) continue;
            var found = index.Findable(w);
            if (found.Count < shape.CalendarMinFindable || found.Count > Math.Min(shape.CalendarMaxFindable, shape.BoardCapacity)) continue;
            // With 30 findable words and an allowance of 0.1, up to 3 may be unknown; with 0, a
            // single one rules the word out.
            if (found.Count(x => !known.Contains(x)) > allowedUncommon * found.Count) continue;
            pool.Add(w);
        }
        if (pool.Count < shape.CalendarDays && !last) return false;
        // Hash order spreads frequent and rare words over the days; the spelling settles equal
        // hashes.
        foreach (var w in pool.OrderBy(Hash).ThenBy(w => w, StringComparer.Ordinal).Take(shape.CalendarDays))
        {
            used.Add(w);
            t.Calendar.Add(w);
        }
        return true;
    }

    /// <summary>
    /// Works through tiers of loosening limits until DuelWords is reached. A word also needs at
    /// least one extra letter that adds enough findable words; those letters are stored with it.
    /// </summary>
    private static void BuildDuels(GeneratedTables t, TableShape shape, List<string> dict, HashSet<string> common,
        Func<string, WordFacts> facts, HashSet<string> used, FindableIndex index, string lang, TextWriter log)
    {
        // Counted words of the usual length and near 60 findable words come first; where they run out, the window
        // widens and then the words grow longer, so the mean stays near 60 and long tile rows stay rare.
        var tiers = new List<(int MaxLength, int Min, int Max, bool Uncounted)>();
        // With lengths 9 to 11 there are 12 tiers: for each length the narrow window, then the
        // wide one, first for counted words only and then with uncounted ones allowed.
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
            // The pool is rebuilt for each tier, so used drops earlier picks, while words rejected
            // before can return under wider limits. The row limit less one leaves space for the
            // extra letter tried below.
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
                    // The lengthened text is no longer equal to the word, so the word itself now
                    // counts as findable. A gain of 3 therefore means the word and two more.
                    int n = index.FindableIndexes(f.Word + c).Count;
                    int gain = n - f.Found.Count;
                    // A letter that pushes the total too high is dropped: with a tier maximum of
                    // 70, anything over 90 findable words.
                    if (gain >= 3 && n <= tier.Max + 20) gains.Add((c, gain));
                }
                var letters = string.Concat(gains.OrderByDescending(g => g.Gain).ThenBy(g => g.Letter).Take(shape.BoosterLettersMax).Select(g => g.Letter));
                // The word is not marked as used here, so a later tier with a higher maximum may
                // still accept it.
                if (letters.Length == 0) continue;
                used.Add(f.Word);
                t.Duels.Add(new DuelLine(f.Word, letters, f.Found.Count));
            }
        }
        if (t.Duels.Count < Math.Min(400, shape.DuelWords)) log.WriteLine($"duels: only {t.Duels.Count} words qualify");
    }

    /// <summary>
    /// Only logs figures and changes nothing. The empty checks matter, because Average, Min and Max
    /// throw on an empty list of numbers.
    /// </summary>
    private static void PrintSummary(string lang, Lexicon lex, GeneratedTables t, TableShape shape, int problems, TextWriter log)
    {
        string Range(IEnumerable<int> xs)
        {
            var l = xs.ToList();
            return l.Count == 0 ? "-" : $"{l.First()}..{l.Last()} (min {l.Min()}, max {l.Max()})";
        }
        // Counts distinct words that have a description of either kind, and returns the number of
        // distinct words through total.
        int Coverage(IEnumerable<string> words, out int total)
        {
            var set = new HashSet<string>(words, StringComparer.Ordinal);
            total = set.Count;
            return set.Count(t.Descriptions.ContainsKey);
        }
        int covered = Coverage(t.Dictionary, out int dictTotal);
        int handWritten = t.Dictionary.Count(t.HandWritten.Contains);
        log.WriteLine($"== {lang} ==");
        log.WriteLine($"sources: {string.Join("; ", lex.SourceNotes)}");
        log.WriteLine($"nouns from sources: {lex.Nouns.Count}, dictionary: {t.Dictionary.Count} ({t.Frequencies.Values.Count(v => v > 0)} with a count)");
        log.WriteLine($"levels: {t.Levels.Count}, level word length {Range(t.Levels.Select(l => l.Word.Length))}");
        log.WriteLine($"findable words per level: {Range(t.Levels.Select(l => l.Findable))}");
        log.WriteLine($"pass numbers: {Range(t.Levels.Select(l => l.Pass))}; second task: {Range(t.Levels.Select(l => l.Task2))}; third task: {Range(t.Levels.Select(l => l.Task3))}");
        log.WriteLine($"first levels: {string.Join(" ", t.Levels.Take(5).Select(l => $"{l.Word}({l.Findable}/{l.Pass})"))}; last: {string.Join(" ", t.Levels.TakeLast(3).Select(l => $"{l.Word}({l.Findable}/{l.Pass})"))}");
        log.WriteLine($"calendar days: {t.Calendar.Count}; duel words: {t.Duels.Count} (findable {Range(t.Duels.Select(d => d.Findable))}, mean {(t.Duels.Count == 0 ? 0 : t.Duels.Average(d => d.Findable)):0.0}; longest {(t.Duels.Count == 0 ? 0 : t.Duels.Max(d => d.Word.Length))} letters, {t.Duels.Count(d => d.Word.Length > shape.DuelMaxLength)} longer than {shape.DuelMaxLength})");
        log.WriteLine($"nicknames: {t.MaleNicknames.Count} male, {t.FemaleNicknames.Count} female");
        log.WriteLine($"descriptions: {covered} of {dictTotal} dictionary words ({handWritten} hand-written, {covered - handWritten} checked templates); first {shape.DescribedLevels} levels and {shape.DescribedDays} days: {t.Undescribed.Count} findable words without a hand-written one");
        log.WriteLine($"removed: {string.Join(", ", lex.Removed.Select(kv => $"{kv.Key} {kv.Value.Count}").Concat(t.RemovedBy.GroupBy(r => r.Reason).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key} {g.Count()}")))}");
        log.WriteLine($"findable but never leading: {t.NotLevel.Count}");
        log.WriteLine($"file check: {(problems == 0 ? "passed" : problems + " problems")}");
    }

}
