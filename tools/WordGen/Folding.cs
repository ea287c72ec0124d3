using Game.WordGame;

namespace WordGen;

/// <summary>Brings a source word to the letters the game can hold for a language, or rejects it.</summary>
public static class Folding
{
    /// <summary>The folded word, or null when it has a letter that cannot be folded into a slot.</summary>
    public static string? Fold(string lang, string raw)
    {
        string? w = LetterFolding.Fold(lang, raw);
        if (string.IsNullOrEmpty(w)) return null;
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

    /// <summary>The alphabet letters of a language, in slot order.</summary>
    public static string Alphabet(string lang) =>
        lang == "ru" ? "абвгдежзийклмнопрстуфхцчшщъыьэюя" : "abcdefghijklmnopqrstuvwxyz";
}
