using Engine.UI;

namespace Game.WordGame.Tutorials;

/// <summary>
/// Lifts one control of a screen above a tutorial's dimming layer and puts it back. The tutorial's own front
/// layer sits higher still and takes the taps, so a lifted control is seen but not used.
/// </summary>
public sealed class CanvasPrioritizer
{
    public const int SortingOrder = 5;

    private int _defaultLift;
    private bool _prioritized;

    public CanvasPrioritizer(Widget target) => Target = target;

    public Widget Target { get; }
    public bool IsPrioritized => _prioritized;

    public void PrioritizeCanvasSorting()
    {
        if (_prioritized) return;
        _prioritized = true;
        _defaultLift = Target.Lift;
        Target.Lift = SortingOrder;
    }

    public void ResetCanvasSortingToDefault()
    {
        if (!_prioritized) return;
        _prioritized = false;
        Target.Lift = _defaultLift;
    }
}
