using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Swallows every tap over it so nothing below reacts; fills its parent by default. Optionally dims what is
/// below, and can report taps on itself (closing a drop-down or a dialog by tapping outside).
/// </summary>
public class InputBlocker : Image, IClickHandler
{
    public InputBlocker(string? name = null, Color? dim = null) : base(name, dim ?? Color.Transparent)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
    }

    public event Action? Tapped;

    /// <summary>The back key taps it (a drop-down's list closes before the screen under it goes back).</summary>
    public bool ClosesOnBack { get; set; }

    public void OnClick(PointerEvent e) => Tapped?.Invoke();
}
