using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Tweens;

namespace Engine.UI;

/// <summary>
/// Runs the UI in the frame loop: fits the canvas to the window, routes the frame's input to the event system,
/// advances tweens and widgets, lays out what changed, and draws the tree in the late update.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    public UiSystem(IRenderer renderer, InputState? input = null, TweenManager? tweens = null, Vector2? canvasSize = null)
    {
        Renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        Input = input ?? InputState.Main;
        Tweens = tweens ?? TweenManager.Default;
        Root = new UiRoot(Tweens, canvasSize) { Renderer = renderer };
        Root.Events.Clipboard = new MemoryClipboard();
        Current = this;
    }

    /// <summary>Adds a UI system drawing through the host's renderer and reading <see cref="InputState.Main"/>.</summary>
    public static UiSystem Install(EngineHost host, InputState? input = null)
    {
        FontMetrics.Preload();
        return host.Add(new UiSystem(host.Renderer, input));
    }

    /// <summary>The UI system created last (the game has one).</summary>
    public static UiSystem? Current { get; private set; }

    public int Order { get; set; } = 100;
    public IRenderer Renderer { get; }
    public InputState Input { get; }
    public TweenManager Tweens { get; }
    public UiRoot Root { get; }
    public EventSystem Events => Root.Events;
    public CanvasScaler Scaler => Root.Scaler;

    /// <summary>The colour around the canvas.</summary>
    public Color LetterboxColor { get; set; } = UiTheme.Letterbox;
    public bool ClearScreen { get; set; } = true;

    /// <summary>Raised after the tree is drawn, for overlays drawn in canvas units.</summary>
    public event Action<IRenderer>? Drawn;

    public void Update(GameClock clock)
    {
        Input.BeginFrame(clock.FrameCount);
        FitToScreen();
        var frame = new UiFrame(clock.DeltaTime, clock.UnscaledDeltaTime, clock.Time, clock.UnscaledTime);
        Root.EnsureLayout();
        Events.Process(Input, frame);
        Tweens.Update(clock.DeltaTime, clock.UnscaledDeltaTime);
        Root.UpdateWidgets(frame);
        Root.EnsureLayout();
    }

    /// <summary>A running tween needs every frame; widgets that move otherwise show it in what they draw.</summary>
    public double SecondsUntilDue(GameClock clock) => Tweens.IsBusy ? 0 : double.PositiveInfinity;

    public void LateUpdate(GameClock clock)
    {
        FitToScreen();
        if (ClearScreen) Renderer.Clear(LetterboxColor);
        Root.Draw(Renderer);
        Drawn?.Invoke(Renderer);
    }

    /// <summary>Applies the window size to the scaler, the renderer and the input's pointer mapping.</summary>
    public void FitToScreen()
    {
        Scaler.Update(Renderer.ScreenSize);
        Renderer.SetCanvasTransform(Scaler.Scale, Scaler.Offset);
        Input.SetCanvasTransform(Scaler.Scale, Scaler.Offset);
    }

    public void Shutdown()
    {
        if (Current == this) Current = null;
    }
}
