namespace Game.Foundation;

public static class AppInfo
{
    /// <summary>The version written to the player's data; upgrades of stored data key on it.</summary>
    public const string Version = "7.0.0";
}
