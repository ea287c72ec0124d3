namespace Engine.UI;

/// <summary>Receives the press of the pointer over it or a child that does not handle it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}
