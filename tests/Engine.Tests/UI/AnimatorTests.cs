/*
 * Checks how an Animator advances its states, clip events and tweens. Make builds an animator on a
 * widget with a lock and an unlock state, and the tests pass time by calling Update with a scaled
 * and an unscaled delta. The tween manager is never updated here, so the scale changes come from
 * the animator alone.
 */
using System.Numerics;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Tests.UI;

public class AnimatorTests
{
    private static (Animator, Widget, TweenManager) Make()
    {
        var m = new TweenManager();
        var w = new Widget("Tile");
        var a = new Animator(w);
        a.AddState("Lock Animation", 0.4f, t => m.Vector(() => t.Scale, v => t.Scale = v, new Vector2(0.8f), 0.4f).SetEase(Ease.Linear));
        a.AddState("Unlock Animation", 0.2f, t => m.Vector(() => t.Scale, v => t.Scale = v, Vector2.One, 0.2f));
        a.AddTransition("lock", "Lock Animation");
        // Unlock is accepted only from the lock state, whereas lock names no source and works even
        // before a state has been entered.
        a.AddTransition("unlock", "Unlock Animation", from: "Lock Animation");
        return (a, w, m);
    }

    [Fact]
    public void EventsFireOnceWhenTheirTimeIsPassed()
    {
        var (a, w, m) = Make();
        var fired = new List<string>();
        var clip = new AnimationClip("Pulse", 1f) { Loop = true };
        clip.AddEvent(0, "start").AddEvent(0.5f, "half").AddEvent(1f, "end");
        a.AddState(clip);
        a.EventFired += fired.Add;
        a.Play("Pulse");
        a.Update(0.3f, 0.3f);
        Assert.Equal(new[] { "start" }, fired);
        a.Update(0.3f, 0.3f);
        a.Update(0.01f, 0.01f);
        Assert.Equal(new[] { "start", "half" }, fired);
        // one big step over the end and into the next loop fires each passed event once
        a.Update(0.95f, 0.95f);
        Assert.Equal(new[] { "start", "half", "end", "start", "half" }, fired);
        // Normalized time keeps counting across loops instead of wrapping: 0.3 + 0.3 + 0.01 + 0.95
        // = 1.56 on a one-second clip.
        Assert.InRange(a.NormalizedTime, 1.5f, 1.6f);
        Assert.Equal(0, m.Count);
        _ = w;
    }

    [Fact]
    public void TriggersAndPlayDriveTheStateAndItsTween()
    {
        var (a, w, _) = Make();
        var finished = new List<string>();
        a.StateFinished += finished.Add;
        Assert.False(a.SetTrigger("unlock")); // not from no state
        Assert.True(a.SetTrigger("lock"));
        Assert.Equal("Lock Animation", a.CurrentState);
        a.Update(0.2f, 0.2f);
        // Halfway through the linear 0.4 s tween from 1 to 0.8 gives 0.9.
        Assert.Equal(0.9f, w.Scale.X, 3);
        Assert.Equal(0.5f, a.NormalizedTime, 3);
        // The total of 0.5 s overshoots the 0.4 s state, so the scale stops at 0.8 and the finish
        // is reported once.
        a.Update(0.3f, 0.3f);
        Assert.Equal(0.8f, w.Scale.X, 3);
        Assert.False(a.IsPlaying);
        Assert.Equal(new[] { "Lock Animation" }, finished);
        // The finished lock state still counts as the source, so unlock is accepted.
        Assert.True(a.SetTrigger("unlock"));
        a.Update(0.5f, 0.5f);
        Assert.Equal(1f, w.Scale.X, 3);

        // paused game: scaled states stop, unscaled ones go on
        a.Play("Lock Animation");
        a.Update(0, 0.5f);
        Assert.Equal(1f, w.Scale.X, 3);
        a.UseUnscaledTime = true;
        a.Update(0, 0.5f);
        Assert.Equal(0.8f, w.Scale.X, 3);
    }
}
