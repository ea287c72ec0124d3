namespace Engine.Scenes;

/// <summary>A part attached to a scene object. <see cref="Behaviour"/> is the kind with a lifecycle.</summary>
public abstract class Component : EngineObject
{
    /// <summary>The object this component is attached to (set by <see cref="GameObject.AddComponent{T}"/>).</summary>
    public GameObject GameObject { get; private set; } = null!;

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    internal override SceneSystem? OwningSystem => GameObject?.System;

    internal virtual void Attach(GameObject owner) => GameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => $"{GameObject?.Name ?? "(detached)"} ({GetType().Name})";
}
