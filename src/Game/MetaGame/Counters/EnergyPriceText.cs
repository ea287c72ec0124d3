/*
 * Shows EnergyManager's duel price beside an icon, reading it at construction and at each
 * activation; a price that changes while the widget is visible needs a call to Refresh.
 */
using System.Globalization;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.MetaGame.Counters;

/// <summary>The energy one duel costs: the number followed by the lightning, refreshed each time it is shown.</summary>
public sealed class EnergyPriceText : Widget
{
    public EnergyPriceText(string name = "EnergyPriceText") : base(name)
    {
        SizeDelta = new System.Numerics.Vector2(64, 28);
        PriceText = Add(new Label(name + "Value", "", Theme.Body, Theme.TextOnDark) { Bold = true, RichText = false, Align = TextAlign.Right });
        // The right inset of 28 keeps the digits clear of the 24-wide icon, leaving 36 of the 64
        // units.
        PriceText.Stretch(0, 0, 28, 0);
        Add(new IconView(name + "Icon", IconKind.Lightning)).Place(new(1, 0.5f), new(0, 0), new(24, 24), new(1, 0.5f));
        Refresh();
    }

    public Label PriceText { get; }

    public void Refresh() => PriceText.Text = EnergyManager.DuelEnergyPrice.ToString(CultureInfo.InvariantCulture);

    protected override void OnActiveChanged()
    {
        if (Active) Refresh();
    }
}
