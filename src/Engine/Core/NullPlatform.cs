namespace Engine.Core;

/// <summary>No window: frames are paced by real time unless the clock is manual. Tests set pause and focus by hand.</summary>
public sealed class NullPlatform : IPlatform
{
    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public bool IsPaused { get; set; }
    public bool HasFocus { get; set; } = true;
    public void BeginFrame(GameClock clock) { }
    public void EndFrame(GameClock clock) { }
    public void Dispose() { }
}
