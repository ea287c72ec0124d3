using Engine.Core;
using Engine.Routines;

namespace Engine.Scenes;

/// <summary>
/// Scene objects and everything that runs on them. The <see cref="EngineHost"/> installs one; the last one made
/// is <see cref="Current"/>, which the static entry points (<see cref="SceneManager"/>, <see cref="Prefabs"/>,
/// <see cref="StartupHooks"/>, <see cref="GameObject.Find"/>...) use, so a process (or a test) runs one at a time.
/// </summary>
/// <remarks>
/// Its part of a frame, in order:
/// Update — scene loads and unloads asked for on earlier frames complete (Single: the old scenes' objects get
/// OnDisable and OnDestroy; the first load runs the start-up hooks around itself; the new scene is built held
/// inactive, then its objects get Awake and OnEnable in creation order; scene-loaded event; the request's
/// callback); Start for every behaviour enabled since the last frame, repeated for behaviours those Starts
/// enable; Update on running behaviours in the order they were enabled; routines waiting for the next frame,
/// for seconds or for a condition; due invokes and timers.
/// LateUpdate — LateUpdate on running behaviours.
/// EndOfFrame (after drawing) — routines waiting for the end of the frame; then objects and components
/// destroyed during the frame get OnDisable and OnDestroy and leave their scene.
/// A behaviour enabled during a frame starts at the next frame's Start pass, so it never updates before Start.
/// </remarks>
public sealed class SceneSystem : IEngineSystem
{
    public const string ProcessSceneName = "DontDestroyOnLoad";
    public const string UntitledSceneName = "Untitled";

    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneOperation> _operations = new();
    private readonly List<Behaviour?> _running = new();
    private int _runningHoles;
    private List<Behaviour> _startQueue = new();
    private List<Behaviour> _startBatch = new();
    private List<EngineObject> _destroyQueue = new();
    private List<EngineObject> _destroyBatch = new();
    private readonly List<GameObject> _suspended = new();
    private int _suspendDepth;
    private Scene? _building;
    private bool _firstSceneLoaded;
    private bool _shutDown;

    internal readonly StartupHookList Hooks = new();
    internal readonly Dictionary<string, Func<GameObject>> PrefabFactories = new(StringComparer.Ordinal);

    public SceneSystem(GameClock clock)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Routines = new RoutineRunner(clock);
        Timers = new Timers(clock);
        ProcessScene = new Scene(ProcessSceneName, isProcessScene: true) { IsLoaded = true };
        Current = this;
    }

    public static SceneSystem? Current { get; private set; }

    internal static SceneSystem Require() =>
        Current ?? throw new InvalidOperationException("no scene system is running: create an EngineHost first");

    public int Order => 0;
    public GameClock Clock { get; }
    /// <summary>Runs behaviours' routines and any started here without an owner.</summary>
    public RoutineRunner Routines { get; }
    /// <summary>Behaviours' invokes and the game's handle-based delayed and repeating calls.</summary>
    public Timers Timers { get; }
    public Scene ProcessScene { get; }
    public Scene? ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Behaviours that are enabled on active objects.</summary>
    public int RunningBehaviours => _running.Count - _runningHoles;

    public event Action<Scene, LoadSceneMode> SceneLoaded = delegate { };
    public event Action<Scene> SceneUnloaded = delegate { };

    // ---- frame ----

    public void Update(GameClock clock)
    {
        RunSceneOperations();
        RunStarts();
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _running[i];
            if (b != null && b.Started && (b.Overrides & Behaviour.Callbacks.Update) != 0) b.Call(Behaviour.Phase.Update);
        }
        Routines.RunFrame();
        Timers.Advance();
    }

    /// <summary>Now while scene work or a frame-bound routine waits; else when the next timed routine or timer is due.</summary>
    public double SecondsUntilDue(GameClock clock)
    {
        if (_operations.Count > 0 || _startQueue.Count > 0 || _destroyQueue.Count > 0) return 0;
        var (rs, ru) = Routines.SecondsUntilDue();
        var (ts, tu) = Timers.SecondsUntilDue();
        double scaled = Math.Min(rs, ts);
        // Scaled time runs at the time scale; stopped, it never brings a scaled wait nearer.
        double viaScaled = scaled == 0 ? 0 : clock.TimeScale > 0 ? scaled / clock.TimeScale : double.PositiveInfinity;
        return Math.Min(viaScaled, Math.Min(ru, tu));
    }

    public void LateUpdate(GameClock clock)
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _running[i];
            if (b != null && b.Started && (b.Overrides & Behaviour.Callbacks.LateUpdate) != 0) b.Call(Behaviour.Phase.LateUpdate);
        }
    }

    public void EndOfFrame(GameClock clock)
    {
        Routines.RunEndOfFrame();
        FlushDestroys();
        CompactRunning();
    }

    public void OnApplicationPause(bool paused)
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++) _running[i]?.CallPause(paused);
    }

    public void OnApplicationFocus(bool focused)
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++) _running[i]?.CallFocus(focused);
    }

    /// <summary>Tears down every object, the process scene's last, with OnDisable and OnDestroy.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        _operations.Clear();
        for (int i = _loaded.Count - 1; i >= 0; i--) UnloadNow(_loaded[i]);
        DestroyRoots(ProcessScene);
        FlushDestroys();
        Routines.StopAll();
        Timers.Clear();
        if (Current == this) Current = null;
    }

    private void RunStarts()
    {
        for (int pass = 0; pass < 100 && _startQueue.Count > 0; pass++)
        {
            (_startQueue, _startBatch) = (_startBatch, _startQueue);
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var b = _startBatch[i];
                b.StartQueued = false;
                if (b.On && !b.Started && !b.IsDestroyed)
                {
                    b.Started = true;
                    b.Call(Behaviour.Phase.Start);
                }
            }
            _startBatch.Clear();
        }
    }

    internal void Register(Behaviour b)
    {
        b.Slot = _running.Count;
        _running.Add(b);
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    internal void Unregister(Behaviour b)
    {
        if (b.Slot < 0) return;
        _running[b.Slot] = null;
        b.Slot = -1;
        _runningHoles++;
    }

    private void CompactRunning()
    {
        if (_runningHoles == 0) return;
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var b = _running[i];
            if (b == null) continue;
            b.Slot = w;
            _running[w++] = b;
        }
        _running.RemoveRange(w, _running.Count - w);
        _runningHoles = 0;
    }

    // ---- objects ----

    internal Scene SceneForNewObjects()
    {
        if (_building != null) return _building;
        if (ActiveScene != null) return ActiveScene;
        var untitled = new Scene(UntitledSceneName, isProcessScene: false) { IsLoaded = true };
        _loaded.Add(untitled);
        ActiveScene = untitled;
        return untitled;
    }

    internal void OnCreated(GameObject go)
    {
        if (_suspendDepth == 0) return;
        go.Suspended = true;
        _suspended.Add(go);
    }

    internal void BeginSuspend() => _suspendDepth++;

    /// <summary>
    /// Wakes what was built since the outermost <see cref="BeginSuspend"/>: every object turns active first, so
    /// that each Awake can find the others, then behaviours wake in creation order.
    /// </summary>
    internal void EndSuspend()
    {
        if (--_suspendDepth > 0) return;
        var batch = _suspended.ToArray();
        _suspended.Clear();
        foreach (var go in batch) go.Suspended = false;
        foreach (var go in batch)
            if (!go.IsDestroyed) go.SettleActiveSilently();
        foreach (var go in batch)
            if (!go.IsDestroyed) go.ReconcileTree();
    }

    internal void MoveToProcessScene(GameObject root)
    {
        if (root.Scene == ProcessScene) return;
        root.Scene.Roots.Remove(root);
        ProcessScene.Roots.Add(root);
        root.SetSceneRecursive(ProcessScene);
    }

    internal void QueueDestroy(EngineObject obj)
    {
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    private void FlushDestroys()
    {
        // Teardown callbacks may destroy more; those go in the next batch of the same frame.
        for (int pass = 0; pass < 100 && _destroyQueue.Count > 0; pass++)
        {
            (_destroyQueue, _destroyBatch) = (_destroyBatch, _destroyQueue);
            for (int i = 0; i < _destroyBatch.Count; i++)
            {
                switch (_destroyBatch[i])
                {
                    case GameObject go: DestroyNow(go, detach: true); break;
                    case Component c: DestroyComponentNow(c); break;
                }
            }
            _destroyBatch.Clear();
        }
    }

    private static void DestroyNow(GameObject go, bool detach)
    {
        if (go.IsDestroyed) return;
        go.Destroying = true;
        go.RefreshActive();
        go.DestroySubtree();
        if (detach) go.Detach();
        go.ClearAfterDestroy();
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b) b.DestroyNow();
        else c.IsDestroyed = true;
        c.GameObject?.RemoveComponent(c);
    }

    private static void DestroyRoots(Scene scene)
    {
        var roots = scene.GetRootGameObjects();
        foreach (var root in roots) DestroyNow(root, detach: false);
        scene.Roots.Clear();
    }

    // ---- search ----

    internal GameObject? FindByName(string name) => FindActive(name, byTag: false);

    internal GameObject? FindByTag(string tag) => FindActive(tag, byTag: true);

    private GameObject? FindActive(string key, bool byTag)
    {
        foreach (var scene in ScenesToSearch())
            foreach (var root in scene.Roots)
            {
                var found = FindActive(root, key, byTag);
                if (found != null) return found;
            }
        return null;
    }

    private static GameObject? FindActive(GameObject go, string key, bool byTag)
    {
        if (!go.ActiveInHierarchy) return null;
        if (byTag ? go.CompareTag(key) : string.Equals(go.Name, key, StringComparison.Ordinal)) return go;
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindActive(children[i], key, byTag);
            if (found != null) return found;
        }
        return null;
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var scene in ScenesToSearch())
            foreach (var root in scene.Roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var scene in ScenesToSearch())
            foreach (var root in scene.Roots)
                root.CollectComponents(list, includeInactive);
        return list.ToArray();
    }

    private IEnumerable<Scene> ScenesToSearch()
    {
        foreach (var s in _loaded) yield return s;
        if (_building != null && !_loaded.Contains(_building)) yield return _building;
        yield return ProcessScene;
    }

    // ---- scenes ----

    internal void RegisterScene(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    internal bool IsSceneRegistered(string name) => _builders.ContainsKey(name);

    internal SceneOperation LoadScene(string name, LoadSceneMode mode, Action<Scene>? onLoaded)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_builders.TryGetValue(name, out var build))
            throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        var op = new SceneOperation(name, isUnload: false, mode, Clock.FrameCount + 1, build, null, onLoaded);
        _operations.Add(op);
        return op;
    }

    internal SceneOperation UnloadScene(string name, Action<Scene>? onUnloaded)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scene = GetScene(name) ?? throw new ArgumentException($"no loaded scene named '{name}'", nameof(name));
        return UnloadScene(scene, onUnloaded);
    }

    internal SceneOperation UnloadScene(Scene scene, Action<Scene>? onUnloaded)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.IsProcessScene) throw new ArgumentException("the process scene cannot be unloaded", nameof(scene));
        if (!scene.IsLoaded) throw new ArgumentException($"scene '{scene.Name}' is not loaded", nameof(scene));
        var op = new SceneOperation(scene.Name, isUnload: true, LoadSceneMode.Single, Clock.FrameCount + 1, null, scene, onUnloaded);
        _operations.Add(op);
        return op;
    }

    internal Scene? GetScene(string name)
    {
        foreach (var s in _loaded)
            if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        return null;
    }

    internal void SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || scene.IsProcessScene) throw new ArgumentException($"scene '{scene.Name}' cannot be the active scene", nameof(scene));
        ActiveScene = scene;
    }

    private void RunSceneOperations()
    {
        for (int i = 0; i < _operations.Count; i++)
        {
            var op = _operations[i];
            if (op.ReadyFrame > Clock.FrameCount) continue;
            _operations.RemoveAt(i--);
            if (op.IsUnload) CompleteUnload(op);
            else CompleteLoad(op);
        }
    }

    private void CompleteLoad(SceneOperation op)
    {
        bool first = !_firstSceneLoaded;
        _firstSceneLoaded = true;
        if (first) Hooks.RunStage(StartupStage.BeforeSplash);
        if (op.Mode == LoadSceneMode.Single)
            for (int i = _loaded.Count - 1; i >= 0; i--) UnloadNow(_loaded[i]);

        var scene = new Scene(op.SceneName, isProcessScene: false);
        var outer = _building;
        _building = scene;
        try
        {
            if (first) Hooks.RunStage(StartupStage.BeforeFirstScene);
            BeginSuspend();
            try { op.Builder!(scene); }
            catch (Exception e) { Log.Exception(e, $"building scene {scene.Name}"); }
        }
        finally
        {
            _building = outer;
        }
        scene.IsLoaded = true;
        _loaded.Add(scene);
        if (op.Mode == LoadSceneMode.Single || ActiveScene == null) ActiveScene = scene;
        EndSuspend();
        try { SceneLoaded(scene, op.Mode); }
        catch (Exception e) { Log.Exception(e, $"scene-loaded handler for {scene.Name}"); }
        op.Complete(scene);
        if (first) Hooks.RunStage(StartupStage.AfterFirstScene);
    }

    private void CompleteUnload(SceneOperation op)
    {
        var scene = op.Target!;
        if (scene.IsLoaded) UnloadNow(scene);
        op.Complete(scene);
    }

    private void UnloadNow(Scene scene)
    {
        if (!scene.IsLoaded) return;
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = _loaded.Count > 0 ? _loaded[0] : null;
        DestroyRoots(scene);
        try { SceneUnloaded(scene); }
        catch (Exception e) { Log.Exception(e, $"scene-unloaded handler for {scene.Name}"); }
    }
}
