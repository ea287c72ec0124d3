namespace Engine.UI;

/// <summary>Receives the release of a press it received, wherever the pointer is; also a cancelled press.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}
