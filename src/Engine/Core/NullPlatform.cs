namespace Engine.Core;

/// <summary>No window: frames are paced by real time unless the clock is manual.</summary>
public sealed class NullPlatform : IPlatform
{
    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public void BeginFrame(GameClock clock) { }
    public void EndFrame(GameClock clock) { }
    public void Dispose() { }
}
