using Engine.Scenes;

namespace Game.Online.Auth;

/// <summary>Process-long helper of the sign-in core; its work comes with the online services.</summary>
public class AuthManagerHelper : Behaviour
{
    public static AuthManagerHelper? Instance { get; private set; }

    /// <summary>Start-up hook: an unnamed kept-alive object.</summary>
    public static void LoadAuthManagerHelper()
    {
        if (Instance != null) return;
        var go = new GameObject();
        Instance = go.AddComponent<AuthManagerHelper>();
        EngineObject.DontDestroyOnLoad(go);
    }
}
