using Engine.Core;
using Engine.Scenes;

namespace Engine.Routines;

/// <summary>
/// Delayed and repeating calls on scaled game time (or unscaled, which runs on at time scale 0). A call runs on
/// the first <see cref="Advance"/> at or after its due time; calls due on one pass run in order of due time,
/// then of creation. A repeating call keeps its cadence from the first due time and skips the beats it missed
/// during a long frame instead of bursting. The scene system advances its timers after the routines each frame.
/// </summary>
public sealed class Timers
{
    private sealed class Entry
    {
        public long Id;
        public double Due;
        public double Period;
        public bool Unscaled;
        public bool Dead;
        public Action Action = null!;
        public Behaviour? Owner;
        public string? Name;
    }

    private sealed class DueOrder : IComparer<Entry>
    {
        public static readonly DueOrder Instance = new();
        public int Compare(Entry? a, Entry? b)
        {
            int c = a!.Due.CompareTo(b!.Due);
            return c != 0 ? c : a.Id.CompareTo(b.Id);
        }
    }

    private readonly GameClock _clock;
    private readonly List<Entry> _entries = new();
    private readonly Dictionary<long, Entry> _byId = new();
    private readonly List<Entry> _due = new();
    private long _nextId;
    private int _dead;
    private bool _advancing;

    public Timers(GameClock clock) => _clock = clock ?? throw new ArgumentNullException(nameof(clock));

    /// <summary>Calls waiting to run (repeating ones until cancelled).</summary>
    public int Count => _byId.Count;

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delay"/> seconds from now.</summary>
    public TimerHandle After(float delay, Action action, bool unscaled = false) =>
        Add(action, delay, 0, unscaled, null, null);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds and then every <paramref name="period"/> seconds.</summary>
    public TimerHandle Every(float delay, float period, Action action, bool unscaled = false)
    {
        if (!(period > 0)) throw new ArgumentOutOfRangeException(nameof(period), period, "a repeating call needs a period above zero");
        return Add(action, delay, period, unscaled, null, null);
    }

    /// <summary>Cancels the call; true when it was still pending.</summary>
    public bool Cancel(TimerHandle handle)
    {
        if (!_byId.TryGetValue(handle.Id, out var e)) return false;
        Kill(e);
        return true;
    }

    /// <summary>True while the call has yet to run (a repeating call, until cancelled).</summary>
    public bool IsPending(TimerHandle handle) => _byId.ContainsKey(handle.Id);

    /// <summary>Runs the calls that are due.</summary>
    /// <summary>Scaled and unscaled seconds until the next timer is due; infinity when none waits.</summary>
    public (double Scaled, double Unscaled) SecondsUntilDue()
    {
        double scaled = double.PositiveInfinity, unscaled = double.PositiveInfinity;
        foreach (var e in _entries)
        {
            if (e.Dead) continue;
            if (e.Unscaled) unscaled = Math.Min(unscaled, Math.Max(0, e.Due - _clock.UnscaledTime));
            else scaled = Math.Min(scaled, Math.Max(0, e.Due - _clock.Time));
        }
        return (scaled, unscaled);
    }

    public void Advance()
    {
        if (_advancing) return;
        _advancing = true;
        try
        {
            double scaled = _clock.Time, unscaled = _clock.UnscaledTime;
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (!e.Dead && (e.Unscaled ? unscaled : scaled) + RoutineRunner.TimeSlack >= e.Due) _due.Add(e);
            }
            if (_due.Count > 1) _due.Sort(DueOrder.Instance);
            for (int i = 0; i < _due.Count; i++)
            {
                var e = _due[i];
                if (e.Dead) continue;
                if (e.Period > 0)
                {
                    double now = e.Unscaled ? unscaled : scaled;
                    double next = e.Due + e.Period;
                    if (next <= now + RoutineRunner.TimeSlack)
                        next = e.Due + (Math.Floor((now + RoutineRunner.TimeSlack - e.Due) / e.Period) + 1) * e.Period;
                    e.Due = next;
                }
                else
                {
                    Kill(e);
                }
                try { e.Action(); }
                catch (Exception ex) { Log.Exception(ex, e.Owner != null ? $"invoke of {e.Name} on '{e.Owner.GameObject?.Name}'" : "timer call"); }
            }
        }
        finally
        {
            _due.Clear();
            _advancing = false;
        }
        Compact();
    }

    internal TimerHandle AddOwned(Action action, float delay, float period, Behaviour owner, string name) =>
        Add(action, delay, period, false, owner, name);

    internal void CancelOwned(Behaviour owner, string? name)
    {
        for (int i = 0; i < _entries.Count && owner.OwnedTimers > 0; i++)
        {
            var e = _entries[i];
            if (!e.Dead && e.Owner == owner && (name == null || e.Name == name)) Kill(e);
        }
    }

    internal bool HasOwned(Behaviour owner, string? name)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Dead && e.Owner == owner && (name == null || e.Name == name)) return true;
        }
        return false;
    }

    /// <summary>Drops every pending call.</summary>
    public void Clear()
    {
        for (int i = 0; i < _entries.Count; i++)
            if (!_entries[i].Dead) Kill(_entries[i]);
        Compact();
    }

    private TimerHandle Add(Action action, float delay, float period, bool unscaled, Behaviour? owner, string? name)
    {
        ArgumentNullException.ThrowIfNull(action);
        double now = unscaled ? _clock.UnscaledTime : _clock.Time;
        var e = new Entry
        {
            Id = ++_nextId,
            Due = now + (delay > 0 ? delay : 0),
            Period = period,
            Unscaled = unscaled,
            Action = action,
            Owner = owner,
            Name = name,
        };
        _entries.Add(e);
        _byId.Add(e.Id, e);
        if (owner != null) owner.OwnedTimers++;
        return new TimerHandle(e.Id);
    }

    private void Kill(Entry e)
    {
        if (e.Dead) return;
        e.Dead = true;
        _byId.Remove(e.Id);
        if (e.Owner != null) e.Owner.OwnedTimers--;
        _dead++;
    }

    private void Compact()
    {
        if (_dead == 0 || _advancing) return;
        int w = 0;
        for (int i = 0; i < _entries.Count; i++)
            if (!_entries[i].Dead) _entries[w++] = _entries[i];
        _entries.RemoveRange(w, _entries.Count - w);
        _dead = 0;
    }
}
