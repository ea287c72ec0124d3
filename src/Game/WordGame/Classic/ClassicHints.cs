using Engine.Mathx;

namespace Game.WordGame.Classic;

/// <summary>
/// The word choices behind hint, help, key and the automatic half words: which words are left to reveal, which
/// one comes next, and how many half words with how many open letters a first visit gets.
/// </summary>
public static class ClassicHints
{
    /// <summary>
    /// The findable words of the level not yet on the board (shown or queued), most frequent first; words without a
    /// description are dropped when <paramref name="requireDescription"/> is set.
    /// </summary>
    public static List<string> CandidateWords(IReadOnlyList<string> parts, IEnumerable<string> onBoard, bool requireDescription,
        Func<string, bool> hasDescription)
    {
        var board = new HashSet<string>(onBoard, StringComparer.Ordinal);
        var list = new List<string>(parts.Count);
        foreach (var w in parts)
        {
            if (board.Contains(w)) continue;
            if (requireDescription && !hasDescription(w)) continue;
            list.Add(w);
        }
        return list;
    }

    /// <summary>
    /// The next word for hint or help and the revealed list to store: the first candidate not revealed yet, or, once
    /// every candidate was revealed, the first candidate with the list started over.
    /// </summary>
    public static (string Word, List<string> Revealed) ChooseNext(IReadOnlyList<string> candidates, IReadOnlyList<string> revealed)
    {
        if (candidates.Count == 0) throw new ArgumentException("no candidates", nameof(candidates));
        var seen = new HashSet<string>(revealed, StringComparer.Ordinal);
        var list = new List<string>(revealed);
        string? word = candidates.FirstOrDefault(c => !seen.Contains(c));
        if (word == null)
        {
            list.Clear();
            word = candidates[0];
        }
        list.Add(word);
        return (word, list);
    }

    /// <summary>Frequent (early) and long words first, with a small random spread.</summary>
    public static List<string> OrderPartsByHintPriority(IReadOnlyList<string> parts, Rng rng)
    {
        int n = parts.Count;
        if (n == 0) return new List<string>();
        int x = parts.Max(p => p.Length) - 1;
        var keyed = new List<(string Part, double Key, int Index)>(n);
        for (int i = 0; i < n; i++)
        {
            double r = rng.Range(-0.08f, 0.08f);
            double p = 1.0 - (double)i / n;
            keyed.Add((parts[i], r * x + p * x + Math.Min(parts[i].Length, x), i));
        }
        return keyed.OrderByDescending(k => k.Key).ThenBy(k => k.Index).Select(k => k.Part).ToList();
    }

    /// <summary>Words of at most <paramref name="lengthRestriction"/> letters, frequent and long (up to the cap) first.</summary>
    public static List<string> OrderPartsByHalfwordsPriority(IReadOnlyList<string> parts, int lengthRestriction, int maxLength, Rng rng)
    {
        int total = parts.Count;
        var keyed = new List<(string Part, double Key, int Index)>();
        int k = 0;
        foreach (var part in parts)
        {
            if (part.Length > lengthRestriction) continue;
            double r = rng.Range(-0.08f, 0.08f);
            double p = 1.0 - (double)k / total;
            keyed.Add((part, r * maxLength + p * maxLength + Math.Min(part.Length, maxLength), k));
            k++;
        }
        return keyed.OrderByDescending(e => e.Key).ThenBy(e => e.Index).Select(e => e.Part).ToList();
    }

    /// <summary>
    /// The half words a first visit of <paramref name="level"/> gets, each with the number of letters to open; empty
    /// when automatic hints are off or the level is outside their range.
    /// </summary>
    public static List<(string Word, int Letters)> PlanAutoHints(int level, string levelWord, IReadOnlyList<string> findable,
        int wordsToComplete, AutoHintsConfig config, Rng rng)
    {
        var plan = new List<(string, int)>();
        if (!config.Enabled || level < config.LevelStart || level >= config.LevelEnd) return plan;
        string word = levelWord.ToLowerInvariant();
        var parts = findable.Where(p => p != word).ToList();
        if (parts.Count == 0) return plan;

        double a = config.LevelMinPercent, b = config.LevelMaxPercent;
        double h = a == b ? 0 : Math.Clamp((level - a) / (b - a), 0, 1);
        double w1 = config.MinWords / 100.0, w2 = config.MaxWords / 100.0;
        int count = Math.Max(1, (int)Math.Round((w1 + (w2 - w1) * h) * wordsToComplete, MidpointRounding.ToEven));

        var chosen = OrderPartsByHalfwordsPriority(parts, word.Length - config.WordLengthRestriction, config.WordMaxLength, rng)
            .Take(count).ToList();

        double from = (config.MinFrom + (config.MaxFrom - config.MinFrom) * h) / 100.0;
        double to = (config.MinTo + (config.MaxTo - config.MinTo) * h) / 100.0;
        for (int i = 0; i < chosen.Count; i++)
        {
            double share = count == 1 ? from : from + (to - from) * Math.Clamp((double)i / (count - 1), 0, 1);
            int letters = Math.Max(1, (int)Math.Round(share * chosen[i].Length, MidpointRounding.ToEven));
            plan.Add((chosen[i], letters));
        }
        return plan;
    }

    /// <summary>The help's text: "Try word" with the word, and its description when it has one.</summary>
    public static string HelpText(string tryWordTerm, string word, string description, string descriptionErrorText)
    {
        // The word goes into the term before the description is added, so braces in a description cannot break it.
        string text = FormatSafe(tryWordTerm, word);
        if (!string.IsNullOrEmpty(description) && description != descriptionErrorText) text += ". " + description;
        return text;
    }

    /// <summary>string.Format that leaves a translated text with broken braces as it is instead of throwing.</summary>
    public static string FormatSafe(string format, params object[] args)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
