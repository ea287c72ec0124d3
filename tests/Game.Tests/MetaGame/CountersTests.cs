/*
 * Checks the counters that show a player's resources, the text written for reward amounts, and the
 * mover that carries a coin across the screen. The coin tests follow a debt: an amount the counter
 * already shows but the store does not yet hold, until it is repaid or the counter is hidden. Each
 * test that needs a screen builds it with World, puts its widget in with Placed, and then advances
 * frames, because texts and positions change only as frames run.
 */
using System.Numerics;
using Engine.Storage;
using Engine.UI;
using Game.Foundation;
using Game.MetaGame;
using Game.MetaGame.Counters;
using Game.Foundation.UI;
using Game.Online.Sync;
using Game.Tests.Foundation;
using Game.Tests.Screens;

namespace Game.Tests.MetaGame;

[Collection(ScreensCollection.Name)]
public class CountersTests : GameTest
{
    /// <summary>
    /// The static managers are reset only after the screen has settled, and the store is created
    /// after that, so the test starts from a fresh store whose first Update has already run.
    /// </summary>
    private static (ScreenFixture, DataManager) World()
    {
        var f = new ScreenFixture(register: m => m.Register(DialogType.MAIN, new TraceDialog("Main")));
        f.Settle();
        DataManager.ResetForTests();
        DataSyncManager.ResetForTests();
        var store = FoundationWorld.Store();
        store.Update();
        return (f, store);
    }

    /// <summary>
    /// Adds the widget under the UI root and runs one frame, so that it has been through an update
    /// before the test reads it.
    /// </summary>
    private static T Placed<T>(ScreenFixture f, T w) where T : Widget
    {
        f.Ui.Root.Add(w);
        w.Place(Vector2.Zero, new Vector2(200, 20), w.SizeDelta, Vector2.Zero);
        f.Step(1);
        return w;
    }

    [Fact]
    public void CoinsInFlightCountUpOnTheCounterAndReachTheStoreAsOneChange()
    {
        var (f, store) = World();
        using var _ = f;
        var counter = Placed(f, new CoinsText());
        counter.StartFollowing();
        Assert.Equal("25", counter.Text);

        for (int i = 0; i < 3; i++) counter.IncreaseDebt(10);
        f.Step(3);
        // After three frames the count-up is under way but not finished, so the text lies strictly
        // between 25 and 55.
        Assert.InRange(int.Parse(counter.Text), 26, 54);
        f.Step((int)(Theme.CountUp * 60) + 2);
        Assert.Equal("55", counter.Text);
        Assert.Equal(25, store.Coins);

        // Repaying moves the 30 from the debt to the store as a single change, not three of 10.
        // The shown total stays 25 + 30 = 55 throughout, so the text must not count up a second
        // time.
        counter.RepayDebt("season_reward");
        store.Update();
        Assert.Equal((55, 0), (store.Coins, counter.Debt));
        Assert.Equal(new[] { (30, "season_reward") }, DataSyncManager.CoinChanges.Select(c => (c.Change, c.Purpose)));
        f.Step((int)(Theme.CountUp * 60) + 2);
        Assert.Equal("55", counter.Text);
    }

    [Fact]
    public void AHiddenCounterCreditsItsDebtAndACounterWithoutDebtChangesNothing()
    {
        var (f, store) = World();
        using var _ = f;
        var counter = Placed(f, new CoinsText());
        // Hiding and showing without a debt must not record a change of zero coins.
        counter.Active = true;
        counter.Active = false;
        counter.Active = true;
        Assert.Empty(DataSyncManager.CoinChanges);

        counter.IncreaseDebt(30);
        counter.Active = false;
        store.Update();
        Assert.Equal(55, store.Coins);
        Assert.Equal("coin_text_debt", DataSyncManager.CoinChanges.Single().Purpose);
    }

    [Fact]
    public void TheEnergyViewShowsTheCountAndTheTimerOnlyWhileEnergyIsShort()
    {
        var (f, _) = World();
        using var __ = f;
        // The clock stands still, so the wait for the next energy point stays at its full 10:00
        // however many frames are run.
        DeviceClock.Set(() => new DateTime(2025, 1, 1, 8, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Utc);
        var view = Placed(f, new IntellectualEnergyView());
        f.Step(2);
        Assert.Equal("20/20", view.NumberText.Text);
        Assert.False(view.RemainingTimeText.Active);

        EnergyManager.ChangeQuantity(-2, "duel");
        f.Step(61);
        Assert.Equal("18/20", view.NumberText.Text);
        Assert.True(view.RemainingTimeText.Active);
        Assert.Equal("10:00", view.RemainingTimeText.Text);
        DeviceClock.Reset();
    }

    [Fact]
    public void ResourceAmountsAreWrittenWithTheirGlyphsAndZeroesLeftOut()
    {
        var reward = new List<KeyValuePair<ResourceItem, int>>
        {
            new(ResourceItem.Coin, 50), new(ResourceItem.BrainCharge, 0), new(ResourceItem.LetterBooster, 2),
        };
        Assert.Equal("50\uE006, 2\uE001", reward.ToNumberStringWithIcons());
        Assert.Equal("", ResourceUnicodes.GetResourceItemSymbol(ResourceItem.None));
    }

    [Fact]
    public void AFlightEndsExactlyOnItsEndPointsWhateverTheCurveOvershoots()
    {
        var (f, _) = World();
        using var __ = f;
        var coin = Placed(f, new Widget("FlyingCoin") { SizeDelta = new Vector2(10, 10) });
        coin.AnchoredPosition = new Vector2(10, 500);
        bool landed = false;
        var flight = new ObjectTransformator(coin);
        // With manual control the test sets the progress itself. Unclamped, 1.3 and -0.2 would put
        // the coin at x = 10 + 390 * 1.3 = 517 and y = 500 + 480 * 0.2 = 596; held to 0..1 they
        // give the end x, 400, and the start y, 500.
        flight.StartTransition(new Vector2(400, 20), () => landed = true, 0, manualControl: true);
        (flight.AnimationProgressX, flight.AnimationProgressY) = (1.3f, -0.2f);
        flight.Step();
        Assert.Equal(new Vector2(400, 500), coin.AnchoredPosition);

        flight.StartTransition(new Vector2(100, 100), () => landed = true, 0, manualControl: false);
        // A few frames beyond the flight time leave room for the last step and the landing
        // callback.
        f.Step((int)(ObjectTransformator.FlightTime * 60) + 3);
        Assert.True(landed);
        Assert.Equal(new Vector2(100, 100), coin.AnchoredPosition);
    }
}
