/*
 * Describes one event by its name and parameters; AnalyticEventBase supplies the defaults.
 */
namespace Game.Online.Attribution;

/// <summary>A typed analytics event.</summary>
public interface IAnalyticEvent
{
    bool IsEnabledByDefault { get; }
    string Name { get; }
    Dictionary<string, object?> Parameters { get; }
}
