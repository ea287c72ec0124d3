/*
 * Turns script text into commands, throwing ScriptException at the first bad line, so a caller
 * never gets a partial list. Parse cuts each line into a lower-cased verb and a remainder, which
 * it stores in two forms: Split makes the separate arguments, and Unquote makes Rest, the text as
 * one phrase. Line numbers start at 1 and count skipped lines too.
 */
namespace Engine.Automation;

/// <summary>One parsed line of an automation script.</summary>
public sealed record ScriptCommand(int Line, string Verb, IReadOnlyList<string> Args, string Rest)
{
    public static readonly IReadOnlySet<string> Verbs =
        new HashSet<string>(StringComparer.Ordinal) { "wait", "frames", "tap", "drag", "key", "type", "shot", "expect", "dump", "quit", "see", "timeout", "waitfile" };

    /// <summary>Parses a script; blank lines and lines starting with # are skipped.</summary>
    public static List<ScriptCommand> Parse(string text)
    {
        var list = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int sp = line.IndexOfAny(new[] { ' ', '\t' });
            var verb = (sp < 0 ? line : line[..sp]).ToLowerInvariant();
            var rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
            if (!Verbs.Contains(verb)) throw new ScriptException(i + 1, $"unknown command '{verb}'");
            list.Add(new ScriptCommand(i + 1, verb, Split(rest, i + 1), Unquote(rest)));
        }
        return list;
    }

    /// <summary>Words separated by blanks; "double quotes" keep blanks, \" and \\ escape.</summary>
    public static List<string> Split(string s, int line = 0)
    {
        var args = new List<string>();
        int i = 0;
        while (i < s.Length)
        {
            while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
            if (i >= s.Length) break;
            var sb = new System.Text.StringBuilder();
            if (s[i] == '"')
            {
                i++;
                bool closed = false;
                while (i < s.Length)
                {
                    char c = s[i++];
                    // A backslash keeps whatever character follows it, so \n gives a plain n. At
                    // the very end of the text it has nothing to escape, and the quote then fails
                    // as unclosed.
                    if (c == '\\' && i < s.Length) { sb.Append(s[i++]); continue; }
                    if (c == '"') { closed = true; break; }
                    sb.Append(c);
                }
                if (!closed) throw new ScriptException(line, "unclosed quote");
            }
            else
            {
                while (i < s.Length && !char.IsWhiteSpace(s[i])) sb.Append(s[i++]);
            }
            // An empty pair of quotes still adds an argument, the empty string.
            args.Add(sb.ToString());
        }
        return args;
    }

    private static string Unquote(string s)
    {
        if (s.Length >= 2 && s[0] == '"' && s[^1] == '"')
        {
            // Quotes at both ends may belong to two words: "a" "b" gives two parts and stays as
            // typed, while "a b" loses its quotes. No line number is passed because Parse has
            // already run Split on the same text, so a bad quote has thrown there.
            var parts = Split(s);
            if (parts.Count == 1) return parts[0];
        }
        return s;
    }
}
