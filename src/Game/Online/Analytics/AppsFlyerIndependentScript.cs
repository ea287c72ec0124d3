using Engine.Scenes;
using Game.Foundation;

namespace Game.Online.Analytics;

/// <summary>The attribution SDK starter, made only when the settings asset turns it on.</summary>
public class AppsFlyerIndependentScript : Behaviour
{
    public static AppsFlyerIndependentScript? Instance { get; private set; }

    public static void Initialize()
    {
        if (!CXSettings.Instance.UseAppsFlyerSDK || Instance != null) return;
        var go = new GameObject("AppsFlyer");
        Instance = go.AddComponent<AppsFlyerIndependentScript>();
        EngineObject.DontDestroyOnLoad(go);
    }
}
