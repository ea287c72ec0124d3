/*
 * Checks how a label turns its text into lines, font sizes and styled runs. Most tests get a label
 * from Make, on a root whose FakeRenderer gives chars a fixed width, and read CurrentLayout
 * straight after changing a property. The caching test needs real frames, so it steps a UiHarness
 * and compares LayoutCount before and after.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class LabelTests
{
    private static (UiRoot root, Label label) Make(string text, float w, float h, float size = 10)
    {
        var root = new UiRoot { Renderer = new FakeRenderer() };
        var label = root.Add(new Label("L", text, size));
        label.SizeDelta = new Vector2(w, h);
        return (root, label);
    }

    /// <summary>
    /// Joins the runs, as styling can split a line into several, and trims the end so that a space
    /// kept at a break does not matter.
    /// </summary>
    private static string[] Lines(Label l) => l.CurrentLayout.Lines.Select(x => string.Concat(x.Runs.Select(r => r.Text)).TrimEnd()).ToArray();

    [Fact]
    public void WrapsAtWordsAndSplitsWordsLongerThanALine()
    {
        // each char is 5 wide at size 10: 12 chars per 60-wide line
        var (_, l) = Make("one two three four", 60, 100);
        // With "three" the first line would have 13 chars, one too many, so the break comes before
        // it. Two lines of size 10 make the height of 20.
        Assert.Equal(new[] { "one two", "three four" }, Lines(l));
        Assert.Equal(20, l.CurrentLayout.Height);

        l.Text = "abcdefghijklmnopqrstuvwxyz";
        Assert.Equal(new[] { "abcdefghijkl", "mnopqrstuvwx", "yz" }, Lines(l));

        l.Text = "keep\nbreaks";
        Assert.Equal(new[] { "keep", "breaks" }, Lines(l));

        // Unwrapped, the 18 chars stay on one line, 90 wide in a label of 60.
        l.Wrap = false;
        l.Text = "one two three four";
        Assert.Single(l.CurrentLayout.Lines);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        var (_, l) = Make("Привет, мир", 110, 40, 30);
        l.BestFit = true;
        l.MinFontSize = 8;
        l.MaxFontSize = 30;
        l.Wrap = false;
        // 11 chars: 11 * s * 0.5 <= 110 -> s <= 20
        Assert.Equal(20, l.ShownFontSize);

        l.Wrap = true;
        // two lines "Привет," / "мир": 7 * s / 2 <= 110 and 2 s <= 40 -> s <= 20
        l.Text = "Привет, мир, привет";
        // The second line is really "мир, привет": 11 chars, so 110 wide at size 20, exactly the
        // label's width.
        Assert.Equal(20, l.ShownFontSize);
        Assert.Equal(2, l.CurrentLayout.Lines.Count);

        l.Text = new string('x', 500);
        // Even at size 8 the text needs 19 lines of up to 27 chars, far more than 40 high, so the
        // size stops at MinFontSize and the text overflows.
        Assert.Equal(8, l.ShownFontSize);
    }

    [Fact]
    public void EllipsisCutsTextThatDoesNotFit()
    {
        var (_, l) = Make("Zoë, Ñandú, Łódź and more words", 60, 10);
        // The label holds one line of 12 chars, and the ellipsis has to fit within those 60 units
        // too.
        l.Ellipsis = true;
        var lines = Lines(l);
        Assert.Single(lines);
        Assert.EndsWith(TextLayout.EllipsisText, lines[0]);
        Assert.True(l.CurrentLayout.Width <= 60);
        Assert.True(l.CurrentLayout.Truncated);
    }

    [Fact]
    public void RichTextTagsStyleRunsAndMalformedTagsStayText()
    {
        // The i tag and the lone bracket in 2<3 are not read as tags and stay in PlainText. The
        // label is wide enough for one line, so Lines[0] holds all the runs.
        var (_, l) = Make("a <b>bold</b> <color=#FF0000>red</color> <size=20>big</size> <i>x</i> 2<3", 1000, 100);
        var runs = l.CurrentLayout.Lines[0].Runs;
        var bold = runs.Single(r => r.Text.Contains("bold"));
        Assert.Equal(FontWeight.Bold, bold.Weight);
        var red = runs.Single(r => r.Text.Contains("red"));
        Assert.Equal(Color.Hex("#FF0000"), red.Color);
        Assert.Equal(20, runs.Single(r => r.Text.Contains("big")).Size);
        Assert.Equal("a bold red big <i>x</i> 2<3", l.PlainText);
    }

    [Fact]
    public void LayoutIsCachedUntilTextSizeOrRectChanges()
    {
        using var h = new UiHarness();
        var l = h.Root.Add(new Label("L", "hello world", 18) { SizeDelta = new Vector2(100, 50), BestFit = true, MinFontSize = 8, MaxFontSize = 18 });
        h.Step(3);
        // LayoutCount is a running total, so the baseline is taken once the first frames have done
        // their layout.
        int n = l.LayoutCount;
        h.Step(10);
        Assert.Equal(n, l.LayoutCount);
        // Neither colour nor position affects wrapping or font size, so the cached layout has to
        // stay.
        l.Color = Color.Black;
        l.AnchoredPosition = new Vector2(5, 5);
        h.Step(2);
        Assert.Equal(n, l.LayoutCount);
        l.Text = "changed";
        h.Step();
        Assert.True(l.LayoutCount > n);
        // Taken again, or the text change alone would satisfy the check on the new size.
        n = l.LayoutCount;
        l.SizeDelta = new Vector2(120, 50);
        h.Step();
        Assert.True(l.LayoutCount > n);
        Assert.Contains("changed", h.Renderer.Texts);
    }
}
