/*
 * Proves that the loop may sleep when nothing happens without being late for timers, routines or
 * tweens. Host.Frame advances the clock by a given delta, then IdleWait answers how long the loop
 * may rest, and that rest is added to the next delta. No real sleeping takes place, so seconds of
 * game time pass at once. Input, a running tween or queued work must bring the wait down to zero.
 */
using System.Collections;
using Engine.Core;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scenes;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Tests;

/// <summary>The loop's idle waits, run on the hand-driven clock: each wait the host asks for becomes the next frame's delta.</summary>
public class IdleWaitTests
{
    /// <summary>
    /// Counts the announcements of a quiet stretch, which the host makes through OnIdle.
    /// </summary>
    private sealed class IdleCounter : IEngineSystem
    {
        public int Idles;
        public int Order => 50;
        public void Update(GameClock clock) { }
        public void OnIdle() => Idles++;
    }

    private sealed class Owner : Behaviour
    {
        public IEnumerator Wait(object wait, Action done)
        {
            yield return wait;
            done();
        }
    }

    /// <summary>Frames run until <paramref name="seconds"/> of real time, the wall clock moving by the waits as the window would.</summary>
    private static int RunFor(EngineHost host, double seconds, Func<bool>? active = null)
    {
        int frames = 0;
        // The first frame has no wait before it, so it takes a plain sixtieth of a second; later
        // ones take a sixtieth plus the wait.
        float next = 1f / 60f;
        // The small margin keeps rounding in the summed clock from adding one more frame at the
        // end.
        while (host.Clock.UnscaledTime + 1e-9 < seconds)
        {
            host.Frame(next);
            frames++;
            double wait = host.IdleWait(host.Clock.RealtimeSinceStartup, active?.Invoke() ?? false);
            next = (float)(1.0 / 60 + wait);
        }
        return frames;
    }

    [Theory]
    [InlineData("timer", 2.0)]
    [InlineData("timer", 0.3)]
    [InlineData("routine", 1.5)]
    [InlineData("realtime routine", 3.25)]
    public void AnIdleLoopWakesForWhatIsDueOnTime(string kind, double due)
    {
        using var host = TestHost.Create();
        // Stays -1 if the action does not fire, which the range check below then rejects.
        double firedAt = -1;
        Action fire = () => firedAt = host.Clock.UnscaledTime;
        var owner = new GameObject("o").AddComponent<Owner>();
        switch (kind)
        {
            case "timer": host.Scenes.Timers.After((float)due, fire); break;
            case "routine": owner.StartRoutine(owner.Wait(new WaitForSeconds((float)due), fire)); break;
            default: owner.StartRoutine(owner.Wait(new WaitForSecondsRealtime((float)due), fire)); break;
        }
        // Two seconds past the due time leave room to catch a late firing. For due = 2 the run
        // covers 4 seconds and may take at most 4 * 12 + 2 = 50 frames, where sixty a second would
        // need 240.
        int frames = RunFor(host, due + 2);
        Assert.InRange(firedAt, due - 1e-6, due + 1.0 / 60 + 1e-6);
        // Nothing happened before, so the loop waits from the start: about ten frames a second, not sixty.
        Assert.InRange(frames, 1, (due + 2) * 12 + 2);
    }

    [Fact]
    public void ARunningTweenKeepsEveryFrameAndEndsOnTime()
    {
        using var host = TestHost.Create();
        var ui = host.Add(new UiSystem(new NullRenderer(), tweens: new TweenManager()));
        float value = 0;
        double endedAt = -1;
        var tween = ui.Tweens.Add(new ValueTween<float>(() => value, v => value = v, 1f, 1f, (a, b, t) => a + (b - a) * t));
        // One second of delay plus one of running puts the end at 2.0, and up to then the wait
        // must be zero, during the delay too.
        tween.SetDelay(1f);
        int frames = 0;
        while (host.Clock.UnscaledTime < 2.5)
        {
            host.Frame(1f / 60f);
            frames++;
            if (endedAt < 0 && value >= 1f) endedAt = host.Clock.UnscaledTime;
            double wait = host.IdleWait(host.Clock.RealtimeSinceStartup, false);
            if (host.Clock.UnscaledTime < 2.0 - 1e-6) Assert.Equal(0, wait);
        }
        Assert.Equal(2.0, endedAt, 3);
        Assert.False(ui.Tweens.IsBusy);
        // Asked for a moment one second on, with the tween gone, the loop may rest again.
        Assert.True(host.IdleWait(host.Clock.RealtimeSinceStartup + 1, false) > 0);
    }

    [Fact]
    public void InputOrQueuedWorkKeepsTheLoopAwakeAndEachQuietStretchIsAnnouncedOnce()
    {
        using var host = TestHost.Create();
        var counter = host.Add(new IdleCounter());
        bool typing = true;
        RunFor(host, 2, () => typing);
        Assert.Equal(0, counter.Idles);
        Assert.Equal(0, host.IdleWait(host.Clock.RealtimeSinceStartup, true));

        // Activity stops at about 2 s. At 2.45 s the stretch is still too short to be announced,
        // by 4 s it has been announced once, and further quiet frames do not repeat it.
        typing = false;
        RunFor(host, 2.45, () => typing);
        Assert.Equal(0, counter.Idles);
        RunFor(host, 4, () => typing);
        Assert.Equal(1, counter.Idles);
        // With nothing due, the wait is the longest step the host permits.
        Assert.Equal(EngineHost.MaxIdleStepSeconds, host.IdleWait(host.Clock.RealtimeSinceStartup, false), 6);

        host.Dispatcher.Enqueue(() => { });
        Assert.Equal(0, host.IdleWait(host.Clock.RealtimeSinceStartup, false));
        host.Frame(1f / 60f);
        // The queued action ended the quiet stretch, so the calm after it counts as a new one and
        // brings the second announcement.
        RunFor(host, 6, () => typing);
        Assert.Equal(2, counter.Idles);
    }
}
