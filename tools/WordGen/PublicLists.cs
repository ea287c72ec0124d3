using System.Text.RegularExpressions;

namespace WordGen;

/// <summary>Readers of the word lists that public npm packages ship as JavaScript source.</summary>
public static partial class PublicLists
{
    /// <summary>The words of one language in a file of the form <c>new Map([["en", ["word", ...]], ...])</c>.</summary>
    public static IEnumerable<string> ToadWords(IEnumerable<string> lines, string lang)
    {
        string? current = null;
        bool open = false;
        foreach (var raw in lines)
        {
            string l = raw.Trim();
            if (!open)
            {
                var m = LangLine().Match(l);
                if (m.Success) current = m.Groups[1].Value;
                else if (l == "[" && current != null) open = true;
                continue;
            }
            if (l.StartsWith(']')) { open = false; current = null; continue; }
            var w = Quoted().Match(l);
            if (w.Success && current == lang) yield return w.Groups[1].Value;
        }
    }

    /// <summary>The words rated at least <paramref name="minRating"/> in a file of the form <c>export const cuss = {word: 2, 'two words': 1}</c>.</summary>
    public static IEnumerable<string> CussWords(IEnumerable<string> lines, int minRating)
    {
        foreach (var raw in lines)
        {
            var m = CussLine().Match(raw);
            if (m.Success && int.Parse(m.Groups[2].Value) >= minRating) yield return m.Groups[1].Value;
        }
    }

    [GeneratedRegex("^\"([a-z]{2})\",$")]
    private static partial Regex LangLine();

    [GeneratedRegex("^\"((?:[^\"\\\\]|\\\\.)*)\",?$")]
    private static partial Regex Quoted();

    [GeneratedRegex("^\\s*'?([^':]+?)'?\\s*:\\s*([0-9])\\s*,?\\s*$")]
    private static partial Regex CussLine();
}
