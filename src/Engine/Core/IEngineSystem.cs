namespace Engine.Core;

/// <summary>
/// A per-frame part of the engine (scenes, routines, UI, audio...). The host calls systems in ascending
/// <see cref="Order"/>; lower numbers run earlier in the frame.
/// </summary>
public interface IEngineSystem
{
    int Order { get; }
    void Update(GameClock clock);
    /// <summary>After every system's update: late updates, end-of-frame waits, drawing.</summary>
    void LateUpdate(GameClock clock) { }
    void Shutdown() { }
}
