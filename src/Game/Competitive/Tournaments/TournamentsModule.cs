using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Online.Events;

namespace Game.Competitive.Tournaments;

/// <summary>
/// Registers the tournament screens and the result event, follows each sign-in (the player's entries), and hands
/// the menu's and the links' ways in to the bridge, which prepares the list first.
/// </summary>
public static class TournamentsModule
{
    private static bool _registered;

    public static void Install()
    {
        TournamentManager.FollowSignIns();
        FirebaseEventsManager.RegisterKind(TournamentResultEventArgs.EventType, r => new TournamentResultEventArgs(r));
        SubsystemLinks.OpenTournaments = Open;
        SubsystemLinks.OpenTournamentDetails = OpenDetails;
        Engine.Scenes.StartupHooks.Register(Engine.Scenes.StartupStage.AfterFirstScene, TournamentManager.StartTournamentManager);
    }

    public static void RegisterScreens()
    {
        if (_registered) return;
        _registered = true;
        MainSceneScreens.Register(DialogType.SELECT_TOURNAMENT, () => new SelectTournamentDialog());
        MainSceneScreens.Register(DialogType.TOURNAMENT_DETAILS, () => new TournamentDetailsDialog());
        MainSceneScreens.Register(DialogType.TOURNAMENT_GAME, () => new TournamentDialog());
        MainSceneScreens.Register(DialogType.TOURNAMENT_ATTEMPT_FINISHED, () => new TournamentAttemptFinishedDialog());
    }

    /// <summary>One tournament a link names: past the language gate only, whatever the player's level.</summary>
    public static void OpenDetails(DialogManager manager, string tid) => DialogBridge.ShowTournamentDetailsDialog(manager, tid);

    /// <summary>The list, past the gates and once the bridge has prepared it; a failed preparation says so and stays where it is.</summary>
    public static void Open(DialogManager manager, int hideAmount) => DialogBridge.ShowTournamentsDialog(manager, hideAmount);
}
