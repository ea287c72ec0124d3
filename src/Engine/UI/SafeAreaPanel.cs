using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Keeps its children inside the root's safe area.</summary>
public class SafeAreaPanel : Widget
{
    public SafeAreaPanel(string? name = null) : base(name)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
    }

    protected override void BeforeLayout(RectF parentRect)
    {
        if (Root == null) return;
        // The safe area is in canvas units; a panel nested below the root keeps to the part inside its parent.
        var safe = Root.SafeArea.Intersect(parentRect);
        SetLayoutPlacement(Vector2.Zero, Vector2.Zero, safe.Position - parentRect.Position, safe.Size);
    }
}
