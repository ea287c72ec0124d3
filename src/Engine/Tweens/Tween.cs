namespace Engine.Tweens;

/// <summary>
/// A timed change. A tween starts on its first update after its delay: that is when it reads its start value,
/// so a tween appended to a sequence starts from wherever the tweens before it left the target.
/// </summary>
public abstract class Tween
{
    private float _elapsed;
    private bool _started;
    private bool _completed;
    private bool _killed;
    private Action? _onComplete, _onKill, _onStart, _onUpdate;

    /// <summary>What the tween changes; <see cref="TweenManager.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? Target { get; set; }
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public Func<float, float>? CustomEase { get; private set; }
    /// <summary>Advances with unscaled time, so a paused game (time scale 0) does not stop it.</summary>
    public bool Unscaled { get; private set; }
    /// <summary>Number of runs; -1 repeats for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsComplete => _completed;
    public bool IsKilled => _killed;
    /// <summary>Neither finished nor killed.</summary>
    public bool IsActive => !_completed && !_killed;
    /// <summary>Seconds since the tween was started, delay included.</summary>
    public float Elapsed => _elapsed;
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Math.Max(1, Loops);

    /// <summary>Set when a sequence or animator drives this tween instead of a manager.</summary>
    internal object? Owner { get; set; }
    internal TweenManager? Manager { get; set; }

    public Tween SetEase(Ease ease) { Ease = ease; CustomEase = null; return this; }
    public Tween SetEase(Func<float, float> curve) { CustomEase = curve; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnKill(Action action) { _onKill += action; return this; }
    public Tween OnStart(Action action) { _onStart += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }

    public void Pause() => IsPaused = true;
    public void Play() => IsPaused = false;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        if (_killed) return;
        _killed = true;
        _onKill?.Invoke();
    }

    /// <summary>Jumps to the end value and raises completion (for ever-looping tweens: the end of the current loop).</summary>
    public void Complete()
    {
        if (!IsActive) return;
        float end = Loops < 0 ? Delay + Duration * (MathF.Floor(Math.Max(0, _elapsed - Delay) / Math.Max(Duration, 1e-6f)) + 1) : TotalDuration;
        GotoTime(end, forceComplete: true);
    }

    /// <summary>Advances by the frame's time; returns whether the tween is still running.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive) return false;
        if (IsPaused) return true;
        GotoTime(_elapsed + (Unscaled ? unscaledDelta : scaledDelta));
        return IsActive;
    }

    /// <summary>Puts the tween at <paramref name="time"/> seconds since its start (delay included).</summary>
    internal void GotoTime(float time, bool forceComplete = false)
    {
        if (_killed) return;
        _elapsed = Math.Max(0, time);
        if (_elapsed < Delay && !forceComplete) return;
        if (!_started)
        {
            _started = true;
            Capture();
            _onStart?.Invoke();
        }
        float local = _elapsed - Delay;
        float d = Duration;
        float t;
        bool done = false;
        int loop = 0;
        if (d <= 0)
        {
            t = 0;
            done = Loops >= 0;
        }
        else if (Loops < 0)
        {
            loop = (int)MathF.Floor(local / d);
            t = local - loop * d;
            if (forceComplete) { t = d; done = true; }
        }
        else if (local >= d * Loops || forceComplete)
        {
            loop = Loops - 1;
            t = d;
            done = true;
        }
        else
        {
            loop = (int)MathF.Floor(local / d);
            t = local - loop * d;
        }
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = d - t;
        Evaluate(t);
        _onUpdate?.Invoke();
        if (done && !_completed)
        {
            _completed = true;
            _onComplete?.Invoke();
        }
    }

    /// <summary>Back to the start for another run; start values already read are kept.</summary>
    internal void Rewind()
    {
        _elapsed = 0;
        _completed = false;
        if (_started) Evaluate(0);
    }

    /// <summary>Eased progress 0..1 at local time <paramref name="time"/> within one run.</summary>
    protected float Progress(float time)
    {
        float p = Duration <= 0 ? 1 : Math.Clamp(time / Duration, 0, 1);
        return CustomEase != null ? CustomEase(p) : Easing.Evaluate(Ease, p);
    }

    /// <summary>Reads start values; called once, when the tween first runs after its delay.</summary>
    protected abstract void Capture();

    /// <summary>Applies the state at <paramref name="time"/> seconds into one run (0..Duration).</summary>
    protected abstract void Evaluate(float time);
}
