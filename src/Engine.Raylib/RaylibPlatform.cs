using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// The desktop window: a resizable portrait window at 60 frames a second whose mouse stands in for touch.
/// Fills an <see cref="InputState"/> at the start of every frame and presents what the renderer drew at the end,
/// unless the frame shows exactly what is already on screen. Minimising the window is the app going to the
/// background: <see cref="Paused"/> and <see cref="Resumed"/>.
/// </summary>
/// <remarks>
/// No multisampling is asked for: the renderer feathers every edge itself, and a multisampled framebuffer costs
/// a software renderer several times the drawing. Input is polled exactly once between two frames' reads (a second
/// poll would lose the presses of the first), whether by the end of drawing, by a frame that is not drawn, or by the
/// wait for input.
/// </remarks>
public sealed class RaylibPlatform : IPlatform
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "WordWeave";

    private static readonly Key[] Editing = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down };
    private readonly HashSet<Key> _realDown = new();
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private bool _lastCtrl, _lastShift, _minimised, _disposed, _hasFocus = true;
    private int _fps;
    private string? _screenshotPath;
    private readonly List<int> _pendingKeys = new();
    private readonly List<int> _pendingChars = new();
    private readonly System.Diagnostics.Stopwatch _time = System.Diagnostics.Stopwatch.StartNew();
    private bool _polled, _inputPending, _inputRead, _active = true;
    private int _shownHash;
    private bool _hasShown;
    private double _lastPresent, _nextFrameAt;
    private int _renderWidth, _renderHeight;

    /// <summary>A frame that draws what is on screen is presented anyway at least this often (an uncovered window).</summary>
    public const double RefreshSeconds = 2.0;
    private const double PollSliceSeconds = 1.0 / 120;

    public InputState Input { get; }
    public RaylibRenderer Renderer { get; }
    public bool IsHeadless => false;
    public bool CloseRequested { get; private set; }
    public bool IsPaused => _minimised;
    public bool HasFocus => _hasFocus;
    /// <summary>Frames drawn and presented since the window opened.</summary>
    public long PresentedFrames { get; private set; }
    /// <summary>When false every frame is drawn, changed or not.</summary>
    public bool SkipUnchangedFrames { get; set; } = true;
    public bool CanWaitForInput => true;
    /// <summary>The last frame read input or showed something new.</summary>
    public bool FrameWasActive => _active || _inputPending;

    /// <summary>The window was minimised (the game should pause timers that run on real time and music).</summary>
    public event Action Paused = delegate { };
    /// <summary>The window came back from being minimised.</summary>
    public event Action Resumed = delegate { };
    /// <summary>A screenshot asked for by <see cref="RequestScreenshot"/> was written (true) or failed (false).</summary>
    public event Action<string, bool> ScreenshotTaken = delegate { };

    public RaylibPlatform(InputState? input = null)
    {
        Input = input ?? InputState.Main;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        LimitSoftwareRasterThreads();
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        Rl.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("could not open a window (is there a display?); run with --headless to play without one");
        FitToMonitor();
        Rl.SetWindowMinSize(DefaultWidth / 2, DefaultHeight / 2);
        Rl.SetExitKey(KeyboardKey.Null); // Escape is the back key, not quit
        Rlgl.DisableBackfaceCulling();
        SetFrameRate(60);
        Renderer = new RaylibRenderer();
        SetIcon();
    }

    /// <summary>Rasteriser threads of the software GL driver, unless the user has chosen a number.</summary>
    private const int SoftwareRasterThreads = 4;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    /// <summary>
    /// Without a GPU, Mesa's software driver starts a rasteriser thread per core, and the main thread wakes them
    /// all for every frame: for a window this size four share the work as fast, for less CPU on the main thread and
    /// in all. Drivers for real GPUs do not read the variable. It is read from the process's native environment
    /// when the window opens, so it is set there, not only in .NET's copy.
    /// </summary>
    private static void LimitSoftwareRasterThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") != null) return;
        try
        {
            SetNativeEnvironment("LP_NUM_THREADS", Math.Min(SoftwareRasterThreads, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Keeps the phone shape on screens shorter than the default window.</summary>
    private static void FitToMonitor()
    {
        int monitor = Rl.GetCurrentMonitor();
        int mh = Rl.GetMonitorHeight(monitor), mw = Rl.GetMonitorWidth(monitor);
        if (mh <= 0 || mw <= 0 || (mh >= DefaultHeight && mw >= DefaultWidth)) return;
        float k = Math.Min(mh * 0.9f / DefaultHeight, mw * 0.9f / DefaultWidth);
        Rl.SetWindowSize((int)(DefaultWidth * k), (int)(DefaultHeight * k));
    }

    private unsafe void SetIcon()
    {
        try
        {
            using var tex = Renderer.RenderToTexture(64, 64, r => AppIcon.Draw(r, 64));
            var pixels = tex.GetPixels();
            var image = Rl.GenImageColor(64, 64, new RlColor(0, 0, 0, 0));
            new ReadOnlySpan<byte>(pixels).CopyTo(new Span<byte>(image.Data, pixels.Length));
            Rl.SetWindowIcon(image);
            Rl.UnloadImage(image);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warning($"window icon not set: {e.Message}");
        }
    }

    // The window keeps its own frame rate by sleeping: the library's limiter ends every wait spinning on the
    // clock, which cost the main thread about half a millisecond a frame.
    private void SetFrameRate(int fps)
    {
        _fps = fps;
        Rl.SetTargetFPS(0);
    }

    /// <summary>Sleeps until the next frame is due at the frame rate, and sets when the one after is due.</summary>
    private void WaitForFrameDue()
    {
        if (_fps <= 0) return;
        double now = _time.Elapsed.TotalSeconds;
        double wait = _nextFrameAt - now;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        _nextFrameAt = Math.Max(_nextFrameAt, now) + 1.0 / _fps;
    }

    /// <summary>Writes the next frame to a PNG just before it is presented.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    public void BeginFrame(GameClock clock)
    {
        if (clock.TargetFrameRate != _fps) SetFrameRate(clock.TargetFrameRate);
        if (!_polled) Rl.PollInputEvents();
        _polled = false;
        _inputPending = false;
        CloseRequested = Rl.WindowShouldClose();
        _inputRead = ReadInput(clock.FrameCount);
        Renderer.BeginFrame(clock.FrameCount);
        Renderer.BeginRecording();
    }

    public void EndFrame(GameClock clock)
    {
        int hash = Renderer.EndRecording(out bool mustDraw);
        double now = _time.Elapsed.TotalSeconds;
        bool resized = Rl.GetRenderWidth() != _renderWidth || Rl.GetRenderHeight() != _renderHeight;
        bool changed = !_hasShown || hash != _shownHash || mustDraw || resized;
        _active = changed || _inputRead;
        if (changed || !SkipUnchangedFrames || _screenshotPath != null || now - _lastPresent >= RefreshSeconds) Present(hash, now);
        else
        {
            Renderer.Discard();
            // An undrawn frame still keeps the frame rate and reads the window's events.
            WaitForFrameDue();
            Rl.PollInputEvents();
        }
        _polled = true;
        _inputPending = InputArrived();
    }

    private void Present(int hash, double now)
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(RaylibRenderer.WindowBackground);
        Renderer.Replay();
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            ScreenshotTaken(path, Renderer.SaveScreenshot(path));
        }
        Rl.EndDrawing();
        WaitForFrameDue();
        PresentedFrames++;
        _shownHash = hash;
        _hasShown = true;
        _lastPresent = now;
        _renderWidth = Rl.GetRenderWidth();
        _renderHeight = Rl.GetRenderHeight();
    }

    /// <summary>
    /// Waits up to <paramref name="seconds"/> for input, for the window to be closed, or for <paramref name="wake"/>
    /// (work queued from another thread); returns at once when input is already waiting.
    /// </summary>
    public void WaitForInput(double seconds, Func<bool> wake)
    {
        var until = _time.Elapsed.TotalSeconds + seconds;
        while (!_inputPending && Input.PendingSynthetic == 0 && !Rl.WindowShouldClose() && !wake())
        {
            double left = until - _time.Elapsed.TotalSeconds;
            if (left <= 0) return;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, PollSliceSeconds)));
            Rl.PollInputEvents();
            _inputPending = InputArrived();
        }
    }

    /// <summary>
    /// True when the last poll brought input. Typed keys and characters are taken from the window's queues into
    /// this platform's, where the next frame reads them.
    /// </summary>
    private bool InputArrived()
    {
        bool any = false;
        for (int k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed())
        {
            _pendingKeys.Add(k);
            any = true;
        }
        for (int c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            _pendingChars.Add(c);
            any = true;
        }
        if (any || _pendingKeys.Count > 0 || _pendingChars.Count > 0) return true;
        if (Rl.GetMousePosition() != _lastMouse || Rl.GetMouseWheelMove() != 0) return true;
        if (Rl.IsMouseButtonPressed(MouseButton.Left) || Rl.IsMouseButtonReleased(MouseButton.Left)) return true;
        if (Rl.IsWindowResized() || Rl.IsWindowMinimized() != _minimised || Rl.IsWindowFocused() != _hasFocus) return true;
        foreach (var key in _realDown)
            if (!IsDown(key)) return true;
        foreach (var key in Editing)
            if (Rl.IsKeyPressedRepeat(Unmap(key))) return true;
        return false;
    }

    /// <summary>Fills the frame's input; true when the window had any.</summary>
    private bool ReadInput(long frame)
    {
        var input = Input;
        input.BeginFrame(frame);
        bool any = false;

        bool minimised = Rl.IsWindowMinimized();
        input.SetMinimised(minimised);
        if (minimised != _minimised || Rl.IsWindowFocused() != _hasFocus) any = true;
        _hasFocus = Rl.IsWindowFocused();
        input.SetFocused(_hasFocus);
        if (minimised != _minimised)
        {
            _minimised = minimised;
            if (minimised) Paused(); else Resumed();
        }

        // Only real changes are written, so synthetic input queued for this frame is not overwritten.
        var mouse = Rl.GetMousePosition();
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            input.MovePointer(mouse);
            any = true;
        }
        if (Rl.IsMouseButtonPressed(MouseButton.Left)) { input.PressPointer(); any = true; }
        if (Rl.IsMouseButtonReleased(MouseButton.Left)) { input.ReleasePointer(); any = true; }
        float wheel = Rl.GetMouseWheelMove();
        if (wheel != 0) { input.AddWheel(wheel); any = true; }

        bool ctrl = Rl.IsKeyDown(KeyboardKey.LeftControl) || Rl.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Rl.IsKeyDown(KeyboardKey.LeftShift) || Rl.IsKeyDown(KeyboardKey.RightShift);
        if (ctrl != _lastCtrl || shift != _lastShift)
        {
            any = true;
            _lastCtrl = ctrl;
            _lastShift = shift;
            input.SetModifiers(ctrl, shift);
        }

        for (int k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed()) _pendingKeys.Add(k);
        if (_pendingKeys.Count > 0) any = true;
        foreach (int k in _pendingKeys)
        {
            var key = Map((KeyboardKey)k);
            if (key == Key.None) continue;
            _realDown.Add(key);
            input.PressKey(key);
        }
        _pendingKeys.Clear();
        foreach (var key in Editing)
            if (Rl.IsKeyPressedRepeat(Unmap(key))) { input.PressKey(key); any = true; }
        if (_realDown.Count > 0)
        {
            foreach (var key in _realDown.ToArray())
            {
                if (!IsDown(key))
                {
                    _realDown.Remove(key);
                    input.ReleaseKey(key);
                    any = true;
                }
            }
        }

        for (int c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed()) _pendingChars.Add(c);
        if (_pendingChars.Count > 0) any = true;
        if (!ctrl)
        {
            foreach (int c in _pendingChars)
            {
                if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) input.AddText(char.ConvertFromUtf32(c));
            }
        }
        _pendingChars.Clear();

        if (input.PastePressed && input.PasteText == null) input.Paste(ReadClipboard());
        return any;
    }

    private static string? ReadClipboard()
    {
        try { return Rl.GetClipboardText_(); }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException) { return null; }
    }

    private static bool IsDown(Key key) => key switch
    {
        Key.Control => Rl.IsKeyDown(KeyboardKey.LeftControl) || Rl.IsKeyDown(KeyboardKey.RightControl),
        Key.Shift => Rl.IsKeyDown(KeyboardKey.LeftShift) || Rl.IsKeyDown(KeyboardKey.RightShift),
        Key.Enter => Rl.IsKeyDown(KeyboardKey.Enter) || Rl.IsKeyDown(KeyboardKey.KpEnter),
        _ => Rl.IsKeyDown(Unmap(key)),
    };

    internal static Key Map(KeyboardKey k) => k switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (k - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.D0 + (k - KeyboardKey.Zero),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => Key.D0 + (k - KeyboardKey.Kp0),
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Insert => Key.Insert,
        KeyboardKey.LeftControl or KeyboardKey.RightControl => Key.Control,
        KeyboardKey.LeftShift or KeyboardKey.RightShift => Key.Shift,
        _ => Key.None,
    };

    internal static KeyboardKey Unmap(Key k) => k switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (k - Key.A),
        >= Key.D0 and <= Key.D9 => KeyboardKey.Zero + (k - Key.D0),
        Key.Space => KeyboardKey.Space,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Tab => KeyboardKey.Tab,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        Key.Delete => KeyboardKey.Delete,
        Key.Insert => KeyboardKey.Insert,
        Key.Control => KeyboardKey.LeftControl,
        Key.Shift => KeyboardKey.LeftShift,
        _ => KeyboardKey.Null,
    };

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Renderer.Dispose();
        Rl.CloseWindow();
    }
}
