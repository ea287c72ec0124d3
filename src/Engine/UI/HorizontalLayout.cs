namespace Engine.UI;

/// <summary>Children left to right.</summary>
public class HorizontalLayout : StackLayout
{
    public HorizontalLayout(string? name = null) : base(name, false) { }
}
