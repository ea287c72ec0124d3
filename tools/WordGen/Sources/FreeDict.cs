/*
 * Reads a bilingual dictionary made of a tab-separated index and a gzip-compressed text, and picks
 * entries apart. Load unpacks the text, cuts out the slice each index line names and keeps it as
 * an Entry. The static helpers then work on an Entry or its header on demand: HeaderTags for
 * grammar, Translations for the target words, SeeAlso for references. Nothing is cached, so each
 * call parses again.
 */
using System.IO.Compression;
using System.Text;

namespace WordGen.Sources;

/// <summary>A dictd bilingual dictionary: headword entries with their translation lines.</summary>
public sealed class FreeDict
{
    /// <summary>
    /// Header is the entry's first line in full, tags included; Lines holds the other lines that
    /// are not blank, untrimmed.
    /// </summary>
    public sealed record Entry(string Headword, string Header, List<string> Lines);

    public List<Entry> Entries { get; } = [];

    public static FreeDict Load(string indexPath, string dictPath)
    {
        // Index offsets count bytes of the unpacked text, so the whole text is held as bytes and
        // each slice is decoded only after it is cut.
        byte[] data;
        using (var gz = new GZipStream(File.OpenRead(dictPath), CompressionMode.Decompress))
        using (var ms = new MemoryStream())
        {
            gz.CopyTo(ms);
            data = ms.ToArray();
        }
        var d = new FreeDict();
        foreach (var line in File.ReadLines(indexPath))
        {
            var f = line.Split('\t');
            if (f.Length < 3 || f[0].StartsWith("00database", StringComparison.Ordinal)) continue;
            long off = B64(f[1]), len = B64(f[2]);
            // Drops entries with an unreadable number (-1), no length, or a range past the end of
            // the data.
            if (off < 0 || len <= 0 || off + len > data.Length) continue;
            string text = Encoding.UTF8.GetString(data, (int)off, (int)len);
            var lines = text.Split('\n');
            d.Entries.Add(new Entry(HeadOf(lines[0], f[0]), lines[0], lines.Skip(1).Where(l => l.Trim().Length > 0).ToList()));
        }
        return d;
    }

    /// <summary>The headword as the entry writes it (the index holds it lower-cased): the header before its pronunciation and tags.</summary>
    private static string HeadOf(string header, string fallback)
    {
        // "Haus /haUs/ <neut, n, sg>" is cut at " /" and gives "Haus"; without a pronunciation the
        // cut falls at the first " <".
        int cut = header.IndexOf(" /", StringComparison.Ordinal);
        if (cut < 0) cut = header.IndexOf(" <", StringComparison.Ordinal);
        string h = (cut < 0 ? header : header[..cut]).Trim();
        return h.Length == 0 ? fallback : h;
    }

    /// <summary>
    /// Reads a base-64 number, most significant digit first: "BA" is 1 * 64 + 0 = 64. A character
    /// outside the alphabet gives -1, an empty string 0.
    /// </summary>
    private static long B64(string s)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";
        long v = 0;
        foreach (char c in s)
        {
            int i = alphabet.IndexOf(c);
            if (i < 0) return -1;
            v = v * 64 + i;
        }
        return v;
    }

    /// <summary>The grammar tags of an entry header, e.g. "fem, n, sg" as a set.</summary>
    public static HashSet<string> HeaderTags(string header)
    {
        // Only the last angle-bracket group counts. A header without one gives an empty set, so
        // callers can test tags without a null check.
        int lt = header.LastIndexOf('<'), gt = header.LastIndexOf('>');
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (lt >= 0 && gt > lt)
            foreach (var t in header[(lt + 1)..gt].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)) set.Add(t);
        return set;
    }

    /// <summary>The translations of an entry: the plain terms of its sense lines, without domain marks or tags.</summary>
    public static List<string> Translations(Entry e)
    {
        var result = new List<string>();
        foreach (var raw in e.Lines)
        {
            string l = raw.Trim();
            // These lines hold references, related words, quoted text or notes, which must not
            // pass for translations.
            if (l.StartsWith("see:", StringComparison.Ordinal) || l.StartsWith("Synonym", StringComparison.Ordinal)
                || l.StartsWith("Antonym", StringComparison.Ordinal) || l.StartsWith('"') || l.StartsWith("Note", StringComparison.Ordinal)) continue;
            // Example: "1. [bot.] tree <n>, shrub (small)" loses its number here, its bracketed
            // mark in the loop below, then splits into "tree" and "shrub".
            if (l.Length > 2 && char.IsDigit(l[0]) && l[1] == '.') l = l[2..].Trim();
            while (l.StartsWith('['))
            {
                int close = l.IndexOf(']');
                // Without a closing bracket nothing could be removed and the loop would never end.
                if (close < 0) break;
                l = l[(close + 1)..].Trim();
            }
            foreach (var part in l.Split([',', ';'], StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                string t = part;
                int lt = t.IndexOf('<');
                if (lt >= 0) t = t[..lt].Trim();
                int par = t.IndexOf('(');
                if (par >= 0) t = t[..par].Trim();
                if (t.Length > 0) result.Add(t);
            }
        }
        return result;
    }

    /// <summary>The words an entry refers to ("see: {X}").</summary>
    public static List<string> SeeAlso(Entry e)
    {
        var result = new List<string>();
        foreach (var raw in e.Lines)
        {
            string l = raw.Trim();
            if (l.StartsWith("see:", StringComparison.Ordinal)) result.AddRange(Braced(l));
        }
        return result;
    }

    /// <summary>
    /// Yields the text inside each pair of braces, from left to right; an unclosed brace ends the
    /// search.
    /// </summary>
    private static IEnumerable<string> Braced(string l)
    {
        int p = 0;
        while ((p = l.IndexOf('{', p)) >= 0)
        {
            int q = l.IndexOf('}', p);
            if (q < 0) yield break;
            yield return l[(p + 1)..q];
            p = q + 1;
        }
    }

    /// <summary>The headword without its pronunciation, as a lower-case lookup key.</summary>
    public static string Key(string s) => s.Trim().ToLowerInvariant();
}
