/*
 * Each public draw method either calls its Do counterpart at once or, while recording, packs its
 * arguments into a Command that Record hashes and appends to a list. BeginRecording, the draw
 * calls and EndRecording come in that order; the caller then compares the fingerprint and ends
 * with Replay or Discard, both of which empty the lists. Replay lets DrawStartFromLayer cover the
 * start of the list, sends the rest through DrawCommands and Execute to the Do methods, and
 * snapshots the frame for the next one to be compared with.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;
using Color = Engine.Rendering.Color;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// A frame is first recorded, with a fingerprint of everything it draws; the window replays it into the GPU only
/// when the fingerprint differs from the picture on screen, so a still screen costs no drawing at all.
/// </summary>
public sealed partial class RaylibRenderer
{
    /// <summary>
    /// Execute has no default case, so an operation added here without a case there is recorded and
    /// hashed but draws nothing. KeepsGeometry decides separately whether its triangles may be
    /// reused.
    /// </summary>
    internal enum Op : byte { Clear, FillRect, FillGradient, Stroke, Shadow, Circle, Arc, Triangles, Line, Texture, NineSlice, Text, PushClip, PopClip, Transform }

    /// <summary>
    /// One flat layout serves every operation, so a field's meaning depends on Op: the recording
    /// method packs it and Execute must unpack it the same way. A new field that affects drawing
    /// also has to enter Record's hash, Snapshot.Same and, for kept shapes, GeometryKey.
    /// </summary>
    internal struct Command
    {
        public Op Op;
        public RectF R;
        public Vector4 V;
        public Color A, B;
        public float F;
        public FontWeight W;
        public object? Ref;
        /// <summary>
        /// A range in _points, used by Triangles and zero otherwise. Start only has meaning with
        /// the list it was recorded against, which is why Snapshot.Take rewrites it.
        /// </summary>
        public int Start, Count;
    }

    private readonly List<Command> _commands = new();
    private readonly List<Vector2> _points = new();
    /// <summary>
    /// HashCode is a mutable struct, so a readonly field would make Add work on a copy. Its seed
    /// differs between processes: compare fingerprints only within one run.
    /// </summary>
    private HashCode _hash;
    private bool _recording;
    private bool _forceChange;

    /// <summary>The commands recorded since <see cref="BeginRecording"/>, and the points of their triangles.</summary>
    internal List<Command> RecordedCommands => _commands;
    internal List<Vector2> RecordedPoints => _points;

    /// <summary>True between <see cref="BeginRecording"/> and <see cref="Replay"/>: draw calls are kept, not drawn.</summary>
    public bool Recording => _recording;

    /// <summary>Starts keeping this frame's draw calls.</summary>
    public void BeginRecording()
    {
        _commands.Clear();
        _points.Clear();
        _hash = new HashCode();
        _forceChange = false;
        _recording = true;
    }

    /// <summary>
    /// Ends the recording and gives the frame's fingerprint; <paramref name="mustDraw"/> is set when the frame
    /// holds something a fingerprint cannot vouch for (a picture whose pixels changed).
    /// </summary>
    public int EndRecording(out bool mustDraw)
    {
        // From here draw calls go straight to the Do methods again, while the recorded commands
        // stay in place for Replay or Discard.
        _recording = false;
        mustDraw = _forceChange;
        return _hash.ToHashCode();
    }

    /// <summary>Draws the recorded frame into the window (between the platform's begin and end of drawing).</summary>
    public void Replay()
    {
        _lazyScissor = true;
        _appliedScissor = null;
        // Has to precede DrawStartFromLayer, whose own flushes already take GPU buffers and count
        // draw calls.
        StartBatchCount();
        // The number of leading commands already on the window: with 30 of 40 covered, the loop
        // below draws indices 30 to 39; with 0 it draws them all.
        int fromLayer = DrawStartFromLayer();
        LayerCommandsLastFrame = fromLayer;
        CommandsLastFrame = _commands.Count;
        DrawCommands(fromLayer, _commands.Count);
        _lazyScissor = false;
        // Flushed while the last scissor is still in force, so the remaining triangles are clipped
        // by it, and before EndBatchCount, so their runs are counted.
        FlushBatch();
        if (_appliedScissor != null) Rl.EndScissorMode();
        EndBatchCount();
        EndGeometryFrame();
        _appliedScissor = null;
        // Copied before the lists are cleared; the next replay measures its common start against
        // this snapshot.
        _lastFrame.Take(_commands, _points, _commands.Count);
        _commands.Clear();
        _points.Clear();
    }

    private void DrawCommands(int from, int to)
    {
        // The span looks into the list's own array, so nothing may add to _commands during the
        // loop: growth would leave it on the old array.
        var commands = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands);
        for (int i = from; i < to; i++)
        {
            ref readonly var c = ref commands[i];
            // Clip and transform commands draw nothing themselves, so several clip changes in a
            // row lead to one sync, ahead of the next command that draws.
            if (c.Op is not (Op.PushClip or Op.PopClip or Op.Transform)) SyncScissor();
            if (KeepsGeometry(c.Op)) DrawKept(c);
            else Execute(c);
        }
    }

    private void Execute(in Command c)
    {
        switch (c.Op)
        {
            case Op.Clear: DoClear(c.A); break;
            case Op.FillRect: DoFillRect(c.R, c.A); break;
            case Op.FillGradient: DoFillGradient(c.R, c.F, c.A, c.B); break;
            case Op.Stroke: DoStrokeRoundedRect(c.R, c.V.X, c.V.Y, c.A); break;
            case Op.Shadow: DoFillShadow(c.R, c.V.X, c.V.Y, c.A); break;
            case Op.Circle: DoFillCircle(new Vector2(c.V.X, c.V.Y), c.V.Z, c.A); break;
            // R carries angles here, not a rectangle: X is the start and Y the end, in degrees.
            case Op.Arc: DoFillArc(new Vector2(c.V.X, c.V.Y), c.V.Z, c.V.W, c.R.X, c.R.Y, c.A); break;
            case Op.Triangles: DoFillTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points).Slice(c.Start, c.Count), c.A); break;
            case Op.Line: DoDrawLine(new Vector2(c.V.X, c.V.Y), new Vector2(c.V.Z, c.V.W), c.F, c.A); break;
            case Op.Texture: DoDrawTexture((ITexture)c.Ref!, new RectF(c.V.X, c.V.Y, c.V.Z, c.V.W), c.R, c.A, c.F); break;
            case Op.NineSlice: DoDrawTextureNineSlice((ITexture)c.Ref!, c.V, c.R, c.A); break;
            case Op.Text: DoDrawText((string)c.Ref!, new Vector2(c.V.X, c.V.Y), c.V.Z, c.W, c.A); break;
            case Op.PushClip: DoPushClip(c.R); break;
            case Op.PopClip: DoPopClip(); break;
            case Op.Transform:
                // Replaces the transform rather than combining it with the previous one.
                _scale = c.V.X;
                _offset = new Vector2(c.V.Y, c.V.Z);
                break;
        }
    }

    /// <summary>Drops the recorded frame (the window already shows it).</summary>
    public void Discard()
    {
        // _lastFrame is left alone, so it still describes the last frame that was replayed.
        _commands.Clear();
        _points.Clear();
    }

    private void Record(in Command c)
    {
        _hash.Add((byte)c.Op);
        _hash.Add(c.R);
        _hash.Add(c.V);
        _hash.Add(c.A);
        _hash.Add(c.B);
        _hash.Add(c.F);
        _hash.Add((byte)c.W);
        switch (c.Ref)
        {
            // Hashed by content, so an equal text in a new string object keeps the fingerprint.
            case string text: _hash.Add(text); break;
            case RaylibTexture texture:
                // Hashed by identity plus version: another texture object, or the same one at a
                // new version, changes the fingerprint.
                _hash.Add(RuntimeHelpers.GetHashCode(texture));
                _hash.Add(texture.Version);
                if (texture.Dirty || texture.Version == 0) _forceChange = true;
                break;
            case { } other: _hash.Add(RuntimeHelpers.GetHashCode(other)); break;
        }
        _commands.Add(c);
    }

    public void Clear(Color color)
    {
        if (_recording) Record(new Command { Op = Op.Clear, A = color });
        else DoClear(color);
    }

    public void FillRect(RectF rect, Color color)
    {
        if (_recording) Record(new Command { Op = Op.FillRect, R = rect, A = color });
        else DoFillRect(rect, color);
    }

    /// <summary>
    /// Recorded as a gradient with equal ends, so it shares that operation's replay and kept
    /// triangles.
    /// </summary>
    public void FillRoundedRect(RectF rect, float radius, Color color) => FillGradient(rect, radius, color, color);

    public void FillGradient(RectF rect, float radius, Color top, Color bottom)
    {
        if (_recording) Record(new Command { Op = Op.FillGradient, R = rect, F = radius, A = top, B = bottom });
        else DoFillGradient(rect, radius, top, bottom);
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
    {
        if (_recording) Record(new Command { Op = Op.Stroke, R = rect, V = new Vector4(radius, thickness, 0, 0), A = color });
        else DoStrokeRoundedRect(rect, radius, thickness, color);
    }

    public void FillShadow(RectF rect, float radius, float blur, Color color)
    {
        if (_recording) Record(new Command { Op = Op.Shadow, R = rect, V = new Vector4(radius, blur, 0, 0), A = color });
        else DoFillShadow(rect, radius, blur, color);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (_recording) Record(new Command { Op = Op.Circle, V = new Vector4(center.X, center.Y, radius, 0), A = color });
        else DoFillCircle(center, radius, color);
    }

    public void FillArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color)
    {
        if (_recording)
            Record(new Command { Op = Op.Arc, V = new Vector4(center.X, center.Y, innerRadius, outerRadius), R = new RectF(startDeg, endDeg, 0, 0), A = color });
        else DoFillArc(center, innerRadius, outerRadius, startDeg, endDeg, color);
    }

    public void FillTriangles(ReadOnlySpan<Vector2> points, Color color)
    {
        if (!_recording)
        {
            DoFillTriangles(points, color);
            return;
        }
        // The span cannot outlive the call, so its points are copied. With 6 points already
        // stored, a triangle of 3 gets Start 6 and Count 3. The points are hashed here because
        // Record does not look at the range.
        int start = _points.Count;
        foreach (var p in points)
        {
            _points.Add(p);
            _hash.Add(p);
        }
        Record(new Command { Op = Op.Triangles, Start = start, Count = points.Length, A = color });
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (_recording) Record(new Command { Op = Op.Line, V = new Vector4(a.X, a.Y, b.X, b.Y), F = thickness, A = color });
        else DoDrawLine(a, b, thickness, color);
    }

    public void DrawTexture(ITexture texture, RectF source, RectF dest, Color tint, float rotationDeg = 0)
    {
        // Only the reference is stored, so the texture must stay usable until the frame is
        // replayed or discarded.
        if (_recording)
            Record(new Command { Op = Op.Texture, Ref = texture, V = new Vector4(source.X, source.Y, source.Width, source.Height), R = dest, A = tint, F = rotationDeg });
        else DoDrawTexture(texture, source, dest, tint, rotationDeg);
    }

    public void DrawTextureNineSlice(ITexture texture, Vector4 border, RectF dest, Color tint)
    {
        if (_recording) Record(new Command { Op = Op.NineSlice, Ref = texture, V = border, R = dest, A = tint });
        else DoDrawTextureNineSlice(texture, border, dest, tint);
    }

    public void DrawText(string text, Vector2 position, float size, FontWeight weight, Color color)
    {
        if (_recording) Record(new Command { Op = Op.Text, Ref = text, V = new Vector4(position.X, position.Y, size, 0), W = weight, A = color });
        else DoDrawText(text, position, size, weight, color);
    }

    public void PushClip(RectF rect)
    {
        if (_recording) Record(new Command { Op = Op.PushClip, R = rect });
        else DoPushClip(rect);
    }

    public void PopClip()
    {
        if (_recording) Record(new Command { Op = Op.PopClip });
        else DoPopClip();
    }
}
