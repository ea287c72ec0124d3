/*
 * Checks that each way of getting coins or energy in the shop screens pays exactly once. A video
 * reward is staged in the preferences at the click, then delivered when the video completes or
 * dropped when it does not. If the game ends in between, the next main menu delivers what is still
 * staged. The tests therefore compare the balance with the pending amount at each stage, and
 * repeat clicks, closes and menu visits to catch a double payment.
 */
using Engine.Storage;
using Game.Ads;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.MetaGame;
using Game.Online.RemoteConfig;
using Game.Shop;
using Game.Tests.Screens;

namespace Game.Tests.Ads;

[Collection(ScreensCollection.Name)]
public class ShopTests : GameTest
{
    [Fact]
    public void AShopVideoPaysTenCoinsOnceWhenWatchedAndNothingWhenClosedEarly()
    {
        using var w = new AdsWorld();
        int coins = w.Coins;
        var shop = w.Open<ShopDialog>(DialogType.SHOP);
        shop.VideoButton.Click();
        // The coins are pending from the click on, before any of the video has been seen.
        Assert.Equal(ShopDialog.VideoCoins, AdsWorld.PendingCoins);
        w.WatchToTheEnd();
        w.Step(1.5f);
        Assert.Equal(coins + 10, w.Coins);
        Assert.Equal(0, AdsWorld.PendingCoins);

        w.WaitForVideo();
        w.Step(0.6f);
        shop.VideoButton.Click();
        w.CloseEarly();
        w.Step(1.5f);
        Assert.Equal(coins + 10, w.Coins);
        Assert.Equal(0, AdsWorld.PendingCoins);

        // The main menu pays out whatever is still pending, so opening it proves that neither
        // video left anything behind.
        w.Open<Game.MetaGame.Menu.MainDialog>(DialogType.MAIN);
        Assert.Equal(coins + 10, w.Coins);
    }

    /// <summary>
    /// Without a layer the presenter has no parent to show on, and the show fails after it was
    /// started. The button stops waiting and the staged coins go, but both the day's counter and
    /// the session index have moved to 1. The final wait proves that another video is loaded after
    /// the failure.
    /// </summary>
    [Fact]
    public void AVideoThatCannotBeShownDropsTheStagedCoinsAndStillCounts()
    {
        using var w = new AdsWorld(withLayer: false);
        int coins = w.Coins;
        var shop = w.Open<ShopDialog>(DialogType.SHOP);
        shop.VideoButton.Click();
        w.Step(0.2f);
        Assert.False(shop.VideoButton.Waiting);
        Assert.Equal(0, AdsWorld.PendingCoins);
        Assert.Equal(coins, w.Coins);
        Assert.Equal(1, AdsManager.ShowVideoCounter);
        Assert.Equal(1, AdsManager.InSessionShowIndexes[AdConfig.AdType.REWARDED_VIDEO]);
        w.WaitForVideo();
    }

    /// <summary>
    /// The key has to be consumed by the video alone: were it passed on, the shop beneath would
    /// close as well. The 1.5 s afterwards outlast the button's one-second wait, so the staged
    /// coins are already dropped when they are checked.
    /// </summary>
    [Fact]
    public void TheBackKeyDuringAVideoClosesTheVideoAndLeavesTheShopOpen()
    {
        using var w = new AdsWorld();
        int coins = w.Coins;
        var shop = w.Open<ShopDialog>(DialogType.SHOP);
        shop.VideoButton.Click();
        w.Step(1f);
        w.Meta.Screens.Ui.Input.QueueKey(Engine.Input.Key.Escape);
        w.Step(1.5f);
        Assert.False(w.Presenter.Showing);
        Assert.False(shop.IsHided);
        Assert.Equal(coins, w.Coins);
        Assert.Equal(0, AdsWorld.PendingCoins);
    }

    [Fact]
    public void CoinsOfAVideoCutOffByTheEndOfTheGameArePaidOnceByTheNextMainMenu()
    {
        int coins;
        IPreferencesStore prefs;
        using (var w = new AdsWorld())
        {
            coins = w.Coins;
            w.Open<ShopDialog>(DialogType.SHOP).VideoButton.Click();
            w.Step(2f);
            Assert.True(w.Presenter.Showing);
            // The store is kept by reference while the video is still on screen, before the world
            // is disposed.
            prefs = Prefs.Store;
        }
        // The next run finds the same preferences: the pending delivery is all that is left of the video.
        using var again = new AdsWorld();
        // The old store goes in first and the data manager is rebuilt after it, so that its
        // balance is read from the first run's preferences. That balance does not yet hold the 10
        // coins.
        Prefs.Store = prefs;
        DataManager.ResetForTests();
        new DataManager().Awake();
        Assert.Equal(coins, DataManager.Instance!.Coins);
        again.Open<Game.MetaGame.Menu.MainDialog>(DialogType.MAIN);
        Assert.Equal(coins + 10, DataManager.Instance.Coins);
        // Going to the settings and back opens the menu a second time, when the delivery must
        // already be used up.
        again.Manager.Show(DialogType.SETTINGS, 1, false);
        again.Meta.Screens.Settle();
        again.Open<Game.MetaGame.Menu.MainDialog>(DialogType.MAIN);
        Assert.Equal(coins + 10, DataManager.Instance.Coins);
    }

    /// <summary>
    /// The three remote values make the rating tile available at once to a new player.
    /// </summary>
    [Fact]
    public void TheRateTilePaysOncePerPlayerAndAfterwardsOnlyOpensTheStorePage()
    {
        using var w = new AdsWorld();
        AdsWorld.Remote(RCManager.RATE_MOTIVATION_ALLOWED, true);
        AdsWorld.Remote(RCManager.RATE_MOTIVATION_DAYS_PLAYED_SEQUENCE, 1);
        AdsWorld.Remote(RCManager.RATE_MOTIVATION_SOLVED_LEVELS_NUMBER, 0);
        var opened = new List<string>();
        ShopLinks.RateGame = screen => opened.Add(screen);
        int coins = w.Coins;
        var shop = w.Open<ShopDialog>(DialogType.SHOP);
        Assert.True(shop.RateTile.Active);
        // Two quick clicks open the store page twice but pay once. The coins are checked after 1.1
        // s, not straight after the click.
        shop.RateTile.Action.Click();
        shop.RateTile.Action.Click();
        w.Step(1.1f);
        Assert.Equal(coins + ShopDialog.RateCoins, w.Coins);
        Assert.False(shop.RateTile.Active);
        Assert.True(DataManager.Instance!.RateWasPressed);
        Assert.Equal(new[] { "shop", "shop" }, opened);

        w.Manager.Hide(1, false, null, null);
        w.Meta.Screens.Settle();
        Assert.False(w.Open<ShopDialog>(DialogType.SHOP).RateTile.Active);
        // The handler is called directly because the tile is now hidden. It still opens the page,
        // a third time, and not even the main menu afterwards finds coins to pay.
        shop.OnCoins0Clicked();
        w.Step(1.1f);
        w.Open<Game.MetaGame.Menu.MainDialog>(DialogType.MAIN);
        Assert.Equal(coins + ShopDialog.RateCoins, w.Coins);
        Assert.Equal(3, opened.Count);
    }

    /// <summary>
    /// Cancelling leaves the pack available for another try, and a second click on confirm must not
    /// credit it again.
    /// </summary>
    [Fact]
    public void ATestPurchaseIsCreditedOnlyWhenConfirmed()
    {
        using var w = new AdsWorld();
        int coins = w.Coins;
        var shop = w.Open<ShopDialog>(DialogType.SHOP);
        var (pack, tile) = shop.PackTiles[1];
        tile.Action.Click();
        Assert.True(shop.Purchase.Active);
        shop.Purchase.CancelButton.Click();
        Assert.Equal(coins, w.Coins);
        tile.Action.Click();
        shop.Purchase.ConfirmButton.Click();
        shop.Purchase.ConfirmButton.Click();
        Assert.Equal(coins + pack.Coins, w.Coins);
    }

    /// <summary>
    /// At 17 a charge fills up to 20, not beyond, and closes the screen. At the maximum the charge
    /// is kept, and with none left nothing changes. In both of those cases the screen stays open.
    /// </summary>
    [Theory]
    [InlineData(17, 2, 20, 1, true)]
    [InlineData(20, 2, 20, 2, false)]
    [InlineData(5, 0, 5, 0, false)]
    public void ABrainChargeFillsTheEnergyUpToItsMaximum(int energy, int charges, int energyAfter, int chargesAfter, bool closes)
    {
        using var w = new AdsWorld();
        EnergyManager.EnergyNumber = energy;
        DataManager.BrainCharges = charges;
        var screen = w.Open<ShopEnergyDialog>(DialogType.ENERGY_SHOP);
        screen.OnBrainChargePressed();
        w.Meta.Screens.Settle();
        Assert.Equal(energyAfter, EnergyManager.EnergyNumber);
        Assert.Equal(chargesAfter, DataManager.BrainCharges);
        Assert.Equal(closes, screen.IsHided);
    }

    /// <summary>
    /// The duel costs 2. One unit on top of 1 covers it and the screen closes, while 0 + 1 falls
    /// short and the screen stays open for another video.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(0, 1, false)]
    public void AnEnergyVideoAddsOneUnitAndClosesOnceTheDuelIsPaid(int energy, int energyAfter, bool closes)
    {
        using var w = new AdsWorld();
        EnergyManager.EnergyNumber = energy;
        var screen = w.Open<ShopEnergyDialog>(DialogType.ENERGY_SHOP, new DialogDataBundle().Add(ShopEnergyDialog.ENERGY_PRICE, 2));
        w.Step(0.6f);
        screen.VideoButton.Click();
        w.WatchToTheEnd();
        w.Meta.Screens.Settle();
        Assert.Equal(energyAfter, EnergyManager.EnergyNumber);
        Assert.Equal(closes, screen.IsHided);
        // The pending key itself must be gone, not merely set to 0.
        Assert.False(Prefs.HasKey("RI_IntellectualEnergy_PendingDeliveryQuantity"));
    }

    /// <summary>
    /// An altruistic offer pays even when it is declined with the back key, an ordinary one only on
    /// accept. The acceptance callback follows the payment, not the button: it runs once when coins
    /// are paid and otherwise not at all.
    /// </summary>
    [Theory]
    [InlineData(false, true, 15)]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 15)]
    [InlineData(true, false, 15)]
    public void AFreeOfferPaysOnAcceptOrOnAnyCloseWhenAltruisticOncePerShow(bool altruistic, bool accept, int paid)
    {
        using var w = new AdsWorld();
        var groups = new List<string>();
        ShopLinks.OfferAccepted = g => groups.Add(g);
        var opened = new List<string>();
        ScreenServices.OpenUrl = opened.Add;
        int coins = w.Coins;
        // A decline text of blanks only hides that button. The script link must stay unopened even
        // when the offer is accepted.
        var offer = w.Open<FreeOfferDialog>(DialogType.FREE_OFFER, new DialogDataBundle()
            .Add(FreeOfferDialog.COINS_REWARD, 15).Add(FreeOfferDialog.ALTRUISTIC, altruistic).Add(FreeOfferDialog.OFFER_GROUP, "g")
            .Add(FreeOfferDialog.ACCEPT_TEXT, "Take").Add(FreeOfferDialog.DECLINE_TEXT, "   ").Add(FreeOfferDialog.URL, "javascript:alert(1)"));
        Assert.False(offer.DeclineButton.Active);
        if (accept) offer.AcceptButton.Click();
        else offer.OnBackPressed();
        w.Meta.Screens.Settle();
        // Going back a second time, on an offer already closed, must not pay again.
        offer.OnBackPressed();
        Assert.Equal(coins + paid, w.Coins);
        Assert.Equal(paid > 0 ? 1 : 0, groups.Count);
        Assert.Empty(opened);
    }
}
