using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Asks the preferences store to fold its log back into its file when the game goes idle or to the background,
/// so that the work never lands inside a write on a busy frame.
/// </summary>
public sealed class PreferencesCheckpoints : IEngineSystem
{
    public int Order => int.MaxValue - 2;
    public void Update(GameClock clock) { }
    public void OnIdle() => Prefs.Save();

    public void OnApplicationPause(bool paused)
    {
        if (paused) Prefs.Save();
    }
}
