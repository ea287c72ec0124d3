namespace Engine.Core;

/// <summary>
/// A per-frame part of the engine (scenes, routines, UI, audio...). The host calls systems in ascending
/// <see cref="Order"/>; lower numbers run earlier in the frame.
/// </summary>
public interface IEngineSystem
{
    int Order { get; }
    void Update(GameClock clock);
    /// <summary>After every system's update: late updates, layout, drawing.</summary>
    void LateUpdate(GameClock clock) { }
    /// <summary>
    /// Real seconds until this system next needs a frame: 0 while it is busy every frame, infinity when only
    /// input or other systems wake it. An idle window waits that long at most.
    /// </summary>
    double SecondsUntilDue(GameClock clock) => double.PositiveInfinity;
    /// <summary>After the frame has been presented: end-of-frame waits and deferred destruction.</summary>
    void EndOfFrame(GameClock clock) { }
    /// <summary>The application went to the background (true) or came back (false).</summary>
    void OnApplicationPause(bool paused) { }
    /// <summary>The window gained (true) or lost (false) the input focus.</summary>
    void OnApplicationFocus(bool focused) { }
    /// <summary>The loop has begun to wait: nothing moves and no input came for a while (housekeeping goes here).</summary>
    void OnIdle() { }
    void Shutdown() { }
}
