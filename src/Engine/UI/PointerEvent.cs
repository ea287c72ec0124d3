using System.Numerics;

namespace Engine.UI;

/// <summary>One pointer event, in canvas units.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous event of this press.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Wheel notches; positive turns away from the user (towards the top of a list).</summary>
    public float Wheel { get; internal set; }
    /// <summary>The widget the pointer is over (the raycast hit), if any.</summary>
    public Widget? Hit { get; internal set; }
    /// <summary>Set on a pointer-up that ends a press without a release over it (a drag took over, input was blocked).</summary>
    public bool Cancelled { get; internal set; }
    /// <summary>Seconds since the previous event of this press (drag speed).</summary>
    public float DeltaTime { get; internal set; }
}
