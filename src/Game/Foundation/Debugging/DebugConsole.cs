namespace Game.Foundation.Debugging;

/// <summary>
/// The developer console's switches: its on-screen trigger (the debug menu's open button) and the mark it puts
/// on that trigger when an error is logged, plus the option containers the app registers with it.
/// </summary>
public static class DebugConsole
{
    private static readonly List<object> _optionContainers = new();

    public static bool TriggerEnabled { get; set; } = true;
    public static bool ErrorNotificationEnabled { get; set; } = true;

    public static IReadOnlyList<object> OptionContainers => _optionContainers;

    public static void AddOptionContainer(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (!_optionContainers.Contains(container)) _optionContainers.Add(container);
    }

    public static void RemoveOptionContainer(object container) => _optionContainers.Remove(container);

    /// <summary>Start-up hook: the trigger and the error mark stay off unless this run offers the developer tools.</summary>
    public static void InitializeDebugConsole()
    {
        bool on = DebugTools.Enabled;
        TriggerEnabled = on;
        ErrorNotificationEnabled = on;
    }
}
