/*
 * Builds a timeline of tweens and callbacks that is itself a tween, so it can be delayed, looped
 * or nested. The builder methods keep the entries sorted by start and stretch Duration to the
 * latest end. Evaluate then maps the sequence's time to a timeline position and gives each reached
 * tween its local time.
 */
namespace Engine.Tweens;

/// <summary>
/// Tweens and callbacks on one timeline: appended ones run one after another, joined ones alongside the last
/// appended, inserted ones at a given time. A tween placed in a sequence is driven by it, not by its manager.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Entry
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Done;
    }

    private readonly List<Entry> _entries = new();
    private float _lastStart;
    /// <summary>
    /// Begins below zero so that the first evaluation, at 0, is not taken for a new loop.
    /// </summary>
    private float _lastTime = -1;

    public Sequence() => SetEase(Ease.Linear);

    public int Count => _entries.Count;

    public Sequence Append(Tween tween)
    {
        // Duration covers joined tweens too: after a 1 s Append and a 2 s Join, the next Append
        // starts at 2, not 1.
        float at = Duration;
        Place(at, tween);
        _lastStart = at;
        return this;
    }

    /// <summary>Runs alongside the tween appended last.</summary>
    public Sequence Join(Tween tween)
    {
        Place(_lastStart, tween);
        return this;
    }

    public Sequence Insert(float at, Tween tween)
    {
        Place(Math.Max(0, at), tween);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = Duration;
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        Add(new Entry { Start = Math.Max(0, at), Callback = callback ?? throw new ArgumentNullException(nameof(callback)) });
        Duration = Math.Max(Duration, at);
        return this;
    }

    private void Place(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this) throw new ArgumentException("a sequence cannot hold itself");
        // An endless tween has an infinite TotalDuration, which would make Duration infinite as
        // well. The length is read once below, so set delay and loops before placing.
        if (tween.Loops < 0) tween.SetLoops(1);
        tween.Owner = this;
        tween.Manager?.Forget(tween);
        Add(new Entry { Start = at, Tween = tween });
        Duration = Math.Max(Duration, at + tween.TotalDuration);
    }

    private void Add(Entry e)
    {
        // Passes only strictly later starts, so entries with equal starts keep the order they were
        // added in.
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].Start > e.Start) i--;
        _entries.Insert(i, e);
    }

    protected override void Capture() { }

    protected override void Evaluate(float time)
    {
        float t = Duration <= 0 ? 0 : Progress(time) * Duration;
        if (t < _lastTime)
        {
            // a new loop: everything runs again from its start
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                // Going backwards, the earliest tween writes its start value last and wins where
                // several change the same property.
                var e = _entries[i];
                e.Done = false;
                e.Tween?.Rewind();
            }
        }
        _lastTime = t;
        bool atEnd = t >= Duration;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Done || (t < e.Start && !atEnd)) continue;
            if (e.Callback != null)
            {
                e.Done = true;
                e.Callback();
            }
            else if (e.Tween is { } tw)
            {
                // Forcing completion at the end keeps float rounding from leaving a tween just
                // short of its end value.
                tw.GotoTime(t - e.Start, forceComplete: atEnd);
                if (!tw.IsActive) e.Done = true;
            }
        }
    }
}
