using Game.Foundation;

namespace Game.Online.Analytics;

/// <summary>The metrics SDK starter kept in the "AppMetrica" template; the SDK itself comes with the online services.</summary>
public class AppMetricaInitializer : SDKInitializer
{
    public const string TemplateName = "AppMetrica";

    public static void Initialize() => InitializeObject(TemplateName);
}
