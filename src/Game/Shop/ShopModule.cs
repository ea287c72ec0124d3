using Game.Foundation;
using Game.Foundation.Screens;

namespace Game.Shop;

/// <summary>Registers the shop screens (coin shop, energy shop, in-game shop, free offer) with the screen stack.</summary>
public static class ShopModule
{
    private static bool _registered;

    /// <summary>Adds the screens to every main scene the screen framework builds; a second call adds nothing.</summary>
    public static void RegisterScreens()
    {
        if (_registered) return;
        _registered = true;
        MainSceneScreens.Register(DialogType.SHOP, () => new ShopDialog());
        MainSceneScreens.Register(DialogType.ENERGY_SHOP, () => new ShopEnergyDialog());
        MainSceneScreens.Register(DialogType.INGAME_SHOP, () => new IngameShopDialog());
        MainSceneScreens.Register(DialogType.FREE_OFFER, () => new FreeOfferDialog());
    }
}
