using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;
using Engine.Routines;

namespace Engine.Scenes;

/// <summary>
/// A scripted component. Lifecycle: Awake once when its object is first active in the hierarchy (enabled or
/// not); OnEnable each time it becomes enabled on an active object; Start once, before its first Update;
/// Update and LateUpdate every frame while enabled and active; OnDisable when that ends; OnDestroy when it is
/// torn down after having woken. Deactivating or destroying the object stops its routines; disabling the
/// behaviour does not. Invokes run until cancelled or until the behaviour is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    [Flags]
    internal enum Callbacks { None = 0, Update = 1, LateUpdate = 2 }

    private static readonly ConcurrentDictionary<Type, Callbacks> CallbacksByType = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> InvokeTargets = new();

    private bool _enabled = true;

    internal bool Awoken;
    internal bool On;
    internal bool Started;
    internal bool StartQueued;
    internal int Slot = -1;
    internal Callbacks Overrides;
    internal List<Routine>? Routines;
    internal int OwnedTimers;

    /// <summary>Whether the behaviour wants to run; it runs only while its object is also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Reconcile();
        }
    }

    /// <summary>Enabled, on an active object, and OnEnable has run.</summary>
    public bool IsActiveAndEnabled => On;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }

    internal override void Attach(GameObject owner)
    {
        base.Attach(owner);
        Overrides = CallbacksByType.GetOrAdd(GetType(), FindOverrides);
    }

    // ---- routines ----

    /// <summary>Starts an iterator as a routine owned by this behaviour; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => GameObject.System.Routines.Start(routine, this);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        var list = Routines;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count) list[i].Stop();
    }

    // ---- delayed and repeating calls on scaled time ----

    /// <summary>Calls the parameterless method of this name after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => AddInvoke(MethodAction(methodName), methodName, delay, 0);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds; its method name is the name to cancel it by.</summary>
    public void Invoke(Action action, float delay) => AddInvoke(action, NameOf(action), delay, 0);

    /// <summary>Calls the method after <paramref name="delay"/> seconds and then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float period) =>
        AddInvoke(MethodAction(methodName), methodName, delay, RequirePeriod(period));

    public void InvokeRepeating(Action action, float delay, float period) =>
        AddInvoke(action, NameOf(action), delay, RequirePeriod(period));

    public void CancelInvoke() => CancelOwnedTimers(null);
    public void CancelInvoke(string methodName) => CancelOwnedTimers(methodName);
    public bool IsInvoking() => OwnedTimers > 0 && GameObject.System.Timers.HasOwned(this, null);
    public bool IsInvoking(string methodName) => OwnedTimers > 0 && GameObject.System.Timers.HasOwned(this, methodName);

    private void CancelOwnedTimers(string? name)
    {
        if (OwnedTimers > 0) GameObject.System.Timers.CancelOwned(this, name);
    }

    private void AddInvoke(Action? action, string name, float delay, float period)
    {
        if (action == null || IsDestroyed || GameObject == null) return;
        GameObject.System.Timers.AddOwned(action, delay, period, this, name);
    }

    private static float RequirePeriod(float period) =>
        period > 0 ? period : throw new ArgumentOutOfRangeException(nameof(period), period, "a repeating call needs a period above zero");

    /// <summary>The method's own name; for a local function, the name it was written with, so nameof cancels it.</summary>
    private static string NameOf(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        string name = action.Method.Name;
        int at = name.IndexOf(">g__", StringComparison.Ordinal);
        if (name.StartsWith('<') && at > 0)
        {
            int end = name.IndexOf('|', at);
            return end > at ? name[(at + 4)..end] : name[(at + 4)..];
        }
        return name;
    }

    private Action? MethodAction(string methodName)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var method = InvokeTargets.GetOrAdd((GetType(), methodName), static key => FindInvokeTarget(key.Item1, key.Item2));
        if (method == null)
        {
            Log.Error($"Invoke: {GetType().Name} has no parameterless method '{methodName}'");
            return null;
        }
        return (Action)Delegate.CreateDelegate(typeof(Action), this, method);
    }

    private static MethodInfo? FindInvokeTarget(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null; t = t.BaseType)
            foreach (var m in t.GetMethods(Flags))
                if (m.Name == name && m.GetParameters().Length == 0 && !m.ContainsGenericParameters) return m;
        return null;
    }

    private static Callbacks FindOverrides(Type type)
    {
        var found = Callbacks.None;
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags))
            {
                if (m.GetParameters().Length != 0 || m.GetBaseDefinition().DeclaringType != typeof(Behaviour)) continue;
                if (m.Name == nameof(Update)) found |= Callbacks.Update;
                else if (m.Name == nameof(LateUpdate)) found |= Callbacks.LateUpdate;
            }
        return found;
    }

    // ---- lifecycle, driven by the scene system ----

    /// <summary>Brings Awake / OnEnable / OnDisable in line with the object's state; safe to call at any time.</summary>
    internal void Reconcile()
    {
        if (IsDestroyed) return;
        var go = GameObject;
        if (!Awoken)
        {
            if (!go.ActiveInHierarchy) return;
            Awoken = true;
            Call(Phase.Awake);
            if (IsDestroyed) return;
        }
        bool want = _enabled && go.ActiveInHierarchy;
        if (want == On) return;
        On = want;
        var system = go.System;
        if (want)
        {
            system.Register(this);
            Call(Phase.OnEnable);
        }
        else
        {
            system.Unregister(this);
            Call(Phase.OnDisable);
        }
    }

    /// <summary>OnDisable if running, routines and invokes stopped, then OnDestroy if it ever woke.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        var system = GameObject.System;
        if (On)
        {
            On = false;
            system.Unregister(this);
            Call(Phase.OnDisable);
        }
        StopAllRoutines();
        if (OwnedTimers > 0) system.Timers.CancelOwned(this, null);
        IsDestroyed = true;
        if (Awoken) Call(Phase.OnDestroy);
    }

    internal enum Phase { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

    internal void Call(Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Awake: Awake(); break;
                case Phase.OnEnable: OnEnable(); break;
                case Phase.Start: Start(); break;
                case Phase.Update: Update(); break;
                case Phase.LateUpdate: LateUpdate(); break;
                case Phase.OnDisable: OnDisable(); break;
                case Phase.OnDestroy: OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{GetType().Name}.{phase} on '{GameObject?.Name}'");
        }
    }

    internal void CallPause(bool paused)
    {
        try { OnApplicationPause(paused); }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name}.OnApplicationPause on '{GameObject?.Name}'"); }
    }

    internal void CallFocus(bool focused)
    {
        try { OnApplicationFocus(focused); }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name}.OnApplicationFocus on '{GameObject?.Name}'"); }
    }
}
