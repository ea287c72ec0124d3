using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>A CPU picture with a GPU copy made on first draw and refreshed after <see cref="Apply"/>.</summary>
public sealed class RaylibTexture : MemoryTexture
{
    private Texture2D _gpu;
    private bool _uploaded;
    private bool _disposed;

    public RaylibTexture(int width, int height, byte[]? rgba = null) : base(width, height, rgba) { }

    /// <summary>Counts uploads of the pixels to the GPU; 0 until the first.</summary>
    public int Version { get; private set; }

    public override void Apply()
    {
        if (_disposed) return;
        Upload();
    }

    /// <summary>The GPU texture, uploading pending pixel changes first.</summary>
    internal unsafe Texture2D Gpu()
    {
        if (!_uploaded || Dirty) Upload();
        return _gpu;
    }

    private unsafe void Upload()
    {
        if (_disposed) return;
        fixed (byte* p = Pixels)
        {
            if (!_uploaded)
            {
                var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
                Raylib_cs.Raylib.SetTextureFilter(_gpu, TextureFilter.Bilinear);
                Raylib_cs.Raylib.SetTextureWrap(_gpu, TextureWrap.Clamp);
                _uploaded = true;
            }
            else Raylib_cs.Raylib.UpdateTexture(_gpu, p);
        }
        Dirty = false;
        Version++;
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_uploaded) Raylib_cs.Raylib.UnloadTexture(_gpu);
        _uploaded = false;
        base.Dispose();
    }
}
