/*
 * Drives GameObjects and Behaviours through whole frames with TestHost.StepFrames and compares the
 * callbacks that result. Probe components add entries such as "a:Awake" to the static
 * TestHost.Trace, which the tests clear between steps so that an assertion covers just the latest
 * one. A host has to exist before objects are made, and it is disposed when the test ends. The
 * private behaviours cover what a Probe does not show: spawning in mid-frame, reading the parent
 * in Awake, and throwing.
 */
using Engine.Core;
using Engine.Scenes;

namespace Engine.Tests;

public class LifecycleTests
{
    private static List<string> Trace => TestHost.Trace;

    [Fact]
    public void CallbacksRunInOrderAndStartOnceBeforeTheFirstUpdate()
    {
        using var host = TestHost.Create();
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, before any frame is stepped; Start waits for
        // the first frame.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Trace);
        host.StepFrames(2);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate" }, Trace);

        Trace.Clear();
        // The frame stepped while disabled adds nothing after OnDisable. Enabling again gives
        // OnEnable and then Update, with no second Start.
        go.GetComponent<Probe>()!.Enabled = false;
        host.StepFrames(1);
        go.GetComponent<Probe>()!.Enabled = true;
        host.StepFrames(1);
        Assert.Equal(new[] { "a:OnDisable", "a:OnEnable", "a:Update", "a:LateUpdate" }, Trace);
    }

    private sealed class Spawner : Behaviour
    {
        protected override void Update()
        {
            // The post-increment compares the old value, so the spawn happens in the first Update
            // (0) and not in later ones (1, 2, ...).
            if (Time++ == 0) new GameObject("late").AddComponent<Probe>();
        }
        public int Time;
    }

    [Fact]
    public void ABehaviourAddedDuringUpdateStartsOnTheNextFrame()
    {
        using var host = TestHost.Create();
        new GameObject("spawner").AddComponent<Spawner>();
        host.StepFrames(1);
        // The new Probe wakes at once, inside the spawner's Update, but the frame under way gives
        // it no Start, Update or LateUpdate.
        Assert.Equal(new[] { "late:Awake", "late:OnEnable" }, Trace);
        host.StepFrames(1);
        Assert.Equal(new[] { "late:Awake", "late:OnEnable", "late:Start", "late:Update", "late:LateUpdate" }, Trace);
    }

    [Fact]
    public void ActiveStateIsInheritedAndAwakeWaitsForIt()
    {
        using var host = TestHost.Create();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child", parent);
        child.AddComponent<Probe>();
        // ActiveSelf is the object's own flag and stays true; ActiveInHierarchy also needs every
        // ancestor to be active.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        host.StepFrames(1);
        Assert.Empty(Trace);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(new[] { "child:Awake", "child:OnEnable" }, Trace);

        Trace.Clear();
        var probe = child.GetComponent<Probe>()!;
        // Order matters here. The probe is disabled first, so deactivating the parent adds no
        // second OnDisable, and enabling it under an inactive parent adds no OnEnable. One entry
        // remains from three changes.
        probe.Enabled = false;
        parent.SetActive(false);
        probe.Enabled = true;
        Assert.Equal(new[] { "child:OnDisable" }, Trace);
        Assert.False(probe.IsActiveAndEnabled);

        // Re-parenting under an active object wakes it without a second Awake.
        Trace.Clear();
        child.SetParent(null);
        Assert.Equal(new[] { "child:OnEnable" }, Trace);
        // The move must also take the child out of its former parent's list, or the parent would
        // go on treating it as its own.
        Assert.Empty(parent.Children);
        Assert.Throws<ArgumentException>(() => child.SetParent(child));
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameAndTakesChildren()
    {
        using var host = TestHost.Create();
        var root = new GameObject("root");
        root.AddComponent<Probe>();
        var child = new GameObject("child", root);
        child.AddComponent<Probe>();
        var sleeper = new GameObject("sleeper", root);
        // Deactivated before its Probe is added, so that Probe never gets Awake. This sets up the
        // case of destroying something that never woke.
        sleeper.SetActive(false);
        sleeper.AddComponent<Probe>();
        host.StepFrames(1);
        Trace.Clear();

        EngineObject.Destroy(root);
        // Destroy only marks the object. Until the coming frame ends it can still be found and
        // still gets its callbacks, which the LateUpdate entry below confirms.
        Assert.False(root.IsDestroyed);
        Assert.Same(root, GameObject.Find("root"));
        host.StepFrames(1);

        Assert.Contains("root:LateUpdate", Trace);
        Assert.True(root.IsDestroyed && child.IsDestroyed && sleeper.IsDestroyed);
        // The "OnD" filter keeps OnDisable and OnDestroy. All disabling comes before any
        // destroying, parent before child in both passes, and the sleeper adds neither because it
        // never woke.
        Assert.Equal(new[] { "root:OnDisable", "child:OnDisable", "root:OnDestroy", "child:OnDestroy" },
            Trace.Where(t => t.Contains("OnD")));
        Assert.Null(GameObject.Find("root"));
        Assert.Null(GameObject.Find("child"));
        Assert.Equal(0, host.Scenes.RunningBehaviours);
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        using var host = TestHost.Create();
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        EngineObject.Destroy(probe);
        host.StepFrames(1);
        Assert.True(probe.IsDestroyed);
        Assert.False(go.IsDestroyed);
        Assert.Null(go.GetComponent<Probe>());
        // The component was marked before its first frame, yet it still gets that whole frame,
        // Start included, before it is disabled and destroyed.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, Trace);
    }

    private sealed class Marker : Behaviour { }

    [Fact]
    public void FindSkipsInactiveUnlessAsked()
    {
        using var host = TestHost.Create();
        var shown = new GameObject("shown") { Tag = "Player" };
        shown.AddComponent<Marker>();
        var hiddenParent = new GameObject("hiddenParent");
        var hidden = new GameObject("hidden", hiddenParent) { Tag = "Enemy" };
        var hiddenMarker = hidden.AddComponent<Marker>();
        // Hides the child through its parent while the child's own flag stays true, so the
        // searches below must judge by the hierarchy.
        hiddenParent.SetActive(false);

        Assert.Same(shown, GameObject.Find("shown"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Same(shown, GameObject.FindWithTag("Player"));
        Assert.Null(GameObject.FindWithTag("Enemy"));
        Assert.Single(EngineObject.FindObjectsOfType<Marker>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Marker>(includeInactive: true).Length);
        Assert.Null(hiddenParent.GetComponentInChildren<Marker>());
        Assert.Same(hiddenMarker, hiddenParent.GetComponentInChildren<Marker>(includeInactive: true));

        shown.SetActive(false);
        Assert.Null(EngineObject.FindObjectOfType<Marker>());
        Assert.NotNull(EngineObject.FindObjectOfType<Marker>(includeInactive: true));
    }

    [Fact]
    public void PauseAndFocusReachRunningBehavioursInPlatformOrder()
    {
        var platform = new NullPlatform();
        using var host = TestHost.Create(platform);
        new GameObject("a").AddComponent<Probe>();
        host.StepFrames(1);
        Trace.Clear();

        platform.HasFocus = false;
        platform.IsPaused = true;
        host.StepFrames(2);
        platform.IsPaused = false;
        platform.HasFocus = true;
        host.StepFrames(1);
        // Leaving reports focus before pause, and returning reports them in reverse. Two frames
        // were stepped while paused but each change appears once, so an unchanged state is not
        // reported again. The '(' filter drops the per-frame entries.
        Assert.Equal(new[] { "a:Focus(False)", "a:Pause(True)", "a:Pause(False)", "a:Focus(True)" },
            Trace.Where(t => t.Contains('(')));
    }

    private sealed class ParentReader : Behaviour
    {
        public string? ParentAtAwake;
        /// <summary>
        /// Recorded during Awake because a parent attached afterwards would look the same to a
        /// later check.
        /// </summary>
        protected override void Awake() => ParentAtAwake = GameObject.Parent?.Name;
    }

    [Fact]
    public void TemplatesWakeUnderTheirParent()
    {
        using var host = TestHost.Create();
        // This overload hands the builder a root already named after the template, so Face is
        // created beneath "Card" and sees it on waking.
        Prefabs.Register("Card", root => new GameObject("Face", root).AddComponent<ParentReader>());
        var holder = new GameObject("holder");
        var card = Prefabs.Instantiate("Card", holder);
        Assert.Same(holder, card.Parent);
        Assert.Equal("Card", card.GetComponentInChildren<ParentReader>()!.ParentAtAwake);

        // This factory builds a parentless object and knows nothing of the holder, yet Awake must
        // already see it. Waking therefore has to wait until Instantiate has attached the result.
        Prefabs.Register("Loose", () => new GameObject("loose").AddComponent<ParentReader>().GameObject);
        Assert.Equal("holder", Prefabs.Instantiate("Loose", holder).GetComponent<ParentReader>()!.ParentAtAwake);
        Assert.Throws<ArgumentException>(() => Prefabs.Instantiate("Missing"));
    }

    [Fact]
    public void AnExceptionInOneBehaviourDoesNotStopTheOthers()
    {
        using var host = TestHost.Create();
        using var errors = new TestHost.Errors();
        // The thrower is created before the good object, so the good one's Update entries show
        // that the loop went on past the exception.
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Probe>();
        host.StepFrames(2);
        Assert.Equal(2, Trace.Count(t => t == "good:Update"));
        // One line per frame: a behaviour that throws is not switched off, and its class and
        // method are named each time.
        Assert.Equal(2, errors.Lines.Count(l => l.Contains("Thrower.Update")));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
