namespace Engine.UI;

public enum FillMethod
{
    None,
    /// <summary>Fills from the left edge (or the right, with <see cref="Image.FillFromEnd"/>).</summary>
    Horizontal,
    Vertical,
    /// <summary>A pie clockwise from 12 o'clock (anticlockwise with <see cref="Image.FillFromEnd"/>).</summary>
    Radial,
}
