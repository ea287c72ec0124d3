using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.UI;

namespace Game.MetaGame.DailyTasks;

/// <summary>
/// A reward: the icon of its resource and the amount, in digits for coins and as "x2" for any other resource. A
/// resource without an icon here shows nothing.
/// </summary>
public sealed class ResourceItemRewardView : Widget
{
    private const float IconSize = 40;

    private readonly List<(ResourceItem Item, Widget View)> _resourceItems = new();

    public ResourceItemRewardView(string name = "RewardView") : base(name)
    {
        SizeDelta = new Vector2(64, 72);
        AddIcon(ResourceItem.Coin, new IconView(name + "Coin", IconKind.Coin));
        AddIcon(ResourceItem.BrainCharge, new IconView(name + "BrainCharge", IconKind.Bulb));
        AddIcon(ResourceItem.MultiplayerKey, new IconView(name + "Key", IconKind.Key));
        AddIcon(ResourceItem.LetterBooster, Disc(name + "LetterBooster", "A"));
        AddIcon(ResourceItem.HalfWordBooster, Disc(name + "HalfWordBooster", "½"));
        AddIcon(ResourceItem.ImmuneBooster, Disc(name + "ImmuneBooster", "+"));
        Quantity = Add(new Label(name + "Quantity", "", Theme.Body, Theme.TextOnPanel) { Bold = true, BestFit = true, MinFontSize = Theme.Caption, MaxFontSize = Theme.Body });
        Quantity.StretchBottom(26, 0);
    }

    public Label Quantity { get; }

    /// <summary>The resource shown, or None before the first show.</summary>
    public ResourceItem Shown { get; private set; }

    public Widget? ViewOf(ResourceItem item) => _resourceItems.FirstOrDefault(p => p.Item == item).View;

    public void Show(ResourceItem item, int quantity)
    {
        Shown = item;
        bool known = false;
        foreach (var (each, view) in _resourceItems)
        {
            view.Active = each == item;
            known |= each == item;
        }
        Quantity.Text = !known ? "" : item == ResourceItem.Coin
            ? quantity.ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, "x{0}", quantity);
    }

    private void AddIcon(ResourceItem item, Widget view)
    {
        Add(view).Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(IconSize, IconSize), new Vector2(0.5f, 0));
        view.Active = false;
        _resourceItems.Add((item, view));
    }

    // The boosters have no drawn icon of their own: a disc in the opponent colour with the booster's mark.
    private static Widget Disc(string name, string mark)
    {
        var disc = new Panel(name, Theme.Opponent) { CornerRadius = Theme.PillRadius, RaycastTarget = false };
        disc.Add(new Label(name + "Mark", mark, Theme.ButtonText, Theme.TextOnAction) { Bold = true }).Stretch();
        return disc;
    }
}
