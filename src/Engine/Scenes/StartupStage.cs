namespace Engine.Scenes;

/// <summary>When a start-up hook runs, in this order, once per process, around the first scene load.</summary>
public enum StartupStage
{
    /// <summary>Before anything of the first scene exists.</summary>
    BeforeSplash,
    /// <summary>The first scene exists but its objects are not yet built; objects made here without
    /// <see cref="EngineObject.DontDestroyOnLoad"/> belong to it.</summary>
    BeforeFirstScene,
    /// <summary>The first scene's objects are awake and enabled, its loaded callbacks have run, nothing has started.</summary>
    AfterFirstScene,
}
