/*
 * Creates two root objects that carry the online managers, one for the Firebase set and one for
 * sign-in, and marks both to outlive scene loads. The hooks are independent of each other, and
 * each manager hook does nothing when its object already exists.
 */
using Engine.Scenes;
using Game.Online.Analytics;
using Game.Online.Auth;
using Game.Online.Database;
using Game.Online.Links;
using Game.Online.Events;
using Game.Online.Messaging;
using Game.Online.RemoteConfig;

namespace Game.Foundation;

/// <summary>Start-up hooks that make the process-long online managers.</summary>
public static class PreloadSystem
{
    public static void InitializeFirebaseManagersSet()
    {
        // The object's name is the only guard against a second set of managers, so the text here
        // and in the constructor call below must stay identical.
        if (GameObject.Find("FirebaseManagers") != null) return;
        var go = new GameObject("FirebaseManagers");
        go.AddComponent<FirebaseManagersParent>();
        go.AddComponent<FCMManager>();
        go.AddComponent<FirebaseDBManager>();
        go.AddComponent<FirebaseAnalyticsManager>();
        go.AddComponent<RCManager>();
        go.AddComponent<DynamicLinksManager>();
        go.AddComponent<FirebaseEventsManager>();
        go.AddComponent<DeepLinkManager>();
        EngineObject.DontDestroyOnLoad(go);
    }

    /// <summary>The developer console's trigger and error mark are off unless this run offers the developer tools.</summary>
    public static void InitializeDebugConsole() => Debugging.DebugConsole.InitializeDebugConsole();

    public static void LoadSignInManagers()
    {
        // The same name check as for the Firebase set, against its own object, so either set can
        // be made without the other.
        if (GameObject.Find("SignInManagers") != null) return;
        var go = new GameObject("SignInManagers");
        go.AddComponent<SignInManagersParent>();
        go.AddComponent<GoogleSignInManager>();
        EngineObject.DontDestroyOnLoad(go);
    }
}
