using Engine.Scenes;

namespace Game.Online.Functions;

/// <summary>The cloud-function caller's process-long object; the calls come with the online services.</summary>
public class ServerManager : Behaviour
{
    public static ServerManager? Instance { get; private set; }

    /// <summary>Start-up hook.</summary>
    public static void StartServerManager()
    {
        if (Instance != null) return;
        var go = new GameObject("ServerManager");
        Instance = go.AddComponent<ServerManager>();
        EngineObject.DontDestroyOnLoad(go);
    }
}
