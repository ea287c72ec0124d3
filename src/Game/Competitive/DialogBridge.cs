using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Json;
using Engine.Routines;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Competitive.Tournaments;
using Game.Online.Auth;
using Game.Online.Crash;
using Game.Online.Server;
using Game.Online.Time;
using Game.WordGame;

namespace Game.Competitive;

/// <summary>
/// The only way into duels and tournaments. The gates first; then, behind the busy overlay, a signed-in account, a
/// server that still plays this duel or tournament version and a synced server clock, and for tournaments the list
/// and fresh extra words. Only when every step succeeds is the screen opened; a failure skips the remaining steps and
/// ends with a message. One duel preparation runs at a time (a double tap opens one screen); tournament preparations
/// may overlap, and the overlay stays up while any of them runs.
/// </summary>
public static class DialogBridge
{
    public const string Sender = SplashScreen.MULTIPLAYER;
    public const int GateLevel = 2;
    public const float PollSeconds = 0.5f;
    public const int SignInWaits = 20, VersionWaits = 20, ClockWaits = 5;
    public const string VersionFunction = "checkServerMultiplayerVersionRequest";
    public const int SupportedVersion = MultiplayerManager.SUPPORTED_MULTIPLAYER_VERSION;

    private static bool _preparing;

    /// <summary>Whether a preparation holds the overlay now.</summary>
    public static bool Preparing => _preparing;

    /// <summary>Asks the server for its duel version: the reply text or an error text, on the main thread.</summary>
    public static Action<Action<string>, Action<string>> CheckVersion { get; set; } = DefaultCheckVersion;

    /// <summary>Starts a sign-in: one callback follows on a later frame, success or the error text.</summary>
    public static Action<Action, Action<string>> StartSignIn { get; set; } = DefaultStartSignIn;

    /// <summary>Asks the server for its tournament version: the reply text or an error text, on the main thread.</summary>
    public static Action<Action<string>, Action<string>> CheckTournamentVersion { get; set; } = DefaultCheckTournamentVersion;

    /// <summary>Loads the tournament list: success, or the failure text.</summary>
    public static Action<Action, Action<string>> LoadTournamentList { get; set; } = DefaultLoadTournamentList;

    public static void ResetHooks()
    {
        CheckVersion = DefaultCheckVersion;
        StartSignIn = DefaultStartSignIn;
        CheckTournamentVersion = DefaultCheckTournamentVersion;
        LoadTournamentList = DefaultLoadTournamentList;
        _preparing = false;
        _tournamentPreparations = 0;
    }

    private static void DefaultStartSignIn(Action onSuccess, Action<string> onError) => AuthenticateManager.Authenticate(onSuccess, onError);

    private static void DefaultCheckVersion(Action<string> onReply, Action<string> onError) => CallVersion(VersionFunction, SupportedVersion, onReply, onError);

    private static void DefaultCheckTournamentVersion(Action<string> onReply, Action<string> onError) =>
        CallVersion(TournamentVersionFunction, SupportedTournamentVersion, onReply, onError);

    private static void CallVersion(string function, int supported, Action<string> onReply, Action<string> onError) =>
        ServerManager.CallAsync(function,
            new[] { new KeyValuePair<string, string>("supported_version", supported.ToString(CultureInfo.InvariantCulture)) },
            onReply, onError);

    private static void DefaultLoadTournamentList(Action onLoaded, Action<string> onFailed) => TournamentManager.LoadTournamentsInfoList(onLoaded, onFailed);

    /// <summary>Whether the level gate lets the player into duels: two levels passed, or a duel played before.</summary>
    public static bool GateOpen => (DataManager.Instance?.GetLastAvailableLevel() ?? 0) > 1 || DataManager.PlayedMltGamesNumber != 0;

    /// <summary>The menu's duel button and the way back from a friend duel's result.</summary>
    public static void ShowMultiplayerDialog(DialogManager manager)
    {
        if (!GateOpen)
        {
            Message(manager, "Not available now", string.Format(CultureInfo.InvariantCulture, Term("Complete N levels to unlock multiplayer message"), GateLevel));
            return;
        }
        PrepareMultiplayer(manager, () => manager.Show(DialogType.SELECT_MULTIPLAYER, 1, false, new DialogDataBundle()
            .Add(AnimatableUI.ANIMATION, "FROM_MENU_SHOW_ANIMATION").Add("fromMainDialog", true)), null, false);
    }

    public const int TournamentGateLevel = 5;

    /// <summary>Whether the level gate lets the player into tournaments: five levels passed, or a tournament played before.</summary>
    public static bool TournamentGateOpen =>
        (DataManager.Instance?.GetLastAvailableLevel() ?? 0) > TournamentGateLevel - 1 || DataManager.TournamentAlreadyPlayed;

    /// <summary>Tournaments are held in English and Russian only.</summary>
    public static bool TournamentLanguage => Engine.Localization.LocalizationService.Current.CurrentLanguage is "en" or "ru";

    /// <summary>
    /// The gates in front of the tournaments: the language first, then (for the list, not for one tournament a link
    /// names) the levels. A gate that stays shut says why and the caller opens nothing.
    /// </summary>
    public static bool PassTournamentGates(DialogManager manager, bool levelGate)
    {
        if (!TournamentLanguage)
        {
            ShowOnlyForEnAndRuMessage(manager);
            return false;
        }
        if (levelGate && !TournamentGateOpen)
        {
            Message(manager, "Not available now", string.Format(CultureInfo.InvariantCulture, Term("Complete N levels to unlock message"), TournamentGateLevel));
            return false;
        }
        return true;
    }

    public const string TournamentSender = "tournament";
    public const int TournamentSignInWaits = 30, TournamentListWaits = 20;
    public const string TournamentVersionFunction = "checkServerTournamentVersionRequest";
    public const int SupportedTournamentVersion = 2;

    private static int _tournamentPreparations;

    /// <summary>How many tournament preparations are running now.</summary>
    public static int TournamentPreparations => _tournamentPreparations;

    /// <summary>The menu's tournament button and links to the list: past both gates, the list once everything is prepared.</summary>
    public static void ShowTournamentsDialog(DialogManager manager, int hideAmount = 1)
    {
        if (!PassTournamentGates(manager, levelGate: true)) return;
        PrepareTournaments(manager, () =>
        {
            Log.Info("PrepareTournaments prepared");
            if (!AuthenticateManager.Authenticated || !TournamentManager.TournamentsLoaded) ShowInternetConnectionIssueMessage(manager);
            else manager.Show(DialogType.SELECT_TOURNAMENT, hideAmount, false, new DialogDataBundle()
                .Add(AnimatableUI.ANIMATION, "FROM_MENU_SHOW_ANIMATION").Add(SelectTournamentDialog.ShowActiveKey, true));
        }, useDefault => ShowInternetUnlessShown(manager, useDefault));
    }

    /// <summary>A link to one tournament: past the language gate only, whatever the player's level.</summary>
    public static void ShowTournamentDetailsDialog(DialogManager manager, string id)
    {
        if (!PassTournamentGates(manager, levelGate: false)) return;
        PrepareTournaments(manager, () => manager.Show(DialogType.TOURNAMENT_DETAILS, 1, false, new DialogDataBundle().Add("tid", id)),
            useDefault => ShowInternetUnlessShown(manager, useDefault));
    }

    private static void ShowInternetUnlessShown(DialogManager manager, bool useDefault)
    {
        if (useDefault) ShowInternetConnectionIssueMessage(manager);
    }

    /// <summary>Prepares everything the tournament screens rely on, then calls <paramref name="onPrepared"/>; a failure calls <paramref name="onFailed"/> instead.</summary>
    public static void PrepareTournaments(DialogManager manager, Action onPrepared, Action<bool> onFailed) =>
        manager.StartRoutine(PrepareTournamentsRoutine(manager, onPrepared, onFailed));

    private static IEnumerator PrepareTournamentsRoutine(DialogManager manager, Action onPrepared, Action<bool> onFailed)
    {
        _tournamentPreparations++;
        SplashScreen.Activate(TournamentSender, SplashScreen.ThemeType.light);
        var outcome = new Outcome();
        try
        {
            yield return SignIn(TournamentSignInWaits, outcome);
            if (!outcome.Failed)
                yield return CheckServerVersion(manager, CheckTournamentVersion, SupportedTournamentVersion, "tournaments", "Update the game to play tournaments",
                    v => Foundation.Debugging.Console.Log("supported_tournament_version: " + v.ToString(CultureInfo.InvariantCulture)), outcome);
            if (!outcome.Failed)
            {
                yield return SyncClock();
                // The tournament screens fall back to the device clock: an unsynced one is only reported.
                if (!FirebaseSyncer.TimeSynced)
                {
                    Foundation.Debugging.Console.Log("Failed to sync time with firebase");
                    FirebaseCrashlytics.Log("Time not syncronized with firebase");
                }
            }
            if (!outcome.Failed) yield return LoadTournaments(outcome);
            if (!outcome.Failed) yield return RefreshExtraWords(outcome);
        }
        finally
        {
            if (--_tournamentPreparations <= 0)
            {
                _tournamentPreparations = 0;
                SplashScreen.Deactivate(TournamentSender);
            }
        }
        if (outcome.Failed)
        {
            Foundation.Debugging.Console.Log("PrepareTournaments failed");
            onFailed(outcome.UseDefault);
            FirebaseCrashlytics.LogException(new Exception(string.Format(CultureInfo.InvariantCulture, "PrepareTournaments failed. Reason: {0}. \n{1}",
                outcome.Reason, Environment.StackTrace)));
        }
        else onPrepared();
    }

    private static IEnumerator LoadTournaments(Outcome outcome)
    {
        TournamentManager.EnsureInstance();
        TournamentManager.ResetIfNeeded();
        if (TournamentManager.TournamentsLoaded) yield break;
        var list = new Step();
        LoadTournamentList(() =>
        {
            if (list.Done) return;
            list.Done = true;
            list.Ok = true;
        }, e =>
        {
            if (list.Done) return;
            list.Done = true;
            list.Error = e;
        });
        for (int i = 0; i < TournamentListWaits && !list.Done; i++) yield return new WaitForSeconds(PollSeconds);
        Foundation.Debugging.Console.Log("Tournaments loaded successfully: " + (list.Done ? (list.Ok ? "true" : "false") : ""));
        if (!list.Done) outcome.Fail(true, "Loading tournaments timeout");
        else if (!list.Ok) outcome.Fail(true, "Loading tournaments. " + list.Error);
    }

    /// <summary>Tournament words are judged with the remote extra words: missing or older than their lifetime, they are read again.</summary>
    private static IEnumerator RefreshExtraWords(Outcome outcome)
    {
        if (WordsLogic.AdditionalWordsLoaded && !WordsLogic.Expired) yield break;
        yield return WordsLogic.LoadCurrentLangDataCoroutine(false, true, false);
        if (!WordsLogic.AdditionalWordsLoaded || WordsLogic.Expired) outcome.Fail(true, "Loading additional words timeout");
    }

    // Not translated: the players it is for read none of the game's tournament languages.
    public static void ShowOnlyForEnAndRuMessage(DialogManager manager) =>
        manager.Show(DialogType.MESSAGE, 0, true, new DialogDataBundle()
            .Add(AnimatableUI.ANIMATION, AnimatableUI.DEFAULT_SHOW_ANIMATION)
            .Add("title", "Tournaments").Add("message", "Only for English and Russian for now."));

    /// <returns>False when another preparation is still running and this one was not started.</returns>
    public static bool PrepareMultiplayer(DialogManager manager, Action onSuccess, Action<bool>? onFail, bool fromFriendList)
    {
        if (_preparing)
        {
            Log.Warning("PrepareMultiplayer: a preparation is already running");
            return false;
        }
        _preparing = true;
        manager.StartRoutine(Prepare(manager, fromFriendList, () =>
        {
            if (!AuthenticateManager.Authenticated) ShowInternetConnectionIssueMessage(manager);
            else onSuccess();
        }, useDefault =>
        {
            if (useDefault) ShowInternetConnectionIssueMessage(manager);
            onFail?.Invoke(useDefault);
        }));
        return true;
    }

    private sealed class Step
    {
        public bool Done, Ok;
        public string Error = "";
    }

    /// <summary>A failure of one preparation: whether the internet message is still to be shown, and the reason logged.</summary>
    private sealed class Outcome
    {
        public bool Failed, UseDefault;
        public string Reason = "";

        public void Fail(bool useDefaultMessage, string why)
        {
            Failed = true;
            UseDefault = useDefaultMessage;
            Reason = why;
        }
    }

    private static IEnumerator Prepare(DialogManager manager, bool fromFriendList, Action onPrepared, Action<bool> onFailed)
    {
        Log.Warning("Start prepare MLT");
        SplashScreen.Activate(Sender, fromFriendList ? SplashScreen.ThemeType.dark : SplashScreen.ThemeType.light);
        var outcome = new Outcome();
        try
        {
            yield return SignIn(SignInWaits, outcome);
            if (!outcome.Failed)
                yield return CheckServerVersion(manager, CheckVersion, SupportedVersion, "multiplayer", "Update the game to play multiplayer", null, outcome);
            if (!outcome.Failed)
            {
                yield return SyncClock();
                if (!FirebaseSyncer.TimeSynced)
                {
                    Log.Warning("Failed to sync time with firebase");
                    FirebaseCrashlytics.LogAsync("Time not syncronized with firebase");
                    // The duel's timeline runs on the server clock only: without it no duel starts, and the player is told why.
                    Message(manager, "Error", Term("Game servers are not available now"));
                    outcome.Fail(false, Term("Game servers are not available now"));
                }
            }
        }
        finally
        {
            SplashScreen.Deactivate(Sender);
            _preparing = false;
        }
        if (outcome.Failed)
        {
            Log.Error("PrepareMultiplayer failed. Reason: " + outcome.Reason);
            onFailed(outcome.UseDefault);
            FirebaseCrashlytics.LogException(new Exception("PrepareMultiplayer failed. Reason: " + outcome.Reason + ". \n" + Environment.StackTrace));
        }
        else onPrepared();
    }

    /// <summary>Signs in unless signed in already; a sign-in that neither ends nor sets the flag within its waits fails.</summary>
    private static IEnumerator SignIn(int waits, Outcome outcome)
    {
        if (AuthenticateManager.Authenticated) yield break;
        var auth = new Step();
        StartSignIn(() => { auth.Done = true; auth.Ok = true; }, e => { auth.Done = true; auth.Error = e; });
        for (int i = 0; i < waits && !auth.Done && !AuthenticateManager.Authenticated; i++) yield return new WaitForSeconds(PollSeconds);
        if (!AuthenticateManager.Authenticated) outcome.Fail(true, auth.Done ? "Auth. " + auth.Error : "Auth timeout");
    }

    /// <summary>
    /// Asks the server which version of a mode it plays: up to <paramref name="supported"/> passes; a newer one shows
    /// the update message; an error or no answer within the waits fails with the internet message.
    /// </summary>
    private static IEnumerator CheckServerVersion(DialogManager manager, Action<Action<string>, Action<string>> check, int supported, string mode,
        string updateTerm, Action<long>? onVersion, Outcome outcome)
    {
        var version = new Step();
        bool updateShown = false;
        check(reply =>
        {
            if (version.Done) return;
            version.Done = true;
            long v = ParseVersion(reply);
            onVersion?.Invoke(v);
            version.Ok = v >= 0 && v < supported + 1;
            if (!version.Ok)
            {
                version.Error = "server version " + v.ToString(CultureInfo.InvariantCulture);
                updateShown = true;
                ShowGoStoreForUpdateMessage(manager, Term(updateTerm));
            }
        }, error =>
        {
            if (version.Done) return;
            version.Done = true;
            version.Error = error;
        });
        for (int i = 0; i < VersionWaits && !version.Done; i++) yield return new WaitForSeconds(PollSeconds);
        // A check without any answer still ends with the internet message: the player is never left guessing.
        if (!version.Done) outcome.Fail(true, "Check " + mode + " version timeout");
        else if (!version.Ok) outcome.Fail(!updateShown, "Check " + mode + " version. " + version.Error);
    }

    /// <summary>Asks for the server clock unless it is synced and waits a little for it; the caller decides what an unsynced clock means.</summary>
    private static IEnumerator SyncClock()
    {
        var clock = FirebaseSyncer.EnsureInstance();
        if (!FirebaseSyncer.TimeSynced) clock.EnsureTimeSynced();
        for (int i = 0; i < ClockWaits && !FirebaseSyncer.TimeSynced; i++) yield return new WaitForSeconds(PollSeconds);
    }

    private static long ParseVersion(string reply)
    {
        try
        {
            return JsonNode.Parse(reply).Member("version").TryGetLong(out long v) ? v : long.MaxValue;
        }
        catch (System.Text.Json.JsonException)
        {
            return long.MaxValue;
        }
    }

    public static void ShowInternetConnectionIssueMessage(DialogManager manager) => Message(manager, "Error", Term("Internet connection error message"));

    public static void ShowGoStoreForUpdateMessage(DialogManager manager, string message) =>
        manager.Show(DialogType.MESSAGE, 0, true, new DialogDataBundle()
            .Add(AnimatableUI.ANIMATION, AnimatableUI.DEFAULT_SHOW_ANIMATION)
            .Add("title", Term("Need Update")).Add("message", message).Add("PreSavedMessage", 17));

    internal static void Message(DialogManager manager, string titleTerm, string message) =>
        manager.Show(DialogType.MESSAGE, 0, true, new DialogDataBundle()
            .Add(AnimatableUI.ANIMATION, AnimatableUI.DEFAULT_SHOW_ANIMATION)
            .Add("title", Term(titleTerm)).Add("message", message));

    internal static string Term(string term) => ScriptLocalization.Get(term) ?? term;
}
