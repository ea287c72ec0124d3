/*
 * Pins down the results of independent helpers: text scrambling, random ids, number and date
 * conversion, list strings, CSV parsing, file paths, activation of objects, pixel blending and hex
 * colours. Most tests call one static helper and compare its result with a value worked out by
 * hand. The two that depend on preferences, crash reports or scene objects call
 * FoundationWorld.Reset first, because that state is shared with other tests in the collection.
 */
using Game.Foundation;
using Game.Foundation.Parse;

namespace Game.Tests.Foundation;

[Collection(FoundationWorld.Name)]
public class UtilitiesTests : GameTest
{
    /// <summary>
    /// Eight characters take 13 UTF-8 bytes, as the five Cyrillic letters need two each, so 300
    /// characters make 489 bytes. The check against 256 makes the test fail if the output becomes
    /// too short to reach the wrap.
    /// </summary>
    [Theory]
    [InlineData(300)]
    [InlineData(1000)]
    public void ScramblerRoundTripsTextsLongerThanItsPositionWraps(int length)
    {
        var text = string.Concat(Enumerable.Range(0, length).Select(i => "абвгдxyz"[i % 8]));
        var zipped = Utils.Zip(text);
        Assert.True(zipped.Length > 256);
        Assert.NotEqual(System.Text.Encoding.UTF8.GetBytes(text), zipped);
        Assert.Equal(text, Utils.Unzip(zipped));
    }

    /// <summary>
    /// Output is random, so 3000 characters are drawn to make a stray character very likely to
    /// show.
    /// </summary>
    [Fact]
    public void RandomTextUsesOnlyTheIdAlphabet()
    {
        Assert.Equal("", Utils.RandomString(0));
        var s = Utils.RandomString(3000);
        Assert.Equal(3000, s.Length);
        Assert.DoesNotContain('I', s);
        Assert.DoesNotContain('l', s);
        Assert.All(s, c => Assert.Contains(c, Utils.IdAlphabet));
    }

    /// <summary>
    /// Only percent and pattern vary. With pattern 2, 0.5 gives 25, halfway between 20 and 30, and
    /// 3 gives 30 instead of running past the upper bound.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1, 9)]
    [InlineData(0.5f, 0, 0)]
    [InlineData(0.5f, 2, 25)]
    [InlineData(3f, 2, 30)]
    public void LevelFactor(float percent, int pattern, int expected) =>
        Assert.Equal(expected, Utils.calculateFactor(percent, 0, 0, 20, 30, pattern));

    /// <summary>
    /// Digits are positions in IdAlphabet, highest first: 60 is 1 * 60 + 0, so "BA", and 3599 is 59
    /// * 60 + 59, so "zz". Zero still gives one digit.
    /// </summary>
    [Theory]
    [InlineData(0L, "A")]
    [InlineData(60L, "BA")]
    [InlineData(3599L, "zz")]
    public void BaseSixtyText(long value, string expected) => Assert.Equal(expected, value.ToNumberSystemString(Utils.IdAlphabet));

    /// <summary>
    /// A day runs from 03:00 to just before 03:00 on the next date, so 02:59 on 8 March shares its
    /// number with 03:00 on 7 March.
    /// </summary>
    [Fact]
    public void DayNumberChangesAtThreeInTheMorning()
    {
        int before = DateHelper.BorderedDayNumber(new DateTime(2024, 3, 8, 2, 59, 0));
        int after = DateHelper.BorderedDayNumber(new DateTime(2024, 3, 8, 3, 0, 0));
        Assert.Equal(before + 1, after);
        Assert.Equal(before, DateHelper.BorderedDayNumber(new DateTime(2024, 3, 7, 3, 0, 0)));
    }

    [Fact]
    public void SmallListHelpers()
    {
        Assert.Equal(new[] { 0.25f, 0.25f, 0.5f }, new[] { 1f, 1f, 2f }.NormalizeSum01().ToArray());
        // Empty pieces are dropped, but an unreadable one such as "x" keeps its place as 0. The
        // writer below ends each value with a bar, which the reader therefore accepts.
        Assert.Equal(new[] { 1.5f, 0f, 2f }, Utils.FloatArrayFromCustomString("1.5|x||2|"));
        Assert.Equal("1.5|2|", Utils.FloatArrayToCustomString(new[] { 1.5f, 2f }));
        // The first two scores come from the first array and the rest from the second.
        Assert.Equal(new[] { 1f, 2f, 9f }, Utils.MergeScores(new[] { 1f, 2f, 3f }, new[] { 7f, 8f, 9f }, 2));
    }

    /// <summary>
    /// A quoted "1,5" is one float with a decimal comma, while unquoted it is two integers. A
    /// decimal point or exponent makes a float even for whole values, and backslashes are removed.
    /// A cell beyond the header becomes null, and a short row is not padded.
    /// </summary>
    public static IEnumerable<object?[]> CsvCases() => new[]
    {
        new object?[] { "a,b\n\"1,5\",x", new object?[] { 1.5f, "x" } },
        new object?[] { "a,b\n1,5", new object?[] { 1, 5 } },
        new object?[] { "a,b,c\n12,12.0,abc", new object?[] { 12, 12f, "abc" } },
        new object?[] { "a\na\\b", new object?[] { "ab" } },
        new object?[] { "a,b\n1,2,3", new object?[] { 1, 2, null } },
        new object?[] { "a,b,c\n1", new object?[] { 1 } },
        new object?[] { "a,b\n1e3,-4", new object?[] { 1000f, -4 } },
    };

    /// <summary>
    /// The cells are boxed, so 12 and 12f do not compare equal and the type is checked along with
    /// the value.
    /// </summary>
    [Theory]
    [MemberData(nameof(CsvCases))]
    public void CsvFieldsAreTyped(string text, object?[] row) =>
        Assert.Equal(row, Assert.Single(CSVReader.ParseText(text, r => r)));

    /// <summary>
    /// The header line yields no row. Both characters of a pair such as \n\r may end a line, and
    /// the empty line between them must not become a row.
    /// </summary>
    [Theory]
    [InlineData("h\r\n1\r\n2\r\n")]
    [InlineData("h\n1\n2\n")]
    [InlineData("h\r1\r2\r")]
    [InlineData("h\n\r1\n\r2")]
    public void CsvSplitsEveryKindOfLineEndAndSkipsEmptyLines(string text) =>
        Assert.Equal(new object?[] { 1, 2 }, CSVReader.ParseText(text, r => r[0]).ToArray());

    /// <summary>
    /// A table that cannot be found gives an empty result, like one with only a header, and does
    /// not throw.
    /// </summary>
    [Fact]
    public void CsvWithoutRowsIsEmpty()
    {
        Assert.Empty(CSVReader.ParseText("only,header", r => r));
        Assert.Empty(CSVReader.Read("no_such_table"));
    }

    [Fact]
    public void PackageFilePathsAndAMissingFile()
    {
        FoundationWorld.Reset();
        Assert.Equal("levels.txt", FileLoader.GetLevelFilePath("", "levels"));
        Assert.Equal("en/levels.txt", FileLoader.GetLevelFilePath("en", "levels"));
        Assert.Equal("ru/levels.txt", FileLoader.GetRelativePath(FileLoader.GetAbsolutePathFromRelative("ru/levels.txt")));
        // Plants a remembered path for a file that does not exist, to show that a failed load
        // leaves the entry as it was.
        Engine.Storage.Prefs.SetString("File_Path_en/nothing_here.txt", "en/nothing_here.txt");

        string? got = null;
        var routine = FileLoader.LoadFileAsync("nothing_here", t => got = t, false, false);
        // The loader is an iterator, so none of its body runs until MoveNext is called; the loop
        // drives it to the end without a host.
        while (routine.MoveNext()) { }

        // The variable starts as null, so empty text proves that the callback ran despite the
        // missing file.
        Assert.Equal("", got);
        Assert.Equal("en/nothing_here.txt", Engine.Storage.Prefs.GetString("File_Path_en/nothing_here.txt", ""));
        Assert.Contains("Error while reading file: en/nothing_here.txt", Game.Online.Crash.FirebaseCrashlytics.RecordedExceptions.Single().Message);
    }

    [Fact]
    public void SetActiveSwitchesEveryObjectAndSkipsEmptySlots()
    {
        FoundationWorld.Reset();
        // B starts inactive, so both calls meet a mix of states, and the null slot must be passed
        // over.
        var widgets = new Engine.UI.Widget?[] { new("A"), null, new("B") { Active = false } };
        Utils.SetActive(widgets, false);
        Assert.All(widgets.OfType<Engine.UI.Widget>(), w => Assert.False(w.Active));
        Utils.SetActive(widgets, true);
        Assert.All(widgets.OfType<Engine.UI.Widget>(), w => Assert.True(w.Active));

        using var host = FoundationWorld.Host();
        var objects = new Engine.Scenes.GameObject?[] { new("X"), null, new("Y") };
        Utils.SetActive(objects, false);
        Assert.All(objects.OfType<Engine.Scenes.GameObject>(), o => Assert.False(o.ActiveSelf));

        // For components, the call switches the GameObject that carries them.
        var carried = new List<HostManager?> { new Engine.Scenes.GameObject("P").AddComponent<HostManager>(), null };
        Utils.SetActive(carried, false);
        Assert.False(carried[0]!.GameObject.ActiveSelf);
        Utils.SetActive(carried, true);
        Assert.True(carried[0]!.GameObject.ActiveSelf);
    }

    private static Engine.Rendering.MemoryTexture Filled(int w, int h, Engine.Rendering.Color c)
    {
        var t = new Engine.Rendering.MemoryTexture(w, h);
        for (int x = 0; x < w; x++)
        for (int y = 0; y < h; y++) t.SetPixel(x, y, c);
        return t;
    }

    [Fact]
    public void PixelOperationsOfTheAvatarPictures()
    {
        var clear = new Engine.Rendering.Color(0, 0, 0, 0);
        var red = new Engine.Rendering.Color(255, 0, 0);
        var blue = new Engine.Rendering.Color(0, 0, 255);

        // Clear over clear is a clear white pixel; clear over opaque keeps the bottom.
        var bottom = Filled(2, 1, clear);
        bottom.SetPixel(1, 0, blue);
        // The blend is written into its first argument, so the expected pixels are read from
        // bottom.
        ImageHelpers.AlphaBlend(bottom, Filled(2, 1, clear), 0, 0);
        Assert.Equal(new Engine.Rendering.Color(255, 255, 255, 0), bottom.GetPixel(0, 0));
        Assert.Equal(blue, bottom.GetPixel(1, 0));

        // The mask goes behind every pixel, row 0 and column 0 included; the bottom rows below the limit keep the
        // mask's alpha, the others take the combined one (texture rows are stored top first).
        var masked = ImageHelpers.Mask(Filled(2, 2, red with { A = 128 }), Filled(2, 2, blue with { A = 128 }), false, 0.5f);
        for (int x = 0; x < 2; x++)
        {
            // Alpha 128 over 128 gives 128 + 128 * 127 / 255, about 192. Red holds 128 / 192 of
            // that, so 170, and blue the remaining 85.
            Assert.Equal(new Engine.Rendering.Color(170, 0, 85, 192), masked.GetPixel(x, 0));
            Assert.Equal(new Engine.Rendering.Color(170, 0, 85, 128), masked.GetPixel(x, 1));
        }
        // Picture and mask must have the same size; a narrower mask is refused.
        Assert.Throws<InvalidOperationException>(() => ImageHelpers.Mask(Filled(2, 2, red), Filled(1, 2, red), false, 0));

        // A half-transparent logo pixel: half the logo plus three quarters of the picture beneath.
        var shot = Filled(3, 1, blue);
        // The one-pixel logo lands at the right edge, x = 2. Three quarters of 255 is about 191,
        // where ordinary source-over blending would leave about 127 of the blue.
        TextureLogoPrinter.PrintLogo(shot, Filled(1, 1, red with { A = 128 }));
        var p = shot.GetPixel(2, 0);
        Assert.InRange(p.R, 127, 129);
        Assert.InRange(p.B, 190, 192);
        Assert.Equal(blue, shot.GetPixel(0, 0));

        // Red, green and blue come from the tint, while the picture keeps its own alpha: 40, not
        // 7.
        var tinted = ImageHelpers.GetColored(Filled(1, 1, blue with { A = 40 }), red with { A = 7 });
        Assert.Equal(red with { A = 40 }, tinted.GetPixel(0, 0));
    }

    /// <summary>
    /// Letter case does not matter, and digits after the sixth are ignored: the trailing 99 leaves
    /// alpha at 255.
    /// </summary>
    [Theory]
    [InlineData("FF8000", 255, 128, 0)]
    [InlineData("ff8000", 255, 128, 0)]
    [InlineData("4BB4AD99", 75, 180, 173)]
    public void HexColoursReadRedGreenBlue(string hex, byte r, byte g, byte b) =>
        Assert.Equal(new Engine.Rendering.Color(r, g, b, 255), Game.Foundation.UI.ColorsManager.HexToColor(hex));

    /// <summary>
    /// Five digits, non-hex letters and empty text all end in the same exception type, so a caller
    /// needs one catch.
    /// </summary>
    [Theory]
    [InlineData("FF800")]
    [InlineData("GG8000")]
    [InlineData("")]
    public void ShortOrNonHexColoursAreFormatErrors(string hex) =>
        Assert.Throws<FormatException>(() => Game.Foundation.UI.ColorsManager.HexToColor(hex));
}
