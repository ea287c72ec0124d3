/*
 * Checks that coin rewards reach the stored balance at once while the on-screen counter rises only
 * as the flying discs land. One test covers how an amount is split over discs; the other two drive
 * whole dialogs frame by frame, for a rank reward and for a season reward. Both note the balance
 * before the dialog is shown, compare it with the counter in mid-flight and after landing, then
 * show the dialog again to prove that nothing is paid twice.
 */
using Engine.Storage;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.MetaGame;
using Game.MetaGame.Ranks;
using Game.Online.Time;
using Game.Tests.Screens;

namespace Game.Tests.MetaGame;

[Collection(ScreensCollection.Name)]
public sealed class CoinFlightTests : GameTest
{
    /// <summary>
    /// The remainder goes one coin each to the last discs: 25 over ten discs is 2 each with 5 left
    /// over, so the last five carry 3. Below ten coins each disc carries 1, and zero or less gives
    /// no discs.
    /// </summary>
    [Theory]
    [InlineData(3, "1 1 1")]
    [InlineData(25, "2 2 2 2 2 3 3 3 3 3")]
    [InlineData(250, "25 25 25 25 25 25 25 25 25 25")]
    [InlineData(12, "1 1 1 1 1 1 1 1 2 2")]
    [InlineData(0, "")]
    [InlineData(-5, "")]
    public void CoinsShareTheAmountOverAtMostTenDiscs(int coins, string shares) =>
        Assert.Equal(shares, string.Join(" ", CoinFlight.Shares(coins)));

    /// <summary>
    /// Turns seconds into frames at 60 a second, rounding up so that the whole span is covered even
    /// when it ends inside a frame.
    /// </summary>
    private static void Step(MetaFixture f, float seconds) => f.Screens.Step((int)Math.Ceiling(seconds * 60));

    [Fact]
    public void ANewBestRanksCoinsArePaidAtOnceAndCountUpOnTheRankScreenAsTheyLand()
    {
        using var f = new MetaFixture(register: m => m.Register(DialogType.RANK_TAKE, new RankTakeDialog()));
        RewardsManager.LoadRewards();
        DataManager.Rank = 5;
        DataManager.MaxSeasonRank = 5;
        DataManager.Diplomas = 3;
        DataManager.MultiplayerGameStarted = true;
        int before = f.Data.Coins;
        int paid = RewardsManager.GetNewRankRewards(4)[ResourceItem.Coin];
        f.Manager.Show(DialogType.RANK_TAKE, 0, false, new DialogDataBundle().Add("myScore", 5).Add("opponentScore", 0));
        var rank = f.Get<RankTakeDialog>(DialogType.RANK_TAKE);
        Assert.Equal(before + paid, f.Data.Coins);
        Assert.Equal(before, rank.Coins.Shown);

        f.Screens.StepUntil("the gift shows", () => rank.Finished, 6);
        Assert.True(rank.GiftContent.Active);
        // Half a flight past the first stagger, discs are in the air but none has landed, so the
        // counter must still show the old balance.
        Step(f, CoinFlight.Stagger + CoinFlight.FlightSeconds / 2);
        Assert.Equal(before, rank.Coins.Shown);
        Assert.Contains(rank.Children, w => w.Name == "FlyingCoin");
        Step(f, CoinFlight.Duration(paid));
        Assert.Equal((before + paid, 0), (rank.Coins.Shown, rank.Coins.InFlight));
        Assert.DoesNotContain(rank.Children, w => w.Name == "FlyingCoin");

        // shown again for the same duel: nothing more is paid and nothing flies
        rank.Show(null);
        Assert.Equal(before + paid, rank.Coins.Shown);
        f.Screens.StepUntil("the message shows", () => rank.Finished, 6);
        Assert.DoesNotContain(rank.Children, w => w.Name == "FlyingCoin");
        Assert.Equal(before + paid, f.Data.Coins);
    }

    [Fact]
    public void ASeasonsCoinsArePaidOnceAndCountUpOnTheMenuCounterAsTheyLand()
    {
        using var f = new MetaFixture();
        RewardsManager.LoadRewards();
        RewardsManager.ShowSeasonRewardNotification = _ => { };
        var june = new DateTime(2026, 6, 30, 23, 0, 0, DateTimeKind.Utc);
        try
        {
            FirebaseSyncer.ResetForTests();
            // The server clock is put two hours past june, at 01:00 UTC on 1 July, while the
            // stored season index is still that of June. The season has therefore turned when the
            // menu opens, which makes the reward due.
            FirebaseSyncer.ApplyServerTime((long)(june.AddHours(2) - DateTime.UnixEpoch).TotalMilliseconds, 0);
            Prefs.SetInt(RewardsManager.LastSeasonKey, RewardsManager.SeasonIndex(june));
            DataManager.Rank = DataManager.MaxSeasonRank = 4;
            DataManager.PlayedMltGamesNumberInSeason = 3;
            int before = f.Data.Coins, paid = RewardsManager.GetSeasonRewards(4)[ResourceItem.Coin];
            f.Manager.Show(DialogType.MAIN, 0, false);
            var coins = f.Menu.Coins;
            Assert.Equal(before + paid, f.Data.Coins);
            Assert.Equal(before, coins.Shown);
            Step(f, Game.MetaGame.Menu.MainDialog.SeasonCoinsSeconds + CoinFlight.Stagger + CoinFlight.FlightSeconds / 2);
            Assert.Equal(before, coins.Shown);
            Step(f, CoinFlight.Duration(paid));
            Assert.Equal((before + paid, 0), (coins.Shown, coins.InFlight));

            // a second show in the month pays and flies nothing
            f.Open(DialogType.MAIN);
            Assert.Equal((before + paid, before + paid), (f.Data.Coins, coins.Shown));
        }
        finally
        {
            // The server time is static, so it is cleared even when an assertion fails; otherwise
            // later tests would run in July.
            FirebaseSyncer.ResetForTests();
        }
    }
}
