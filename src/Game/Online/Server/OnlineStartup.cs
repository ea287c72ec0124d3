using Engine.Core;
using Engine.Scenes;
using Game.Online.Crash;
using Game.Online.Time;

namespace Game.Online.Server;

/// <summary>
/// Binds the game's online managers to the backend the player program chose (the one started inside the
/// process, or <c>--backend URL</c>) and adds the process-long clock and crash-report objects.
/// </summary>
public static class OnlineStartup
{
    /// <summary>Starts the client services for <paramref name="backendUrl"/> with their files in the profile folder.</summary>
    public static OnlineServices? Install(EngineHost host, string? backendUrl, string profileDir)
    {
        if (string.IsNullOrEmpty(backendUrl) || !Uri.TryCreate(backendUrl, UriKind.Absolute, out var url)
            || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"no usable backend address ({backendUrl ?? "none"}); playing offline");
            return null;
        }
        var services = OnlineServices.Start(url, profileDir, host.Dispatcher);
        TelemetryBinding.Bind(services);
        WordGame.WordGameServices.AdditionalWords = new Database.AdditionalWordsDatabaseSource();
        Analytics.AndroidIosFirebaseAnalyticsManager.DependencyChecked = () => Foundation.FirebaseManagersParent.DependencyStatus.HasValue;
        host.Add(new Shutdown(services));
        StartupHooks.Register(StartupStage.BeforeFirstScene, () => FirebaseCrashlytics.EnsureInstance());
        StartupHooks.Register(StartupStage.AfterFirstScene, () => FirebaseSyncer.EnsureInstance());
        StartupHooks.Register(StartupStage.AfterFirstScene, ServerManager.StartServerManager);
        return services;
    }

    private sealed class Shutdown(OnlineServices services) : IEngineSystem
    {
        public int Order => int.MaxValue - 1;
        public void Update(GameClock clock) { }
        void IEngineSystem.Shutdown() => services.Dispose();
    }
}
