/*
 * Lays out a coin chip at its fixed width with counts of one to five digits and checks that the
 * drawn number touches neither the coin nor the plus button and stays inside the chip.
 */
using Game.Foundation.UI;

using static Game.Tests.ShippedTerms;

namespace Game.Tests.Foundation;

public class CoinChipTests : GameTest
{
    [Fact]
    public void TheCountStaysBetweenTheCoinAndThePlusUpToFiveDigits()
    {
        foreach (var coins in new[] { 7, 115, 1000, 99999 })
        {
            var chip = new CoinChip(onAdd: () => { });
            chip.SetSize(CoinChip.Width, Theme.ChipHeight);
            chip.Show(coins);
            var count = TextRect(chip.Value);
            Assert.False(count.Overlaps(chip.AddButton!.Rect) || count.Overlaps(chip.Coin.Rect), $"{coins}: {count}");
            Assert.True(Inside(count, chip.Rect), $"{coins}: {count} out of {chip.Rect}");
        }
    }
}
