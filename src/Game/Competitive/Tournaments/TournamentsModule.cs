using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Online.Events;

namespace Game.Competitive.Tournaments;

/// <summary>
/// Registers the tournament screens and the result event, follows each sign-in (the player's entries), and opens
/// the list from the menu past the language and level gates: the list of records is loaded first when there is
/// none or it has gone stale.
/// </summary>
public static class TournamentsModule
{
    public const string SplashSender = "tournaments";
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
    public static void OpenDetails(DialogManager manager, string tid)
    {
        if (!DialogBridge.PassTournamentGates(manager, levelGate: false)) return;
        manager.Show(DialogType.TOURNAMENT_DETAILS, 0, false, new DialogDataBundle().Add("tid", tid));
    }

    /// <summary>The list, loaded first behind the busy overlay when needed; a failed load says so and stays on the menu.</summary>
    public static void Open(DialogManager manager, int hideAmount)
    {
        if (!DialogBridge.PassTournamentGates(manager, levelGate: true)) return;
        TournamentManager.EnsureInstance();
        TournamentManager.ResetIfNeeded();
        var bundle = new DialogDataBundle().Add(SelectTournamentDialog.ShowActiveKey, true);
        if (TournamentManager.TournamentsLoaded)
        {
            manager.Show(DialogType.SELECT_TOURNAMENT, hideAmount, false, bundle);
            return;
        }
        SplashScreen.Activate(SplashSender, SplashScreen.ThemeType.light);
        TournamentManager.LoadTournamentsInfoList(() =>
        {
            SplashScreen.Deactivate(SplashSender);
            manager.Show(DialogType.SELECT_TOURNAMENT, hideAmount, false, bundle);
        }, _ =>
        {
            SplashScreen.Deactivate(SplashSender);
            manager.Show(DialogType.MESSAGE, 0, true, new DialogDataBundle().Add(AnimatableUI.ANIMATION, AnimatableUI.DEFAULT_SHOW_ANIMATION)
                .Add("title", ScriptLocalization.Get("Error") ?? "").Add("message", ScriptLocalization.Get("Internet connection error message") ?? ""));
        });
    }
}
