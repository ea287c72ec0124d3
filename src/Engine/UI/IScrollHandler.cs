namespace Engine.UI;

/// <summary>Mouse wheel over it.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEvent e);
}
