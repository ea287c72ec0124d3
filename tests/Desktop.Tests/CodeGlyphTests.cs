/*
 * Looks up each mark listed in Marks in two places: the codepoints of the regular and bold fonts,
 * and the text range of the window's renderer. A character missing from either fails the test with
 * its row's description and its codepoint.
 */
using Engine.Raylib;
using Engine.Rendering;
using Game.WordGame.Classic;

namespace Desktop.Tests;

/// <summary>Marks that screens write in code, not through the terms table, must be glyphs the window draws.</summary>
public class CodeGlyphTests
{
    /// <summary>
    /// Only the first row reads the game's own constant; the others are literals typed here, so a
    /// screen that changes its mark needs its row changed too.
    /// </summary>
    public static TheoryData<string, string> Marks => new()
    {
        { "level menu's submit switch", PlayRules.SubmitOnMark.Trim() },
        { "level buttons and board scroll cues", "\u2039\u203A" },
        { "first tutorial's missing letters", "\u2022" },
        { "close buttons and counts", "\u00D7" },
        { "level selection's statistics line", "\u00B7" },
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public void AMarkWrittenInCodeIsInTheWindowsGlyphSet(string where, string mark)
    {
        foreach (var weight in new[] { FontWeight.Regular, FontWeight.Bold })
        {
            var font = FontMetrics.For(weight).Codepoints.ToHashSet();
            // Runes keep a surrogate pair together as one codepoint, which is what the font set
            // holds.
            foreach (var rune in mark.EnumerateRunes())
            {
                Assert.True(font.Contains(rune.Value), $"{where}: the {weight} font has no U+{rune.Value:X4}");
                Assert.True(RaylibRenderer.InTextRange(rune.Value), $"{where}: the window's glyph atlas leaves out U+{rune.Value:X4}");
            }
        }
    }
}
