/*
 * Exercises delayed and repeating calls, both through a component's Invoke methods and on the
 * Timers they use. Tests move the clock by hand in steps of 0.1 s or more, so a call runs in the
 * first frame whose time reaches its due time. Scaled timers stand still at time scale zero,
 * unscaled ones go on, and destroying the owner removes its timers.
 */
using Engine.Core;
using Engine.Routines;
using Engine.Scenes;

namespace Engine.Tests;

public class InvokeTests
{
    [Fact]
    public void InvokeByNameOrActionRunsOnceAfterTheDelay()
    {
        using var host = TestHost.Create();
        var h = new GameObject("h").AddComponent<Host>();
        h.Invoke(nameof(Host.Tick), 1f);
        h.Invoke(h.Tick, 0.5f);
        h.Invoke("Hidden", 0.45f);
        Assert.True(h.IsInvoking(nameof(Host.Tick)));
        host.StepFrames(4, 0.1f);
        Assert.Equal(0, h.Calls);
        host.StepFrames(1, 0.1f);
        // After 0.5 s one Tick and Hidden have run. Tick counts 1 and Hidden counts 100, so 101
        // shows both ran once; the Tick due at 1 s then makes 102.
        Assert.Equal(101, h.Calls);
        host.StepFrames(4, 0.1f);
        Assert.Equal(101, h.Calls);
        host.StepFrames(1, 0.1f);
        Assert.Equal(102, h.Calls);
        Assert.False(h.IsInvoking());
        host.StepFrames(20, 0.1f);
        Assert.Equal(102, h.Calls);

        using var errors = new TestHost.Errors();
        h.Invoke("NoSuchMethod", 0);
        // An unknown method name is reported as one logged error and does not throw.
        Assert.Single(errors.Lines);
    }

    [Fact]
    public void RepeatingKeepsItsCadenceAndCancelStopsIt()
    {
        using var host = TestHost.Create();
        var h = new GameObject("h").AddComponent<Host>();
        var times = new List<double>();
        // Rounding removes the small error that adding 0.1f many times leaves in the clock.
        void Beat() => times.Add(Math.Round(host.Clock.Time, 3));
        h.InvokeRepeating(Beat, 1.5f, 1f);
        h.InvokeRepeating(nameof(Host.Tick), 0, 0.5f);
        host.StepFrames(45, 0.1f);
        Assert.Equal(new[] { 1.5, 2.5, 3.5, 4.5 }, times);
        // Due times 0, 0.5 and so on up to 4.5 make ten calls.
        Assert.Equal(10, h.Calls);

        // Beat was registered as an action, yet it is found by its name, and cancelling it leaves
        // the Tick repeat running.
        h.CancelInvoke(nameof(Beat));
        Assert.False(h.IsInvoking(nameof(Beat)));
        Assert.True(h.IsInvoking());
        host.StepFrames(10, 0.1f);
        Assert.Equal(4, times.Count);
        Assert.Equal(12, h.Calls);
        h.CancelInvoke();
        host.StepFrames(10, 0.1f);
        Assert.Equal(12, h.Calls);
        // An interval of zero is refused at once.
        Assert.Throws<ArgumentOutOfRangeException>(() => h.InvokeRepeating(h.Tick, 0, 0));
    }

    [Fact]
    public void InvokesRunWhileDisabledStopAtTimeScaleZeroAndEndWithTheOwner()
    {
        using var host = TestHost.Create();
        var h = new GameObject("h").AddComponent<Host>();
        h.InvokeRepeating(h.Tick, 0.1f, 0.1f);
        h.Enabled = false;
        host.StepFrames(3, 0.1f);
        Assert.Equal(3, h.Calls);
        host.Clock.TimeScale = 0;
        host.StepFrames(3, 0.1f);
        Assert.Equal(3, h.Calls);
        host.Clock.TimeScale = 1;
        EngineObject.Destroy(h.GameObject);
        host.StepFrames(1, 0.1f);
        // Read after the frame that destroys the owner, so the test leaves open whether a last
        // call runs in that frame and forbids later ones.
        int atDestroy = h.Calls;
        host.StepFrames(5, 0.1f);
        Assert.Equal(atDestroy, h.Calls);
        Assert.Equal(0, host.Scenes.Timers.Count);
    }

    [Fact]
    public void TimersRunInDueOrderAndReportPendingAndCancel()
    {
        using var host = TestHost.Create();
        var timers = host.Scenes.Timers;
        var order = new List<string>();
        // The latest is added first, so the order at the end must come from due times, with equal
        // ones in the order added.
        timers.After(0.3f, () => order.Add("late"));
        timers.After(0.25f, () => order.Add("early"));
        timers.After(0.25f, () => order.Add("early-second"));
        var cancelled = timers.After(0.1f, () => order.Add("cancelled"));
        var realtime = timers.Every(0.2f, 0.2f, () => order.Add("tick"), unscaled: true);
        host.Clock.TimeScale = 0;
        host.StepFrames(4, 0.1f);
        // Game time stands still while 0.4 s of real time pass, so just the unscaled timer runs,
        // at 0.2 and 0.4.
        Assert.Equal(new[] { "tick", "tick" }, order);
        Assert.True(timers.IsPending(cancelled));
        Assert.True(timers.Cancel(cancelled));
        Assert.False(timers.IsPending(cancelled));
        Assert.False(timers.Cancel(cancelled));
        Assert.True(timers.Cancel(realtime));

        host.Clock.TimeScale = 1;
        order.Clear();
        host.StepFrames(3, 0.1f);
        // Both 0.25 timers and the 0.3 one come due in the same third frame, so the sorting
        // happens inside one advance.
        Assert.Equal(new[] { "early", "early-second", "late" }, order);
        Assert.Equal(0, timers.Count);
    }

    [Fact]
    public void ARepeatingTimerSkipsBeatsMissedInALongFrame()
    {
        var clock = new GameClock(manualRealtime: true);
        var timers = new Timers(clock);
        var times = new List<double>();
        timers.Every(1f, 1f, () => times.Add(clock.Time));
        clock.Step(1f);
        timers.Advance();
        clock.Step(300.5f);
        timers.Advance();
        clock.Step(0.5f);
        timers.Advance();
        // The long step jumps from 1 to 301.5 and yields one call, not one for each of the 300
        // beats due from 2 to 301. The next beat falls at 302, so the timer keeps to its original
        // grid and does not restart from the late call.
        Assert.Equal(new[] { 1.0, 301.5, 302.0 }, times);
    }
}
