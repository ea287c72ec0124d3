/*
 * Pins two rules of the frame loop's base: time scale slows game time but not real time, and work
 * queued from other threads runs on the thread that drains it.
 */
using Engine.Core;

namespace Engine.Tests;

public class GameClockTests
{
    [Fact]
    public void TimeScaleAffectsOnlyScaledTime()
    {
        var clock = new GameClock(manualRealtime: true) { TimeScale = 0f };
        for (int i = 0; i < 30; i++) clock.Step(0.1f);
        Assert.Equal(0, clock.Time, 6);
        // Thirty steps of 0.1 add up to 3 seconds.
        Assert.Equal(3.0, clock.UnscaledTime, 3);
        Assert.Equal(3.0, clock.RealtimeSinceStartup, 3);
        Assert.Equal(30, clock.FrameCount);
    }

    [Fact]
    public void DispatcherRunsActionsFromManyThreadsOnTheDrainingThread()
    {
        var d = new MainThreadDispatcher();
        d.BindToCurrentThread();
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<int>();
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 100; i++) d.Enqueue(() => seen.Add(Environment.CurrentManagedThreadId));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Queuing alone runs nothing. The plain list needs no lock, because its 800 additions (8
        // threads times 100) happen inside Drain on one thread.
        Assert.Empty(seen);
        d.Drain();
        Assert.Equal(800, seen.Count);
        Assert.All(seen, id => Assert.Equal(main, id));
    }
}
