namespace Game.Competitive;

/// <summary>
/// Actions due at server-clock instants, earliest first; entries of one instant all stay, the later-added first.
/// A timeline runs at most one due action per call, so actions that fall due together run on successive frames.
/// </summary>
public sealed class ActionTimeline
{
    private readonly SortedList<DateTime, Action> _actions = new(new DuplicateKeyComparer<DateTime>());

    public int Count => _actions.Count;

    /// <summary>The instant of the next action, or null when none is left.</summary>
    public DateTime? Next => _actions.Count > 0 ? _actions.Keys[0] : null;

    public void Add(DateTime at, Action action) => _actions.Add(at, action);

    /// <summary>Runs the first action when <paramref name="now"/> is strictly later than its instant; true when one ran.</summary>
    public bool RunDue(DateTime now)
    {
        if (_actions.Count == 0 || now <= _actions.Keys[0]) return false;
        var action = _actions.Values[0];
        _actions.RemoveAt(0);
        action();
        return true;
    }

    public void Clear() => _actions.Clear();
}
