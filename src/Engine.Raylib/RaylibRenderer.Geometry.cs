using System.Numerics;
using Engine.Rendering;
using Color = Engine.Rendering.Color;

namespace Engine.Raylib;

/// <summary>
/// A shape or text drawn with the same arguments at the same place comes out as the same triangles, and most of a
/// frame repeats the one before it: the triangles of each replayed command are kept until a frame no longer draws
/// it, and copied into the batch instead of being tessellated anew.
/// </summary>
public sealed partial class RaylibRenderer
{
    /// <summary>Everything a cached command's triangles depend on.</summary>
    private readonly record struct GeometryKey(
        Op Op, RectF R, Vector4 V, Color A, Color B, float F, FontWeight W, string? Text,
        float Scale, Vector2 Offset, float PixelRatio, GlyphAtlas? ShapeAtlas);

    private sealed class Geometry
    {
        public GpuVertex[] Vertices = new GpuVertex[64];
        public int Count;
        /// <summary>Texture runs of the command, with their first vertex relative to its own.</summary>
        public readonly List<(uint Texture, int First)> Runs = new();
        /// <summary>The glyph atlas the command drew text from, if any.</summary>
        public GlyphAtlas? Atlas;
    }

    private Dictionary<GeometryKey, Geometry> _geometry = new(), _geometryLast = new();
    private readonly Stack<Geometry> _spareGeometry = new();
    private int _flushCount;
    /// <summary>The atlas the last text drawn took its glyphs from.</summary>
    private GlyphAtlas? _textAtlas;

    /// <summary>Commands whose triangles depend only on their arguments and the canvas transform.</summary>
    private static bool KeepsGeometry(Op op) =>
        op is Op.FillRect or Op.FillGradient or Op.Stroke or Op.Shadow or Op.Circle or Op.Arc or Op.Line or Op.Text;

    /// <summary>Commands of the last replayed frame whose triangles are kept for the next.</summary>
    public int KeptGeometryCount => _geometryLast.Count;

    private void DrawKept(in Command c)
    {
        var key = new GeometryKey(c.Op, c.R, c.V, c.A, c.B, c.F, c.W, c.Ref as string, _scale, _offset, _pixelRatio,
            _batchAtlas is { HasWhite: true } a ? a : null);
        if (_geometry.TryGetValue(key, out var kept) || (_geometryLast.Remove(key, out kept) && _geometry.TryAdd(key, kept)))
        {
            Append(kept);
            return;
        }
        int first = _vertexCount, runs = _runs.Count, flushes = _flushCount;
        _textAtlas = null;
        Execute(c);
        // A flush in the middle (an atlas made room for another) leaves nothing whole to keep.
        if (_flushCount != flushes || _vertexCount <= first) return;
        var g = _spareGeometry.Count > 0 ? _spareGeometry.Pop() : new Geometry();
        g.Count = _vertexCount - first;
        if (g.Vertices.Length < g.Count) g.Vertices = new GpuVertex[Math.Max(g.Count, g.Vertices.Length * 2)];
        Array.Copy(_vertices, first, g.Vertices, 0, g.Count);
        g.Runs.Clear();
        if (runs == _runs.Count || _runs[runs].First > first) g.Runs.Add((_runs[runs - 1].Texture, 0));
        for (int i = runs; i < _runs.Count; i++) g.Runs.Add((_runs[i].Texture, _runs[i].First - first));
        g.Atlas = _textAtlas;
        _geometry[key] = g;
    }

    /// <summary>Puts kept triangles into the batch as their command would have, texture runs included.</summary>
    private void Append(Geometry g)
    {
        if (_vertexCount + g.Count > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + g.Count));
        for (int i = 0; i < g.Runs.Count; i++)
        {
            int from = g.Runs[i].First, to = i + 1 < g.Runs.Count ? g.Runs[i + 1].First : g.Count;
            BeginTriangles(g.Runs[i].Texture);
            Array.Copy(g.Vertices, from, _vertices, _vertexCount, to - from);
            _vertexCount += to - from;
        }
        if (g.Atlas != null)
        {
            g.Atlas.LastUsedFrame = _frame;
            _batchAtlas = g.Atlas;
        }
    }

    /// <summary>Drops what the frame just replayed did not draw again.</summary>
    private void EndGeometryFrame()
    {
        foreach (var g in _geometryLast.Values) _spareGeometry.Push(g);
        _geometryLast.Clear();
        (_geometryLast, _geometry) = (_geometry, _geometryLast);
    }

    /// <summary>Forgets every kept command (a texture they may use went away).</summary>
    private void ForgetGeometry()
    {
        foreach (var g in _geometry.Values) _spareGeometry.Push(g);
        foreach (var g in _geometryLast.Values) _spareGeometry.Push(g);
        _geometry.Clear();
        _geometryLast.Clear();
    }
}
