/*
 * Tests the mapping from letters to count slots and the check that a candidate word can be spelled
 * from another word's letters. Fits is compared with a plain slot-by-slot loop on random vectors,
 * and then on a case where the bit masks of two different words coincide.
 */
using Game.WordGame;

namespace Game.Tests.WordGame;

public class LetterSlotsTests : GameTest
{
    /// <summary>
    /// The flag picks the alphabet, so Cyrillic "а" and Latin "a" both get slot 0. Capitals,
    /// accented Latin letters and punctuation have no slot and give -1.
    /// </summary>
    [Theory]
    [InlineData('а', false, 0)]
    [InlineData('я', false, 31)]
    [InlineData('ё', false, 33)]
    [InlineData('a', true, 0)]
    [InlineData('z', true, 25)]
    [InlineData('ü', true, -1)]
    [InlineData('A', true, -1)]
    [InlineData('-', false, -1)]
    [InlineData('Я', false, -1)]
    public void SlotsOfCharacters(char c, bool latin, int slot) => Assert.Equal(slot, LetterSlots.SlotOf(c, latin));

    [Fact]
    public void VectorFitMatchesCountByCount()
    {
        // A fixed seed makes a failing round repeatable.
        var rng = new Random(7);
        for (int round = 0; round < 5000; round++)
        {
            var word = new byte[LetterSlots.SlotCount];
            var candidate = new byte[LetterSlots.SlotCount];
            for (int i = 0; i < word.Length; i++) word[i] = (byte)rng.Next(0, 3);
            Array.Copy(word, candidate, word.Length);
            int pokes = rng.Next(0, 3);
            for (int p = 0; p < pokes; p++)
            {
                // About a quarter of the changes are aimed at slots 54 to 69, so the end of the
                // vector is tested often.
                int slot = rng.Next(0, 4) == 0 ? rng.Next(54, 70) : rng.Next(0, 70);
                candidate[slot] = (byte)rng.Next(0, 255);
            }
            bool expected = true;
            for (int i = 0; i < word.Length; i++) expected &= candidate[i] <= word[i];
            Assert.Equal(expected, LetterSlots.Fits(candidate, word));
        }
    }

    [Fact]
    public void HighSlotsShareMaskBitsButNeverHideALetter()
    {
        var word = new byte[LetterSlots.SlotCount];
        var candidate = new byte[LetterSlots.SlotCount];
        word[0] = 1;        // slot 0 shares its mask bit with slot 64
        candidate[64] = 1;
        Assert.Equal(LetterSlots.MaskOf(word), LetterSlots.MaskOf(candidate));
        // Equal masks only mean that a fit is possible; the counts must still be compared, or slot
        // 64 would pass for slot 0.
        Assert.False(LetterSlots.Fits(candidate, word));
    }
}
