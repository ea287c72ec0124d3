/*
 * Checks when the ad manager allows a rewarded video and how it loads, retries and passes on
 * consent. Most tests start an AdsWorld, set remote limits, and then ask CanShow before and after
 * videos are shown. Time comes from the hand-driven host clock, while the calendar day comes from
 * DeviceClock, so the two are moved separately. Limits must be set after the world is built,
 * because its constructor clears earlier remote values.
 */
using Engine.Storage;
using Game.Ads;
using Game.Foundation;
using Game.Online.RemoteConfig;
using Game.Tests.Screens;

namespace Game.Tests.Ads;

[Collection(ScreensCollection.Name)]
public class AdsManagerTests : GameTest
{
    private const string Placement = "shop_coins";

    /// <summary>
    /// The video is closed after half a second and earns nothing, so a limit that still counts it
    /// counts starts, not completed views. The CanShow check also proves that each video up to the
    /// limit was allowed.
    /// </summary>
    private static void StartAndClose(AdsWorld w)
    {
        w.WaitForVideo();
        Assert.True(w.Ads.CanShow(AdConfig.AdType.REWARDED_VIDEO, Placement));
        w.Ads.ShowRewardedVideoIfLoaded(Placement);
        w.CloseEarly(0.5f);
    }

    [Fact]
    public void TheDayLimitCountsStartedVideosAndADateIsNotADayOfTheYear()
    {
        var day = new DateTime(2026, 3, 7, 12, 0, 0, DateTimeKind.Utc);
        // The lambda reads the local variable on each call, so assigning day later moves the
        // device's date without setting the clock again.
        DeviceClock.Set(() => day, TimeZoneInfo.Utc);
        using var w = new AdsWorld();
        AdsWorld.Remote(RCManager.PROMO_SHOW_MAX_VIDEOS_ON_DAY, 3);
        for (int i = 0; i < 3; i++) StartAndClose(w);
        w.WaitForVideo();
        Assert.False(w.Ads.CanShow(AdConfig.AdType.REWARDED_VIDEO, Placement));
        Assert.Equal(3, AdsManager.ShowVideoCounter);

        // Noon plus 11 hours is 23:00 on the same date, so the limit of three must still hold.
        day = day.AddHours(11);
        Assert.False(w.Ads.CanShow(AdConfig.AdType.REWARDED_VIDEO, Placement));
        // 2027-03-07 is day 66 of its year as 2026-03-07 was: still a new day.
        day = new DateTime(2027, 3, 7, 12, 0, 0, DateTimeKind.Utc);
        Assert.True(w.Ads.CanShow(AdConfig.AdType.REWARDED_VIDEO, Placement));
        Assert.Equal(0, AdsManager.ShowVideoCounter);
    }

    /// <summary>
    /// A video is loaded when CanShow refuses, so the refusal comes from the limit of 2. Only the
    /// in-session statistics are reset before it is allowed again.
    /// </summary>
    [Fact]
    public void TheRunLimitHoldsUntilTheNextLoadingPass()
    {
        using var w = new AdsWorld();
        AdsWorld.Remote(RCManager.PROMO_SHOW_MAX_VIDEOS_SESSION, 2);
        StartAndClose(w);
        StartAndClose(w);
        w.WaitForVideo();
        Assert.False(w.Ads.CanShow(AdConfig.AdType.REWARDED_VIDEO, Placement));
        AdsManager.ResetInSessionStats();
        Assert.True(w.Ads.CanShow(AdConfig.AdType.REWARDED_VIDEO, Placement));
    }

    [Theory]
    [InlineData("shop_coins", false)]
    [InlineData("shop_coin", true)]
    [InlineData("Shop_coins", true)]
    [InlineData("energy", false)]
    public void DisabledPlacementsAreMatchedWholeAndExactly(string placement, bool can)
    {
        using var w = new AdsWorld();
        // Pipes, commas and line breaks all separate names, and blanks around a name are dropped.
        // Empty pieces must do no harm.
        AdsWorld.Remote(RCManager.DISABLED_PLACEMENTS, "x| shop_coins,\nenergy\r\n|");
        Assert.Equal(can, w.Ads.CanShow(AdConfig.AdType.REWARDED_VIDEO, placement));
    }

    /// <summary>
    /// Each gap is the time between two failures less the 1 s the load itself takes. Seven failures
    /// need 7 × 1 s of loading and 126 s of waiting, 133 s in all, inside the 250 s limit.
    /// </summary>
    [Fact]
    public void FailedLoadsAreRetriedAfterTwoToSixtyFourSecondsUntilOneLoads()
    {
        using var w = new AdsWorld(start: false, failLoads: "no fill");
        var failures = new List<double>();
        // Subscribing before Init is what lets the first failure be recorded.
        w.Mediation.RewardedLoadFailed += (_, _) => failures.Add(w.Host.Clock.UnscaledTime);
        w.Ads.Init(false, "player-1");
        const float frame = 0.05f;
        w.Host.StepUntil("seven loads failed", () => failures.Count == 7, 250, frame);
        var gaps = failures.Zip(failures.Skip(1), (a, b) => b - a - AdsWorld.LoadSeconds).ToList();
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64 }, gaps.Select(g => Math.Round(g)));
        // Rounding alone would hide a drift of almost half a second, so each gap must also lie
        // within two frames, 0.1 s, of its whole number.
        Assert.All(gaps, g => Assert.True(Math.Abs(g - Math.Round(g)) <= 2 * frame, $"gap {g}"));

        // One frame short of the next retry nothing is loading; then the load starts and, now filled, succeeds.
        w.Host.StepUntil("the next retry waits", () => w.Ads.RetryPending, 5, frame);
        w.Mediation.FailLoadsWith = null;
        // The seventh wait is held at 64 s, and 1 s of loading makes 65, so 70 s is enough. A
        // successful load puts the attempt count back to 0.
        w.Host.StepUntil("a video loaded", () => w.Mediation.IsRewardedReady, 70, frame);
        Assert.Equal(0, AdsManager.RetryRewardedAdAttempt);
        Assert.Equal(2, AdsManager.RetryDelaySeconds(1));
        Assert.Equal(64, AdsManager.RetryDelaySeconds(9));
    }

    /// <summary>
    /// An unknown answer is passed on as no consent, yet is logged as an empty value, so the
    /// expected line ends in a space. The list lookup compares whole lines, not parts of them.
    /// </summary>
    [Theory]
    [InlineData(null, false, "Initialize ads with ")]
    [InlineData(false, false, "Initialize ads with False")]
    [InlineData(true, true, "Initialize ads with True")]
    public void ConsentIsNeverAssumed(bool? stored, bool passed, string logged)
    {
        using var w = new AdsWorld(start: false);
        AdsWorld.Remote(RCManager.REQUEST_GDPR_COMPLIANCE, false);
        var lines = new List<string>();
        void Keep(Engine.Core.LogLevel _, string line) => lines.Add(line);
        // The log event is static, so the handler must come off even when Init throws, or it would
        // go on collecting lines from later tests.
        Engine.Core.Log.Written += Keep;
        try { w.Ads.Init(stored, "player-1"); }
        finally { Engine.Core.Log.Written -= Keep; }
        // The log names the stored answer, not the consent passed on.
        Assert.Contains(logged, lines);
        Assert.Equal(passed, w.Mediation.HasUserConsent);
        // A second Init with the opposite answer must leave the consent of the first in place.
        w.Ads.Init(!passed, "again");
        Assert.Equal(passed, w.Mediation.HasUserConsent);
    }

    /// <summary>
    /// CanShow answers true for a banner even though the banner call shows nothing, so the two
    /// answers must not be taken for one another. Refused calls leave both the session index and
    /// the stored video counter at 0.
    /// </summary>
    [Fact]
    public void InterstitialsAndTheBannerShowNothing()
    {
        using var w = new AdsWorld();
        Assert.False(w.Ads.ShowInterstitialAdIfNeeded("game"));
        Assert.False(w.Ads.ShowBannerIfPermitted("game", 0));
        Assert.Equal(0, AdsManager.InSessionShowIndexes[AdConfig.AdType.INTERSTITIAL]);
        Assert.True(w.Ads.CanShow(AdConfig.AdType.BANNER, "game"));
        Assert.Equal(0, Prefs.GetInt(AdsManager.ShowVideoCounterKey, 0));
    }
}
