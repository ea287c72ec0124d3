using Engine.Core;
using Game.Foundation;
using Game.Online.Analytics;

namespace Game.Shop;

/// <summary>
/// The store of this build: there are no payments on the desktop, so a purchase is a test purchase that the
/// player confirms on a screen saying so, and the coins are credited at once with the pack's purpose.
/// </summary>
public static class TestStore
{
    public const string PurposePrefix = "test_purchase_";

    public static readonly IReadOnlyList<CoinPack> Packs = new[]
    {
        new CoinPack("coins_small", 100, "0.99", "Coin pack small"),
        new CoinPack("coins_medium", 300, "2.49", "Coin pack medium"),
        new CoinPack("coins_large", 1000, "6.99", "Coin pack large"),
    };

    /// <summary>Credits the pack; called only from the confirmation.</summary>
    public static void Purchase(CoinPack pack)
    {
        var store = DataManager.Instance;
        if (store == null)
        {
            Log.Error("test purchase: the player-data store is not live");
            return;
        }
        store.IncCoins(pack.Coins, PurposePrefix + pack.Id);
        AndroidIosFirebaseAnalyticsManager.SendEvent("test_purchase", "product_id", pack.Id);
        Log.Info($"test purchase of {pack.Id}: {pack.Coins} coins");
    }
}
