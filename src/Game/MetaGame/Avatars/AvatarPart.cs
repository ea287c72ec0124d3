using Engine.Rendering;

namespace Game.MetaGame.Avatars;

/// <summary>
/// One part picture of the avatar builder: straight-alpha RGBA as floats from 0 to 1, rows from the top. Its name
/// carries behaviour for a few parts ("Blazer…", "Graphic Shirt", "Garland", "Eyepatch").
/// </summary>
public sealed class AvatarPart
{
    public AvatarPart(string name, int width, int height, float[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "part sides must be positive");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba ?? new float[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public float[] Pixels { get; }

    /// <summary>A part of one colour (fixtures and plain shapes).</summary>
    public static AvatarPart Solid(string name, int width, int height, Color color)
    {
        var part = new AvatarPart(name, width, height);
        for (int i = 0; i < width * height; i++)
        {
            part.Pixels[i * 4] = color.R / 255f;
            part.Pixels[i * 4 + 1] = color.G / 255f;
            part.Pixels[i * 4 + 2] = color.B / 255f;
            part.Pixels[i * 4 + 3] = color.A / 255f;
        }
        return part;
    }

    public override string ToString() => Name;
}
