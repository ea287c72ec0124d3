namespace Game.WordGame;

/// <summary>
/// The letter-count vector of a word: one count per letter slot of the language's alphabet.
/// A word fits in another when none of its counts is greater.
/// </summary>
public static class LetterSlots
{
    public const int SlotCount = 70;

    /// <summary>Languages written in Latin letters; every other language counts from Cyrillic "а".</summary>
    public static bool IsLatin(string languageCode) => languageCode is "en" or "de" or "pt" or "es-ES";

    /// <summary>The slot of a character, or -1 when it has none (upper case, digits, accents, punctuation).</summary>
    public static int SlotOf(char c, bool latin)
    {
        int d = c - (latin ? 'a' : 'а');
        int slot = d < 36 ? d : d - 184;
        return slot is >= 0 and < SlotCount ? slot : -1;
    }

    /// <summary>
    /// Builds the vector of <paramref name="word"/>; false with the first character that has no slot.
    /// </summary>
    public static bool TryBuild(string word, string languageCode, out byte[] vector, out char badChar, out int badSlot)
    {
        bool latin = IsLatin(languageCode);
        vector = new byte[SlotCount];
        foreach (char c in word)
        {
            int slot = SlotOf(c, latin);
            if (slot < 0)
            {
                badChar = c;
                badSlot = c - (latin ? 'a' : 'а') is var d && d < 36 ? d : d - 184;
                return false;
            }
            vector[slot]++;
        }
        badChar = '\0';
        badSlot = 0;
        return true;
    }

    /// <summary>True when every count of <paramref name="candidate"/> is within <paramref name="word"/>'s.</summary>
    public static bool Fits(ReadOnlySpan<byte> candidate, ReadOnlySpan<byte> word)
    {
        for (int i = 0; i < SlotCount; i++)
            if (candidate[i] > word[i]) return false;
        return true;
    }
}
