/*
 * Checks that a button's caption makes room for a price chip only where the two would meet, and
 * returns to the middle once the chip hides. Priced builds the button, puts a chip on it and fits
 * the caption; the tests then compare the rectangle of the drawn text with those of the chip and
 * the button.
 */
using Engine.UI;
using Game.Foundation.UI;

using static Game.Tests.ShippedTerms;

namespace Game.Tests.Foundation;

public class PriceChipTests : GameTest
{
    private static (Button Action, PriceChip Chip) Priced(string caption, float width, float height)
    {
        var action = Theme.SecondaryButton("Action", caption);
        // Sized before the fit, because width and height decide whether caption and chip collide.
        action.SetSize(width, height);
        var chip = PriceChip.On(action, 20);
        chip.FitCaption();
        return (action, chip);
    }

    // The profile's random-avatar button: a secondary button, so the chip reaches down to its caption.
    [Fact]
    public void ACaptionGivesTheChipRoomInEveryLanguageAndTakesItBackWhenTheChipHides()
    {
        foreach (var (language, caption) in All("Random avatar"))
        {
            var (action, chip) = Priced(caption, 236, Theme.SecondaryButtonHeight);
            var text = TextRect(action.Label!);
            Assert.False(text.Overlaps(chip.Rect), $"{language}: {text} under {chip.Rect}");
            Assert.True(Inside(text, action.Rect), language);

            // Hiding the chip has to recentre the caption by itself; FitCaption is not called
            // again.
            chip.Active = false;
            Assert.Equal(action.Rect.Center.X, TextRect(action.Label!).Center.X, 1);
        }
    }

    [Fact]
    public void ACaptionBelowTheChipOrClearOfItStaysCentred()
    {
        foreach (var (caption, width, height) in new[] { ("Подсказка", 160f, 64f), ("Hint", 160f, Theme.SecondaryButtonHeight) })
        {
            var (action, _) = Priced(caption, width, height);
            Assert.Equal(action.Rect.Center.X, TextRect(action.Label!).Center.X, 1);
        }
    }
}
