/*
 * Checks when routines start, wait, resume and stop by stepping a headless host frame by frame.
 * Iterators such as Poll and Forever record frame numbers, times or tick counts as they advance,
 * and the tests compare these with exact expectations. Each test calls TestHost.Create first,
 * because it clears the shared trace and builds the host. Frames pass only through Frame or
 * StepFrames, so a change seen without such a call happened synchronously.
 */
using System.Collections;
using Engine.Core;
using Engine.Routines;
using Engine.Scenes;

namespace Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Checks done before each wait, so finished receives the number of waits made: 0 when done is
    /// true at once, tries when it never is. In the latter case finished runs after the last wait
    /// has elapsed.
    /// </summary>
    private static IEnumerator Poll(int tries, float interval, Func<bool> done, Action<int> finished)
    {
        int i = 0;
        for (; i < tries; i++)
        {
            if (done()) break;
            yield return new WaitForSeconds(interval);
        }
        finished(i);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.25f)]
    [InlineData(0.05f)]
    [InlineData(0.01f)]
    [InlineData(0.02f)]
    public void TenPollsOfHalfASecondEndAtFiveSeconds(float step)
    {
        using var host = TestHost.Create();
        var owner = new GameObject("loader").AddComponent<Host>();
        double endedAt = -1;
        int tries = -1;
        var routine = owner.StartRoutine(Poll(10, 0.5f, () => false, n => { tries = n; endedAt = host.Clock.Time; }));
        int frames = 0;
        // The frame cap turns a routine that never ends into a failed assertion instead of a hang.
        while (routine.IsRunning && frames < 10_000)
        {
            host.Frame(step);
            frames++;
        }
        Assert.Equal(10, tries);
        Assert.Equal(5.0, endedAt, 4);
        // Rounding must not cost a wait an extra frame. At step 0.1 each wait takes 5 frames and
        // ten take 50; one late frame per wait would give 60.
        Assert.Equal((int)Math.Round(5.0 / step), frames);
    }

    [Fact]
    public void UnscaledWaitsRunAtTimeScaleZeroWhileScaledOnesHold()
    {
        using var host = TestHost.Create();
        host.Clock.TimeScale = 0;
        var owner = new GameObject("o").AddComponent<Host>();
        var scaled = owner.StartRoutine(Wait(new WaitForSeconds(1)));
        var unscaled = owner.StartRoutine(Wait(new WaitForSecondsRealtime(1)));
        host.StepFrames(9, 0.1f);
        Assert.True(unscaled.IsRunning);
        host.StepFrames(1, 0.1f);
        Assert.False(unscaled.IsRunning);
        // Ten more unscaled seconds add nothing to the scaled wait, which gets its full second
        // only from the ten frames stepped at scale 1.
        host.StepFrames(100, 0.1f);
        Assert.True(scaled.IsRunning);
        host.Clock.TimeScale = 1;
        host.StepFrames(10, 0.1f);
        Assert.False(scaled.IsRunning);

        static IEnumerator Wait(object w) { yield return w; }
    }

    private sealed class Recorder : Behaviour
    {
        protected override void Update() => TestHost.Trace.Add($"Update{Time()}");
        protected override void LateUpdate() => TestHost.Trace.Add($"LateUpdate{Time()}");
        private long Time() => GameObject.System.Clock.FrameCount;
    }

    [Fact]
    public void WaitsResumeAtTheirPlaceInTheFrame()
    {
        using var host = TestHost.Create();
        var trace = TestHost.Trace;
        var go = new GameObject("r");
        var recorder = go.AddComponent<Recorder>();
        long F() => host.Clock.FrameCount;
        IEnumerator Body()
        {
            trace.Add($"start{F()}");
            yield return null;
            trace.Add($"null{F()}");
            yield return new WaitForEndOfFrame();
            trace.Add($"eof{F()}");
            yield return new WaitForEndOfFrame();
            trace.Add($"eof{F()}");
            yield return new WaitUntil(() => true);
            trace.Add($"until{F()}");
        }
        host.StepFrames(1);
        trace.Clear();
        recorder.StartRoutine(Body());
        host.StepFrames(2);
        // StartRoutine runs the body to its first yield at once, hence start1 ahead of frame 2. A
        // null wait resumes between Update and LateUpdate, an end-of-frame wait after LateUpdate.
        // The second end-of-frame wait begins at the end of frame 2 and holds until the end of
        // frame 3, while a WaitUntil that is already true continues within the same frame.
        Assert.Equal(new[] { "start1", "Update2", "null2", "LateUpdate2", "eof2", "Update3", "LateUpdate3", "eof3", "until3" }, trace);
    }

    [Fact]
    public void NestedIteratorsRunInlineAndHandlesAreAwaited()
    {
        using var host = TestHost.Create();
        var owner = new GameObject("o").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Inner(string tag, int frames)
        {
            log.Add($"{tag}>{host.Clock.FrameCount}");
            for (int i = 0; i < frames; i++) yield return null;
            log.Add($"{tag}<{host.Clock.FrameCount}");
        }
        IEnumerator Outer()
        {
            yield return Inner("a", 0);
            yield return Inner("b", 2);
            var child = owner.StartRoutine(Inner("c", 1));
            yield return child;
            log.Add($"after-c{host.Clock.FrameCount}");
            // Inner d never yields, so it ends inside StartRoutine, and awaiting a handle that has
            // already ended costs no frame: its lines and after-d all fall in frame 4.
            yield return owner.StartRoutine(Inner("d", 0));
            log.Add($"after-d{host.Clock.FrameCount}");
        }
        var outer = owner.StartRoutine(Outer());
        host.StepFrames(5);
        Assert.False(outer.IsRunning);
        // A nested iterator costs no frame; a separately started routine is noticed on the pass after it ends.
        Assert.Equal(new[] { "a>0", "a<0", "b>0", "b<2", "c>2", "c<3", "after-c4", "d>4", "d<4", "after-d4" }, log);
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivatedOrDestroyedButNotWhenDisabled()
    {
        using var host = TestHost.Create();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }

        var parent = new GameObject("p");
        var owner = new GameObject("o", parent).AddComponent<Host>();
        var a = owner.StartRoutine(Forever());
        owner.Enabled = false;
        host.StepFrames(2);
        Assert.True(a.IsRunning);
        // Deactivating the parent stops the child's routine immediately, and reactivating it does
        // not resume the routine, so ticks stays put.
        parent.SetActive(false);
        Assert.False(a.IsRunning);
        int stoppedAt = ticks;
        parent.SetActive(true);
        host.StepFrames(2);
        Assert.Equal(stoppedAt, ticks);

        var b = owner.StartRoutine(Forever());
        EngineObject.Destroy(parent);
        // Destroy takes effect during the next frame, so b outlives the call itself.
        Assert.True(b.IsRunning);
        host.StepFrames(1);
        Assert.False(b.IsRunning);

        using var errors = new TestHost.Errors();
        // The owner is destroyed by now, so StartRoutine returns a handle that is not running and
        // logs one error.
        var c = owner.StartRoutine(Forever());
        Assert.False(c.IsRunning);
        Assert.Single(errors.Lines);
    }

    [Fact]
    public void StopRoutineAndAFailingRoutineLeaveTheRestRunning()
    {
        using var host = TestHost.Create();
        using var errors = new TestHost.Errors();
        var owner = new GameObject("o").AddComponent<Host>();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        IEnumerator Failing() { yield return null; throw new InvalidOperationException("bad"); }
        var keep = owner.StartRoutine(Forever());
        var stop = owner.StartRoutine(Forever());
        var fail = owner.StartRoutine(Failing());
        owner.StopRoutine(stop);
        host.StepFrames(3);
        Assert.True(keep.IsRunning);
        Assert.False(stop.IsRunning);
        Assert.False(fail.IsRunning);
        // Both Forever routines tick once while being started, then only keep ticks on the three
        // frames: 2 + 3 = 5.
        Assert.Equal(5, ticks);
        Assert.Single(errors.Lines);
        owner.StopAllRoutines();
        Assert.False(keep.IsRunning);
        Assert.Equal(0, host.Scenes.Routines.Count);
    }
}
