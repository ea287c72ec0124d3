using System.Globalization;

namespace Game.WordGame;

/// <summary>The line formats of the word files.</summary>
internal static class WordFileParser
{
    private static readonly char[] LineBreaks = ['\n', '\r'];
    private static readonly char[] Blanks = [' ', '\t'];

    /// <summary>Lines split on either line break, empty lines dropped.</summary>
    public static string[] SplitLines(string text) => text.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries);

    public static bool TryParseInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Fields separated by ", ", empty ones dropped, each trimmed.</summary>
    public static string[] SplitFields(string line)
    {
        var fields = line.Split(", ", StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < fields.Length; i++) fields[i] = fields[i].Trim();
        return fields;
    }

    /// <summary>
    /// A level line: word, pass number, second-task target, then the third task's target and letter separated by
    /// blanks. Further fields are ignored. A missing or unreadable number reads as 0 and a missing letter as the
    /// zero character, and the result is false, so that the level keeps its place in the numbering.
    /// </summary>
    public static bool TryParseLevelLine(string line, out LevelLine level)
    {
        var f = SplitFields(line);
        string word = f.Length > 0 ? f[0] : "";
        bool ok = f.Length >= 4 && word.Length > 0;
        int pass = 0, task2 = 0, task3 = 0;
        char letter = '\0';
        if (f.Length > 1) ok &= TryParseInt(f[1], out pass);
        if (f.Length > 2) ok &= TryParseInt(f[2], out task2);
        if (f.Length > 3)
        {
            var t = f[3].Split(Blanks, StringSplitOptions.RemoveEmptyEntries);
            ok &= t.Length >= 2;
            if (t.Length > 0) ok &= TryParseInt(t[0], out task3);
            if (t.Length > 1) letter = t[1][0];
        }
        level = new LevelLine(word, pass, task2, task3, letter);
        return ok;
    }

    /// <summary>The calendar word of a line: its first field.</summary>
    public static string CalendarWord(string line)
    {
        var f = SplitFields(line);
        return f.Length > 0 ? f[0] : "";
    }

    /// <summary>
    /// A description line: the first blank-separated token, and the rest of the line after it, both trimmed (no
    /// description when nothing follows). False for a line of blanks only.
    /// </summary>
    public static bool TryParseDescriptionLine(string line, out string word, out string? description)
    {
        var t = line.AsSpan().TrimStart(Blanks);
        int gap = t.IndexOfAny(Blanks);
        if (gap < 0)
        {
            word = t.TrimEnd(Blanks).ToString();
            description = null;
        }
        else
        {
            word = t[..gap].ToString();
            var rest = t[gap..].Trim();
            description = rest.Length > 0 ? rest.ToString() : null;
        }
        return word.Length > 0;
    }

    /// <summary>
    /// A frequency line: the word as written, a tab, an integer (0 when it is not a number). False without a tab.
    /// </summary>
    public static bool TryParseFrequencyLine(string line, out string word, out int frequency)
    {
        int tab = line.IndexOf('\t');
        if (tab < 0)
        {
            word = "";
            frequency = 0;
            return false;
        }
        word = line[..tab];
        if (!TryParseInt(line[(tab + 1)..], out frequency)) frequency = 0;
        return word.Length > 0;
    }

    /// <summary>A duel line: the word, then a tab or a blank, then the letters (empty when there are none).</summary>
    public static bool TryParseMltLine(string line, out KeyValuePair<string, string> pair)
    {
        var t = line.AsSpan().Trim(Blanks);
        int gap = t.IndexOfAny(Blanks);
        pair = gap < 0
            ? new KeyValuePair<string, string>(t.ToString(), "")
            : new KeyValuePair<string, string>(t[..gap].ToString(), t[gap..].Trim(Blanks).ToString());
        return pair.Key.Length > 0;
    }
}
