using Engine.Core;

namespace Engine.Scenes;

/// <summary>A scene load or unload in progress; it completes on a frame after the one that asked for it.</summary>
public sealed class SceneOperation
{
    private Action<Scene>? _callback;

    public string SceneName { get; }
    public bool IsUnload { get; }
    public LoadSceneMode Mode { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    /// <summary>The scene loaded or unloaded, once done.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Raised once, on completion, after the callback given with the request.</summary>
    public event Action<SceneOperation> Completed = delegate { };

    internal readonly long ReadyFrame;
    internal readonly Action<Scene>? Builder;
    internal readonly Scene? Target;

    internal SceneOperation(string sceneName, bool isUnload, LoadSceneMode mode, long readyFrame,
        Action<Scene>? builder, Scene? target, Action<Scene>? callback)
    {
        SceneName = sceneName;
        IsUnload = isUnload;
        Mode = mode;
        ReadyFrame = readyFrame;
        Builder = builder;
        Target = target;
        _callback = callback;
    }

    internal void Complete(Scene scene)
    {
        Scene = scene;
        IsDone = true;
        var callback = _callback;
        _callback = null;
        if (callback != null)
        {
            try { callback(scene); }
            catch (Exception e) { Log.Exception(e, $"{(IsUnload ? "unloaded" : "loaded")} callback of scene {SceneName}"); }
        }
        try { Completed(this); }
        catch (Exception e) { Log.Exception(e, $"completion of scene {SceneName}"); }
    }
}
