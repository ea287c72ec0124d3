using Engine.Scenes;

namespace Game.Competitive;

/// <summary>The duel networking object kept for the process; the match client comes with competitive play.</summary>
public class MatchNetworkManager : Behaviour
{
    public const string TemplateName = "Prefabs/NetworkManager";

    public static void InitializeNetworkManager()
    {
        var go = Prefabs.Contains(TemplateName) ? Prefabs.Instantiate(TemplateName) : new GameObject("NetworkManager");
        EngineObject.DontDestroyOnLoad(go);
    }
}
