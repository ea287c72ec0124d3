using System.Globalization;
using Engine.UI;
using Game.Ads;
using Game.Foundation.Localization;
using Game.Foundation.UI;

namespace Game.Shop;

/// <summary>The tiles the coin shops share: a video for coins and the coin packs of the test store, stacked from a top.</summary>
public static class ShopTiles
{
    /// <summary>A video tile whose button shows a video of <paramref name="placement"/>.</summary>
    public static ShopTile Video(Widget list, string name, string placement, IconKind icon, ref float y)
    {
        var tile = Place(list, new ShopTile(name, icon, new RewardedVideoButton(name + "Button", placement)), ref y);
        return tile;
    }

    /// <summary>One tile per pack, each opening the confirmation through <paramref name="onBuy"/>.</summary>
    public static List<(CoinPack Pack, ShopTile Tile)> Packs(Widget list, Action<CoinPack> onBuy, ref float y)
    {
        var tiles = new List<(CoinPack, ShopTile)>();
        foreach (var pack in TestStore.Packs)
        {
            var tile = Place(list, new ShopTile("Pack_" + pack.Id, IconKind.Coin, Theme.PrimaryButton("Buy_" + pack.Id, pack.Price)), ref y);
            tile.Action.Clicked += () => onBuy(pack);
            tiles.Add((pack, tile));
        }
        return tiles;
    }

    public static T Place<T>(Widget list, T tile, ref float y) where T : Widget
    {
        list.Add(tile);
        tile.StretchTop(ShopTile.Height, y, Theme.MarginSmall, Theme.MarginSmall);
        y += ShopTile.Height + Theme.GapLarge;
        return tile;
    }

    /// <summary>Stacks the active tiles from <paramref name="top"/> without gaps; returns the height they take.</summary>
    public static float Stack(IEnumerable<Widget> tiles, float top)
    {
        float y = top;
        foreach (var tile in tiles)
        {
            if (!tile.Active) continue;
            tile.StretchTop(ShopTile.Height, y, Theme.MarginSmall, Theme.MarginSmall);
            y += ShopTile.Height + Theme.GapLarge;
        }
        return y - top;
    }

    public static void ApplyPackTexts(CoinPack pack, ShopTile tile)
    {
        tile.Title.Text = string.Format(CultureInfo.InvariantCulture, ScriptLocalization.Get("Coins amount") ?? "{0}", pack.Coins);
        tile.Caption.Text = ScriptLocalization.Get(pack.NameTerm) ?? "";
    }
}
