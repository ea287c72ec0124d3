/*
 * Keeps a list of running tweens and advances each by scaled or unscaled frame time in Update,
 * then sweeps out those that finished, were killed or now belong to another driver. Callbacks may
 * add, kill or move tweens in the middle of an update, so additions wait in a second list and
 * removals wait for the sweep. A tween's Manager and Owner decide whether it is still driven from
 * here, whatever list it sits in. The factory methods build a tween, set its target and add it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tweens;

/// <summary>Runs tweens once per frame. The UI system drives <see cref="Default"/> unless given another.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();
    private bool _updating;

    public static TweenManager Default { get; set; } = new();

    /// <summary>Tweens running or waiting to start.</summary>
    public int Count => _tweens.Count(t => t.IsActive && t.Owner == null) + _added.Count(t => t.IsActive && t.Owner == null);

    /// <summary>A tween runs or waits out its delay (paused ones do not count).</summary>
    public bool IsBusy
    {
        get
        {
            foreach (var t in _tweens)
                if (t.IsActive && !t.IsPaused && t.Manager == this && t.Owner == null) return true;
            return _added.Count > 0;
        }
    }

    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        // An owned tween is already driven by its sequence or animator; adding it here would
        // advance it twice per frame.
        if (tween.Owner != null || tween.Manager == this) return tween;
        tween.Manager?.Forget(tween);
        tween.Manager = this;
        (_updating ? _added : _tweens).Add(tween);
        return tween;
    }

    internal void Forget(Tween tween)
    {
        if (tween.Manager != this) return;
        tween.Manager = null;
        // During an update the list is being walked by index, so removal would skip a tween; the
        // cleared Manager makes the loop pass over it and the sweep drop it.
        if (!_updating) _tweens.Remove(tween);
        _added.Remove(tween);
    }

    public void Update(GameClock clock) => Update(clock.DeltaTime, clock.UnscaledDeltaTime);

    public void Update(float scaledDelta, float unscaledDelta)
    {
        _updating = true;
        try
        {
            for (int i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (t.Manager != this || t.Owner != null) continue;
                // Killed without completing, so no value is written to the dead target; OnKill
                // still runs.
                if (t.Target is ITweenTarget target && !target.IsTweenTargetAlive) { t.Kill(); continue; }
                try { t.Advance(scaledDelta, unscaledDelta); }
                catch (Exception e)
                {
                    // One failing tween is logged and killed, and the rest still advance this
                    // frame.
                    Log.Exception(e, "tween");
                    t.Kill();
                }
            }
        }
        finally
        {
            // Runs even when the loop throws; otherwise _updating would stay set and new tweens
            // would stay in _added. They join after the sweep and first advance in the next
            // update.
            _updating = false;
            _tweens.RemoveAll(t => !t.IsActive || t.Manager != this || t.Owner != null);
            _tweens.AddRange(_added);
            _added.Clear();
        }
    }

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        // Walks a copy because kill callbacks may add or forget tweens. Tweens inside a sequence
        // are not in it, so they are reached only through the target of the sequence itself.
        foreach (var t in Snapshot())
        {
            if (!Equals(t.Target, target) || !t.IsActive) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        foreach (var t in Snapshot()) t.Kill(complete);
    }

    public bool IsTweening(object target) => Snapshot().Any(t => t.IsActive && Equals(t.Target, target));

    private List<Tween> Snapshot()
    {
        var all = new List<Tween>(_tweens.Count + _added.Count);
        foreach (var t in _tweens) if (t.Manager == this && t.Owner == null) all.Add(t);
        foreach (var t in _added) if (t.Manager == this && t.Owner == null) all.Add(t);
        return all;
    }

    // ---- factories: each adds the tween to this manager, running from the next update ----

    public ValueTween<float> Float(Func<float> getter, Action<float> setter, float to, float duration, object? target = null) =>
        Start(new ValueTween<float>(getter, setter, to, duration, Lerp), target);

    /// <summary>
    /// With no getter the start value would default to the end value, so From supplies the real
    /// one.
    /// </summary>
    public ValueTween<float> Float(float from, float to, float duration, Action<float> setter, object? target = null) =>
        Start(new ValueTween<float>(null, setter, to, duration, Lerp).From(from), target);

    public ValueTween<Vector2> Vector(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration, object? target = null) =>
        Start(new ValueTween<Vector2>(getter, setter, to, duration, Vector2.Lerp), target);

    /// <summary>
    /// Color is qualified because the bare name in this expression would mean this method.
    /// </summary>
    public ValueTween<Color> Color(Func<Color> getter, Action<Color> setter, Color to, float duration, object? target = null) =>
        Start(new ValueTween<Color>(getter, setter, to, duration, Rendering.Color.Lerp), target);

    /// <summary>A tween that hands its eased progress to <paramref name="apply"/>.</summary>
    public CallbackTween Custom(float duration, Action<float> apply, Action? onStart = null, object? target = null) =>
        Start(new CallbackTween(duration, apply, onStart), target);

    /// <summary>
    /// Add its entries before the next Update: an empty sequence has zero length, completes at once
    /// and is swept out.
    /// </summary>
    public Sequence Sequence(object? target = null) => Start(new Sequence(), target);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds.</summary>
    public Tween DelayedCall(float delay, Action action, bool unscaled = false, object? target = null)
    {
        // A zero-length tween completes on the first update that reaches its delay: with 0.5 s and
        // frames of 0.2 s, the action runs on the third, at 0.6. A plain kill before then drops
        // the action, while a completing kill runs it early.
        var t = new CallbackTween(0, _ => { });
        t.SetDelay(delay).SetUnscaled(unscaled).SetTarget(target).OnComplete(action);
        return Add(t);
    }

    private T Start<T>(T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return Add(tween);
    }

    /// <summary>
    /// Not clamped, so a curve that overshoots carries through: from 0 to 10 at 1.1 gives 11.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
