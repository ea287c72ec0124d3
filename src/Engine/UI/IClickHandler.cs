namespace Engine.UI;

/// <summary>A press and release over the same handler, without dragging past the threshold.</summary>
public interface IClickHandler
{
    void OnClick(PointerEvent e);
}
