namespace Engine.UI;

/// <summary>Children top to bottom.</summary>
public class VerticalLayout : StackLayout
{
    public VerticalLayout(string? name = null) : base(name, true) { }
}
