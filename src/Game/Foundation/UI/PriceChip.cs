using System.Globalization;
using System.Numerics;
using Engine.UI;

namespace Game.Foundation.UI;

/// <summary>
/// What an action costs, on its top-right corner: a small coin and the price in bold on a light pill. The chip
/// takes no taps itself, so a tap on it is a tap on the action. On a button whose caption would run under it,
/// the caption gives up the chip's width on the right.
/// </summary>
public sealed class PriceChip : Image
{
    public const float Width = 58, Height = 24;
    private const float CoinSize = 18, Overhang = 6, CaptionInset = 8;
    // Line boxes carry a little room above the capitals, so a caption may start just under the chip's edge.
    private const float LineTopRoom = 4;

    private int _price;
    private (string Text, Vector2 Size, bool Active) _fittedFor;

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
        chip.Place(new Vector2(1, 0), new Vector2(Overhang, -Overhang), new Vector2(Width, Height), new Vector2(1, 0));
        chip.Price = price;
        return chip;
    }

    /// <summary>Keeps the action's caption clear of the chip (run every frame; cheap while nothing changes).</summary>
    public void FitCaption()
    {
        if (Parent is not Button { Label: { } caption } action) return;
        var size = action.LocalRect.Size;
        var key = (caption.Text, size, Active);
        if (key == _fittedFor) return;
        _fittedFor = key;
        var measurer = Root?.Renderer ?? UiRoot.FallbackMeasurer;
        var text = measurer.MeasureText(caption.PlainText, caption.MaxFontSize, caption.Weight);
        float chipLeft = size.X - (Width - Overhang), chipBottom = Height - Overhang;
        bool under = Active && (size.X + text.X) / 2 > chipLeft - 2 && (size.Y - text.Y) / 2 + LineTopRoom < chipBottom;
        caption.Stretch(CaptionInset, 0, under ? Width - Overhang + 4 : CaptionInset, 0);
    }

    protected override void OnUpdate(UiFrame frame) => FitCaption();

    // A hidden chip no longer updates: give the caption its room back at once.
    protected override void OnActiveChanged() => FitCaption();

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
