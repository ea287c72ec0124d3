using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Most frames repeat the one before from their first command up to whatever moves (a pulsing word, a tip, a
/// counter). Once two frames in a row begin alike, the window as that common start leaves it is drawn into a
/// picture of the window's size; while later frames begin with the same commands the picture is copied in, pixels
/// and all, and only the rest is drawn. A software renderer pays for every triangle on the calling thread, so this
/// is where most of a frame's cost goes away.
/// </summary>
public sealed partial class RaylibRenderer
{
    /// <summary>What the window is cleared to before a frame's own first command.</summary>
    public static readonly RlColor WindowBackground = new(0x12, 0x17, 0x2B, 255);

    /// <summary>A start shorter than this is drawn: the copy and the second target would cost more than they save.</summary>
    private const int MinLayerCommands = 12;

    private RenderTexture2D _layer;
    private bool _hasLayer, _drawingLayer;
    private int _layerWidth, _layerHeight;
    private (int, int)? _layerRefusedAt;
    private readonly Snapshot _inLayer = new(), _lastFrame = new();

    /// <summary>Commands at the start of the last replayed frame that came from the kept picture.</summary>
    public int LayerCommandsLastFrame { get; private set; }

    /// <summary>Commands the last replayed frame held.</summary>
    public int CommandsLastFrame { get; private set; }

    /// <summary>A copy of commands as replayed, with the pictures' versions they were drawn at.</summary>
    internal sealed class Snapshot
    {
        public readonly List<Command> Commands = new();
        public readonly List<Vector2> Points = new();
        public readonly List<int> Versions = new();

        public void Take(List<Command> commands, List<Vector2> points, int count)
        {
            Commands.Clear();
            Points.Clear();
            Versions.Clear();
            for (int i = 0; i < count; i++)
            {
                var c = commands[i];
                if (c.Op == Op.Triangles)
                {
                    int start = Points.Count;
                    for (int k = 0; k < c.Count; k++) Points.Add(points[c.Start + k]);
                    c.Start = start;
                }
                Commands.Add(c);
                Versions.Add(c.Ref is RaylibTexture t ? t.Version : 0);
            }
        }

        /// <summary>How many of <paramref name="commands"/> from the first on are the same as these.</summary>
        public int CommonStart(List<Command> commands, List<Vector2> points)
        {
            int n = Math.Min(commands.Count, Commands.Count);
            for (int i = 0; i < n; i++)
                if (!Same(commands[i], points, i)) return i;
            return n;
        }

        private bool Same(in Command c, List<Vector2> points, int i)
        {
            var k = Commands[i];
            // Equals, not ==, so that a NaN argument counts as unchanged, as the fingerprint counts it.
            if (c.Op != k.Op || !c.R.Equals(k.R) || !c.V.Equals(k.V) || c.A != k.A || c.B != k.B || !c.F.Equals(k.F) || c.W != k.W || c.Count != k.Count)
                return false;
            switch (c.Ref)
            {
                case string text when !string.Equals(text, k.Ref as string, StringComparison.Ordinal): return false;
                case RaylibTexture texture when !ReferenceEquals(texture, k.Ref) || texture.Dirty || texture.Version != Versions[i]: return false;
                case null when k.Ref != null: return false;
                case not (string or RaylibTexture or null) when !ReferenceEquals(c.Ref, k.Ref): return false;
            }
            if (c.Op == Op.Triangles)
                for (int p = 0; p < c.Count; p++)
                    if (!points[c.Start + p].Equals(Points[k.Start + p])) return false;
            return true;
        }
    }

    /// <summary>
    /// Draws the start of the frame from the kept picture, or into a new one when the last frame began alike; gives
    /// how many commands that covered (0: none, draw them all).
    /// </summary>
    private int DrawStartFromLayer()
    {
        int w = Rl.GetRenderWidth(), h = Rl.GetRenderHeight();
        // The picture is laid out in window units; on a high-density screen those are not its pixels.
        if (_pixelRatio != 1f || w != Rl.GetScreenWidth() || h != Rl.GetScreenHeight() || w <= 0 || h <= 0) return 0;
        int kept = _inLayer.Commands.Count;
        bool fits = _hasLayer && kept >= MinLayerCommands && _layerWidth == w && _layerHeight == h && _inLayer.CommonStart(_commands, _points) == kept;
        int common = _lastFrame.CommonStart(_commands, _points);
        // A picture that fits is redrawn only to take in a clearly longer start that has held still since the last frame.
        if (fits && common < kept + MinLayerCommands)
        {
            // Clips and the transform still follow the commands the picture stands for.
            for (int i = 0; i < kept; i++)
                if (_commands[i].Op is Op.PushClip or Op.PopClip or Op.Transform) Execute(_commands[i]);
            CopyLayer(w, h);
            return kept;
        }
        if (common < MinLayerCommands) return 0;
        if (!_hasLayer || _layerWidth != w || _layerHeight != h)
        {
            // A driver that cannot give one at this size is not asked again every frame.
            if (_layerRefusedAt == (w, h)) return 0;
            if (_hasLayer) Rl.UnloadRenderTexture(_layer);
            _layer = Rl.LoadRenderTexture(w, h);
            _hasLayer = _layer.Id != 0;
            if (!_hasLayer)
            {
                _layerRefusedAt = (w, h);
                _inLayer.Commands.Clear();
                return 0;
            }
            (_layerWidth, _layerHeight) = (w, h);
        }
        FlushBatch();
        Rl.BeginTextureMode(_layer);
        // Rows top down, as the window keeps them: triangle edges that meet on a pixel centre then give that pixel
        // to the same triangle as on the window, so the picture holds the very pixels the window would.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, 0, h, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        _drawingLayer = true;
        try
        {
            Rl.ClearBackground(WindowBackground);
            DrawCommands(0, common);
            FlushBatch();
        }
        finally { _drawingLayer = false; }
        if (_appliedScissor != null) Rl.EndScissorMode();
        _appliedScissor = null;
        Rl.EndTextureMode();
        _inLayer.Take(_commands, _points, common);
        CopyLayer(w, h);
        return common;
    }

    /// <summary>Puts the kept picture on the window as it is, its alpha included: copied, not blended.</summary>
    private void CopyLayer(int w, int h)
    {
        FlushBatch();
        Rlgl.DisableColorBlend();
        BeginTriangles(_layer.Texture.Id);
        var source = new Rectangle(0, 0, w, h);
        TexturedQuad(_layer.Texture, source, new(0, 0), new(0, h), new(w, h), new(w, 0), new RlColor(255, 255, 255, 255));
        FlushBatch();
        Rlgl.EnableColorBlend();
    }

    private void DisposeLayer()
    {
        if (_hasLayer) Rl.UnloadRenderTexture(_layer);
        _hasLayer = false;
        _inLayer.Commands.Clear();
    }
}
