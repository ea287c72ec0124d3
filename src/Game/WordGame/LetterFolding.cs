using System.Globalization;
using System.Text;

namespace Game.WordGame;

/// <summary>
/// How the word files fold the letters of a language into the letters the game holds: Russian "ё" is "е", German
/// umlauts and "ß" are written out ("ä" is "ae", "ß" is "ss"), Portuguese and Spanish accented vowels lose their
/// accent and "ñ" is not held at all. The word generator folds its sources with it and the letter row folds typed
/// letters with it, so a typed letter finds the tiles the word data put it in.
/// </summary>
public static class LetterFolding
{
    /// <summary>The letters a lower-case <paramref name="c"/> becomes in the word data of <paramref name="lang"/>, or null when no word holds it.</summary>
    public static string? FoldLetter(string lang, char c)
    {
        switch (lang)
        {
            case "ru":
                return c == 'ё' ? "е" : c.ToString();
            case "de":
                return c switch
                {
                    'ä' => "ae",
                    'ö' => "oe",
                    'ü' => "ue",
                    'ß' => "ss",
                    _ => c.ToString(),
                };
            case "pt" or "es-ES":
                return c == 'ñ' ? null : StripAccent(c).ToString();
            default:
                return c.ToString();
        }
    }

    /// <summary>A word lower-cased and folded letter by letter, or null when one of its letters is not held.</summary>
    public static string? Fold(string lang, string raw)
    {
        string s = raw.Trim().ToLowerInvariant();
        var sb = new StringBuilder(s.Length + 2);
        foreach (char c in s)
        {
            if (FoldLetter(lang, c) is not { } folded) return null;
            sb.Append(folded);
        }
        return sb.ToString();
    }

    private static char StripAccent(char c)
    {
        if (c < 0x80) return c;
        string d = c.ToString().Normalize(NormalizationForm.FormD);
        foreach (char x in d)
            if (CharUnicodeInfo.GetUnicodeCategory(x) != UnicodeCategory.NonSpacingMark) return x;
        return c;
    }
}
