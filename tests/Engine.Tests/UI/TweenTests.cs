/*
 * Checks that tweens, sequences, loops and widget effects end at the right value and time. Tests
 * on a bare TweenManager move it forward with Run, which passes scaled and unscaled time
 * separately; those on widget helpers step a UiHarness, whose frames update its Tweens manager.
 * Completion is checked somewhat before and after it is due, so small errors in the summed frame
 * times do not decide the result.
 */
using System.Numerics;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Tests.UI;

public class TweenTests
{
    /// <summary>
    /// The loop counts unscaled time, so a time scale of 0 still makes all the updates, with a
    /// scaled step of 0. The 1e-5 keeps rounding in t from adding a frame: 0.1 s gives 6 updates.
    /// </summary>
    private static void Run(TweenManager m, float seconds, float timeScale = 1, float dt = 1 / 60f)
    {
        for (float t = 0; t < seconds - 1e-5f; t += dt) m.Update(dt * timeScale, dt);
    }

    [Theory]
    [InlineData(false, 1f, true)]
    [InlineData(false, 0f, false)] // paused game: scaled tweens wait
    [InlineData(true, 0f, true)]   // unscaled tweens run on
    public void TweensReachTheirEndAfterTheirDuration(bool unscaled, float timeScale, bool ends)
    {
        var m = new TweenManager();
        var w = new Widget("W");
        bool completed = false;
        var t = m.Vector(() => w.AnchoredPosition, v => w.AnchoredPosition = v, new Vector2(100, -50), 0.5f, w).SetUnscaled(unscaled).SetEase(Ease.OutBack);
        t.OnComplete(() => completed = true);
        Run(m, 0.4f, timeScale);
        Assert.False(completed);
        // OutBack overshoots before it settles, so after 0.4 s a running tween is past its target,
        // while a paused one is still at the start.
        Assert.NotEqual(new Vector2(100, -50), w.AnchoredPosition);
        Run(m, 0.2f, timeScale);
        Assert.Equal(ends, completed);
        Assert.Equal(ends, w.AnchoredPosition == new Vector2(100, -50));
        // A finished tween leaves the manager; one held by the paused clock stays in it.
        Assert.Equal(ends ? 0 : 1, m.Count);
    }

    [Fact]
    public void SequencesChainJoinDelayAndCallBackInOrder()
    {
        var m = new TweenManager();
        var w = new Widget("W");
        var log = new List<string>();
        var seq = m.Sequence(w);
        // The fade runs from 0 to 0.2 s with the scaling beside it, the callback comes at 0.2, the
        // gap lasts until 0.3 and the second fade until 0.5. Join adds no length, as both parts
        // last 0.2 s.
        seq.Append(m.Float(() => w.Alpha, v => w.Alpha = v, 0, 0.2f).SetEase(Ease.Linear))
           .Join(m.Vector(() => w.Scale, v => w.Scale = v, new Vector2(2), 0.2f))
           .AppendCallback(() => log.Add($"mid {w.Alpha:0.##}"))
           .AppendInterval(0.1f)
           .Append(m.Float(() => w.Alpha, v => w.Alpha = v, 1, 0.2f).OnComplete(() => log.Add("up")))
           .OnComplete(() => log.Add("done"));
        Assert.Equal(0.5f, seq.Duration, 3);
        Assert.Equal(1, m.Count); // the parts belong to the sequence

        Run(m, 0.1f);
        Assert.Equal(0.5f, w.Alpha, 1);
        Run(m, 0.15f);
        // At 0.25 s the sequence is in the gap. The callback saw an alpha of 0, so the fade before
        // it had been brought to its end first.
        Assert.Equal(new[] { "mid 0" }, log);
        Assert.Equal(new Vector2(2), w.Scale);
        Run(m, 0.3f);
        Assert.Equal(new[] { "mid 0", "up", "done" }, log);
        Assert.Equal(1, w.Alpha);
    }

    [Fact]
    public void KillingByTargetStopsWithoutCompletingUnlessAsked()
    {
        var m = new TweenManager();
        var a = new Widget("A");
        var b = new Widget("B");
        int completed = 0;
        m.Float(() => a.Alpha, v => a.Alpha = v, 0, 1).SetTarget(a).OnComplete(() => completed++);
        var tb = m.Float(() => b.Alpha, v => b.Alpha = v, 0, 1).SetTarget(b).OnComplete(() => completed++);
        Run(m, 0.5f);
        // Kill returns how many tweens it stopped. The value stays where it was and OnComplete is
        // not called, so only b's tween raises the count below.
        Assert.Equal(1, m.Kill(a));
        float left = a.Alpha;
        Run(m, 1);
        Assert.Equal(left, a.Alpha);
        Assert.Equal(1, completed);

        var c = new Widget("C");
        m.Float(() => c.Alpha, v => c.Alpha = v, 0.25f, 1).SetTarget(c).OnComplete(() => completed++);
        // No update has run yet: complete sets the end value and calls OnComplete at once.
        m.Kill(c, complete: true);
        Assert.Equal(0.25f, c.Alpha);
        Assert.Equal(2, completed);
        Assert.False(tb.IsActive);

        // tweens of a destroyed widget die with it
        var d = new Widget("D");
        var td = m.Float(() => d.Alpha, v => d.Alpha = v, 0, 1).SetTarget(d);
        d.Destroy();
        Run(m, 0.1f);
        Assert.True(td.IsKilled);
    }

    [Fact]
    public void DelayedCallsAndLoopsKeepTime()
    {
        var m = new TweenManager();
        int calls = 0;
        m.DelayedCall(0.5f, () => calls++, unscaled: true);
        // Scaled time stands still here, so only the unscaled clock can make the call due: 0.45 s
        // is too early, 0.55 s is past it.
        Run(m, 0.45f, timeScale: 0);
        Assert.Equal(0, calls);
        Run(m, 0.1f, timeScale: 0);
        Assert.Equal(1, calls);

        float v = 0;
        // The first loop goes from 0 to 10 and the second back, 0.2 s each. At 0.3 s the way back
        // is half done, which gives 5, and at 0.45 s the tween has ended at its start value.
        var yoyo = m.Float(0, 10, 0.2f, x => v = x).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Run(m, 0.3f);
        Assert.Equal(5, v, 0);
        Run(m, 0.15f);
        Assert.Equal(0, v, 3);
        Assert.True(yoyo.IsComplete);
    }

    [Fact]
    public void WidgetHelpersTweenTheWidgetThroughItsRoot()
    {
        using var h = new UiHarness();
        var label = h.Root.Add(new Label("Coins", "0"));
        var img = h.Root.Add(new Image("Img", Engine.Rendering.Color.White));
        label.CountTo(0, 120, 0.6f);
        img.FadeTo(0, 0.25f).SetUnscaled();
        img.ShakeIfMoved();
        // 40 frames are about 0.67 s, past the longest effect, the count of 0.6 s.
        h.Step(40);
        Assert.Equal("120", label.Text);
        Assert.Equal(0, img.Alpha);
        Assert.Equal(Vector2.Zero, img.AnchoredPosition);
        Assert.Equal(0, h.Tweens.Count);
    }

    [Theory]
    [InlineData(1f, 0.05f)]   // each pulse starts while the one before is at its widest
    [InlineData(1.5f, 0.12f)] // a widget resting at another scale comes back to that scale
    public void OverlappingPulsesAndShakesEndWhereTheWidgetRests(float resting, float every)
    {
        using var h = new UiHarness();
        var chip = h.Root.Add(new Image("Chip", Engine.Rendering.Color.White));
        chip.Scale = new Vector2(resting);
        chip.AnchoredPosition = new Vector2(40, 10);
        // Pulses start every 3 frames in the first case and every 7 in the second, but last 15, so
        // several would overlap.
        for (int i = 0; i < 8; i++)
        {
            chip.Punch(0.12f, 0.25f);
            chip.Shake(new Vector2(12, 0), 0.3f);
            h.Step((int)MathF.Round(every * 60));
        }
        // One pulse swells by 12%, to 1.12 at a resting scale of 1. If a new pulse took the
        // swollen scale as its base, the widget would grow further with each start.
        Assert.True(chip.Scale.X <= resting * 1.12f + 1e-4f, $"swelled to {chip.Scale.X}");
        h.Step(40);
        Assert.Equal(new Vector2(resting), chip.Scale);
        Assert.Equal(new Vector2(40, 10), chip.AnchoredPosition);

        // a pulse killed midway still puts the widget back
        chip.Punch(0.3f, 0.5f);
        h.Step(10);
        // The pulse is a third done, and no frame is stepped afterwards, so the kill itself has to
        // restore the scale.
        h.Tweens.Kill(chip);
        Assert.Equal(new Vector2(resting), chip.Scale);
    }
}

internal static class ShakeHelper
{
    /// <summary>
    /// Starts the shake whether or not the widget has moved: 12 units sideways for 0.3 s.
    /// </summary>
    public static void ShakeIfMoved(this Widget w) => w.Shake(new Vector2(12, 0), 0.3f);
}
