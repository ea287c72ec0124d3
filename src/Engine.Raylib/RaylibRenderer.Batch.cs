using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Shapes and text go to the GPU as triangles of one batch. Each glyph atlas keeps an opaque white texel, so a
/// shape drawn after text samples that texel of the atlas already bound instead of switching to the plain white
/// texture: a run of text and shapes in one size of one face is one draw call, not one per change between them.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    // The batch's per-vertex calls are tiny and never block, so they skip the managed/native transition.
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> VertexCall =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)Native("rlVertex2f");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> TexCoordCall =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)Native("rlTexCoord2f");
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void> ColorCall =
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void>)Native("rlColor4ub");

    private static nint Native(string name)
    {
        if (NativeLibrary.TryLoad(Raylib_cs.Raylib.NativeLibName, typeof(Rlgl).Assembly, null, out var lib)
            && NativeLibrary.TryGetExport(lib, name, out var f)) return f;
        return 0;
    }

    private static readonly bool FastCalls = VertexCall != null && TexCoordCall != null && ColorCall != null;

    /// <summary>The atlas whose texture the batch holds now; shapes sample its white texel while it has one.</summary>
    private GlyphAtlas? _batchAtlas;
    private uint _boundTexture;
    private int _batches;

    /// <summary>Draw calls the last replayed frame cost the batch: texture switches, clip changes and pictures.</summary>
    public int BatchesLastFrame { get; private set; }

    private void StartBatchCount()
    {
        _batches = 0;
        _boundTexture = 0;
        _batchAtlas = null;
    }

    private void EndBatchCount() => BatchesLastFrame = _batches;

    /// <summary>
    /// Begins triangles with <paramref name="texture"/>. A change of mode starts a draw call on the plain texture,
    /// so the texture is set again after the mode (the first setting ends the previous call on its own texture).
    /// </summary>
    private void BeginTriangles(uint texture)
    {
        if (texture != _boundTexture)
        {
            _batches++;
            _boundTexture = texture;
        }
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
    }

    /// <summary>Picture draws and clip changes end the batch's draw call of their own accord.</summary>
    private void BatchBroken(uint texture)
    {
        _batches++;
        _boundTexture = texture;
    }

    /// <summary>Starts triangles for <paramref name="vertices"/> vertices of flat colour.</summary>
    private void BeginShapes(int vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        if (_batchAtlas is { HasWhite: true } atlas)
        {
            BeginTriangles(atlas.Font.Texture.Id);
            Uv(atlas.WhiteU, atlas.WhiteV);
        }
        else
        {
            BeginTriangles(Rlgl.GetTextureIdDefault());
            Uv(0, 0);
        }
    }

    /// <summary>Starts triangles for <paramref name="glyphs"/> glyphs of <paramref name="atlas"/>.</summary>
    private void BeginGlyphs(GlyphAtlas atlas, int glyphs)
    {
        Rlgl.CheckRenderBatchLimit(glyphs * 6);
        _batchAtlas = atlas;
        BeginTriangles(atlas.Font.Texture.Id);
    }

    /// <summary>One glyph as two triangles, split as the quad drawing splits a quad.</summary>
    private static void Glyph(in Texture2D texture, in Rectangle source, float x, float y, float w, float h, RlColor c)
    {
        float u0 = source.X / texture.Width, v0 = source.Y / texture.Height;
        float u1 = (source.X + source.Width) / texture.Width, v1 = (source.Y + source.Height) / texture.Height;
        Tint(c);
        Uv(u0, v0); Emit(x, y);
        Uv(u0, v1); Emit(x, y + h);
        Uv(u1, v1); Emit(x + w, y + h);
        Uv(u0, v0); Emit(x, y);
        Uv(u1, v1); Emit(x + w, y + h);
        Uv(u1, v0); Emit(x + w, y);
    }

    private static void Vertex(Vector2 v, RlColor c)
    {
        Tint(c);
        Emit(v.X, v.Y);
    }

    private static void Emit(float x, float y)
    {
        if (FastCalls) VertexCall(x, y);
        else Rlgl.Vertex2f(x, y);
    }

    private static void Uv(float u, float v)
    {
        if (FastCalls) TexCoordCall(u, v);
        else Rlgl.TexCoord2f(u, v);
    }

    private static void Tint(RlColor c)
    {
        if (FastCalls) ColorCall(c.R, c.G, c.B, c.A);
        else Rlgl.Color4ub(c.R, c.G, c.B, c.A);
    }
}
