using System.Globalization;
using System.Text;
using Game.WordGame;

namespace WordGen;

/// <summary>Brings a source word to the letters the game can hold for a language, or rejects it.</summary>
public static class Folding
{
    /// <summary>The folded word, or null when it has a letter that cannot be folded into a slot.</summary>
    public static string? Fold(string lang, string raw)
    {
        string s = raw.Trim().ToLowerInvariant();
        if (s.Length == 0) return null;
        var sb = new StringBuilder(s.Length + 2);
        foreach (char c in s)
        {
            switch (lang)
            {
                case "ru":
                    sb.Append(c == 'ё' ? 'е' : c);
                    break;
                case "de":
                    switch (c)
                    {
                        case 'ä': sb.Append("ae"); break;
                        case 'ö': sb.Append("oe"); break;
                        case 'ü': sb.Append("ue"); break;
                        case 'ß': sb.Append("ss"); break;
                        default: sb.Append(c); break;
                    }
                    break;
                case "pt" or "es-ES":
                    if (c == 'ñ') return null;
                    sb.Append(StripAccent(c));
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
        string w = sb.ToString();
        return LetterSlots.TryBuild(w, lang, out _, out _, out _) && AllInAlphabet(lang, w) ? w : null;
    }

    /// <summary>
    /// The slot rule also gives slots to a few code units above the alphabet; the word lists keep to the plain
    /// alphabet of the language.
    /// </summary>
    private static bool AllInAlphabet(string lang, string w)
    {
        foreach (char c in w)
        {
            bool ok = lang == "ru" ? c is >= 'а' and <= 'я' : c is >= 'a' and <= 'z';
            if (!ok) return false;
        }
        return true;
    }

    private static char StripAccent(char c)
    {
        if (c < 0x80) return c;
        string d = c.ToString().Normalize(NormalizationForm.FormD);
        foreach (char x in d)
            if (CharUnicodeInfo.GetUnicodeCategory(x) != UnicodeCategory.NonSpacingMark) return x;
        return c;
    }

    /// <summary>The alphabet letters of a language, in slot order.</summary>
    public static string Alphabet(string lang) =>
        lang == "ru" ? "абвгдежзийклмнопрстуфхцчшщъыьэюя" : "abcdefghijklmnopqrstuvwxyz";
}
