using Engine.Scenes;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Auth;
using Game.Online.SyncUi;

namespace Game.Online;

/// <summary>Registers the online screens (the account page and the account choice) and makes the choice screen the game's Google account chooser.</summary>
public static class OnlineModule
{
    private static bool _registered;

    public static void Install()
    {
        GoogleSignInManager.Chooser = new AccountChoiceScreen();
        StartupHooks.Register(StartupStage.AfterFirstScene, EditorFirebaseAccount.Launch);
    }

    /// <summary>Adds the screens to every main scene the screen framework builds; a second call adds nothing.</summary>
    public static void RegisterScreens()
    {
        if (_registered) return;
        _registered = true;
        MainSceneScreens.Register(DialogType.SYNC, () => new SyncDialog());
        MainSceneScreens.Register(DialogType.ACCOUNT_CHOICE, () => new AccountChoiceDialog());
    }
}
