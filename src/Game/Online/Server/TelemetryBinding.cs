namespace Game.Online.Server;

/// <summary>Points the analytics, metrics and crash wrappers at the profile's telemetry recorders.</summary>
internal static class TelemetryBinding
{
    public static void Bind(OnlineServices services)
    {
    }
}
