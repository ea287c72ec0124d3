using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What the player did this frame, as a plain snapshot. The platform fills it at the start of each frame;
/// widgets and the event system read it. Synthetic events (automation taps, tests) are queued here and
/// replayed one step per frame, so they travel the same path as real input.
/// </summary>
/// <remarks>
/// <see cref="BeginFrame"/> is idempotent per frame number: the platform calls it first, and anything that
/// reads input in a headless run (where no platform fills it) may call it too without losing events.
/// </remarks>
public sealed class InputState
{
    private readonly List<char> _text = new();
    private readonly List<Key> _keysPressed = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly Queue<Action<InputState>> _synthetic = new();
    private long _frame = -1;

    /// <summary>The state the default platforms fill.</summary>
    public static InputState Main { get; set; } = new();

    /// <summary>Pointer (mouse or touch) position in window pixels.</summary>
    public Vector2 PointerPosition { get; private set; }
    /// <summary>The primary button or finger is down.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>Went down this frame.</summary>
    public bool PointerPressed { get; private set; }
    /// <summary>Went up this frame (a press and a release may share one frame).</summary>
    public bool PointerReleased { get; private set; }
    /// <summary>The pointer moved this frame.</summary>
    public bool PointerMoved { get; private set; }
    /// <summary>Wheel notches this frame; positive when the wheel turns away from the user (towards the top of a list).</summary>
    public float WheelDelta { get; private set; }
    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> Text => _text;
    /// <summary>Keys that went down this frame (repeats included), in order.</summary>
    public IReadOnlyList<Key> KeysPressed => _keysPressed;
    public bool CtrlDown { get; private set; }
    public bool ShiftDown { get; private set; }
    /// <summary>Ctrl+V or Shift+Insert was pressed this frame.</summary>
    public bool PastePressed { get; private set; }
    /// <summary>The clipboard text read for <see cref="PastePressed"/>; null when the platform has none.</summary>
    public string? PasteText { get; private set; }
    public bool Focused { get; private set; } = true;
    public bool Minimised { get; private set; }

    /// <summary>Logical canvas to window: whoever sets the renderer's canvas transform keeps this in step.</summary>
    public float CanvasScale { get; private set; } = 1f;
    public Vector2 CanvasOffset { get; private set; }

    /// <summary>Synthetic steps still waiting for a frame.</summary>
    public int PendingSynthetic => _synthetic.Count;

    public bool IsKeyPressed(Key key) => _keysPressed.Contains(key);
    public bool IsKeyDown(Key key) => _keysDown.Contains(key);
    /// <summary>Escape, which stands for the back key.</summary>
    public bool BackPressed => IsKeyPressed(Key.Escape);

    public Vector2 PointerLogical => ToLogical(PointerPosition);

    public void SetCanvasTransform(float scale, Vector2 offset)
    {
        CanvasScale = scale > 0 ? scale : 1f;
        CanvasOffset = offset;
    }

    public Vector2 ToLogical(Vector2 window) => (window - CanvasOffset) / CanvasScale;
    public Vector2 ToWindow(Vector2 logical) => logical * CanvasScale + CanvasOffset;

    /// <summary>
    /// Starts frame <paramref name="frame"/>: clears this-frame events and replays the next synthetic step.
    /// Returns false (and does nothing) when this frame has already begun.
    /// </summary>
    public bool BeginFrame(long frame)
    {
        if (frame == _frame) return false;
        _frame = frame;
        PointerPressed = PointerReleased = PointerMoved = PastePressed = false;
        PasteText = null;
        WheelDelta = 0;
        _text.Clear();
        _keysPressed.Clear();
        if (_synthetic.TryDequeue(out var step)) step(this);
        return true;
    }

    // ---- filled by the platform ----

    public void MovePointer(Vector2 windowPosition)
    {
        if (windowPosition == PointerPosition) return;
        PointerPosition = windowPosition;
        PointerMoved = true;
    }

    public void PressPointer()
    {
        if (PointerDown) return;
        PointerDown = true;
        PointerPressed = true;
    }

    public void ReleasePointer()
    {
        if (!PointerDown) return;
        PointerDown = false;
        PointerReleased = true;
    }

    public void AddWheel(float notches) => WheelDelta += notches;

    public void AddText(char c)
    {
        if (!char.IsControl(c)) _text.Add(c);
    }

    public void AddText(string s)
    {
        foreach (var c in s) AddText(c);
    }

    public void PressKey(Key key)
    {
        if (key == Key.None) return;
        _keysPressed.Add(key);
        _keysDown.Add(key);
        if (key == Key.Control) CtrlDown = true;
        if (key == Key.Shift) ShiftDown = true;
        if ((key == Key.V && CtrlDown) || (key == Key.Insert && ShiftDown)) PastePressed = true;
    }

    public void ReleaseKey(Key key)
    {
        _keysDown.Remove(key);
        if (key == Key.Control) CtrlDown = false;
        if (key == Key.Shift) ShiftDown = false;
    }

    public void SetModifiers(bool ctrl, bool shift)
    {
        if (ctrl) _keysDown.Add(Key.Control); else _keysDown.Remove(Key.Control);
        if (shift) _keysDown.Add(Key.Shift); else _keysDown.Remove(Key.Shift);
        CtrlDown = ctrl;
        ShiftDown = shift;
    }

    /// <summary>Marks a paste this frame with the clipboard's text (the platform reads it only when asked).</summary>
    public void Paste(string? clipboardText)
    {
        PastePressed = true;
        PasteText = clipboardText;
    }

    public void SetFocused(bool focused) => Focused = focused;
    public void SetMinimised(bool minimised) => Minimised = minimised;

    // ---- synthetic input: each call below is one frame's step ----

    public void QueuePointerDown(Vector2 windowPosition) => _synthetic.Enqueue(s => { s.MovePointer(windowPosition); s.PressPointer(); });
    public void QueuePointerUp(Vector2 windowPosition) => _synthetic.Enqueue(s => { s.MovePointer(windowPosition); s.ReleasePointer(); });
    public void QueuePointerMove(Vector2 windowPosition) => _synthetic.Enqueue(s => s.MovePointer(windowPosition));

    /// <summary>Down on the next frame, up on the one after, at a window position.</summary>
    public void QueueTap(Vector2 windowPosition)
    {
        QueuePointerDown(windowPosition);
        QueuePointerUp(windowPosition);
    }

    /// <summary>Logical coordinates are converted when the step runs, so a resize in between is honoured.</summary>
    public void QueuePointerDownLogical(Vector2 logical) => _synthetic.Enqueue(s => { s.MovePointer(s.ToWindow(logical)); s.PressPointer(); });
    public void QueuePointerUpLogical(Vector2 logical) => _synthetic.Enqueue(s => { s.MovePointer(s.ToWindow(logical)); s.ReleasePointer(); });
    public void QueuePointerMoveLogical(Vector2 logical) => _synthetic.Enqueue(s => s.MovePointer(s.ToWindow(logical)));

    public void QueueTapLogical(Vector2 logical)
    {
        QueuePointerDownLogical(logical);
        QueuePointerUpLogical(logical);
    }

    /// <summary>A key press (released again on the following step), with optional modifiers held.</summary>
    public void QueueKey(Key key, bool ctrl = false, bool shift = false)
    {
        _synthetic.Enqueue(s =>
        {
            s.SetModifiers(ctrl, shift);
            s.PressKey(key);
        });
        _synthetic.Enqueue(s =>
        {
            s.ReleaseKey(key);
            s.SetModifiers(false, false);
        });
    }

    /// <summary>Typed text, all in one frame.</summary>
    public void QueueText(string text) => _synthetic.Enqueue(s => s.AddText(text));

    public void QueuePaste(string text) => _synthetic.Enqueue(s => s.Paste(text));

    public void QueueWheel(float notches) => _synthetic.Enqueue(s => s.AddWheel(notches));

    /// <summary>A frame with no synthetic event (lets the game react between steps).</summary>
    public void QueueIdle() => _synthetic.Enqueue(_ => { });

    public void ClearSynthetic() => _synthetic.Clear();
}
