using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Routines;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.MetaGame;
using Game.MetaGame.Menu;
using Game.Online.Auth;
using Game.Online.Profile;
using Game.Online.Time;

namespace Game.Competitive;

/// <summary>
/// The way into a duel from the main menu until the duel entry screens exist: the level gate, the energy (the
/// energy shop opens when it is short), then, behind the busy overlay, a signed-in player and a synced server
/// clock, so that the duel's timeline runs on server time from its first instant. It then starts a duel against the simulated opponent with the default
/// choices and opens the duel screen.
/// </summary>
public static class DuelEntry
{
    public const string Sender = "multyplayer";
    public const int GateLevel = 2;
    public const float PollSeconds = 0.5f;
    public const int SignInWaits = 20, ClockWaits = 5;

    /// <summary>Whether the level gate lets the player into duels: two levels passed, or a duel played before.</summary>
    public static bool GateOpen => (DataManager.Instance?.GetLastAvailableLevel() ?? 0) > 1 || DataManager.PlayedMltGamesNumber != 0;

    public static void Start(DialogManager manager)
    {
        if (!GateOpen)
        {
            Message(manager, "Not available now", string.Format(CultureInfo.InvariantCulture, Term("Complete N levels to unlock multiplayer message"), GateLevel));
            return;
        }
        if (EnergyManager.EnergyNumber < EnergyManager.DuelEnergyPrice)
        {
            if (manager.HasDialog(DialogType.ENERGY_SHOP)) Shop.ShopEnergyDialog.Open(manager, EnergyManager.DuelEnergyPrice);
            else Message(manager, "Not enough energy", Term("Not enough energy message"));
            return;
        }
        manager.StartRoutine(Prepare(manager));
    }

    private static IEnumerator Prepare(DialogManager manager)
    {
        Log.Warning("Start prepare MLT");
        SplashScreen.Activate(Sender, SplashScreen.ThemeType.light);
        bool ready = false;
        try
        {
            for (int i = 0; i < SignInWaits && !(AuthenticateManager.Authenticated && UserInfo.Me != null); i++)
                yield return new WaitForSeconds(PollSeconds);
            var clock = FirebaseSyncer.EnsureInstance();
            if (!FirebaseSyncer.TimeSynced || FirebaseSyncer.Expired) clock.EnsureTimeSynced();
            for (int i = 0; i < ClockWaits && !(FirebaseSyncer.TimeSynced && !FirebaseSyncer.Expired); i++)
                yield return new WaitForSeconds(PollSeconds);
            ready = AuthenticateManager.Authenticated && UserInfo.Me != null && FirebaseSyncer.TimeSynced;
        }
        finally
        {
            SplashScreen.Deactivate(Sender);
        }
        if (!ready)
        {
            Log.Warning("duel: not signed in or no server clock; the duel does not start");
            Message(manager, "Error", Term("Internet connection error message"));
            yield break;
        }
        MultiplayerManager.EnsureInstance();
        if (!MultiplayerManager.PlayRandomDuel(null))
        {
            Message(manager, "Error", Term("Duel word missing message"));
            yield break;
        }
        manager.Show(DialogType.DUEL_GAME, 1, false);
    }

    private static void Message(DialogManager manager, string titleTerm, string message) =>
        manager.Show(DialogType.MESSAGE, 0, true, new DialogDataBundle()
            .Add(AnimatableUI.ANIMATION, AnimatableUI.DEFAULT_SHOW_ANIMATION)
            .Add("title", Term(titleTerm)).Add("message", message));

    private static string Term(string term) => ScriptLocalization.Get(term) ?? term;
}
