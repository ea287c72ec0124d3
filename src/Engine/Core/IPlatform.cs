namespace Engine.Core;

/// <summary>
/// What the host needs of a window system: events in, a presented frame out.
/// The window implementation lives in Engine.Raylib; <see cref="NullPlatform"/> serves headless runs.
/// </summary>
public interface IPlatform : IDisposable
{
    bool IsHeadless { get; }
    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }
    /// <summary>The application is in the background (a minimised window); read by the host after <see cref="BeginFrame"/>.</summary>
    bool IsPaused => false;
    /// <summary>The window has the input focus; read by the host after <see cref="BeginFrame"/>.</summary>
    bool HasFocus => true;
    /// <summary>Reads window and input events at the start of a frame.</summary>
    void BeginFrame(GameClock clock);
    /// <summary>Draws and presents the frame; paces to the target frame rate where the platform does.</summary>
    void EndFrame(GameClock clock);
    /// <summary>The platform can block in <see cref="WaitForInput"/> until input arrives.</summary>
    bool CanWaitForInput => false;
    /// <summary>The last frame read input or showed something new; read after <see cref="EndFrame"/>.</summary>
    bool FrameWasActive => true;
    /// <summary>Blocks up to <paramref name="seconds"/>, returning early on input or when <paramref name="wake"/> turns true.</summary>
    void WaitForInput(double seconds, Func<bool> wake) { }
}
