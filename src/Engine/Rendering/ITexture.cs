namespace Engine.Rendering;

/// <summary>A picture the renderer can draw. Pixel access is on the CPU copy; <see cref="Apply"/> uploads changes.</summary>
public interface ITexture : IDisposable
{
    int Width { get; }
    int Height { get; }
    Color GetPixel(int x, int y);
    void SetPixel(int x, int y, Color c);
    /// <summary>RGBA bytes, row by row from the top.</summary>
    byte[] GetPixels();
    void Apply();
}
