using Engine.Core;
using Engine.Scenes;
using Game.Foundation.Loading;

namespace Game.Foundation;

/// <summary>The loading and main scenes as the game builds them.</summary>
public static class MainSceneContent
{
    /// <summary>
    /// Opens the first screen once the main scene is built: the screen framework sets this to its screen
    /// manager's start (first-launch message, a pending link's screen, or the configured start screen).
    /// </summary>
    public static Action<Scene> OpenFirstScreen { get; set; } = NoFirstScreen;

    public static void ResetHooks() => OpenFirstScreen = NoFirstScreen;

    private static void NoFirstScreen(Scene scene) => Log.Info("main scene ready; no screen manager to open a first screen");

    public static void BuildLoadingScene(Scene scene)
    {
        var go = new GameObject("LoadingScene");
        go.AddComponent<LoadingScene>();
        go.AddComponent<LoadSceneCorrector>();
    }

    public static void BuildMainScene(Scene scene)
    {
        new GameObject("MainCamera").AddComponent<MainCamera>();
        new GameObject("DataManager").AddComponent<PlayerDataHost>();
        new GameObject("SDKsManager").AddComponent<SDKsManager>();
        new GameObject("FirebaseLoadingManager").AddComponent<FirebaseLoadingManager>();
        Log.Info("Main scene loaded");
        OpenFirstScreen(scene);
    }
}
