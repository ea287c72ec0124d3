using Engine.Core;

namespace Game.Foundation.Debugging;

/// <summary>
/// Whether this run offers the developer tools: only when the settings asset's debug switch is on or the game
/// was started with --debug-tools. A normal player never gets them.
/// </summary>
public static class DebugTools
{
    public const string LaunchFlag = "--debug-tools";

    private static bool _launchFlag;

    /// <summary>Set by tests; null follows the settings and the command line.</summary>
    public static bool? Override { get; set; }

    public static bool Enabled => Override ?? (_launchFlag || CXSettings.Instance.useDebugConsole);

    public static void Configure(LaunchOptions options) => _launchFlag = options.Extra.ContainsKey(LaunchFlag);
}
