using Game.Foundation;
using Game.Foundation.Screens;
using Game.MetaGame.Profile;

namespace Game.MetaGame;

/// <summary>Registers the meta-game's screens (the profile) with the screen stack.</summary>
public static class MetaGameModule
{
    private static bool _registered;

    /// <summary>Adds the screens to every main scene the screen framework builds; a second call adds nothing.</summary>
    public static void RegisterScreens()
    {
        if (_registered) return;
        _registered = true;
        MainSceneScreens.Register(DialogType.PROFILE, () => new ProfileDialog());
    }
}
