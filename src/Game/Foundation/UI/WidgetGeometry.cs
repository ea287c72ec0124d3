using System.Numerics;
using Engine.UI;

namespace Game.Foundation.UI;

/// <summary>Where elements stand on the canvas.</summary>
public static class WidgetGeometry
{
    /// <summary>The element's pivot point in canvas units, after every scale above it.</summary>
    public static Vector2 PivotOnCanvas(Widget w)
    {
        var local = w.LocalRect;
        return w.LocalToCanvas(local.Position + local.Size * w.Pivot);
    }
}
