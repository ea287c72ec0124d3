using Game.Foundation;

namespace Game.Online.Analytics;

/// <summary>Where the SDK starters read the settings asset; null stands for an asset that could not be loaded.</summary>
internal static class StarterSettings
{
    public static Func<CXSettings?> Load { get; set; } = SettingsAsset;

    public static void Reset() => Load = SettingsAsset;

    private static CXSettings? SettingsAsset() => CXSettings.Instance;
}
