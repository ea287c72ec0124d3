/*
 * Checks how EnergyManager refills over time, limits grants and spends, and reports changes, with
 * a clock the test moves by hand. The constructor resets the world and ties DeviceClock to _now,
 * so At changes the time without waiting. A state in mid-recovery is made either by a spend or by
 * writing the amount and the interval's start straight into Prefs. Energy is then read back
 * through EnergyNumber, which counts the intervals that have passed.
 */
using Engine.Storage;
using Game.Foundation;
using Game.MetaGame;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;
using Game.Tests.Foundation;

namespace Game.Tests.MetaGame;

[Collection(FoundationWorld.Name)]
public class EnergyTests : GameTest
{
    private static readonly DateTime T = new(2025, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts at T; the clock's
    /// lambda reads this field on each call and sees later moves.
    /// </summary>
    private DateTime _now = T;

    public EnergyTests()
    {
        FoundationWorld.Reset();
        DeviceClock.Set(() => _now, TimeZoneInfo.Utc);
    }

    /// <summary>
    /// Counts from T, not from the current time: At(900) after At(600) means 900 seconds, not 1500.
    /// </summary>
    private void At(double seconds) => _now = T.AddSeconds(seconds);

    private static void Remote(string key, object value) =>
        RCManager.RC.SetDefaultsAsync(new[] { new KeyValuePair<string, object>(key, value) }).Wait();

    /// <summary>
    /// Reads the newest resource_change event, which carries the amount really applied: a grant of
    /// 5 with room for 1 gives (1, 20).
    /// </summary>
    private static (int Change, int Quantity) LastReport()
    {
        var e = AndroidIosFirebaseAnalyticsManager.RecordedEvents.Last(r => r.Name == "resource_change");
        return (Convert.ToInt32(e.Parameters["change_quantity"]), Convert.ToInt32(e.Parameters["new_quantity"]));
    }

    [Fact]
    public void EnergyRecoversOneUnitPerIntervalFromTheFirstSpendAndStopsAtTheMaximum()
    {
        Assert.Equal(20, EnergyManager.EnergyNumber);
        Assert.Equal(600, EnergyManager.RemainingTime);
        EnergyManager.ChangeQuantity(-2, "duel");
        Assert.Equal(18, EnergyManager.EnergyNumber);
        At(599);
        Assert.Equal((18, 1), (EnergyManager.EnergyNumber, EnergyManager.RemainingTime));
        At(600);
        Assert.Equal(19, EnergyManager.EnergyNumber);
        At(900);
        EnergyManager.ChangeQuantity(-2, "duel"); // a spend while recovering keeps the running interval
        // The interval still runs from 600: 19 less 2 is 17, and 1200 completes one more unit. Had
        // the spend at 900 restarted it, the amount would still be 17.
        At(1200);
        Assert.Equal(18, EnergyManager.EnergyNumber);
        At(99999);
        Assert.Equal(20, EnergyManager.EnergyNumber);
    }

    /// <summary>
    /// 1500 seconds are two intervals of 600 and 300 over, so 10 becomes 12 with 300 to go; 1800
    /// are three intervals, but from 19 only one unit fits.
    /// </summary>
    [Theory]
    [InlineData(10, 1500, 12, 300)]
    [InlineData(19, 1800, 20, 600)]
    public void ElapsedIntervalsAreCreditedAndPartialProgressIsKept(int stored, int elapsed, int expected, int remaining)
    {
        Prefs.SetInt(EnergyManager.NumberKey, stored);
        Prefs.SetLong(EnergyManager.ConsumptionKey, T.Ticks);
        At(elapsed);
        Assert.Equal(expected, EnergyManager.EnergyNumber);
        if (expected < EnergyManager.MaxNumber) Assert.Equal(remaining, EnergyManager.RemainingTime);
    }

    [Fact]
    public void AGrantIsKeptUpToTheMaximumAndASpendBeyondTheAmountIsRefused()
    {
        Prefs.SetInt(EnergyManager.NumberKey, 19);
        Prefs.SetLong(EnergyManager.ConsumptionKey, T.Ticks);
        Assert.Equal(1, EnergyManager.ChangeQuantity(5, "shop_energy"));
        Assert.Equal(20, EnergyManager.EnergyNumber);
        Assert.Equal((1, 20), LastReport());
        Assert.Equal(0, EnergyManager.ChangeQuantity(1, "shop_energy"));
        Assert.Equal((0, 20), LastReport());

        // A spend larger than the amount is refused whole, not cut to 1, and is still reported
        // with a change of 0.
        Prefs.SetInt(EnergyManager.NumberKey, 1);
        Assert.Equal(0, EnergyManager.ChangeQuantity(-2, "duel"));
        Assert.Equal(1, EnergyManager.EnergyNumber);
        Assert.Equal((0, 1), LastReport());
    }

    [Fact]
    public void AnEnergyDeliveryThatDoesNotFitStaysPendingForTheRest()
    {
        Prefs.SetInt(EnergyManager.NumberKey, 19);
        Prefs.SetLong(EnergyManager.ConsumptionKey, T.Ticks);
        DataManager.SetItemPendingDelivery(ResourceItem.IntellectualEnergy, 3, "shop_energy");
        DataManager.DeliverAllPendingItems();
        Assert.Equal(20, EnergyManager.EnergyNumber);
        Assert.Equal(2, Prefs.GetInt("RI_IntellectualEnergy_PendingDeliveryQuantity", 0));

        // 20 less 4 leaves room for the 2 still pending, giving 18, and a delivery paid in full
        // removes both of its keys.
        EnergyManager.ChangeQuantity(-4, "duel");
        DataManager.DeliverAllPendingItems();
        Assert.Equal(18, EnergyManager.EnergyNumber);
        Assert.False(Prefs.HasKey("RI_IntellectualEnergy_PendingDeliveryQuantity"));
        Assert.False(Prefs.HasKey("RI_IntellectualEnergy_PendingDeliveryPurpose"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-30)]
    public void ARecoveryTimeOrMaximumOfZeroOrLessFallsBackToTheBuiltInValues(int bad)
    {
        Remote(RCManager.ENERGY_PREMIUM_RECOVERY_TIME, bad);
        Remote(RCManager.ENERGY_MAX_NUMBER, bad);
        Prefs.SetInt(EnergyManager.NumberKey, 5);
        Prefs.SetLong(EnergyManager.ConsumptionKey, T.Ticks);
        // With the built-in 600 seconds, 1300 are two units and 100 seconds over: 5 becomes 7 and
        // 500 remain.
        At(1300);
        Assert.Equal(20, EnergyManager.MaxNumber);
        Assert.Equal(7, EnergyManager.EnergyNumber);
        Assert.Equal(500, EnergyManager.RemainingTime);
    }

    [Fact]
    public void AMaximumLoweredBelowTheStoredAmountReadsAsTheNewMaximumAndStillAcceptsASpend()
    {
        Prefs.SetInt(EnergyManager.NumberKey, 20);
        Remote(RCManager.ENERGY_MAX_NUMBER, 5);
        Assert.Equal(10, EnergyManager.EnergyNumber);
        At(30);
        // The spend counts from the capped 10, not the stored 20, and as no recovery was running,
        // the interval starts at this moment, 30 seconds after T.
        EnergyManager.ChangeQuantity(-2, "duel");
        Assert.Equal(8, EnergyManager.EnergyNumber);
        Assert.Equal(T.AddSeconds(30).Ticks, Prefs.GetLong(EnergyManager.ConsumptionKey, 0));
    }
}
