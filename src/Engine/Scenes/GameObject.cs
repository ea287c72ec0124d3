namespace Engine.Scenes;

/// <summary>
/// A node of a scene: a name, a tag, an active flag inherited down the hierarchy, children and components.
/// A new object goes into the scene being built, else the active scene; it starts active.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private readonly List<GameObject> _children = new();
    private string _name;
    private string _tag = Untagged;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal readonly SceneSystem System;
    /// <summary>Held inactive while a scene or a template is being built, so that Awake runs once everything exists.</summary>
    internal bool Suspended;
    internal bool Destroying;

    public GameObject(string name = "GameObject", GameObject? parent = null)
    {
        System = SceneSystem.Require();
        _name = name ?? "";
        if (parent != null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"cannot add '{_name}' under the destroyed object '{parent.Name}'");
            Parent = parent;
            parent._children.Add(this);
            Scene = parent.Scene;
        }
        else
        {
            Scene = System.SceneForNewObjects();
            Scene.Roots.Add(this);
        }
        System.OnCreated(this);
        _activeInHierarchy = ComputeActive();
    }

    public string Name { get => _name; set => _name = value ?? ""; }
    public string Tag { get => _tag; set => _tag = string.IsNullOrEmpty(value) ? Untagged : value; }
    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public Scene Scene { get; private set; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;
    /// <summary>Active itself and every parent active: only such objects update and run routines.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public GameObject Root
    {
        get
        {
            var o = this;
            while (o.Parent != null) o = o.Parent;
            return o;
        }
    }

    internal override SceneSystem? OwningSystem => System;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Moves the object under <paramref name="parent"/> (last among its children), or to the root of its scene with null.</summary>
    public void SetParent(GameObject? parent)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{_name}' is destroyed");
        if (parent == Parent) return;
        if (parent != null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"cannot move '{_name}' under the destroyed object '{parent.Name}'");
            for (var p = parent; p != null; p = p.Parent)
                if (p == this) throw new ArgumentException($"'{parent.Name}' is '{_name}' or one of its children", nameof(parent));
        }
        Detach();
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (parent.Scene != Scene) SetSceneRecursive(parent.Scene);
        }
        else
        {
            Scene.Roots.Add(this);
        }
        RefreshActive();
    }

    /// <summary>Position among the parent's children (or the scene's roots); later siblings come after, and draw over, earlier ones.</summary>
    public int SiblingIndex => Siblings.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = Siblings;
        int at = list.IndexOf(this);
        if (at < 0) return;
        list.RemoveAt(at);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    private List<GameObject> Siblings => Parent != null ? Parent._children : Scene.Roots;

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to the destroyed object '{_name}'");
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        if (c is Behaviour b) b.Reconcile();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    /// <summary>Depth-first from this object; inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) into.Add(t);
        for (int i = 0; i < _children.Count; i++) _children[i].CollectComponents(into, includeInactive);
    }

    /// <summary>The first active object with this name in any loaded scene.</summary>
    public static GameObject? Find(string name) => SceneSystem.Require().FindByName(name);

    /// <summary>The first active object with this tag in any loaded scene.</summary>
    public static GameObject? FindWithTag(string tag) => SceneSystem.Require().FindByTag(tag);

    public override string ToString() => _name;

    internal bool ComputeActive() =>
        _activeSelf && !Suspended && !Destroying && !IsDestroyed && (Parent == null || Parent._activeInHierarchy);

    /// <summary>
    /// Brings the object and its children in line with their inherited active state. Callbacks may change the
    /// state again; the nested call then finishes the work and this one stops.
    /// </summary>
    internal void RefreshActive()
    {
        bool now = ComputeActive();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (int i = 0; i < _components.Count; i++)
        {
            if (_activeInHierarchy != now) return;
            if (_components[i] is Behaviour b)
            {
                if (!now) b.StopAllRoutines();
                b.Reconcile();
            }
        }
        for (int i = 0; i < _children.Count; i++)
        {
            if (_activeInHierarchy != now) return;
            _children[i].RefreshActive();
        }
    }

    /// <summary>Takes on the inherited active state without callbacks; <see cref="ReconcileTree"/> then wakes the behaviours.</summary>
    internal void SettleActiveSilently()
    {
        _activeInHierarchy = ComputeActive();
        for (int i = 0; i < _children.Count; i++) _children[i].SettleActiveSilently();
    }

    internal void ReconcileTree()
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour b) b.Reconcile();
        for (int i = 0; i < _children.Count; i++) _children[i].ReconcileTree();
    }

    internal void Detach()
    {
        if (Parent != null) Parent._children.Remove(this);
        else Scene.Roots.Remove(this);
        Parent = null;
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        for (int i = 0; i < _children.Count; i++) _children[i].SetSceneRecursive(scene);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Tears down components and children, deepest last; the caller has already run the disable pass.</summary>
    internal void DestroySubtree()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is Behaviour b) b.DestroyNow();
            else c.IsDestroyed = true;
        }
        for (int i = 0; i < _children.Count; i++) _children[i].DestroySubtree();
        IsDestroyed = true;
        _activeInHierarchy = false;
    }

    internal void ClearAfterDestroy()
    {
        for (int i = 0; i < _children.Count; i++) _children[i].ClearAfterDestroy();
        _components.Clear();
        _children.Clear();
    }
}
