using System.Diagnostics.CodeAnalysis;

namespace Engine.Scenes;

/// <summary>
/// What scene objects and their components share: destruction at the end of the frame, the process-long
/// scene, and search by component type. Behaviours call these unqualified, as the game's code expects.
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been torn down (at the end of the frame <see cref="Destroy"/> was called in).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued;

    internal abstract SceneSystem? OwningSystem { get; }

    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is { IsDestroyed: false };

    /// <summary>
    /// Destroys a scene object (with its children and components) or a single component at the end of the
    /// current frame; until then it keeps running. Destroying twice, or null, does nothing.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyQueued) return;
        obj.OwningSystem?.QueueDestroy(obj);
    }

    /// <summary>Moves the object's root into the process scene, which single scene loads leave alone.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsDestroyed) return;
        obj.System.MoveToProcessScene(obj.Root);
    }

    /// <summary>The first component of type T on an active object in any loaded scene, or on any object with <paramref name="includeInactive"/>.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        SceneSystem.Require().FindObjectOfType<T>(includeInactive);

    /// <summary>Every component of type T on active objects (or all objects with <paramref name="includeInactive"/>), scene by scene in hierarchy order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        SceneSystem.Require().FindObjectsOfType<T>(includeInactive);
}
