using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Shapes, text and pictures go to the GPU as triangles written straight into a vertex array of the renderer's
/// own, not one library call per vertex; the array is uploaded once per stretch between clip changes and drawn
/// as one call per texture run. Each glyph atlas keeps an opaque white texel, so a shape drawn after text samples
/// that texel of the atlas already bound instead of switching to the plain white texture: a run of text and
/// shapes in one size of one face is one draw call.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct GpuVertex
    {
        public float X, Y, U, V;
        public RlColor Color;
    }

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    /// <summary>A vertex buffer on the GPU with its attribute layout; one per upload of a frame.</summary>
    private struct GpuBuffer
    {
        public uint Vao, Vbo;
        public int Capacity;
    }

    private GpuVertex[] _vertices = new GpuVertex[8192];
    private int _vertexCount;
    // Runs of vertices sharing one texture, in drawing order.
    private readonly List<(uint Texture, int First)> _runs = new();
    // Buffers are not refilled within a frame: refilling one the GPU has yet to draw from would wait for it.
    private readonly List<GpuBuffer> _gpuBuffers = new();
    private int _gpuBuffersUsed;
    private float _u, _v;
    private RlColor _tint;

    /// <summary>The atlas whose texture the batch holds now; shapes sample its white texel while it has one.</summary>
    private GlyphAtlas? _batchAtlas;
    private int _batches;

    /// <summary>Draw calls the last replayed frame cost the batch: texture runs, counted anew after each clip change.</summary>
    public int BatchesLastFrame { get; private set; }

    private void StartBatchCount()
    {
        _batches = 0;
        _batchAtlas = null;
        _gpuBuffersUsed = 0;
    }

    private void EndBatchCount() => BatchesLastFrame = _batches;

    internal readonly record struct FlushedVertex(float X, float Y, float U, float V, uint Rgba);

    /// <summary>When set, flushed batches go here instead of to the GPU: lets tests check the triangles without a window.</summary>
    internal Action<FlushedVertex[]>? BatchSink { get; set; }

    /// <summary>Continues the current run, or starts one, with <paramref name="texture"/>.</summary>
    private void BeginTriangles(uint texture)
    {
        if (_runs.Count == 0 || _runs[^1].Texture != texture) _runs.Add((texture, _vertexCount));
    }

    /// <summary>Starts triangles of flat colour.</summary>
    private void BeginShapes()
    {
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

    /// <summary>Starts triangles for glyphs of <paramref name="atlas"/>.</summary>
    private void BeginGlyphs(GlyphAtlas atlas)
    {
        _batchAtlas = atlas;
        BeginTriangles(atlas.Font.Texture.Id);
    }

    /// <summary>One glyph or picture as two triangles, split as the quad drawing splits a quad.</summary>
    private void TexturedQuad(in Texture2D texture, in Rectangle source, Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, RlColor c)
    {
        float u0 = source.X / texture.Width, v0 = source.Y / texture.Height;
        float u1 = (source.X + source.Width) / texture.Width, v1 = (source.Y + source.Height) / texture.Height;
        Tint(c);
        Uv(u0, v0); Emit(topLeft.X, topLeft.Y);
        Uv(u0, v1); Emit(bottomLeft.X, bottomLeft.Y);
        Uv(u1, v1); Emit(bottomRight.X, bottomRight.Y);
        Uv(u0, v0); Emit(topLeft.X, topLeft.Y);
        Uv(u1, v1); Emit(bottomRight.X, bottomRight.Y);
        Uv(u1, v0); Emit(topRight.X, topRight.Y);
    }

    private void Glyph(in Texture2D texture, in Rectangle source, float x, float y, float w, float h, RlColor c)
        => TexturedQuad(texture, source, new(x, y), new(x, y + h), new(x + w, y + h), new(x + w, y), c);

    private void Vertex(Vector2 v, RlColor c)
    {
        Tint(c);
        Emit(v.X, v.Y);
    }

    private void Emit(float x, float y)
    {
        if (_vertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        ref var v = ref _vertices[_vertexCount++];
        v.X = x;
        v.Y = y;
        v.U = _u;
        v.V = _v;
        v.Color = _tint;
    }

    private void Uv(float u, float v)
    {
        _u = u;
        _v = v;
    }

    private void Tint(RlColor c) => _tint = c;

    /// <summary>
    /// Draws what the batch holds with the library's default shader and the current matrices. Called before
    /// anything that changes how the next triangles are drawn: a clip change, another render target, the end of
    /// a frame, a texture going away.
    /// </summary>
    private void FlushBatch()
    {
        _flushCount++;
        if (_vertexCount == 0)
        {
            _runs.Clear();
            return;
        }
        if (BatchSink is { } sink)
        {
            var copy = new FlushedVertex[_vertexCount];
            for (int i = 0; i < _vertexCount; i++)
            {
                ref readonly var v = ref _vertices[i];
                copy[i] = new FlushedVertex(v.X, v.Y, v.U, v.V, (uint)(v.Color.R << 24 | v.Color.G << 16 | v.Color.B << 8 | v.Color.A));
            }
            sink(copy);
            _vertexCount = 0;
            _runs.Clear();
            return;
        }
        // Whatever the library itself still holds was drawn before these.
        Rlgl.DrawRenderBatchActive();
        int* locs = Rlgl.GetShaderLocsDefault();
        var buffer = NextGpuBuffer(_vertexCount * sizeof(GpuVertex), locs);
        fixed (GpuVertex* data = _vertices) Rlgl.UpdateVertexBuffer(buffer.Vbo, data, _vertexCount * sizeof(GpuVertex), 0);
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = Vector4.One;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int slot = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        if (!Rlgl.EnableVertexArray(buffer.Vao)) SetAttributes(buffer.Vbo, locs);
        Rlgl.ActiveTextureSlot(0);
        for (int i = 0; i < _runs.Count; i++)
        {
            int end = i + 1 < _runs.Count ? _runs[i + 1].First : _vertexCount;
            if (end <= _runs[i].First) continue;
            Rlgl.EnableTexture(_runs[i].Texture);
            Rlgl.DrawVertexArray(_runs[i].First, end - _runs[i].First);
            _batches++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _vertexCount = 0;
        _runs.Clear();
    }

    /// <summary>A buffer of at least <paramref name="bytes"/> that nothing has been drawn from yet this frame.</summary>
    private GpuBuffer NextGpuBuffer(int bytes, int* locs)
    {
        if (_gpuBuffersUsed < _gpuBuffers.Count && _gpuBuffers[_gpuBuffersUsed].Capacity >= bytes) return _gpuBuffers[_gpuBuffersUsed++];
        if (_gpuBuffersUsed < _gpuBuffers.Count) UnloadGpuBuffer(_gpuBuffers[_gpuBuffersUsed]);
        var b = new GpuBuffer { Capacity = Math.Max(bytes, _vertices.Length * sizeof(GpuVertex)), Vao = Rlgl.LoadVertexArray() };
        Rlgl.EnableVertexArray(b.Vao);
        b.Vbo = Rlgl.LoadVertexBuffer(null, b.Capacity, true);
        if (b.Vao != 0)
        {
            SetAttributes(b.Vbo, locs);
            Rlgl.DisableVertexArray();
        }
        if (_gpuBuffersUsed < _gpuBuffers.Count) _gpuBuffers[_gpuBuffersUsed] = b;
        else _gpuBuffers.Add(b);
        _gpuBuffersUsed++;
        return b;
    }

    private static void SetAttributes(uint vbo, int* locs)
    {
        Rlgl.EnableVertexBuffer(vbo);
        int stride = sizeof(GpuVertex);
        uint position = (uint)locs[(int)ShaderLocationIndex.VertexPosition];
        uint texcoord = (uint)locs[(int)ShaderLocationIndex.VertexTexcoord01];
        uint color = (uint)locs[(int)ShaderLocationIndex.VertexColor];
        Rlgl.SetVertexAttribute(position, 2, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(position);
        Rlgl.SetVertexAttribute(texcoord, 2, GlFloat, false, stride, 8);
        Rlgl.EnableVertexAttribute(texcoord);
        Rlgl.SetVertexAttribute(color, 4, GlUnsignedByte, true, stride, 16);
        Rlgl.EnableVertexAttribute(color);
    }

    private static void UnloadGpuBuffer(GpuBuffer b)
    {
        if (b.Vao != 0) Rlgl.UnloadVertexArray(b.Vao);
        Rlgl.UnloadVertexBuffer(b.Vbo);
    }

    private void DisposeBatch()
    {
        foreach (var b in _gpuBuffers) UnloadGpuBuffer(b);
        _gpuBuffers.Clear();
    }
}
