/*
 * Reads a compiled morphology dictionary and rebuilds word forms from it. Load reads the paradigm,
 * suffix and tag tables and the word graph; Forms then walks the graph's keys, turning each into a
 * word, decoded through CodePage1251, and two numbers. Those numbers index the tables, so pass Tag
 * and Inflect only numbers that came from the same dictionary.
 */
using System.Text;
using System.Text.Json;

namespace WordGen.Sources;

/// <summary>
/// The OpenCorpora morphology dictionary in its compiled form: every word form with its paradigm, from which the
/// lemma and the other forms follow.
/// </summary>
public sealed class OpenCorpora
{
    /// <summary>
    /// Paradigms store positions in this array, so its order must match the dictionary data.
    /// </summary>
    private static readonly string[] Prefixes = ["", "по", "наи"];

    public sealed record Form(string Word, int Paradigm, int FormIndex);

    private readonly ushort[][] _paradigms;
    private readonly string[] _suffixes;
    private readonly string[] _tags;
    private readonly Dawg _words;

    private OpenCorpora(ushort[][] paradigms, string[] suffixes, string[] tags, Dawg words)
    {
        _paradigms = paradigms;
        _suffixes = suffixes;
        _tags = tags;
        _words = words;
    }

    public static OpenCorpora Load(string dictsDir)
    {
        byte[] raw = File.ReadAllBytes(Path.Combine(dictsDir, "paradigms.array"));
        var list = new ushort[raw.Length / 2];
        Buffer.BlockCopy(raw, 0, list, 0, list.Length * 2);
        // The first value is the number of paradigms; each follows as its length and then that
        // many values.
        int count = list[0], pos = 1;
        var paradigms = new ushort[count][];
        for (int i = 0; i < count; i++)
        {
            int size = list[pos++];
            paradigms[i] = list.AsSpan(pos, size).ToArray();
            pos += size;
        }
        var suffixes = JsonSerializer.Deserialize<string[]>(File.ReadAllText(Path.Combine(dictsDir, "suffixes.json")))!;
        var tags = JsonSerializer.Deserialize<string[]>(File.ReadAllText(Path.Combine(dictsDir, "gramtab-opencorpora-int.json")))!;
        return new OpenCorpora(paradigms, suffixes, tags, Dawg.Load(Path.Combine(dictsDir, "words.dawg")));
    }

    /// <summary>Every (word form, paradigm, form index) of the dictionary.</summary>
    public IEnumerable<Form> Forms()
    {
        var cp1251 = CodePage1251.Instance;
        foreach (var key in _words.EnumerateKeys())
        {
            int sep = Array.IndexOf(key, (byte)1);
            if (sep < 0 || key.Length < sep + 5) continue;
            string word = cp1251.Decode(key.AsSpan(0, sep));
            // Each number is packed in two bytes: 5 and 6 give (4 << 6) + 3 = 259. The length
            // check above guarantees all four bytes.
            int paradigm = ((key[sep + 1] ^ 1) << 6) + (key[sep + 2] >> 1);
            int form = ((key[sep + 3] ^ 1) << 6) + (key[sep + 4] >> 1);
            if (paradigm >= _paradigms.Length) continue;
            yield return new Form(word, paradigm, form);
        }
    }

    public string Tag(int paradigm, int formIndex)
    {
        var p = _paradigms[paradigm];
        // A paradigm is three runs of n values: suffix, tag and prefix numbers. With six values n
        // is 2, and form 1 has its suffix at 1, tag at 3 and prefix at 5.
        int n = p.Length / 3;
        return formIndex < n ? _tags[p[n + formIndex]] : "";
    }

    public int FormCount(int paradigm) => _paradigms[paradigm].Length / 3;

    /// <summary>The form of index <paramref name="target"/> of the lexeme that <paramref name="f"/> belongs to.</summary>
    public string Inflect(Form f, int target)
    {
        var p = _paradigms[f.Paradigm];
        int n = p.Length / 3;
        string pre = Prefixes[p[2 * n + f.FormIndex]];
        string suf = _suffixes[p[f.FormIndex]];
        if (pre.Length + suf.Length > f.Word.Length) return f.Word;
        // Cutting the form's own affixes leaves the stem: "столами" with suffix "ами" gives
        // "стол", and a target suffix "ов" then makes "столов". The target must be below
        // FormCount.
        string stem = f.Word.Substring(pre.Length, f.Word.Length - pre.Length - suf.Length);
        return Prefixes[p[2 * n + target]] + stem + _suffixes[p[target]];
    }

    public static HashSet<string> Grammemes(string tag) =>
        new(tag.Split([',', ' '], StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
}

/// <summary>Windows-1251 decoding for the Cyrillic range, without a code-page provider.</summary>
public sealed class CodePage1251
{
    public static CodePage1251 Instance { get; } = new();
    private readonly char[] _map = new char[256];

    private CodePage1251()
    {
        for (int i = 0; i < 128; i++) _map[i] = (char)i;
        for (int i = 0; i < 64; i++) _map[0xC0 + i] = (char)(0x410 + i);
        _map[0xA8] = 'Ё';
        _map[0xB8] = 'ё';
        // Runs last because it fills only entries still zero, so both letters set above survive;
        // other bytes in this range decode to the replacement character.
        for (int i = 0x80; i < 0xC0; i++) if (_map[i] == 0) _map[i] = '\uFFFD';
    }

    public string Decode(ReadOnlySpan<byte> bytes)
    {
        var sb = new StringBuilder(bytes.Length);
        foreach (byte b in bytes) sb.Append(_map[b]);
        return sb.ToString();
    }
}
