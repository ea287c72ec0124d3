/*
 * Lays out one shop tile per language and measures the rectangles its texts take up. Each theory
 * case pairs a title term with a caption term, and a fresh list and tile are built for each title
 * so no text or offset carries over. The checks cover the gap between the texts, their distance
 * from the tile's edges and any overlap with the button.
 */
using System.Globalization;
using Engine.UI;
using Game.Foundation.UI;
using Game.Shop;

using static Game.Tests.ShippedTerms;

namespace Game.Tests.Ads;

public class ShopTileTests : GameTest
{
    // Tiles sit in the shop's list, which spans the canvas less its margins.
    private const float ListWidth = 540 - 2 * Theme.MarginSmall;

    [Theory]
    [InlineData("Coins for ads message", 10, "Shop video caption")]
    [InlineData("Just N coins", 30, "Shop rate caption")]
    [InlineData("Energy shop video title", 0, "Shop video caption")]
    [InlineData("Coins amount", 1000, "Coin pack large")]
    public void TitleAndCaptionKeepAClearGapAndStayOnTheTileInEveryLanguage(string titleKey, int number, string captionKey)
    {
        // Keyed by language, so a title in a language that lacks this caption fails the lookup
        // below instead of being skipped.
        var captions = All(captionKey).ToDictionary(c => c.Language, c => c.Text);
        foreach (var (language, title) in All(titleKey))
        {
            var list = new Widget("List");
            list.SetSize(ListWidth, 400);
            float y = 0;
            var tile = ShopTiles.Place(list, new ShopTile("Tile", IconKind.Star, Theme.SecondaryButton("Button", "")), ref y);
            // A title without a {0} placeholder ignores the number.
            tile.Title.Text = string.Format(CultureInfo.InvariantCulture, title, number);
            tile.Caption.Text = captions[language];

            var (top, bottom) = (TextRect(tile.Title), TextRect(tile.Caption));
            Assert.True(bottom.Y - top.Bottom >= 8, $"{language}: {top} then {bottom}");
            Assert.True(Inside(top, tile.Rect) && Inside(bottom, tile.Rect) && top.Y - tile.Rect.Y >= 4 && tile.Rect.Bottom - bottom.Bottom >= 4,
                $"{language}: {top} and {bottom} on {tile.Rect}");
            Assert.False(top.Overlaps(tile.Action.Rect) || bottom.Overlaps(tile.Action.Rect), language);
        }
    }
}
