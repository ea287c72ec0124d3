/*
 * Runs a UI system on an engine host whose clock moves only when a test steps it. Tap and Drag
 * queue pointer input and then step enough frames for it to be consumed, so a test can assert
 * straight after the call. Disposing the harness disposes the host.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A UI on a hand-driven host: fake renderer, own input and tweens, 60 frames a second.</summary>
public sealed class UiHarness : IDisposable
{
    public UiHarness(Vector2? screen = null)
    {
        Renderer = new FakeRenderer { ScreenSize = screen ?? new Vector2(540, 960) };
        Input = new InputState();
        Tweens = new TweenManager();
        Host = new EngineHost(new NullPlatform(), new GameClock(manualRealtime: true), new MainThreadDispatcher()) { Renderer = Renderer };
        Ui = Host.Add(new UiSystem(Renderer, Input, Tweens));
        Ui.FitToScreen();
    }

    public FakeRenderer Renderer { get; }
    public InputState Input { get; }
    public TweenManager Tweens { get; }
    public EngineHost Host { get; }
    public UiSystem Ui { get; }
    public UiRoot Root => Ui.Root;

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Taps a canvas point: down one frame, up the next.</summary>
    public void Tap(Vector2 canvas)
    {
        Input.QueueTapLogical(canvas);
        Step(3);
    }

    /// <summary>
    /// The last move lands exactly on the end point, since i / steps reaches 1. With 10 steps there
    /// are 12 queued events and 13 frames to take them.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Input.QueuePointerDownLogical(from);
        for (int i = 1; i <= steps; i++) Input.QueuePointerMoveLogical(Vector2.Lerp(from, to, i / (float)steps));
        Input.QueuePointerUpLogical(to);
        Step(steps + 3);
    }

    public void Dispose() => Host.Dispose();
}
