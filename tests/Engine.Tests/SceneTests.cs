/*
 * Checks scene loading, unloading, startup hooks and shutdown through the static SceneManager.
 * RegisterScenes supplies two named builders, and a load or unload request only completes when the
 * host steps a frame, so tests look at the state before and after StepFrames. Probe components
 * write their lifecycle calls to the shared trace, which lets the tests assert the order of
 * teardown, building, events and callbacks. The host must exist before scenes are registered or
 * objects created.
 */
using Engine.Core;
using Engine.Scenes;

namespace Engine.Tests;

public class SceneTests
{
    private static List<string> Trace => TestHost.Trace;

    private sealed class Finder : Behaviour
    {
        public bool SawLater;
        /// <summary>
        /// Finds "later" only if Awake is held back until the whole scene builder has run, since
        /// RegisterScenes creates that object after the finder.
        /// </summary>
        protected override void Awake() => SawLater = GameObject.Find("later") != null;
    }

    private static void RegisterScenes()
    {
        SceneManager.Register("Loading", s =>
        {
            new GameObject("loading").AddComponent<Probe>();
            new GameObject("finder").AddComponent<Finder>();
            new GameObject("later");
        });
        SceneManager.Register("Main", s => new GameObject("main").AddComponent<Probe>());
    }

    [Fact]
    public void ASingleLoadCompletesNextFrameAndKeepsProcessObjects()
    {
        using var host = TestHost.Create();
        RegisterScenes();
        var keeper = new GameObject("keeper");
        keeper.AddComponent<Probe>();
        // Moves keeper to the process scene, which a single load leaves alone; stray stays in the
        // initial scene and is destroyed with it.
        EngineObject.DontDestroyOnLoad(keeper);
        var stray = new GameObject("stray");
        var events = new List<string>();
        SceneManager.SceneLoaded += (s, m) => events.Add($"loaded {s.Name} {m}");
        SceneManager.SceneUnloaded += s => events.Add($"unloaded {s.Name}");

        Scene? got = null;
        var op = SceneManager.LoadScene("Loading", LoadSceneMode.Single, s => got = s);
        Assert.False(op.IsDone);
        Assert.Equal(0f, op.Progress);
        host.StepFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Same(got, op.Scene);
        Assert.Same(got, SceneManager.ActiveScene);
        Assert.True(stray.IsDestroyed);
        Assert.True(GameObject.Find("finder")!.GetComponent<Finder>()!.SawLater);
        // The initial scene is named Untitled and its unload is reported before the new scene's
        // load.
        Assert.Equal(new[] { "unloaded Untitled", "loaded Loading Single" }, events);

        Trace.Clear();
        SceneManager.LoadScene("Main");
        host.StepFrames(1);
        Assert.Null(GameObject.Find("loading"));
        Assert.False(keeper.IsDestroyed);
        Assert.Same(SceneManager.ProcessScene, keeper.Scene);
        // The old scene is torn down completely before the new one wakes. Lines from keeper are
        // filtered out because it lives through the load and keeps tracing its own updates.
        Assert.Equal(new[] { "loading:OnDisable", "loading:OnDestroy", "main:Awake", "main:OnEnable" },
            Trace.Where(t => !t.StartsWith("keeper")).Take(4));
        Assert.Contains("main:Start", Trace);
        // An unregistered name fails at the call itself, not on the following frame.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
    }

    [Fact]
    public void AnAdditiveLoadThenUnloadingTheFirstSceneHandsOverTheActiveScene()
    {
        using var host = TestHost.Create();
        RegisterScenes();
        SceneManager.LoadScene("Loading");
        host.StepFrames(1);
        var loading = SceneManager.ActiveScene!;

        bool mainLoaded = false, loadingUnloaded = false;
        SceneManager.LoadScene("Main", LoadSceneMode.Additive, _ => mainLoaded = true);
        host.StepFrames(1);
        Assert.True(mainLoaded);
        // An additive load does not change the active scene; Main takes over only once Loading is
        // unloaded.
        Assert.Same(loading, SceneManager.ActiveScene);
        Assert.Equal(new[] { "Loading", "Main" }, SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.NotNull(GameObject.Find("loading"));

        var op = SceneManager.UnloadScene("Loading", _ => loadingUnloaded = true);
        Assert.False(loadingUnloaded);
        host.StepFrames(1);
        Assert.True(loadingUnloaded && op.IsDone);
        Assert.False(loading.IsLoaded);
        Assert.Equal("Main", SceneManager.ActiveScene!.Name);
        Assert.Null(GameObject.Find("loading"));
        Assert.NotNull(GameObject.Find("main"));
        // The scene is no longer loaded, so a second unload by name throws at once.
        Assert.Throws<ArgumentException>(() => SceneManager.UnloadScene("Loading"));
    }

    [Fact]
    public void StartupHooksRunOnceInStageOrderAroundTheFirstLoad()
    {
        using var host = TestHost.Create();
        RegisterScenes();
        // Hooks are registered out of stage order on purpose: the expected trace follows the
        // stages, not the registration order.
        StartupHooks.Register(StartupStage.AfterFirstScene, () => Trace.Add("hook:AfterFirstScene"));
        StartupHooks.Register(StartupStage.BeforeFirstScene, () =>
        {
            Trace.Add("hook:BeforeFirstScene");
            var managers = new GameObject("managers");
            managers.AddComponent<Probe>();
            // Without this the managers object would go down with the initial scene during the
            // single load that follows.
            EngineObject.DontDestroyOnLoad(managers);
        });
        StartupHooks.Register(StartupStage.BeforeSplash, () => Trace.Add("hook:BeforeSplash"));
        SceneManager.SceneLoaded += (s, _) => Trace.Add($"loaded:{s.Name}");

        SceneManager.LoadScene("Loading", LoadSceneMode.Single, _ => Trace.Add("callback"));
        host.StepFrames(1);
        // The SceneLoaded event precedes the load's own callback, and the AfterFirstScene hook
        // follows both. Start calls come last, after all the Awake and OnEnable calls. Update and
        // LateUpdate lines from the same frame are filtered out.
        Assert.Equal(new[]
        {
            "hook:BeforeSplash", "hook:BeforeFirstScene", "managers:Awake", "managers:OnEnable",
            "loading:Awake", "loading:OnEnable", "loaded:Loading", "callback", "hook:AfterFirstScene",
            "managers:Start", "loading:Start",
        }, Trace.Where(t => !t.Contains("Update")));
        Assert.True(StartupHooks.HasRun(StartupStage.AfterFirstScene));

        Trace.Clear();
        SceneManager.LoadScene("Loading");
        host.StepFrames(1);
        Assert.DoesNotContain(Trace, t => t.StartsWith("hook:"));
        // The prefix matches OnEnable, OnDisable and OnDestroy, so managers must pass through the
        // second load without being toggled or destroyed.
        Assert.DoesNotContain(Trace, t => t.StartsWith("managers:O"));
    }

    [Fact]
    public void ShutdownTearsDownEveryObject()
    {
        // Held without using, because Dispose is the step under test and the trace is read after
        // it.
        var host = TestHost.Create();
        var keeper = new GameObject("keeper");
        keeper.AddComponent<Probe>();
        EngineObject.DontDestroyOnLoad(keeper);
        new GameObject("plain").AddComponent<Probe>();
        host.Dispose();
        Assert.Contains("keeper:OnDestroy", Trace);
        Assert.Contains("plain:OnDestroy", Trace);
        Assert.Null(SceneSystem.Current);
    }
}
