using System.Numerics;
using Engine.UI;

namespace Game.Foundation.UI;

/// <summary>
/// Moves the element it is on toward <see cref="source"/> every frame: from where the element stood at start,
/// the share <see cref="weight"/> (0 to 1) of the way to the source's position (the pivot points on the canvas).
/// </summary>
public sealed class PositionConstraint : WidgetBehaviour
{
    private Vector2 _start;

    public PositionConstraint() : base(nameof(PositionConstraint)) { }

    public Widget? source { get; set; }
    public float weight { get; set; } = 1f;

    /// <summary>Where the element stood when the constraint started.</summary>
    public Vector2 StartPosition => _start;

    protected override void Start()
    {
        if (Target != null) _start = WidgetGeometry.PivotOnCanvas(Target);
    }

    protected override void Tick(UiFrame frame)
    {
        var target = Target;
        if (source == null || source.IsDestroyed || target == null) return;
        float w = Math.Clamp(weight, 0f, 1f);
        var wanted = _start + (WidgetGeometry.PivotOnCanvas(source) - _start) * w;
        var moveBy = wanted - WidgetGeometry.PivotOnCanvas(target);
        if (moveBy.LengthSquared() < 1e-8f) return;
        var parentScale = target.Parent?.WorldScale ?? Vector2.One;
        target.AnchoredPosition += moveBy / parentScale;
    }
}
