namespace Engine.Scenes;

/// <summary>
/// Actions run once per process around the first scene load, in stage order and, within a stage, in the
/// order registered. The first scene load (whichever asks for it) runs them; a hook registered after its
/// stage has passed runs at once.
/// </summary>
public static class StartupHooks
{
    public static void Register(StartupStage stage, Action hook) => SceneSystem.Require().Hooks.Register(stage, hook);

    public static bool HasRun(StartupStage stage) => SceneSystem.Require().Hooks.HasRun(stage);
}
