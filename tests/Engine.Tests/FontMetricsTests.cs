/*
 * Checks the text measuring that layouts rest on, using the bundled regular and bold faces through
 * FontMetrics.For and raw bytes through FontMetrics.Parse. The first tests pin glyph coverage,
 * plausible sizes and the sums that let a text be measured in pieces. The last ones require
 * damaged font data to end in a FormatException, whatever the parser trips over.
 */
using Engine.Rendering;

namespace Engine.Tests;

public class FontMetricsTests
{
    [Theory]
    [InlineData(FontWeight.Regular)]
    [InlineData(FontWeight.Bold)]
    public void BundledFaceCoversTheGameAlphabets(FontWeight weight)
    {
        var m = FontMetrics.For(weight);
        Assert.False(m.IsFallback);
        Assert.True(m.UnitsPerEm >= 256);
        Assert.True(m.Ascender > 0 && m.Descender < 0);
        // The second argument of Range is a count, so 0x20 with 0x5F ends at 0x7E. The two ranges
        // around 0x149 leave that one code point out, and the second ends at 0x17F.
        int[] needed = [.. Enumerable.Range(0x20, 0x5F), .. Enumerable.Range(0xA0, 0x60), .. Enumerable.Range(0x100, 0x49),
            .. Enumerable.Range(0x14A, 0x36), .. Enumerable.Range(0x400, 0x60), 0xAB, 0xBB, 0x2014, 0x2013, 0x2026, 0x2022, 0x2116];
        var missing = needed.Where(cp => !m.HasGlyph(cp)).Select(cp => $"U+{cp:X4}").ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void MixedScriptTextMeasuresPlausiblyAndBoldIsWider()
    {
        const string text = "Привет, Zoë!";
        var regular = FontMetrics.For(FontWeight.Regular).Measure(text, 20);
        var bold = FontMetrics.For(FontWeight.Bold).Measure(text, 20);
        // Twelve characters at 20 units: roughly half an em each on average.
        Assert.InRange(regular.X, 12 * 20 * 0.35f, 12 * 20 * 0.8f);
        Assert.True(bold.X > regular.X, $"bold {bold.X} should be wider than regular {regular.X}");
        // At size 20 the line height must lie between 20 and 32.
        Assert.InRange(regular.Y, 20f, 20 * 1.6f);
        // Width is linear in size, so layouts scale without re-measuring.
        Assert.Equal(regular.X * 2, FontMetrics.For(FontWeight.Regular).Measure(text, 40).X, 3);
    }

    [Fact]
    public void PartsAddUpToTheWhole()
    {
        var m = FontMetrics.For(FontWeight.Bold);
        float whole = m.Measure("Ёжик", 28).X;
        // Measured apart, the halves lose the kerning between their touching letters, so that pair
        // is added back by hand to match the whole.
        float sum = m.Measure("Ёж", 28).X + m.Measure("ик", 28).X + m.Kerning('ж', 'и', 28);
        Assert.Equal(whole, sum, 3);
    }

    [Fact]
    public void MissingGlyphsTakeTheBoxWidthAndControlsTakeNone()
    {
        var m = FontMetrics.For(FontWeight.Regular);
        Assert.False(m.HasGlyph(0x4E2D)); // a CJK ideograph
        float box = m.Advance(0x4E2D, 20);
        Assert.True(box > 0);
        // Two missing glyphs measure exactly two boxes, so no kerning may creep in between them.
        Assert.Equal(m.Measure("中中", 20).X, 2 * box, 3);
        Assert.Equal(0, m.Advance('\n', 20));
        // An emoji outside the BMP arrives as a surrogate pair and counts once.
        Assert.Equal(box, m.Measure("\U0001F600", 20).X, 3);
        Assert.Equal(0, m.Measure("", 20).X);
    }

    [Fact]
    public void NullRendererMeasuresWithTheSameMetrics()
    {
        var r = new NullRenderer();
        Assert.Equal(FontMetrics.For(FontWeight.Bold).Measure("Играть", 22), r.MeasureText("Играть", 22, FontWeight.Bold));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void MalformedFontsAreAFormatError(byte[] data) => Assert.Throws<FormatException>(() => FontMetrics.Parse(data));

    [Fact]
    public void TruncatedFontIsAFormatError()
    {
        var bytes = File.ReadAllBytes(Engine.Resources.PackageFiles.Resolve(FontMetrics.RegularPath)!);
        // A third of a real font starts out valid and then breaks off, which reaches further into
        // the parser than the short arrays above.
        Assert.Throws<FormatException>(() => FontMetrics.Parse(bytes[..(bytes.Length / 3)]));
    }
}
