using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
        int slot = RawSlot(c, latin);
        return slot is >= 0 and < SlotCount ? slot : -1;
    }

    /// <summary>The computed slot before the range check (reported when a character has no slot).</summary>
    public static int RawSlot(char c, bool latin)
    {
        int d = c - (latin ? 'a' : 'а');
        return d < 36 ? d : d - 184;
    }

    /// <summary>
    /// Builds the vector of <paramref name="word"/>; false with the first character that has no slot.
    /// </summary>
    public static bool TryBuild(string word, string languageCode, out byte[] vector, out char badChar, out int badSlot)
    {
        vector = new byte[SlotCount];
        return TryFill(word, IsLatin(languageCode), vector, out _, out badChar, out badSlot);
    }

    /// <summary>
    /// Adds the counts of <paramref name="word"/> into <paramref name="vector"/> (at least 70 zeroed bytes) and
    /// gives its letter-presence mask; false with the first character that has no slot.
    /// </summary>
    public static bool TryFill(ReadOnlySpan<char> word, bool latin, Span<byte> vector, out ulong mask, out char badChar, out int badSlot)
    {
        mask = 0;
        foreach (char c in word)
        {
            int slot = RawSlot(c, latin);
            if ((uint)slot >= SlotCount)
            {
                badChar = c;
                badSlot = slot;
                return false;
            }
            vector[slot]++;
            mask |= MaskBit(slot);
        }
        badChar = '\0';
        badSlot = 0;
        return true;
    }

    /// <summary>
    /// The presence bit of a slot. Slots 64..69 share bits with 0..5, so a mask test can only let through a word
    /// that the full count test then rejects, never reject one that fits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong MaskBit(int slot) => 1UL << (slot & 63);

    /// <summary>The presence mask of a vector.</summary>
    public static ulong MaskOf(ReadOnlySpan<byte> vector)
    {
        ulong mask = 0;
        for (int i = 0; i < SlotCount; i++)
            if (vector[i] != 0) mask |= MaskBit(i);
        return mask;
    }

    /// <summary>
    /// The bits of the slots counted twice or more. Shared bits (see <see cref="MaskBit"/>) keep the test on the safe
    /// side: a candidate it lets through may still fail the counts, one it stops cannot fit.
    /// </summary>
    public static ulong DoublesMaskOf(ReadOnlySpan<byte> vector)
    {
        ulong mask = 0;
        for (int i = 0; i < SlotCount; i++)
            if (vector[i] >= 2) mask |= MaskBit(i);
        return mask;
    }

    /// <summary>True when every count of <paramref name="candidate"/> is within <paramref name="word"/>'s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Fits(ReadOnlySpan<byte> candidate, ReadOnlySpan<byte> word)
    {
        if (candidate.Length < SlotCount || word.Length < SlotCount)
            throw new ArgumentException("a letter-count vector has 70 counts");
        if (Vector128.IsHardwareAccelerated)
        {
            ref byte c = ref MemoryMarshal.GetReference(candidate);
            ref byte w = ref MemoryMarshal.GetReference(word);
            // Four blocks cover 0..63; the fifth overlaps them and covers 54..69.
            return !(Vector128.GreaterThanAny(Vector128.LoadUnsafe(ref c, 0), Vector128.LoadUnsafe(ref w, 0))
                  || Vector128.GreaterThanAny(Vector128.LoadUnsafe(ref c, 16), Vector128.LoadUnsafe(ref w, 16))
                  || Vector128.GreaterThanAny(Vector128.LoadUnsafe(ref c, 32), Vector128.LoadUnsafe(ref w, 32))
                  || Vector128.GreaterThanAny(Vector128.LoadUnsafe(ref c, 48), Vector128.LoadUnsafe(ref w, 48))
                  || Vector128.GreaterThanAny(Vector128.LoadUnsafe(ref c, 54), Vector128.LoadUnsafe(ref w, 54)));
        }
        for (int i = 0; i < SlotCount; i++)
            if (candidate[i] > word[i]) return false;
        return true;
    }
}
