/*
 * Creates the host object from its registered template, or a bare one without it, and keeps it
 * alive across scene changes.
 */
using Engine.Scenes;

namespace Game.Foundation;

/// <summary>The host object kept for the process.</summary>
public class HostManager : Behaviour
{
    public const string TemplateName = "Prefabs/HostManager";

    public static void InitializeHostManager()
    {
        var go = Prefabs.Contains(TemplateName) ? Prefabs.Instantiate(TemplateName) : new GameObject("HostManager");
        EngineObject.DontDestroyOnLoad(go);
    }
}
