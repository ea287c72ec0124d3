using Engine.Rendering;
using Engine.UI;

namespace Game.Foundation.UI;

/// <summary>A widget that shows one of the drawn icons, fitted into its rectangle.</summary>
public sealed class IconView : Widget
{
    public IconView(string name, IconKind kind) : base(name) => Kind = kind;

    public IconKind Kind { get; set; }

    protected override void OnDraw(IRenderer renderer, float alpha) => Icons.Draw(renderer, Kind, Rect, alpha);
}
