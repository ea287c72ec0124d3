using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation;
using Game.MetaGame.Boosters;

namespace Desktop.Tests;

/// <summary>Marks written as characters in code must be ones the window's font atlas holds, or they draw as nothing.</summary>
public class DrawableMarksTests
{
    private static IEnumerable<Label> Labels(Widget w) =>
        (w is Label l ? new[] { l } : Array.Empty<Label>()).Concat(w.Children.SelectMany(Labels));

    [Fact]
    public void TheChosenBoosterMarkIsDrawn()
    {
        var button = new ResourceItemView(ResourceItem.LetterBooster, "Letter booster");
        var marks = Labels(button.ActivatedMark).Where(l => l.Text.Length > 0).ToList();
        Assert.NotEmpty(marks);
        foreach (var mark in marks)
        {
            var font = FontMetrics.For(mark.Weight);
            foreach (char c in mark.Text)
                Assert.True(RaylibRenderer.InTextRange(c) && font.HasGlyph(c), $"U+{(int)c:X4} of {mark.Name} is not in the font atlas");
        }
    }
}
