/*
 * Builds a Markdown report for one language from the lexicon and the finished tables, and returns
 * it as text without touching the disk. Write first sums word counts to pick sample words, then
 * lists removals, words barred from leading, and hint coverage. The coverage rows share one set of
 * words already counted, so the order of the range calls decides which row a word falls in.
 */
using System.Text;

namespace WordGen;

/// <summary>The generator's report of one language: what each list and filter removed, and where hints come from.</summary>
public static class GenReport
{
    public static string Write(string lang, Lexicon lex, GeneratedTables t, TableShape shape)
    {
        // Keyed by folded spelling, so entries that differ only before folding add up: 30 and 12
        // for one folded word give 42.
        var count = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (w, n) in lex.FrequencyList)
            if (Folding.Fold(lang, w) is { } f) count[f] = count.GetValueOrDefault(f) + n;
        // The most frequent words make the sample: they are the ones a player would have met.
        string Sample(IEnumerable<string> words) => string.Join(", ", words.Distinct()
            .OrderByDescending(w => count.GetValueOrDefault(Folding.Fold(lang, w) ?? w)).ThenBy(w => w, StringComparer.Ordinal).Take(15));

        var sb = new StringBuilder();
        sb.Append("# Word data report: ").Append(lang).Append("\n\n");
        sb.Append("Written by `tools/WordGen` with the word files; the numbers change only when the sources or our lists do.\n\n");
        sb.Append("Sources: ").Append(string.Join("; ", lex.SourceNotes)).Append("\n\n");
        sb.Append("## Words removed\n\n| list or filter | words | most frequent of them |\n|---|---|---|\n");
        foreach (var (filter, words) in lex.Removed)
            sb.Append("| ").Append(filter).Append(" | ").Append(words.Count).Append(" | ").Append(Sample(words)).Append(" |\n");
        foreach (var g in t.RemovedBy.GroupBy(r => r.Reason).OrderBy(g => g.Key, StringComparer.Ordinal))
            sb.Append("| ").Append(g.Key).Append(" | ").Append(g.Count()).Append(" | ").Append(Sample(g.Select(r => r.Word))).Append(" |\n");
        if (lex.KeptAgainstLists.Count > 0)
            sb.Append("\nKept after review although a public list blocks them (everyday neutral words): ")
              .Append(string.Join(", ", lex.KeptAgainstLists)).Append("\n");
        sb.Append("\n## Findable, but never a level, calendar or duel word\n\n| reason | words | most frequent of them |\n|---|---|---|\n");
        // Reasons starting with "sense:" fall into one row; each other reason keeps its own.
        foreach (var g in t.NotLevel.GroupBy(r => r.Reason.StartsWith("sense:", StringComparison.Ordinal) ? "sense in a sensitive class" : r.Reason)
                     .OrderBy(g => g.Key, StringComparer.Ordinal))
            sb.Append("| ").Append(g.Key).Append(" | ").Append(g.Count()).Append(" | ").Append(Sample(g.Select(r => r.Word))).Append(" |\n");

        sb.Append("\n## Hint sources\n\nEach findable word counted once, in the first range where it can be found.\n\n");
        sb.Append("| range | findable words | hand-written | checked template | none |\n|---|---|---|---|---|\n");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Range(string name, IEnumerable<string> leaders)
        {
            // Where(seen.Add) both filters and records, so ToList must run it exactly once. A word
            // found from level 2 and again on day 5 counts only for the levels.
            var words = leaders.SelectMany(t.FindableOf).Where(seen.Add).ToList();
            int hand = words.Count(t.HandWritten.Contains);
            // Hand-written words have a description too, so they are taken out here; otherwise the
            // last column would subtract them twice.
            int template = words.Count(w => !t.HandWritten.Contains(w) && t.Descriptions.ContainsKey(w));
            sb.Append("| ").Append(name).Append(" | ").Append(words.Count).Append(" | ").Append(hand).Append(" | ")
              .Append(template).Append(" | ").Append(words.Count - hand - template).Append(" |\n");
        }
        var levels = t.Levels.Select(l => l.Word).ToList();
        void Levels(int from, int to)
        {
            // Takes a half-open range from zero and prints it from one: with 40 levels, Levels(0,
            // 50) is headed "levels 1-40". Empty ranges and those past the end print no row.
            if (to > from && from < levels.Count) Range($"levels {from + 1}-{Math.Min(to, levels.Count)}", levels.Skip(from).Take(to - from));
        }
        void Days(int from, int to)
        {
            if (to > from && from < t.Calendar.Count)
                Range($"calendar days {from + 1}-{Math.Min(to, t.Calendar.Count)}", t.Calendar.Skip(from).Take(to - from));
        }
        // The levels and days whose words all get hand-written hints come first.
        Levels(0, shape.DescribedLevels);
        Days(0, shape.DescribedDays);
        Levels(shape.DescribedLevels, 300);
        Levels(300, levels.Count);
        Days(shape.DescribedDays, t.Calendar.Count);
        int allHand = t.Dictionary.Count(t.HandWritten.Contains);
        // The subtraction below relies on Generator.Build giving each hand-written word a
        // description, which makes allHand a part of allDescribed.
        int allDescribed = t.Dictionary.Count(t.Descriptions.ContainsKey);
        sb.Append("| whole dictionary | ").Append(t.Dictionary.Count).Append(" | ").Append(allHand).Append(" | ")
          .Append(allDescribed - allHand).Append(" | ").Append(t.Dictionary.Count - allDescribed).Append(" |\n");
        sb.Append("\nFirst levels: ").Append(string.Join(", ", levels.Take(20))).Append("\n");
        return sb.ToString();
    }
}
