using Engine.Rendering;

namespace Engine.UI;

/// <summary>A card or dialog body: the theme's panel colour, corner radius and soft shadow.</summary>
public class Panel : Image
{
    public Panel(string? name = null, Color? color = null) : base(name, color ?? UiTheme.Panel)
    {
        CornerRadius = UiTheme.PanelRadius;
        Shadow = true;
    }
}
