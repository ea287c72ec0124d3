/*
 * Turns one frame of raw input into callbacks on widgets. Process is the entry point: it reports
 * window changes, stops there if input is blocked, then handles press, move, release and wheel in
 * that order, and keys, text and paste last. A press picks its targets once by walking up from the
 * widget hit, and later moves and the release work on those stored targets until the press is
 * reset. Focus is kept separately and outlives the press. Callbacks run through a wrapper that
 * logs exceptions, so a failing handler does not end the frame's input.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// Turns the frame's input into widget events: press, drag past a threshold, release, click, wheel, keyboard
/// focus and the back key. While <see cref="BlockInput"/> is set (screens animating) nothing gets through and a
/// press in progress is cancelled.
/// </summary>
public sealed class EventSystem
{
    private readonly UiRoot _root;
    /// <summary>
    /// One object is refilled and passed to every pointer callback, so a handler that needs its
    /// values later must copy them.
    /// </summary>
    private readonly PointerEvent _event = new();
    /// <summary>
    /// The press, click and drag targets may be different widgets: for a button inside a draggable
    /// container, the button takes the press and click and the container the drag.
    /// </summary>
    private Widget? _pressTarget, _clickTarget, _dragTarget, _focused;
    /// <summary>
    /// A press counts as running even when it hit no widget. Passing the threshold is tracked apart
    /// from dragging, because it rules out a click even where nothing can be dragged.
    /// </summary>
    private bool _pressing, _dragging, _pastThreshold;
    private Vector2 _pressPosition, _lastPosition;
    private double _lastTime;
    private bool _blockInput;
    /// <summary>
    /// Starting as focused and not minimised means the first frame raises an event only if the
    /// window differs from that.
    /// </summary>
    private bool _windowFocused = true, _minimised;

    internal EventSystem(UiRoot root) => _root = root;

    /// <summary>Stops all pointer and key input (a press in progress is cancelled).</summary>
    public bool BlockInput
    {
        get => _blockInput;
        set
        {
            if (_blockInput == value) return;
            _blockInput = value;
            if (value) CancelPress();
        }
    }

    /// <summary>Movement in canvas units after which a press becomes a drag and no longer clicks.</summary>
    public float DragThreshold { get; set; } = 10f;

    public IClipboard? Clipboard { get; set; }

    /// <summary>The widget with keyboard focus.</summary>
    public Widget? Focused => _focused;
    /// <summary>The widget holding the current press, if any.</summary>
    public Widget? Pressed => _pressTarget;
    public bool IsDragging => _dragging;
    /// <summary>The last raycast hit of a press (diagnostics and automation).</summary>
    public Widget? LastPressHit { get; private set; }

    /// <summary>The back key (Escape) went down while input was not blocked and no text input had focus.</summary>
    public event Action? BackPressed;
    /// <summary>The window gained (true) or lost (false) focus.</summary>
    public event Action<bool>? FocusChanged;
    /// <summary>The game was paused (true: minimised) or resumed.</summary>
    public event Action<bool>? PauseChanged;
    /// <summary>Every click delivered, after the widget handled it (sounds, analytics, tests).</summary>
    public event Action<Widget>? Clicked;

    /// <summary>The front-most open overlay that the back key closes, if any.</summary>
    private InputBlocker? FrontBackCloser()
    {
        InputBlocker? front = null;
        // On equal Lift the later one in the enumeration wins, because the comparison is >=.
        foreach (var w in _root.Descendants())
            if (w is InputBlocker { ClosesOnBack: true } b && b.ActiveInHierarchy && (front == null || b.Lift >= front.Lift)) front = b;
        return front;
    }

    public void Process(InputState input, UiFrame frame)
    {
        // Window changes are reported before the block check, so they get through while input is
        // blocked.
        if (input.Focused != _windowFocused)
        {
            _windowFocused = input.Focused;
            Safe(() => FocusChanged?.Invoke(_windowFocused));
        }
        if (input.Minimised != _minimised)
        {
            _minimised = input.Minimised;
            Safe(() => PauseChanged?.Invoke(_minimised));
        }
        if (_blockInput)
        {
            CancelPress();
            return;
        }

        var pos = _root.Scaler.ScreenToCanvas(input.PointerPosition);
        double now = frame.UnscaledTime;
        if (input.PointerPressed) Press(pos, now);
        // The press is tested again at each step because a handler may have cancelled it, for
        // example by setting BlockInput. A press and release within one frame still make a click.
        if (_pressing && input.PointerMoved) Move(pos, now);
        if (_pressing && input.PointerReleased) Release(pos, now);
        if (input.WheelDelta != 0) Wheel(pos, input.WheelDelta);

        foreach (var key in input.KeysPressed)
        {
            // An earlier key's handler may have blocked input, so this is tested for each key.
            if (_blockInput) return;
            if (key == Key.Escape)
            {
                // Escape does one thing per key press: it drops the focus, else closes the front
                // overlay, else raises BackPressed.
                if (_focused != null) SetFocus(null);
                else if (FrontBackCloser() is { } closer) Safe(() => closer.OnClick(_event));
                else Safe(() => BackPressed?.Invoke());
                continue;
            }
            if (_focused is IKeyboardHandler kb && _focused.InteractableInHierarchy)
                Safe(() => kb.OnKey(key, input.CtrlDown, input.ShiftDown));
        }
        if (_focused is IKeyboardHandler keyboard && _focused.InteractableInHierarchy)
        {
            if (input.Text.Count > 0)
            {
                var text = string.Concat(input.Text);
                Safe(() => keyboard.OnText(text));
            }
            if (input.PastePressed && (input.PasteText ?? Clipboard?.GetText()) is { } paste)
                Safe(() => keyboard.OnPaste(paste));
        }
    }

    /// <summary>Gives keyboard focus to <paramref name="widget"/> (a keyboard handler) or takes it away.</summary>
    public void SetFocus(Widget? widget)
    {
        // A widget that takes no keys counts as null, so passing one clears the focus.
        if (widget != null && widget is not IKeyboardHandler) widget = null;
        if (_focused == widget) return;
        var old = _focused;
        // The field changes before the callbacks, so OnBlur and OnFocus already see the new focus.
        _focused = widget;
        if (old is IKeyboardHandler o) Safe(o.OnBlur);
        if (widget is IKeyboardHandler n) Safe(n.OnFocus);
    }

    /// <summary>Ends the current press without a click.</summary>
    public void CancelPress()
    {
        if (!_pressing) return;
        // Marked as cancelled so that the end-drag and pointer-up handlers can tell this from a
        // normal release.
        _event.Cancelled = true;
        if (_dragging && _dragTarget is IDragHandler d) Safe(() => d.OnEndDrag(_event));
        if (_pressTarget is IPointerUpHandler up) Safe(() => up.OnPointerUp(_event));
        Reset();
    }

    private void Press(Vector2 pos, double now)
    {
        if (_pressing) CancelPress();
        var hit = _root.Raycast(pos);
        LastPressHit = hit;
        _pressing = true;
        _pastThreshold = _dragging = false;
        _pressPosition = _lastPosition = pos;
        _lastTime = now;
        _pressTarget = Nearest(hit, w => w is IPointerDownHandler or IPointerUpHandler or IClickHandler);
        _clickTarget = Nearest(hit, w => w is IClickHandler);
        _dragTarget = Nearest(hit, w => w is IDragHandler);
        var keyboard = Nearest(hit, w => w is IKeyboardHandler);
        // Pressing anywhere outside an interactable keyboard widget takes the focus away.
        SetFocus(keyboard != null && keyboard.InteractableInHierarchy ? keyboard : null);
        Fill(pos, hit, Vector2.Zero, 0);
        if (_pressTarget is IPointerDownHandler down && _pressTarget.InteractableInHierarchy) Safe(() => down.OnPointerDown(_event));
    }

    private void Move(Vector2 pos, double now)
    {
        var delta = pos - _lastPosition;
        float dt = (float)(now - _lastTime);
        _lastPosition = pos;
        _lastTime = now;
        // Measured from where the press began, not from the last move: with a threshold of 10, an
        // offset of (6, 8) is just enough. Moving back afterwards does not bring the click back.
        if (!_pastThreshold && Vector2.Distance(pos, _pressPosition) >= DragThreshold)
        {
            _pastThreshold = true;
            if (_dragTarget != null && _dragTarget.InteractableInHierarchy)
            {
                // The drag takes over from a different press target, which gets a cancelled
                // pointer-up now and is cleared so that the release does not send it a second one.
                // A widget that is both targets keeps its press.
                if (_pressTarget != null && _pressTarget != _dragTarget)
                {
                    _event.Cancelled = true;
                    if (_pressTarget is IPointerUpHandler up) Safe(() => up.OnPointerUp(_event));
                    _pressTarget = null;
                }
                _clickTarget = null;
                _dragging = true;
                // Filling again clears the cancelled mark set above before the drag handler sees
                // the event.
                Fill(pos, null, delta, dt);
                if (_dragTarget is IDragHandler d) Safe(() => d.OnBeginDrag(_event));
                return;
            }
        }
        if (_dragging && _dragTarget is IDragHandler drag)
        {
            Fill(pos, null, delta, dt);
            Safe(() => drag.OnDrag(_event));
        }
    }

    private void Release(Vector2 pos, double now)
    {
        // Handles movement that arrives with the release first, so a last jump past the threshold
        // still prevents the click.
        if (pos != _lastPosition) Move(pos, now);
        var hit = _root.Raycast(pos);
        Fill(pos, hit, Vector2.Zero, 0);
        if (_dragging && _dragTarget is IDragHandler d) Safe(() => d.OnEndDrag(_event));
        var pressTarget = _pressTarget;
        var clickTarget = _clickTarget;
        // A click needs the same click handler under the pointer at press and release; the exact
        // child hit may differ, as when sliding from a button's caption to its background.
        bool clicked = !_pastThreshold && clickTarget != null && Nearest(hit, w => w is IClickHandler) == clickTarget
                       && clickTarget.InteractableInHierarchy && clickTarget.ActiveInHierarchy;
        // The targets were copied to locals so that the press is already over when the handlers
        // run; a click handler that blocks input or destroys its widget then finds no press to
        // cancel.
        Reset();
        if (pressTarget is IPointerUpHandler up) Safe(() => up.OnPointerUp(_event));
        if (clicked && clickTarget is IClickHandler c)
        {
            Safe(() => c.OnClick(_event));
            Safe(() => Clicked?.Invoke(clickTarget));
        }
    }

    private void Wheel(Vector2 pos, float notches)
    {
        var hit = _root.Raycast(pos);
        var target = Nearest(hit, w => w is IScrollHandler);
        if (target is not IScrollHandler s || !target.InteractableInHierarchy) return;
        Fill(pos, hit, Vector2.Zero, 0);
        // Set after Fill, which zeroes the wheel.
        _event.Wheel = notches;
        Safe(() => s.OnScroll(_event));
    }

    private void Fill(Vector2 pos, Widget? hit, Vector2 delta, float dt)
    {
        _event.Position = pos;
        _event.PressPosition = _pressPosition;
        _event.Delta = delta;
        _event.DeltaTime = dt;
        _event.Hit = hit;
        _event.Wheel = 0;
        _event.Cancelled = false;
    }

    private void Reset()
    {
        _pressing = _dragging = _pastThreshold = false;
        _pressTarget = _clickTarget = _dragTarget = null;
    }

    private static Widget? Nearest(Widget? from, Func<Widget, bool> test)
    {
        for (var w = from; w != null; w = w.Parent) if (test(w)) return w;
        return null;
    }

    internal void OnWidgetDestroyed(Widget w)
    {
        // Losing any one target, itself or through an ancestor, drops the whole press. Neither the
        // press nor the focus gets a closing callback here.
        bool Gone(Widget? x) => x != null && (x == w || x.IsDescendantOf(w));
        if (Gone(_pressTarget) || Gone(_dragTarget) || Gone(_clickTarget)) Reset();
        if (Gone(_focused)) _focused = null;
    }

    private static void Safe(Action a)
    {
        // The catch covers the whole action, so when one subscriber of an event throws, those
        // after it are skipped for that raise.
        try { a(); }
        catch (Exception e) { Log.Exception(e, "UI event handler"); }
    }
}
