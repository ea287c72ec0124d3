/*
 * Checks the booster button, whose state follows the player's stock, coins and lock. A tap on an
 * available item chooses it, a second tap takes the choice back, and with no stock the tap buys
 * one or opens the coin shop. Stock and coins live in static or shared data, so each test sets the
 * amounts it depends on before it creates the view.
 */
using Game.Foundation;
using Game.MetaGame.Boosters;
using Game.Online.Analytics;
using Game.Tests.Screens;
using static Game.MetaGame.Boosters.ResourceItemView;

namespace Game.Tests.Competitive;

[Collection(ScreensCollection.Name)]
public sealed class BoosterButtonTests : GameTest
{
    /// <summary>
    /// Adds the button to the UI root and refreshes it once, so the state and price can be read
    /// before any tap. The shops list gains an entry each time the button asks for the coin shop.
    /// </summary>
    private static ResourceItemView Button(DuelWorld w, ResourceItem item, out List<string> shops)
    {
        var opened = new List<string>();
        var view = w.Screens.Ui.Root.Add(new ResourceItemView(item, "Letter booster") { OpenCoinShop = () => opened.Add("shop") });
        view.ActualizeView(true);
        shops = opened;
        return view;
    }

    /// <summary>
    /// Lists the purposes of the recorded resource changes in order, with an empty string where an
    /// event has none.
    /// </summary>
    private static IEnumerable<string> Purposes() => AndroidIosFirebaseAnalyticsManager.RecordedEvents
        .Where(r => r.Name == "resource_change").Select(r => r.Parameters.TryGetValue("purpose", out var p) ? p.ToString() ?? "" : "");

    /// <summary>
    /// The price is 50, so 49 coins open the shop and change nothing, while exactly 50 buy one,
    /// leave 0 coins and choose the booster at once.
    /// </summary>
    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    public void WithNoneLeftATapBuysOneForItsPriceOrOpensTheCoinShop(int coins, bool buys)
    {
        using var w = new DuelWorld();
        DataManager.LetterBoosters = 0;
        w.Data.SetCoins(coins, "test");
        var view = Button(w, ResourceItem.LetterBooster, out var shops);
        Assert.Equal((ViewState.NotAvailable, 50), (view.State, view.PriceText.Price));
        view.OnClick();
        Assert.Equal(buys ? 0 : coins, w.Data.Coins);
        Assert.Equal(buys ? 1 : 0, DataManager.LetterBoosters);
        Assert.Equal(buys ? ViewState.Activated : ViewState.NotAvailable, view.State);
        Assert.Equal(buys ? 0 : 1, shops.Count);
        // A purchase records two resource changes, and only the last two are compared because
        // earlier events may be in the list.
        if (buys) Assert.Equal(new[] { "buy_LetterBooster", "buy_from_rv_50" }, Purposes().TakeLast(2));
    }

    [Fact]
    public void TheImmunityPriceRisesWithEachBoughtThisSeason()
    {
        using var w = new DuelWorld();
        DataManager.ImmuneBoosters = 0;
        DataManager.ImmuneBoosterBoughtNumberInSeason = 2;
        w.Data.SetCoins(500, "test");
        var view = Button(w, ResourceItem.ImmuneBooster, out _);
        // With two already bought this season the price is 240, so 500 coins drop to 260 and the
        // season count goes from 2 to 3.
        Assert.Equal(240, view.PriceText.Price);
        view.OnClick();
        Assert.Equal(260, w.Data.Coins);
        Assert.Equal(3, DataManager.ImmuneBoosterBoughtNumberInSeason);
    }

    [Fact]
    public void ATapTakesAChoiceBackWithoutRefundAndUnlockingShowsTheStock()
    {
        using var w = new DuelWorld();
        DataManager.HalfWordBoosters = 2;
        int coins = w.Data.Coins;
        var view = Button(w, ResourceItem.HalfWordBooster, out _);
        view.OnClick();
        Assert.Equal(ViewState.Activated, view.State);
        view.OnClick();
        Assert.Equal((ViewState.Available, "2"), (view.State, view.QuantityText.Text));
        Assert.Equal(coins, w.Data.Coins);
        // A locked button ignores the tap. Unlocking brings back Available rather than Activated,
        // since the choice was taken back and two are still in stock.
        view.Locked = true;
        view.OnClick();
        Assert.Equal(ViewState.Locked, view.State);
        view.Locked = false;
        Assert.Equal(ViewState.Available, view.State);
    }

    [Fact]
    public void AChosenKeyWhoseStockRunsOutTurnsToItsPrice()
    {
        using var w = new DuelWorld();
        DataManager.MltKeys = 1;
        var view = Button(w, ResourceItem.MultiplayerKey, out _);
        // Switching the view off and on checks that it still follows the stock after being shown
        // again.
        view.Active = false;
        view.Active = true;
        view.OnClick();
        Assert.Equal(ViewState.Activated, view.State);
        // No tap follows: the change of stock alone has to move the chosen button to its price.
        DataManager.MltKeys = 0;
        Assert.Equal(ViewState.NotAvailable, view.State);
    }
}
