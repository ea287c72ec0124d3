using Engine.Core;
using Engine.UI;

namespace Engine.Tweens;

/// <summary>
/// Named animation states of a widget. <see cref="Play"/> starts a state; <see cref="SetTrigger"/> follows a
/// transition; events fire exactly once each time the state's time passes them. Updated with the UI each frame.
/// </summary>
public sealed class Animator
{
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    private readonly List<(string Trigger, string? From, string To)> _transitions = new();
    private AnimationClip? _clip;
    private Tween? _tween;
    private int _nextEvent;
    private bool _finished;
    private int _loops;

    public Animator(Widget target)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        target.Animator = this;
    }

    public Widget Target { get; }
    public bool UseUnscaledTime { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Played on the first update when nothing has been played.</summary>
    public string? DefaultState { get; set; }

    public string? CurrentState => _clip?.Name;
    /// <summary>Seconds into the current run of the state.</summary>
    public float Time { get; private set; }
    /// <summary>Progress through the state: 0 at its start, 1 at its end; loops add whole numbers.</summary>
    public float NormalizedTime => _clip == null ? 0 : _clip.Length <= 0 ? 1 : _loops + Time / _clip.Length;
    /// <summary>A state is running (looping states never finish).</summary>
    public bool IsPlaying => _clip != null && !_finished;

    public event Action<string>? EventFired;
    public event Action<string>? StateFinished;

    public IReadOnlyCollection<string> States => _states.Keys;

    public Animator AddState(AnimationClip clip)
    {
        _states[clip.Name] = clip;
        return this;
    }

    public AnimationClip AddState(string name, float length, Func<Widget, Tween>? build = null)
    {
        var clip = new AnimationClip(name, length, build);
        _states[name] = clip;
        return clip;
    }

    /// <summary>When <paramref name="trigger"/> is set in state <paramref name="from"/> (any state when null), play <paramref name="to"/>.</summary>
    public Animator AddTransition(string trigger, string to, string? from = null)
    {
        _transitions.Add((trigger, from, to));
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    public bool IsInState(string name) => _clip?.Name == name;

    /// <summary>Starts a state from its beginning or from <paramref name="normalizedTime"/> (0..1).</summary>
    public void Play(string state, float normalizedTime = 0)
    {
        if (!_states.TryGetValue(state, out var clip))
        {
            Log.Warning($"animator of {Target.Name}: no state '{state}'");
            return;
        }
        _clip = clip;
        _finished = false;
        _loops = 0;
        Time = Math.Clamp(normalizedTime, 0, 1) * clip.Length;
        _nextEvent = 0;
        while (_nextEvent < clip.Events.Count && clip.Events[_nextEvent].Time < Time) _nextEvent++;
        _tween = null;
        if (clip.Build != null)
        {
            try
            {
                _tween = clip.Build(Target);
                _tween.Owner = this;
                _tween.Manager?.Forget(_tween);
                _tween.GotoTime(Math.Min(Time, _tween.TotalDuration), Time >= _tween.TotalDuration && Time > 0);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"animation state '{state}' of {Target.Name}");
                _tween = null;
            }
        }
    }

    /// <summary>Follows the first transition for <paramref name="trigger"/> from the current state; false when there is none.</summary>
    public bool SetTrigger(string trigger)
    {
        foreach (var (t, from, to) in _transitions)
        {
            if (t != trigger || (from != null && from != _clip?.Name)) continue;
            Play(to);
            return true;
        }
        return false;
    }

    /// <summary>Leaves the widget as it is and stops the state.</summary>
    public void Stop()
    {
        _clip = null;
        _tween = null;
        _finished = true;
    }

    public void Update(float scaledDelta, float unscaledDelta)
    {
        if (_clip == null && DefaultState != null && _states.ContainsKey(DefaultState)) Play(DefaultState);
        if (_clip == null || _finished) return;
        float dt = (UseUnscaledTime ? unscaledDelta : scaledDelta) * Speed;
        if (dt < 0) dt = 0;
        var clip = _clip;
        Time += dt;
        while (clip.Loop && clip.Length > 0 && Time >= clip.Length && _clip == clip)
        {
            FireUpTo(clip, clip.Length);
            if (_clip != clip) return;
            Time -= clip.Length;
            _loops++;
            _nextEvent = 0;
            _tween?.Rewind();
        }
        if (_clip != clip) return;
        bool ends = !clip.Loop && Time >= clip.Length;
        if (ends) Time = clip.Length;
        if (_tween != null)
        {
            try { _tween.GotoTime(Math.Min(Time, _tween.TotalDuration), ends); }
            catch (Exception e) { Log.Exception(e, $"animation state '{clip.Name}' of {Target.Name}"); _tween = null; }
        }
        FireUpTo(clip, Time);
        if (!ends || _clip != clip) return;
        _finished = true;
        try { StateFinished?.Invoke(clip.Name); }
        catch (Exception e) { Log.Exception(e, "animation state end"); }
        if (_clip == clip && clip.Next != null) Play(clip.Next);
    }

    private void FireUpTo(AnimationClip clip, float time)
    {
        var events = clip.Events;
        while (_clip == clip && _nextEvent < events.Count && events[_nextEvent].Time <= time)
        {
            var e = events[_nextEvent++];
            try
            {
                e.Callback?.Invoke();
                EventFired?.Invoke(e.Name);
            }
            catch (Exception ex) { Log.Exception(ex, $"animation event '{e.Name}'"); }
        }
    }
}
