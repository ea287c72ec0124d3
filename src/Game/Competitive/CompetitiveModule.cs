using Engine.Mathx;
using Game.Competitive.Duel;
using Game.Competitive.Entry;
using Game.Competitive.Widgets;
using Game.Foundation;
using Game.Foundation.Screens;

namespace Game.Competitive;

/// <summary>Registers the competitive screens (the duel) with the screen stack, and the menu's way into a duel.</summary>
public static class CompetitiveModule
{
    private static bool _registered;

    public static void Install()
    {
        SubsystemLinks.StartDuel = () =>
        {
            if (DialogManager.Instance is not { } manager) return false;
            DialogBridge.ShowMultiplayerDialog(manager);
            return true;
        };
        // A friend duel passes the same preparation as a random one.
        Friends.FriendsLinks.PrepareMultiplayer = (manager, onSuccess, onFail) =>
            DialogBridge.PrepareMultiplayer(manager, onSuccess, _ => onFail?.Invoke(), fromFriendList: true);
    }

    /// <summary>Makes the duel draws repeat from a seed, so that a script meets the same duel on every run.</summary>
    public static void UseSeed(int seed) => MultiplayerManager.Random = new Rng(seed);

    /// <summary>Puts the competitive hooks back (tests).</summary>
    public static void ResetHooks()
    {
        ConnectionHandlerView.ResetHooks();
        DialogBridge.ResetHooks();
        Result.DuelResultDialog.ResetHooks();
        MultiplayerManager.ResetForTests();
    }

    /// <summary>Adds the screens to every main scene the screen framework builds; a second call adds nothing.</summary>
    public static void RegisterScreens()
    {
        if (_registered) return;
        _registered = true;
        MainSceneScreens.Register(DialogType.DUEL_GAME, () => new DuelDialog());
        MainSceneScreens.Register(DialogType.SELECT_MULTIPLAYER, () => new SelectMultiplayerDialog());
        MainSceneScreens.Register(DialogType.MULTIPLAYER_DETAILS, () => new MultiplayerDetailsDialog());
        MainSceneScreens.Register(DialogType.MULTIPLAYER_SEARCH, () => new MultiplayerSearchDialog());
        MainSceneScreens.Register(DialogType.DUEL_RESULT, () => new Result.DuelResultDialog());
    }
}
