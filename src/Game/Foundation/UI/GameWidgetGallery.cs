using System.Numerics;
using Engine.UI;
using Game.WordGame.Dates;

namespace Game.Foundation.UI;

/// <summary>
/// The game's own widgets in the widget gallery, each doing its job: "+" adds coins (counted up with the pulse),
/// the priced action spends its price and earns the next star, the back chevron starts the row over, and the date picker
/// writes the date and time it confirms.
/// </summary>
public static class GameWidgetGallery
{
    public const int StartCoins = 100, Gain = 25, Price = 10;

    public static void Add(Widget column)
    {
        var row = column.Add(new Widget("GalleryGameWidgets") { PreferredHeight = 64 });
        int coins = StartCoins;

        CoinChip chip = null!;
        chip = row.Add(new CoinChip("GalleryCoins", () => Show(coins += Gain)));
        chip.Place(new Vector2(0, 0.5f), Vector2.Zero, chip.SizeDelta, new Vector2(0, 0.5f));

        var action = row.Add(Theme.PrimaryButton("GalleryHint", "Hint"));
        action.Place(new Vector2(0, 0.5f), new Vector2(CoinChip.Width + Theme.GapLarge, 4), new Vector2(150, Theme.SecondaryButtonHeight), new Vector2(0, 0.5f));
        var price = PriceChip.On(action, Price);

        var stars = row.Add(new StarRow("GalleryStars", starSize: 32, gap: Theme.GapSmall, bursts: true));
        stars.Place(new Vector2(1, 0.5f), new Vector2(-(Theme.MinTouchTarget + Theme.GapLarge), 0), stars.SizeDelta, new Vector2(1, 0.5f));

        var back = row.Add(new BackChevron(() =>
        {
            Show(coins = StartCoins);
            stars.Show();
        }, "GalleryBack"));
        back.Place(new Vector2(1, 0.5f), Vector2.Zero, back.SizeDelta, new Vector2(1, 0.5f));

        action.Clicked += () =>
        {
            if (coins < price.Price) return;
            Show(coins -= price.Price);
            int next = stars.Earned;
            if (next >= stars.Count)
            {
                stars.Show();
                return;
            }
            stars.SetEarned(next, true);
            stars.Celebrate(next);
        };
        Show(coins);

        void Show(int value) => chip.Show(value);

        var picker = new DatePicker("GalleryDatePicker");
        var holder = column.Add(new Widget("GalleryDates") { PreferredHeight = picker.SizeDelta.Y + 36 });
        var chosen = holder.Add(Theme.BodyLabel("GalleryDateChosen", "Pick a day and press OK", Theme.TextOnDark));
        chosen.StretchTop(30, 0);
        holder.Add(picker).Place(new Vector2(0.5f, 0), new Vector2(0, 36), picker.SizeDelta, new Vector2(0.5f, 0));
        picker.OnDateChosen += date => chosen.Text = date.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
    }
}
