/*
 * Stores the generated tables of one language as seven text files and checks such a folder
 * afterwards. Write and Verify share no format definition, so a change of separator or file name
 * has to be made in both. Descriptions and frequencies go through Utils.Zip and Utils.Unzip, the
 * other five are plain UTF-8. Verify reads the descriptions first, because the words accepted
 * there form the dictionary against which frequencies, levels and calendar days are judged. It
 * collects format and content problems in a list and carries on, so one bad line can cause several
 * messages.
 */
using System.Globalization;
using System.Text;
using Game.Foundation;
using Game.WordGame;

namespace WordGen;

/// <summary>Writes the word files of a language and reads them back with the line rules the game's loader applies.</summary>
public static class WordFiles
{
    /// <summary>
    /// File names without the ".txt" ending. Write and Verify spell the names out themselves, so
    /// changing this list alone changes neither.
    /// </summary>
    public static readonly string[] Names =
        ["levels_v2", "levels_calendar", "descriptions", "frequencies", "mlt_words", "male_nicknames", "female_nicknames"];

    /// <summary>
    /// Writes no byte order mark, so a file starts directly with its first word.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false);

    public static void Write(string dir, GeneratedTables t)
    {
        Directory.CreateDirectory(dir);
        var sb = new StringBuilder();
        // A level "table" with pass 3, second task 4 and third task 1 on 't' becomes "table, 3, 4,
        // 1 t". Only a space precedes the letter, so Fields returns four fields and Verify splits
        // the last one again.
        foreach (var l in t.Levels)
            sb.Append(l.Word).Append(", ").Append(l.Pass.ToString(CultureInfo.InvariantCulture)).Append(", ")
              .Append(l.Task2.ToString(CultureInfo.InvariantCulture)).Append(", ")
              .Append(l.Task3.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(l.Task3Letter).Append('\n');
        File.WriteAllText(Path.Combine(dir, "levels_v2.txt"), sb.ToString(), Utf8);

        File.WriteAllText(Path.Combine(dir, "levels_calendar.txt"), string.Concat(t.Calendar.Select(w => w + "\n")), Utf8);

        sb.Clear();
        // A word without a description stands alone on its line; it still has to be listed, since
        // this file is also the dictionary.
        foreach (var w in t.Dictionary)
        {
            sb.Append(w);
            if (t.Descriptions.TryGetValue(w, out var d) && d.Length > 0) sb.Append(' ').Append(d);
            sb.Append('\n');
        }
        File.WriteAllBytes(Path.Combine(dir, "descriptions.txt"), Utils.Zip(sb.ToString()));

        sb.Clear();
        // Follows the dictionary, not the frequency table, so a word without a count is written
        // with 0 and counts of words outside the dictionary are left out.
        foreach (var w in t.Dictionary)
            sb.Append(w).Append('\t').Append(t.Frequencies.GetValueOrDefault(w).ToString(CultureInfo.InvariantCulture)).Append('\n');
        File.WriteAllBytes(Path.Combine(dir, "frequencies.txt"), Utils.Zip(sb.ToString()));

        File.WriteAllText(Path.Combine(dir, "mlt_words.txt"), string.Concat(t.Duels.Select(d => d.Word + "\t" + d.Letters + "\n")), Utf8);
        File.WriteAllText(Path.Combine(dir, "male_nicknames.txt"), string.Concat(t.MaleNicknames.Select(n => n + "\n")), Utf8);
        File.WriteAllText(Path.Combine(dir, "female_nicknames.txt"), string.Concat(t.FemaleNicknames.Select(n => n + "\n")), Utf8);
    }

    /// <summary>
    /// Dropping empty entries makes "\r\n" act as one line end and hides empty lines. A line of
    /// spaces survives, which is what the blank-line check in Verify catches.
    /// </summary>
    private static string[] Lines(string text) => text.Split(['\n', '\r'], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The separator is a comma with a space: "table,3" stays a single field.
    /// </summary>
    private static string[] Fields(string line) =>
        line.Split(", ", StringSplitOptions.RemoveEmptyEntries).Select(f => f.Trim()).ToArray();

    /// <summary>
    /// Reads every word file of a language folder as the game does and checks each line, each word's letter
    /// slots and the playability of every level, calendar day and duel word. Returns the problems found.
    /// </summary>
    public static List<string> Verify(string dir, string lang, TableShape? shape = null)
    {
        shape ??= TableShape.Full.ForLanguage(lang);
        var problems = new List<string>();
        // A missing file is reported and read as empty text, so its loop runs no lines and the
        // minimum-count check for that file may add a second message.
        string Read(string name, bool scrambled)
        {
            string path = Path.Combine(dir, name + ".txt");
            if (!File.Exists(path)) { problems.Add($"{name}: missing"); return ""; }
            return scrambled ? Utils.Unzip(File.ReadAllBytes(path)) : File.ReadAllText(path, Utf8);
        }
        // Reports the problem itself; callers only use the result to decide whether the rest of
        // the line is worth checking.
        bool Slots(string file, string w)
        {
            if (w.Length == 0) { problems.Add($"{file}: empty word"); return false; }
            if (LetterSlots.TryBuild(w, lang, out _, out char c, out int slot)) return true;
            problems.Add($"{file}: \"{w}\" has a character without a letter slot ('{c}' slot {slot})");
            return false;
        }

        // Dictionary.
        var dict = new List<string>();
        var dictSet = new HashSet<string>(StringComparer.Ordinal);
        var described = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in Lines(Read("descriptions", true)))
        {
            string t = line.Trim();
            if (t.Length == 0) { problems.Add("descriptions: blank line"); continue; }
            // The word ends at the first space or tab and the remainder is its description: "cat
            // small pet" gives "cat" and "small pet".
            int sp = t.IndexOfAny([' ', '\t']);
            string w = sp < 0 ? t : t[..sp];
            string d = sp < 0 ? "" : t[sp..].Trim();
            // A word refused here stays out of dictSet, so its line in the frequencies is reported
            // too.
            if (!Slots("descriptions", w)) continue;
            if (!dictSet.Add(w)) { problems.Add($"descriptions: \"{w}\" repeated"); continue; }
            if (d.Contains('<') || d.Contains('>')) problems.Add($"descriptions: \"{w}\" description has < or >");
            if (d.EndsWith('.')) problems.Add($"descriptions: \"{w}\" description ends with a full stop");
            if (d.Length > 0) described.Add(w);
            dict.Add(w);
        }
        // Counts accepted words only; both limits are allowed values.
        if (dict.Count < shape.MinDictionary || dict.Count > shape.MaxDictionary)
            problems.Add($"descriptions: {dict.Count} words, outside {shape.MinDictionary}..{shape.MaxDictionary}");

        // Serves only to detect repeated words; the counts are not used further.
        var freq = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in Lines(Read("frequencies", true)))
        {
            int tab = line.IndexOf('\t');
            if (tab < 0) { problems.Add($"frequencies: line without a tab: {line}"); continue; }
            string w = line[..tab];
            // The sign is allowed so that "-5" parses and is then refused by the range test. A bad
            // count doesn't skip the two checks below.
            if (!int.TryParse(line[(tab + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < 0)
                problems.Add($"frequencies: \"{w}\" count is not a number");
            if (!freq.TryAdd(w, n)) problems.Add($"frequencies: \"{w}\" repeated");
            if (!dictSet.Contains(w)) problems.Add($"frequencies: \"{w}\" is not in the dictionary");
        }

        // Must wait until the dictionary is complete, as the findable counts below come from it.
        var index = new FindableIndex(lang, dict);

        // Levels.
        var levelWords = new HashSet<string>(StringComparer.Ordinal);
        // Starting at the lowest integer means the first level can't be reported as a fall.
        int prevPass = int.MinValue, levelCount = 0;
        foreach (var line in Lines(Read("levels_v2", false)))
        {
            var f = Fields(line);
            // Counted before any check, so malformed lines still add to the total. The number in
            // messages is the position among non-empty lines.
            levelCount++;
            if (f.Length < 4) { problems.Add($"levels_v2: line {levelCount} has {f.Length} fields"); continue; }
            string w = f[0];
            if (!Slots("levels_v2", w)) continue;
            if (!levelWords.Add(w)) problems.Add($"levels_v2: \"{w}\" repeated");
            if (w.Length > shape.MaxLevelLetters) problems.Add($"levels_v2: \"{w}\" longer than the letter row");
            var t3 = f[3].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The length test comes before t3[0] is parsed and also ensures that t3[1], the
            // letter, exists.
            if (!int.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int pass)
                || !int.TryParse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int task2)
                || t3.Length < 2 || !int.TryParse(t3[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int task3))
            {
                problems.Add($"levels_v2: line {levelCount} has a malformed number or task");
                continue;
            }
            char letter = t3[1][0];
            // Equal neighbours are fine. Each value is compared with the last well-formed line, so
            // 5, 3, 4 gives one message, at the 3.
            if (pass < prevPass) problems.Add($"levels_v2: pass number falls at line {levelCount}");
            prevPass = pass;
            var found = index.Findable(w);
            if (found.Count > shape.BoardCapacity) problems.Add($"levels_v2: \"{w}\" has {found.Count} findable words, more than the board holds");
            // With 5 findable words a pass number of 1 to 5 is accepted. With none, any number is
            // reported.
            if (pass < 1 || pass > found.Count) problems.Add($"levels_v2: \"{w}\" pass number {pass} with {found.Count} findable words");
            if (task2 < 1 || task2 > found.Count) problems.Add($"levels_v2: \"{w}\" second task {task2} with {found.Count} findable words");
            // The third task asks for words beginning with its letter, so its limit is their
            // number and not the whole findable count.
            int starting = found.Count(x => x[0] == letter);
            if (task3 < 1 || task3 > starting) problems.Add($"levels_v2: \"{w}\" third task {task3} on '{letter}' with {starting} such words");
        }
        // Only a shortage is reported; extra levels are accepted.
        if (levelCount < shape.Levels) problems.Add($"levels_v2: {levelCount} levels, fewer than {shape.Levels}");

        // Calendar.
        int days = 0;
        foreach (var line in Lines(Read("levels_calendar", false)))
        {
            var f = Fields(line);
            if (f.Length == 0) continue;
            days++;
            if (!Slots("levels_calendar", f[0])) continue;
            int n = index.Findable(f[0]).Count;
            if (n < shape.CalendarMinFindable || n > shape.CalendarMaxFindable)
                problems.Add($"levels_calendar: \"{f[0]}\" has {n} findable words");
        }
        // The smaller number applies: with the default of 400 calendar days, 366 are enough.
        if (days < Math.Min(366, shape.CalendarDays)) problems.Add($"levels_calendar: {days} days");

        // Duel words.
        int duels = 0;
        foreach (var line in Lines(Read("mlt_words", false)))
        {
            int sep = line.IndexOfAny(['\t', ' ']);
            string w = sep < 0 ? line : line[..sep];
            string letters = sep < 0 ? "" : line[(sep + 1)..].Trim();
            duels++;
            if (!Slots("mlt_words", w)) continue;
            if (letters.Length == 0) problems.Add($"mlt_words: \"{w}\" has no booster letters");
            // Each booster letter is checked as a one-letter word, and a bad one doesn't stop the
            // checks.
            foreach (char c in letters) Slots("mlt_words", c.ToString());
            // One booster letter is added at a time. With a row of 12, an 11-letter word fits and
            // a 12-letter word is reported.
            if (w.Length + 1 > shape.MaxRowLetters) problems.Add($"mlt_words: \"{w}\" with a booster letter is longer than the row");
        }
        // With the default of 450 duel words, 400 are enough; lines with refused words count as
        // well.
        if (duels < Math.Min(400, shape.DuelWords)) problems.Add($"mlt_words: {duels} duel words");

        foreach (var name in new[] { "male_nicknames", "female_nicknames" })
        {
            var nicks = Lines(Read(name, false));
            if (nicks.Length < Math.Min(300, shape.Nicknames)) problems.Add($"{name}: {nicks.Length} nicknames");
            foreach (var n in nicks)
                if (n.Length is < 3 or > 16) problems.Add($"{name}: \"{n}\" has {n.Length} characters");
            // The comparison is case-sensitive, and one message covers all repeats in the file.
            if (nicks.Distinct().Count() != nicks.Length) problems.Add($"{name}: repeated nicknames");
        }
        return problems;
    }
}
