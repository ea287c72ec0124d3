namespace Engine.UI;

/// <summary>
/// A container whose <see cref="Widget.Alpha"/>, <see cref="Widget.Interactable"/> and
/// <see cref="Widget.BlocksRaycasts"/> govern its whole subtree (fading screens, disabling a panel).
/// </summary>
public class CanvasGroup : Widget
{
    public CanvasGroup(string? name = null) : base(name)
    {
        AnchorMin = System.Numerics.Vector2.Zero;
        AnchorMax = System.Numerics.Vector2.One;
        SizeDelta = System.Numerics.Vector2.Zero;
    }
}
