namespace Engine.Scenes;

/// <summary>A loaded set of root objects. The process scene holds objects that live for the whole run.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public bool IsProcessScene { get; }
    public int RootCount => Roots.Count;

    internal Scene(string name, bool isProcessScene)
    {
        Name = name;
        IsProcessScene = isProcessScene;
    }

    /// <summary>A copy of the root objects in sibling order.</summary>
    public GameObject[] GetRootGameObjects() => Roots.ToArray();

    public override string ToString() => Name;
}
