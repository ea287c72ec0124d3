using Engine.Routines;
using Engine.Scenes;

namespace Game.Foundation.Screens;

/// <summary>
/// A screen's delayed calls, each known by a name: a new call under a name replaces the pending one, and the
/// screen cancels them when it has hidden, as it stops its routines, except those started to outlive the hide
/// (work the player already asked for, such as loading a chosen level), which end only with the screen. They run
/// on the scene clock's timers.
/// </summary>
public sealed class ScreenDelays
{
    private readonly Dictionary<string, (Timers Timers, TimerHandle Handle, bool SurvivesHide)> _pending = new(StringComparer.Ordinal);
    private readonly string _owner;

    public ScreenDelays(string owner) => _owner = owner;

    /// <summary>
    /// Runs <paramref name="action"/> once, <paramref name="seconds"/> of game time from now (unscaled time, which
    /// runs on at time scale 0, with <paramref name="unscaled"/>), replacing a pending call of the same name.
    /// With <paramref name="survivesHide"/> a hide of the screen leaves it pending.
    /// </summary>
    public void Start(string name, float seconds, Action action, bool unscaled = false, bool survivesHide = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        Cancel(name);
        var timers = SceneSystem.Current?.Timers
            ?? throw new InvalidOperationException($"'{_owner}' has no scene clock to delay '{name}' on");
        TimerHandle handle = default;
        handle = timers.After(seconds, () =>
        {
            // Forgotten before it runs, so the call may start itself again under its own name.
            if (_pending.TryGetValue(name, out var p) && p.Handle == handle) _pending.Remove(name);
            action();
        }, unscaled);
        _pending[name] = (timers, handle, survivesHide);
    }

    /// <summary>Cancels the pending call of that name, if there is one.</summary>
    public void Cancel(string name)
    {
        if (_pending.Remove(name, out var p)) p.Timers.Cancel(p.Handle);
    }

    /// <summary>True while a call of that name waits to run.</summary>
    public bool IsPending(string name) => _pending.TryGetValue(name, out var p) && p.Timers.IsPending(p.Handle);

    public void CancelAll()
    {
        foreach (var p in _pending.Values) p.Timers.Cancel(p.Handle);
        _pending.Clear();
    }

    /// <summary>Cancels every pending call but those started to outlive a hide.</summary>
    public void CancelOnHide()
    {
        foreach (var (name, p) in _pending.Where(p => !p.Value.SurvivesHide).ToList())
        {
            p.Timers.Cancel(p.Handle);
            _pending.Remove(name);
        }
    }
}
