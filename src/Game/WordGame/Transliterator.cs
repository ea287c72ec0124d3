/*
 * Replaces each Russian letter with zero to two Latin letters from a table that the first call
 * builds and later calls share.
 */
using System.Text;

namespace Game.WordGame;

/// <summary>Writes Russian letters in Latin ones; every other character stays as it is.</summary>
public static class Transliterator
{
    private static Dictionary<char, string>? _table;

    public static string transliterate(string text)
    {
        var table = _table ??= BuildTable();
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            // A letter mapped to an empty string is found here and appends nothing, so ъ and ь
            // vanish: "Объём" becomes "Obem".
            if (table.TryGetValue(c, out var latin)) sb.Append(latin);
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static Dictionary<char, string> BuildTable()
    {
        (char, string)[] capitals =
        [
            ('А', "A"), ('Б', "B"), ('В', "V"), ('Г', "G"), ('Д', "D"), ('Е', "E"), ('Ё', "E"), ('Ж', "Zh"),
            ('З', "Z"), ('И', "I"), ('Й', "I"), ('К', "K"), ('Л', "L"), ('М', "M"), ('Н', "N"), ('О', "O"),
            ('П', "P"), ('Р', "R"), ('С', "S"), ('Т', "T"), ('У', "U"), ('Ф', "F"), ('Х', "H"), ('Ц', "C"),
            ('Ч', "Ch"), ('Ш', "Sh"), ('Щ', "Sh"), ('Ъ', ""), ('Ы', "Y"), ('Ь', ""), ('Э', "E"), ('Ю', "U"),
            ('Я', "Ya"),
        ];
        var table = new Dictionary<char, string>(capitals.Length * 2);
        foreach (var (c, latin) in capitals)
        {
            table[c] = latin;
            // The lower-case entry is derived from the capital one, so ж gives "zh"; Ж gives "Zh"
            // even among capitals, so "ЖУК" becomes "ZhUK".
            table[char.ToLowerInvariant(c)] = latin.ToLowerInvariant();
        }
        return table;
    }
}
