namespace Engine.UI;

/// <summary>
/// Takes over a press once the pointer moves past the drag threshold; the press it took over is cancelled,
/// so a button inside a scrolling list does not click when the list is dragged.
/// </summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}
