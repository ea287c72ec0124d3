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
    }

    protected override void BeforeLayout(RectF parentRect)
    {
        if (Root == null || Parent != Root) return;
        var canvas = Root.CanvasRect;
        var safe = Root.SafeArea;
        SetLayoutPlacement(Vector2.Zero, Vector2.Zero, safe.Position - canvas.Position, safe.Size);
    }
}
