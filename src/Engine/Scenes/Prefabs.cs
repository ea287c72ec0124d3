namespace Engine.Scenes;

/// <summary>
/// Object templates by name. An instance is built while held inactive, then placed under its parent, and only
/// then wakes (Awake and OnEnable in creation order), so its behaviours see the finished hierarchy.
/// </summary>
public static class Prefabs
{
    /// <summary>Registers a factory that builds and returns the template's root object; a second registration replaces the first.</summary>
    public static void Register(string name, Func<GameObject> factory)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(factory);
        SceneSystem.Require().PrefabFactories[name] = factory;
    }

    /// <summary>Registers a builder that fills a root object named after the template.</summary>
    public static void Register(string name, Action<GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Register(name, () =>
        {
            var root = new GameObject(name);
            build(root);
            return root;
        });
    }

    public static bool Contains(string name) => SceneSystem.Require().PrefabFactories.ContainsKey(name);

    /// <summary>Builds an instance of the template under <paramref name="parent"/> (or at the root of the active scene).</summary>
    public static GameObject Instantiate(string name, GameObject? parent = null)
    {
        var system = SceneSystem.Require();
        if (!system.PrefabFactories.TryGetValue(name, out var factory))
            throw new ArgumentException($"no template named '{name}'", nameof(name));
        system.BeginSuspend();
        try
        {
            var go = factory() ?? throw new InvalidOperationException($"template '{name}' built nothing");
            if (parent != null) go.SetParent(parent);
            return go;
        }
        finally
        {
            system.EndSuspend();
        }
    }
}
