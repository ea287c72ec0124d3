using System.Collections;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Routines;

/// <summary>
/// Steps every running routine. The scene system calls <see cref="RunFrame"/> after the behaviours' Update and
/// <see cref="RunEndOfFrame"/> after the frame is presented. Routines resume in the order they were started.
/// Only null, end-of-frame and time waits always give up the frame; a satisfied condition, an already
/// finished routine or a nested iterator go on at once.
/// </summary>
public sealed class RoutineRunner
{
    /// <summary>Slack on time comparisons, so that fixed steps that add up to a wait end it on that frame.</summary>
    internal const double TimeSlack = 1e-5;

    private readonly GameClock _clock;
    private readonly List<Routine?> _routines = new();
    private int _holes;
    private bool _inEndOfFrame;
    private int _passes;

    public RoutineRunner(GameClock clock) => _clock = clock ?? throw new ArgumentNullException(nameof(clock));

    /// <summary>Routines running now.</summary>
    public int Count => _routines.Count - _holes;

    /// <summary>
    /// Starts <paramref name="body"/> and runs it up to its first wait. With an owner, the routine stops when
    /// the owner's object is deactivated or destroyed; an owner that is inactive or destroyed gets an error in
    /// the log and a routine that is not running.
    /// </summary>
    public Routine Start(IEnumerator body, Behaviour? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(this, owner);
        if (owner != null && (owner.IsDestroyed || owner.GameObject == null || !owner.GameObject.ActiveInHierarchy))
        {
            Log.Error($"routine not started: '{owner.GameObject?.Name}' ({owner.GetType().Name}) is inactive or destroyed");
            return r;
        }
        r.IsRunning = true;
        r.Stack.Add(body);
        r.Slot = _routines.Count;
        _routines.Add(r);
        if (owner != null) (owner.Routines ??= new List<Routine>()).Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine? r)
    {
        if (r == null || !r.IsRunning || r.Runner != this) return;
        Finish(r);
    }

    public void StopAll()
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i] is { } r) Finish(r);
        Compact();
    }

    /// <summary>
    /// Scaled and unscaled seconds until a routine resumes on time: 0 when one waits for the next frame or the end
    /// of a frame, infinity when none waits on time. Conditions are left out: they are polled on any frame.
    /// </summary>
    public (double Scaled, double Unscaled) SecondsUntilDue()
    {
        double scaled = double.PositiveInfinity, unscaled = double.PositiveInfinity;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r == null) continue;
            switch (r.Kind)
            {
                case Routine.Wait.NextFrame or Routine.Wait.EndOfFrame: return (0, 0);
                case Routine.Wait.Scaled: scaled = Math.Min(scaled, Math.Max(0, r.Target - _clock.Time)); break;
                case Routine.Wait.Unscaled: unscaled = Math.Min(unscaled, Math.Max(0, r.Target - _clock.UnscaledTime)); break;
            }
        }
        return (scaled, unscaled);
    }

    /// <summary>Resumes routines whose next-frame, time or condition wait is over.</summary>
    public void RunFrame()
    {
        long frame = _clock.FrameCount;
        int n = _routines.Count;
        _passes++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var r = _routines[i];
                if (r == null || r.Kind == Routine.Wait.EndOfFrame || r.MinFrame > frame) continue;
                bool ready;
                switch (r.Kind)
                {
                    case Routine.Wait.NextFrame: ready = true; break;
                    case Routine.Wait.Scaled: ready = _clock.Time + TimeSlack >= r.Target; break;
                    case Routine.Wait.Unscaled: ready = _clock.UnscaledTime + TimeSlack >= r.Target; break;
                    case Routine.Wait.Until: if (!Test(r, true, out ready)) continue; break;
                    case Routine.Wait.While: if (!Test(r, false, out ready)) continue; break;
                    case Routine.Wait.Routine: ready = r.Awaited is not { IsRunning: true }; break;
                    default: ready = true; break;
                }
                if (ready) Step(r);
            }
        }
        finally { _passes--; }
        Compact();
    }

    /// <summary>Resumes routines that wait for the end of this frame.</summary>
    public void RunEndOfFrame()
    {
        long frame = _clock.FrameCount;
        _inEndOfFrame = true;
        _passes++;
        try
        {
            int n = _routines.Count;
            for (int i = 0; i < n; i++)
            {
                var r = _routines[i];
                if (r != null && r.Kind == Routine.Wait.EndOfFrame && r.MinFrame <= frame) Step(r);
            }
        }
        finally
        {
            _inEndOfFrame = false;
            _passes--;
        }
        Compact();
    }

    private bool Test(Routine r, bool until, out bool ready)
    {
        try
        {
            ready = r.Condition!() == until;
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"wait condition of a routine on {OwnerName(r)}");
            Finish(r);
            ready = false;
            return false;
        }
    }

    private void Step(Routine r)
    {
        r.Condition = null;
        r.Awaited = null;
        while (true)
        {
            var top = r.Stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine on {OwnerName(r)}");
                if (r.IsRunning) Finish(r);
                return;
            }
            if (!r.IsRunning) return;
            if (!more)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0)
                {
                    Finish(r);
                    return;
                }
                continue;
            }
            if (Schedule(r, top.Current)) return;
        }
    }

    /// <summary>Sets the routine's wait from what it yielded; false when it should go on at once.</summary>
    private bool Schedule(Routine r, object? yielded)
    {
        long next = _clock.FrameCount + 1;
        switch (yielded)
        {
            case null:
                r.Kind = Routine.Wait.NextFrame;
                r.MinFrame = next;
                return true;
            case WaitForSeconds w:
                r.Kind = Routine.Wait.Scaled;
                r.Target = _clock.Time + NonNegative(w.Seconds);
                r.MinFrame = next;
                return true;
            case WaitForSecondsRealtime w:
                r.Kind = Routine.Wait.Unscaled;
                r.Target = _clock.UnscaledTime + NonNegative(w.Seconds);
                r.MinFrame = next;
                return true;
            case WaitForEndOfFrame:
                r.Kind = Routine.Wait.EndOfFrame;
                r.MinFrame = _inEndOfFrame ? next : _clock.FrameCount;
                return true;
            case WaitUntil u:
                return Await(r, Routine.Wait.Until, u.Condition, true, next);
            case WaitWhile w:
                return Await(r, Routine.Wait.While, w.Condition, false, next);
            case Routine other:
                if (!other.IsRunning) return false;
                if (other == r)
                {
                    Log.Error($"a routine on {OwnerName(r)} waited for itself and was stopped");
                    Finish(r);
                    return true;
                }
                r.Kind = Routine.Wait.Routine;
                r.Awaited = other;
                r.MinFrame = 0;
                return true;
            case IEnumerator nested:
                r.Stack.Add(nested);
                return false;
            default:
                r.Kind = Routine.Wait.NextFrame;
                r.MinFrame = next;
                return true;
        }
    }

    private bool Await(Routine r, Routine.Wait kind, Func<bool> condition, bool until, long next)
    {
        r.Kind = kind;
        r.Condition = condition;
        r.MinFrame = next;
        if (!Test(r, until, out bool ready)) return true;
        if (!ready) return true;
        r.Condition = null;
        return false;
    }

    private void Finish(Routine r)
    {
        r.IsRunning = false;
        r.Stack.Clear();
        r.Condition = null;
        r.Awaited = null;
        if (r.Slot >= 0)
        {
            _routines[r.Slot] = null;
            r.Slot = -1;
            _holes++;
        }
        r.Owner?.Routines?.Remove(r);
    }

    private void Compact()
    {
        if (_holes == 0 || _passes > 0) return;
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r == null) continue;
            r.Slot = w;
            _routines[w++] = r;
        }
        _routines.RemoveRange(w, _routines.Count - w);
        _holes = 0;
    }

    private static double NonNegative(float seconds) => seconds > 0 ? seconds : 0;

    private static string OwnerName(Routine r) =>
        r.Owner == null ? "the runner" : $"'{r.Owner.GameObject?.Name}' ({r.Owner.GetType().Name})";
}
