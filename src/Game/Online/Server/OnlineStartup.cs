using Engine.Core;
using Engine.Scenes;
using Game.Online.Crash;
using Game.Online.RemoteConfig;
using Game.Online.RemoteConfig.Requests;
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
        ConnectRemoteConfig(host, services);
        WordGame.WordGameServices.AdditionalWords = new Database.AdditionalWordsDatabaseSource();
        Analytics.AndroidIosFirebaseAnalyticsManager.DependencyChecked = () => Foundation.FirebaseManagersParent.DependencyStatus.HasValue;
        host.Add(new Shutdown(services));
        StartupHooks.Register(StartupStage.BeforeFirstScene, () => FirebaseCrashlytics.EnsureInstance());
        StartupHooks.Register(StartupStage.AfterFirstScene, () => FirebaseSyncer.EnsureInstance());
        StartupHooks.Register(StartupStage.AfterFirstScene, ServerManager.StartServerManager);
        return services;
    }

    /// <summary>
    /// Remote configuration and the custom-settings overlay go to this backend; must run before the managers'
    /// start fetches. An address set in the settings asset keeps the overlay elsewhere.
    /// </summary>
    private static void ConnectRemoteConfig(EngineHost host, OnlineServices services)
    {
        var client = new Services.RemoteConfig.RemoteConfigClient(services.Endpoints, services.ProfileDir, services.Auth, host.Dispatcher);
        var backend = new RemoteConfigClientBackend(client);
        RCManager.UseBackend(backend);
        RCManager.RC.RestoreActivated(backend.ActiveValues());
        RequestBase.Transport = new EngineHttpTransport();
        var settings = Foundation.CXSettings.Instance;
        if (string.IsNullOrEmpty(settings.CustomSettingsServerAddress))
            settings.CustomSettingsServerAddress = services.Endpoints.CustomSettingsUrl;
    }

    private sealed class Shutdown(OnlineServices services) : IEngineSystem
    {
        public int Order => int.MaxValue - 1;
        public void Update(GameClock clock) { }
        void IEngineSystem.Shutdown()
        {
            TelemetryBinding.Flush();
            services.Dispose();
        }
    }
}
