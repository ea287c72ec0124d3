using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Json;
using Engine.Routines;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Online.Auth;
using Game.Online.Server;
using Game.Online.Time;

namespace Game.Competitive;

/// <summary>
/// The only way into duels, and the gates in front of the tournaments. The level gate first; then, behind the busy overlay, a signed-in account, a server
/// that still plays this duel version and a synced server clock. Only when every step succeeds is the duel mode
/// screen opened; each failure ends with a message. One preparation runs at a time: a second tap while one runs
/// starts nothing, so a double tap opens one screen.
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

    public static void ResetHooks()
    {
        CheckVersion = DefaultCheckVersion;
        _preparing = false;
    }

    private static void DefaultCheckVersion(Action<string> onReply, Action<string> onError) =>
        ServerManager.CallAsync(VersionFunction,
            new[] { new KeyValuePair<string, string>("supported_version", SupportedVersion.ToString(CultureInfo.InvariantCulture)) },
            onReply, onError);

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

    private static IEnumerator Prepare(DialogManager manager, bool fromFriendList, Action onPrepared, Action<bool> onFailed)
    {
        Log.Warning("Start prepare MLT");
        SplashScreen.Activate(Sender, fromFriendList ? SplashScreen.ThemeType.dark : SplashScreen.ThemeType.light);
        bool failed = false, useDefault = false;
        string reason = "";
        void Fail(bool useDefaultMessage, string why)
        {
            failed = true;
            useDefault = useDefaultMessage;
            reason = why;
        }
        try
        {
            if (!AuthenticateManager.Authenticated)
            {
                var auth = new Step();
                AuthenticateManager.Authenticate(() => { auth.Done = true; auth.Ok = true; }, e => { auth.Done = true; auth.Error = e; });
                for (int i = 0; i < SignInWaits && !auth.Done && !AuthenticateManager.Authenticated; i++) yield return new WaitForSeconds(PollSeconds);
                if (!AuthenticateManager.Authenticated) Fail(true, auth.Done ? "Auth. " + auth.Error : "Auth timeout");
            }
            if (!failed)
            {
                var version = new Step();
                bool updateShown = false;
                CheckVersion(reply =>
                {
                    if (version.Done) return;
                    version.Done = true;
                    long v = ParseVersion(reply);
                    version.Ok = v >= 0 && v < SupportedVersion + 1;
                    if (!version.Ok)
                    {
                        version.Error = "server version " + v.ToString(CultureInfo.InvariantCulture);
                        updateShown = true;
                        ShowGoStoreForUpdateMessage(manager, Term("Update the game to play multiplayer"));
                    }
                }, error =>
                {
                    if (version.Done) return;
                    version.Done = true;
                    version.Error = error;
                });
                for (int i = 0; i < VersionWaits && !version.Done; i++) yield return new WaitForSeconds(PollSeconds);
                // A check without any answer still ends with the internet message: the player is never left guessing.
                if (!version.Done) Fail(true, "Check multiplayer version timeout");
                else if (!version.Ok) Fail(!updateShown, "Check multiplayer version. " + version.Error);
            }
            if (!failed)
            {
                var clock = FirebaseSyncer.EnsureInstance();
                if (!FirebaseSyncer.TimeSynced) clock.EnsureTimeSynced();
                for (int i = 0; i < ClockWaits && !FirebaseSyncer.TimeSynced; i++) yield return new WaitForSeconds(PollSeconds);
                if (!FirebaseSyncer.TimeSynced)
                {
                    Log.Warning("Failed to sync time with firebase");
                    // The duel's timeline runs on the server clock only: without it no duel starts, and the player is told why.
                    Message(manager, "Error", Term("Game servers are not available now"));
                    Fail(false, Term("Game servers are not available now"));
                }
            }
        }
        finally
        {
            SplashScreen.Deactivate(Sender);
            _preparing = false;
        }
        if (failed)
        {
            Log.Error("PrepareMultiplayer failed. Reason: " + reason);
            onFailed(useDefault);
        }
        else onPrepared();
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
