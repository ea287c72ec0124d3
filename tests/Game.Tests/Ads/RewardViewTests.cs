/*
 * Checks the timing of the coin offer on the menu and the payment for its video. The timing tests
 * replace RewardView.VideoReady, so the offer can appear without a loaded ad, and they measure on
 * the host's unscaled clock. ShowDelayed is given the delay, the seconds on screen, the interval
 * between offers and the coins. The last test starts the whole ad world and follows the coins from
 * staging to payment.
 */
using Game.Ads;
using Game.MetaGame;
using Game.Tests.Screens;

namespace Game.Tests.Ads;

[Collection(ScreensCollection.Name)]
public class RewardViewTests : GameTest
{
    private const float Frame = 0.05f;

    private static RewardView View(AdsWorld w) => w.Meta.Screens.Ui.Root.Add(new RewardView());

    private static double Now(AdsWorld w) => w.Host.Clock.UnscaledTime;

    /// <summary>
    /// The interval runs from one appearance to the next, not from the hiding: shown at 20 s, gone
    /// by about 65 s and back at 20 + 120 = 140 s.
    /// </summary>
    [Fact]
    public void TheOfferComesAfterItsDelayCountsDownHidesAndComesBackAfterTheInterval()
    {
        using var w = new AdsWorld(start: false);
        RewardView.VideoReady = _ => true;
        var view = View(w);
        double start = Now(w);
        view.ShowDelayed(20, 45, 120, 20);
        w.Step(19.9f, Frame);
        Assert.False(view.Showed);
        w.Step(0.2f, Frame);
        Assert.True(view.Showed);
        Assert.Equal("+20", view.CoinsLabel.Text);
        // Either second is accepted because the label may already have counted down once by the
        // time it is read.
        Assert.Matches("^0:4[45]$", view.RemainingTimeText.Text);
        double shown = Now(w);
        // Whole seconds since the start, as the countdown shows them: the offer is gone within its 45 s.
        w.Host.StepUntil("the offer hides", () => !view.Showed, 45, Frame);
        Assert.InRange(Now(w) - shown, 43, 45);
        w.Host.StepUntil("the offer is back", () => view.Showed, 80, Frame);
        Assert.InRange(Now(w) - start, 139.9, 140.2);
    }

    /// <summary>
    /// The offer falls due at 1 s and finds no video, so that period is lost. A video becoming
    /// ready at 2 s does not bring it forward: nothing shows at 102 s, and it appears by 122 s,
    /// after the next period begins at 121 s.
    /// </summary>
    [Fact]
    public void WithNoVideoReadyNothingShowsUntilAPeriodFindsOne()
    {
        using var w = new AdsWorld(start: false);
        bool ready = false;
        RewardView.VideoReady = _ => ready;
        var view = View(w);
        view.ShowDelayed(1, 45, 120, 20);
        w.Step(2f, Frame);
        Assert.False(view.Showed);
        ready = true;
        w.Step(100f, Frame);
        Assert.False(view.Showed);
        w.Step(20f, Frame);
        Assert.True(view.Showed);
    }

    /// <summary>
    /// The new schedule is requested 30 s after the tap with a delay of 0.2 s, but the next show
    /// stays at the tap plus 120 s. About 90 s are then left, which the 95 s limit covers.
    /// </summary>
    [Fact]
    public void AfterATapTheOfferWaitsTheIntervalWhateverTheDelayAskedFor()
    {
        using var w = new AdsWorld(start: false);
        RewardView.VideoReady = _ => true;
        var view = View(w);
        view.ShowDelayed(0.2f, 45, 120, 20);
        w.Step(1f, Frame);
        double tapped = Now(w);
        view.OnClick();
        w.Step(30f, Frame);
        view.ShowDelayed(0.2f, 45, 120, 20);
        Assert.Equal(tapped + 120, view.NextShowTime, 0.1);
        // A second schedule replaces the first rather than adding to it.
        view.ShowDelayed(0.2f, 45, 120, 20);
        w.Host.StepUntil("the offer is back", () => view.Showed, 95, Frame);
        Assert.InRange(Now(w) - tapped, 119.9, 120.2);
    }

    /// <summary>
    /// The click stages 20 coins as a pending delivery before the video has been watched. The end
    /// of the video turns them into a balance, and an early close must clear them without paying.
    /// </summary>
    [Fact]
    public void AWatchedVideoPaysTheCoinsWithThePlacementOnceAndAnInterruptedOneNothing()
    {
        using var w = new AdsWorld();
        var view = View(w);
        int coins = w.Coins;
        view.ShowDelayed(0, 45, 0, 20);
        w.Step(0.6f);
        Assert.True(view.Showed);
        view.VideoButton.Click();
        Assert.False(view.Showed);
        Assert.Equal(20, AdsWorld.PendingCoins);
        w.WatchToTheEnd();
        w.Step(0.5f);
        Assert.Equal(coins + 20, w.Coins);
        Assert.Equal(0, AdsWorld.PendingCoins);
        Assert.Contains(Game.Online.Analytics.AndroidIosFirebaseAnalyticsManager.RecordedEvents,
            e => e.Name == "resource_change" && e.Parameters.TryGetValue("purpose", out var p) && Equals(p, RewardView.DefaultPlacement));

        w.WaitForVideo();
        view.ShowDelayed(0, 45, 0, 20);
        w.Step(0.6f);
        Assert.True(view.Showed);
        view.VideoButton.Click();
        w.CloseEarly();
        // A reward may still arrive shortly after a close, so the balance is read only when that
        // second of grace has passed.
        w.Step(1.5f);
        Assert.Equal(coins + 20, w.Coins);
        Assert.Equal(0, AdsWorld.PendingCoins);
    }
}
