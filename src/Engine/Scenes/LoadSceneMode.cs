namespace Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (not the process scene) and makes the new one active.</summary>
    Single,
    /// <summary>Adds the scene next to those loaded; the active scene stays.</summary>
    Additive,
}
