using Engine.Rendering;
using Engine.UI;

namespace Game.Foundation.Screens.Widgets;

/// <summary>
/// Lifts one element above a tutorial's dimming layer and keeps its own button from reacting meanwhile; the
/// tutorial calls the two operations in pairs.
/// </summary>
public sealed class CanvasPrioritizer
{
    public const int SortingOrder = 5;

    private readonly Widget _element;
    private readonly int _ownLift;
    private bool _prioritized;
    private bool _buttonWasInteractable;
    private Color _buttonDisabledColor;

    public CanvasPrioritizer(Widget element)
    {
        _element = element ?? throw new ArgumentNullException(nameof(element));
        _ownLift = element.Lift;
    }

    public Widget Element => _element;
    /// <summary>Whether the element drew on its own level before it was lifted.</summary>
    public bool HadOwnCanvas => _ownLift > 0;
    public bool IsPrioritized => _prioritized;

    public void PrioritizeCanvasSorting()
    {
        if (_element.IsDestroyed) return;
        _element.Lift = SortingOrder;
        if (_element is Button button && !_prioritized)
        {
            _buttonWasInteractable = button.Interactable;
            _buttonDisabledColor = button.DisabledColor;
            // Still drawn as it was: the tutorial points at it, only its own tap is held back.
            button.DisabledColor = button.NormalColor;
            button.Interactable = false;
        }
        _prioritized = true;
    }

    public void ResetCanvasSortingToDefault()
    {
        if (_element.IsDestroyed) return;
        _element.Lift = _ownLift;
        if (_element is Button button && _prioritized)
        {
            button.DisabledColor = _buttonDisabledColor;
            button.Interactable = _buttonWasInteractable;
        }
        _prioritized = false;
    }
}
