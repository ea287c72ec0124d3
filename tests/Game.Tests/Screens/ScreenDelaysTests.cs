/*
 * Checks the named delayed calls a screen can start: when they run, how they are replaced or
 * cancelled, and what hiding the screen does to them. Each test opens a screen that exposes its
 * delays, starts calls and moves the clock by hand. Steps are 1/60 of a second, so a frame count
 * divided by 60 gives the elapsed time to compare with a delay.
 */
using Game.Foundation;
using Game.Foundation.Screens;

namespace Game.Tests.Screens;

[Collection(ScreensCollection.Name)]
public class ScreenDelaysTests : GameTest
{
    private sealed class DelayingDialog : Dialog
    {
        public DelayingDialog() : base("Delaying") { }
        public ScreenDelays Calls => Delays;
    }

    /// <summary>
    /// Returns the fixture undisposed, so each caller has to take ownership with its own using. The
    /// screen variable is filled by the registration callback, which the fixture's constructor runs
    /// before it returns.
    /// </summary>
    private static (ScreenFixture F, DelayingDialog Screen) Shown()
    {
        DelayingDialog screen = null!;
        var f = new ScreenFixture(register: m =>
        {
            m.Register(DialogType.MAIN, new TraceDialog("Main"));
            screen = m.Register(DialogType.SHOP, new DelayingDialog());
        });
        f.Manager.Show(DialogType.SHOP, 0, false);
        f.Settle();
        return (f, screen);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void ACallRunsOnceAtItsTimeAndNotAFrameEarly(bool unscaled, float timeScale)
    {
        var (f, screen) = Shown();
        using var _ = f;
        f.Host.Clock.TimeScale = timeScale;
        int runs = 0;
        screen.Calls.Start("jump", 0.5f, () => runs++, unscaled);
        // 29 frames are 0.483 s, just short of 0.5. Two more make 0.517 s, past the delay with a
        // frame to spare for rounding.
        f.Step(29);
        Assert.Equal(0, runs);
        Assert.True(screen.Calls.IsPending("jump"));
        f.Step(2);
        Assert.Equal(1, runs);
        Assert.False(screen.Calls.IsPending("jump"));
        f.Step(60);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void ScaledCallsWaitWhileTheGameIsPaused()
    {
        var (f, screen) = Shown();
        using var _ = f;
        f.Host.Clock.TimeScale = 0;
        int runs = 0;
        screen.Calls.Start("load", 0.1f, () => runs++);
        f.Step(60);
        Assert.Equal(0, runs);
        f.Host.Clock.TimeScale = 1;
        // Seven frames are 0.117 s, enough for the 0.1 s delay; the 60 paused frames counted for
        // nothing.
        f.Step(7);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void ACallUnderTheSameNameReplacesThePendingOne()
    {
        var (f, screen) = Shown();
        using var _ = f;
        var runs = new List<string>();
        screen.Calls.Start("load", 0.5f, () => runs.Add("first"));
        screen.Calls.Start("tip", 0.5f, () => runs.Add("tip"));
        f.Step(15);
        screen.Calls.Start("load", 0.5f, () => runs.Add("second"));
        // The tip is now 35 frames old (0.583 s) and has run. The replacement is only 20 frames
        // old (0.333 s); the 12 frames below bring it to 0.533 s.
        f.Step(20);
        Assert.Equal(new[] { "tip" }, runs);
        f.Step(12);
        Assert.Equal(new[] { "tip", "second" }, runs);

        // A call may start itself again under its own name.
        int again = 0;
        // Starting from inside its own callback must not be undone when the finished call is
        // removed, hence the pending check after the first run.
        void Again() { if (++again < 3) screen.Calls.Start("again", 0.1f, Again); }
        screen.Calls.Start("again", 0.1f, Again);
        f.Step(7);
        Assert.Equal(1, again);
        Assert.True(screen.Calls.IsPending("again"));
        f.Step(30);
        Assert.Equal(3, again);
        Assert.False(screen.Calls.IsPending("again"));

        screen.Calls.Start("load", 0.1f, () => runs.Add("cancelled"));
        screen.Calls.Cancel("load");
        Assert.False(screen.Calls.IsPending("load"));
        f.Step(30);
        Assert.DoesNotContain("cancelled", runs);
    }

    [Fact]
    public void HidingTheScreenCancelsItsCallsButThoseMadeToOutliveIt()
    {
        var (f, screen) = Shown();
        using var _ = f;
        int runs = 0;
        screen.Calls.Start("tip", 2f, () => runs++);
        screen.Calls.Start("jump", 2f, () => runs++, unscaled: true);
        int loads = 0;
        screen.Calls.Start("load", 2f, () => loads++, survivesHide: true);
        f.Manager.Hide(1, false, null, null);
        f.Settle();
        Assert.True(screen.IsHided);
        Assert.False(screen.Calls.IsPending("tip"));
        Assert.False(screen.Calls.IsPending("jump"));
        Assert.True(screen.Calls.IsPending("load"));
        // The hide took 40 frames, under the 2 s delay, so the surviving call was still pending.
        // These 180 frames carry it past its time.
        f.Step(180);
        Assert.Equal(0, runs);
        Assert.Equal(1, loads);

        f.Manager.Show(DialogType.SHOP, 0, false);
        f.Settle();
        screen.Calls.Start("tip", 0.2f, () => runs++);
        f.Step(15);
        Assert.Equal(1, runs);
    }
}
