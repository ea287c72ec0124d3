/*
 * Runs the loading scene on a simulated host and checks the order and timing of its progress
 * values, what it leaves in the shared statics, and how it goes on when services, configuration or
 * a consent answer are missing. Start resets the statics, loads the scene and notes the clock time
 * of each progress value; a test may then swap the remote backend or the dependency check before
 * it steps the host. Order is read from LoadingScene.ProgressHistory and durations from the noted
 * times. One further test covers the removal of surplus event systems.
 */
using Engine.Core;
using Engine.Scenes;
using Game.Foundation;
using Game.Foundation.Loading;
using Game.Online.Analytics;
using Game.Online.Crash;
using Game.Online.RemoteConfig;

namespace Game.Tests.Foundation;

[Collection(FoundationWorld.Name)]
public class LoadingSequenceTests : GameTest
{

    private sealed class FixedBackend(Dictionary<string, string> values) : IRemoteConfigBackend
    {
        public Task<RemoteFetchResponse> FetchAsync(CancellationToken cancellationToken = default) =>
            Task.FromResult(RemoteFetchResponse.Ok(values));
    }

    /// <summary>A host with the game's scenes and hooks, loading started; records when each progress value came.</summary>
    private static (EngineHost Host, Dictionary<int, double> At) Start(string? settingsJson = null)
    {
        FoundationWorld.Reset();
        // Has to follow the reset, which sets the settings instance to null, and precede the scene
        // load that uses it.
        if (settingsJson != null) CXSettings.SetInstance(CXSettings.Parse(settingsJson));
        var host = FoundationWorld.Host();
        var at = new Dictionary<int, double>();
        // Times come from the log: "Loading progress 27" stores the current clock time under 27.
        // The handler is attached before the scene loads so that the first value is not missed.
        Log.Written += (level, message) =>
        {
            if (message.StartsWith("Loading progress ", StringComparison.Ordinal))
                at[int.Parse(message["Loading progress ".Length..])] = host.Clock.Time;
        };
        GameBootstrap.InstallCommon("en");
        CustomLoading.LoadWordData = null; // the word engine's own load is tested with the word engine
        SceneManager.LoadScene(LoadingScene.LoadingSceneName);
        return (host, at);
    }

    [Fact]
    public void ColdStartPassesEveryStateIntoTheMainScene()
    {
        var (host, at) = Start();
        using (host)
        {
            host.StepUntil("loading hands over to the main scene",
                () => SceneManager.GetScene("MainScene") != null && SceneManager.GetScene("LoadingScene") == null, 30);

            // The whole list is compared, so a skipped, repeated or reordered state fails here.
            Assert.Equal(new[] { 8, 27, 52, 71, 88, 100 }, LoadingScene.ProgressHistory);
            // No online services in this world: the sign-in fails at once and the next poll moves on.
            Assert.InRange(at[27] - at[8], 0.5 - 0.05, 0.5 + 0.1);
            Assert.Equal("error_Online services are not started", FirebaseCrashlytics.GetCustomKey("initial_auth"));
            // Remote configuration never fetched: the whole wait ends about splash delay + 3 s after the start.
            Assert.InRange(at[88], 6.0 - 0.05, 6.0 + 0.15);
            Assert.True(LoadingScene.IsInitialized);
            Assert.NotNull(DataManager.Instance);
            Assert.NotNull(GameObject.Find("FirebaseManagers"));
            Assert.Equal(Game.Foundation.DependencyStatus.Available, RCManager.DependencyStatus);
            Assert.Equal("Before loading Main scene", FirebaseCrashlytics.GetCustomKey("initial_loading_phase"));
            Assert.Contains(AndroidIosFirebaseAnalyticsManager.RecordedEvents, e => e.Name == "loading_almost_finished");
        }
    }

    [Fact]
    public void FetchedConfigurationEndsTheWaitAtOnce()
    {
        FoundationWorld.Reset();
        var (host, at) = Start();
        RCManager.UseBackend(new FixedBackend(new()));
        using (host)
        {
            host.StepUntil("loading reaches 100", () => LoadingScene.ProgressHistory.Contains(100), 30);
            Assert.True(RCManager.IsFetched);
            // Even an empty set of values counts as fetched, so the step from 71 to 88 takes at
            // most 0.1 s instead of waiting for the time limit.
            Assert.InRange(at[88] - at[71], 0, 0.1);
        }
    }

    [Fact]
    public void DependencyStatusNeverKnownEndsAfterFiftyPolls()
    {
        var (host, at) = Start();
        // This task never completes, so the status stays null and only the poll limit can end the
        // wait; fifty polls in five seconds is one every 0.1 s.
        FirebaseManagersParent.CheckAndFixDependencies = () => new TaskCompletionSource<Game.Foundation.DependencyStatus>().Task;
        using (host)
        {
            host.StepUntil("loading reaches 52", () => LoadingScene.ProgressHistory.Contains(52), 30);
            Assert.Null(FirebaseManagersParent.DependencyStatus);
            Assert.InRange(at[52] - at[27], 5.0 - 0.05, 5.0 + 0.1);
        }
    }

    [Fact]
    public void ConsentIsAskedOnThePanelAndTheAnswerStored()
    {
        var (host, _) = Start();
        RCManager.UseBackend(new FixedBackend(new() { ["request_gdpr_compliance"] = "true" }));
        using (host)
        {
            host.StepUntil("loading reaches 88", () => LoadingScene.ProgressHistory.Contains(88), 10);
            host.StepFrames(30);
            // Thirty frames after 88 the value 100 is still missing, which shows that the open
            // question holds loading back.
            Assert.DoesNotContain(100, LoadingScene.ProgressHistory);
            var screen = EngineObject.FindObjectOfType<CustomLoading>()!;
            Assert.True(screen.GdprQuestion!.ActiveSelf);

            // A refusal lets loading go on just as consent does, and is stored as false.
            screen.OnGDPRConsent(false);
            host.StepUntil("loading reaches 100", () => LoadingScene.ProgressHistory.Contains(100), 12);

            Assert.False(CX.DataManager.HasGDPRConsent);
            var consent = AndroidIosFirebaseAnalyticsManager.RecordedEvents.Where(e => e.Name == "data_user_consent").ToList();
            // Exactly two consent events are expected, in this order: the first carries -1 under
            // "False", the second 0.
            Assert.Equal(new object[] { -1L, 0 }, consent.Select(e => e.Parameters["False"]));
        }
    }

    [Fact]
    public void ConsentWithoutALoadingScreenDoesNotStopLoading()
    {
        // With an empty prefab name there is no screen to ask on, although the configuration
        // requests consent; loading must not wait for an answer nobody can give.
        var (host, _) = Start("{\"loadingPrefab\":\"\"}");
        RCManager.UseBackend(new FixedBackend(new() { ["request_gdpr_compliance"] = "true" }));
        using (host)
        {
            host.StepUntil("loading hands over to the main scene",
                () => SceneManager.GetScene("MainScene") != null && SceneManager.GetScene("LoadingScene") == null, 12);
            Assert.Equal(new[] { 8, 27, 52, 71, 88, 100 }, LoadingScene.ProgressHistory);
            Assert.NotNull(SceneManager.GetScene("MainScene"));
            // Null means never answered, which is kept apart from a stored refusal.
            Assert.Null(CX.DataManager.HasGDPRConsent);
        }
    }

    [Fact]
    public void TwoUntaggedEventSystemsLeaveOne()
    {
        FoundationWorld.Reset();
        using var host = FoundationWorld.Host();
        var a = new GameObject("EventSystem A");
        var b = new GameObject("EventSystem B");
        LoadingScene.FindEventSystems = () => new[] { a, b };
        LoadingScene.RemoveUnnecessaryEventSystem();
        host.StepFrames(1);
        // Which of the two survives is left open; only the number is checked, after a frame in
        // which a deferred destruction can take effect.
        Assert.Single(new[] { a, b }, g => !g.IsDestroyed);

        // A lone event system must be kept, or the scene would have none left.
        var c = new GameObject("EventSystem C");
        LoadingScene.FindEventSystems = () => new[] { c };
        LoadingScene.RemoveUnnecessaryEventSystem();
        host.StepFrames(1);
        Assert.False(c.IsDestroyed);
    }
}
