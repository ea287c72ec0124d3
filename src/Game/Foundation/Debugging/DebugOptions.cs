namespace Game.Foundation.Debugging;

/// <summary>The app's own options for the developer console; it has none yet.</summary>
public sealed class DebugOptions
{
    public static DebugOptions? Registered { get; private set; }

    /// <summary>Start-up hook after the first scene: registers the options container once.</summary>
    public static void RegisterDebugOptions()
    {
        if (Registered != null) return;
        Registered = new DebugOptions();
        DebugConsole.AddOptionContainer(Registered);
    }
}
