using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Base of the widgets that place their children themselves. Children that are inactive or
/// <see cref="Widget.IgnoreLayout"/> are skipped. With <see cref="FitWidth"/> or <see cref="FitHeight"/>
/// the group sizes itself to its content on that axis.
/// </summary>
public abstract class LayoutGroup : Widget
{
    private readonly List<Widget> _items = new();

    protected LayoutGroup(string? name) : base(name) { }

    public Padding Padding { get; set; }
    public float Spacing { get; set; }
    public Alignment ChildAlignment { get; set; } = Alignment.TopLeft;
    public bool FitWidth { get; set; }
    public bool FitHeight { get; set; }

    protected List<Widget> LayoutItems()
    {
        _items.Clear();
        foreach (var c in Children)
            if (c.Active && !c.IgnoreLayout) _items.Add(c);
        return _items;
    }

    /// <summary>Size of the content with the padding.</summary>
    protected abstract Vector2 ContentSize(float innerWidth);

    public override Vector2 GetPreferredSize()
    {
        var own = base.GetPreferredSize();
        var content = ContentSize(FitWidth ? float.PositiveInfinity : own.X - Padding.Horizontal);
        return new Vector2(PreferredWidth ?? (FitWidth ? content.X : own.X), PreferredHeight ?? (FitHeight ? content.Y : own.Y));
    }

    protected override void BeforeLayout(RectF parentRect)
    {
        if (!FitWidth && !FitHeight) return;
        if (Parent is LayoutGroup) return; // the parent group has sized us already
        var sd = SizeDelta;
        float innerWidth = WidthIn(parentRect) - Padding.Horizontal;
        var content = ContentSize(FitWidth ? float.PositiveInfinity : innerWidth);
        SetLayoutSize(new Vector2(FitWidth && AnchorMin.X == AnchorMax.X ? content.X : sd.X,
            FitHeight && AnchorMin.Y == AnchorMax.Y ? content.Y : sd.Y));
    }

    protected static float AlignX(Alignment a) => (int)a % 3 * 0.5f;
    protected static float AlignY(Alignment a) => (int)a / 3 * 0.5f;

    protected static void Place(Widget child, float x, float y, float w, float h) =>
        child.SetLayoutPlacement(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
}
