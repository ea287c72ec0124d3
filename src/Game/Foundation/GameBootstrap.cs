using Engine.Core;

namespace Game.Foundation;

/// <summary>Wires the game into a running engine host: the one entry the player program and tests call.</summary>
public static class GameBootstrap
{
    public static void Install(EngineHost host, LaunchOptions options)
    {
        Log.Info($"game starting, profile {options.ResolveProfileDir()}");
        Screens.MainSceneScreens.InstallStandalone(host, options);
    }
}
