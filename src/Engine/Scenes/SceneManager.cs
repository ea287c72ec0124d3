namespace Engine.Scenes;

/// <summary>Scenes by name: registration, asynchronous loads and unloads, the active scene and the process scene.</summary>
public static class SceneManager
{
    /// <summary>Registers the builder that creates a scene's objects; a second registration replaces the first.</summary>
    public static void Register(string name, Action<Scene> build) => SceneSystem.Require().RegisterScene(name, build);

    public static bool IsRegistered(string name) => SceneSystem.Require().IsSceneRegistered(name);

    /// <summary>
    /// Loads a registered scene on a later frame. Single unloads every loaded scene first and makes the new one
    /// active; Additive keeps them. <paramref name="onLoaded"/> runs once the scene's objects are awake.
    /// </summary>
    public static SceneOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single, Action<Scene>? onLoaded = null) =>
        SceneSystem.Require().LoadScene(name, mode, onLoaded);

    /// <summary>Unloads the loaded scene of this name on a later frame; its objects are destroyed.</summary>
    public static SceneOperation UnloadScene(string name, Action<Scene>? onUnloaded = null) =>
        SceneSystem.Require().UnloadScene(name, onUnloaded);

    public static SceneOperation UnloadScene(Scene scene, Action<Scene>? onUnloaded = null) =>
        SceneSystem.Require().UnloadScene(scene, onUnloaded);

    /// <summary>The scene new objects go into; null before any scene exists.</summary>
    public static Scene? ActiveScene => SceneSystem.Require().ActiveScene;

    public static void SetActiveScene(Scene scene) => SceneSystem.Require().SetActiveScene(scene);

    /// <summary>The first loaded scene of this name, or null.</summary>
    public static Scene? GetScene(string name) => SceneSystem.Require().GetScene(name);

    /// <summary>Loaded scenes in load order, without the process scene.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => SceneSystem.Require().LoadedScenes;

    /// <summary>Holds the objects kept with <see cref="EngineObject.DontDestroyOnLoad"/>.</summary>
    public static Scene ProcessScene => SceneSystem.Require().ProcessScene;

    public static event Action<Scene, LoadSceneMode> SceneLoaded
    {
        add => SceneSystem.Require().SceneLoaded += value;
        remove => SceneSystem.Require().SceneLoaded -= value;
    }

    public static event Action<Scene> SceneUnloaded
    {
        add => SceneSystem.Require().SceneUnloaded += value;
        remove => SceneSystem.Require().SceneUnloaded -= value;
    }
}
