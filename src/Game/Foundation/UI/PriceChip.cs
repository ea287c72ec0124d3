using System.Globalization;
using System.Numerics;
using Engine.UI;

namespace Game.Foundation.UI;

/// <summary>
/// What an action costs, on its top-right corner: a small coin and the price in bold on a light pill. The chip
/// takes no taps itself, so a tap on it is a tap on the action.
/// </summary>
public sealed class PriceChip : Image
{
    public const float Width = 58, Height = 24;
    private const float CoinSize = 18;

    private int _price;

    public PriceChip(string name = "PriceChip") : base(name, Theme.Panel)
    {
        CornerRadius = Theme.PillRadius;
        OutlineColor = Theme.GoldOutline;
        RaycastTarget = false;
        SizeDelta = new Vector2(Width, Height);
        Coin = Add(new IconView("PriceCoin", IconKind.Coin));
        Coin.Place(new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(CoinSize, CoinSize), new Vector2(0, 0.5f));
        Label = Add(new Label("Price", "", Theme.Caption, Theme.TextOnPanel) { Bold = true, BestFit = true, MinFontSize = 10, MaxFontSize = Theme.Caption });
        Label.Stretch(4 + CoinSize + 2, 0, 6, 0);
    }

    /// <summary>Adds a chip to the corner of <paramref name="action"/>, overhanging it a little.</summary>
    public static PriceChip On(Widget action, int price = 0)
    {
        var chip = action.Add(new PriceChip());
        chip.Place(new Vector2(1, 0), new Vector2(6, -6), new Vector2(Width, Height), new Vector2(1, 0));
        chip.Price = price;
        return chip;
    }

    public IconView Coin { get; }
    public Label Label { get; }

    public int Price
    {
        get => _price;
        set
        {
            _price = value;
            Label.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
