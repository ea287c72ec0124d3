/*
 * Covers how InputState turns queued and live input into per-frame state. BeginFrame takes the
 * frame number and moves to the next step: edges such as pressed, released, text and wheel last
 * one frame, while held keys and the pointer stay down until released. Queued taps and keys play
 * out over two frames, down and then up.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Tests;

public class InputStateTests
{
    [Fact]
    public void QueuedTapIsDownOneFrameAndUpTheNext()
    {
        var input = new InputState();
        // Scale 2 and offset (10, 0) turn the logical point (100, 50) into 2 * 100 + 10 = 210 and
        // 2 * 50 + 0 = 100 on the screen.
        input.SetCanvasTransform(2f, new Vector2(10, 0));
        input.QueueTapLogical(new Vector2(100, 50));

        input.BeginFrame(1);
        Assert.True(input.PointerPressed && input.PointerDown && !input.PointerReleased);
        Assert.Equal(new Vector2(210, 100), input.PointerPosition);
        Assert.Equal(new Vector2(100, 50), input.PointerLogical);

        // A second begin in the same frame (headless readers) must not consume the next step.
        Assert.False(input.BeginFrame(1));
        Assert.True(input.PointerPressed);

        input.BeginFrame(2);
        Assert.True(input.PointerReleased && !input.PointerDown && !input.PointerPressed);
        input.BeginFrame(3);
        Assert.False(input.PointerReleased || input.PointerPressed);
        Assert.Equal(0, input.PendingSynthetic);
    }

    [Fact]
    public void PerFrameEventsClearButHeldStateStays()
    {
        var input = new InputState();
        input.BeginFrame(1);
        input.PressPointer();
        input.AddWheel(-1);
        input.AddText("аб\u0007");
        input.PressKey(Key.A);
        // The control character in the added text is dropped; the two letters stay in order.
        Assert.Equal(new[] { 'а', 'б' }, input.Text);
        input.BeginFrame(2);
        Assert.True(input.PointerDown);
        Assert.True(input.IsKeyDown(Key.A));
        Assert.False(input.PointerPressed || input.IsKeyPressed(Key.A));
        Assert.Empty(input.Text);
        Assert.Equal(0, input.WheelDelta);
    }

    /// <summary>
    /// Ctrl+V and Shift+Insert paste. V alone and Ctrl+Insert do not, so the modifier has to match
    /// the key.
    /// </summary>
    [Theory]
    [InlineData(Key.V, true, false, true)]
    [InlineData(Key.Insert, false, true, true)]
    [InlineData(Key.V, false, false, false)]
    [InlineData(Key.Insert, true, false, false)]
    public void PasteShortcuts(Key key, bool ctrl, bool shift, bool paste)
    {
        var input = new InputState();
        input.QueueKey(key, ctrl, shift);
        input.BeginFrame(1);
        Assert.True(input.IsKeyPressed(key));
        Assert.Equal(paste, input.PastePressed);
        input.BeginFrame(2);
        // A queued key lets go of its modifiers together with the key, so they cannot leak into
        // later frames.
        Assert.False(input.CtrlDown || input.ShiftDown || input.IsKeyDown(key));
    }
}
