/*
 * Checks that a rewarded-video button reports one outcome for each video. A close and its reward
 * are separate events that can arrive in either order, so the button waits a second after a close
 * before it calls the video interrupted. Outcomes records the button's events in the order they
 * are raised, and the tests compare the complete list, which also catches an event raised twice.
 */
using Game.Ads;
using Game.Tests.Screens;

namespace Game.Tests.Ads;

[Collection(ScreensCollection.Name)]
public class RewardedVideoButtonTests : GameTest
{
    private sealed class Outcomes
    {
        public readonly List<string> Seen = new();
        public readonly RewardedVideoButton Button;

        public Outcomes(AdsWorld w)
        {
            Button = w.Meta.Screens.Ui.Root.Add(new RewardedVideoButton("TestVideo", "test"));
            Button.WatchStarting += () => Seen.Add("starting");
            Button.OnRewardedVideoCompleted += () => Seen.Add("completed");
            Button.OnRewardedVideoInterrupted += () => Seen.Add("interrupted");
        }
    }

    [Fact]
    public void AVideoWatchedToItsEndCompletesOnceAndOneClosedEarlyIsInterrupted()
    {
        using var w = new AdsWorld();
        var o = new Outcomes(w);
        w.Step(0.6f);
        Assert.Equal("Watch", o.Button.Text);
        // The second click falls while the first video is under way and must not raise another
        // "starting".
        o.Button.Click();
        o.Button.Click();
        w.WatchToTheEnd();
        w.Step(2f);
        Assert.Equal(new[] { "starting", "completed" }, o.Seen);

        o.Seen.Clear();
        w.WaitForVideo();
        o.Button.Click();
        w.CloseEarly();
        // CloseEarly runs only 0.1 s after the close, so the outcome is still open. Another 1.05 s
        // passes the one-second limit.
        Assert.Equal(new[] { "starting" }, o.Seen);
        w.Step(1.05f);
        Assert.Equal(new[] { "starting", "interrupted" }, o.Seen);
    }

    /// <summary>
    /// The handlers are called directly to put the close before the reward. At most 1.5 + 2 = 3.5 s
    /// are stepped, so the 8 s clip cannot reach its own end and add a second outcome.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "completed")]
    [InlineData(1.5f, "interrupted")]
    public void ARewardLateAfterTheCloseCountsOnlyWithinASecond(float lateBy, string outcome)
    {
        using var w = new AdsWorld();
        var o = new Outcomes(w);
        o.Button.OnRewardedVideoWatchPressed();
        o.Button.OnRewardedVideoHiddenHandler();
        w.Step(lateBy);
        o.Button.OnRewardedVideoCompletedHandler();
        w.Step(2f);
        Assert.Equal(new[] { "starting", outcome }, o.Seen);
        Assert.False(o.Button.Waiting);
    }

    /// <summary>
    /// A press without a loaded video must not even raise "starting", since listeners stage coins
    /// on it. After Init the load takes 1 s, so at 0.6 s the button still says it is loading.
    /// </summary>
    [Fact]
    public void WithNoVideoTheButtonStagesNothingAndSaysLoading()
    {
        using var w = new AdsWorld(start: false);
        var o = new Outcomes(w);
        o.Button.OnRewardedVideoWatchPressed();
        Assert.Empty(o.Seen);
        w.Ads.Init(true, "p");
        w.Step(0.6f);
        Assert.False(o.Button.Interactable);
        Assert.Equal("Loading", o.Button.Text);
        w.WaitForVideo();
        w.Step(0.6f);
        Assert.True(o.Button.Interactable);
    }
}
