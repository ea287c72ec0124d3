using Engine.Core;
using Engine.Scenes;
using Game.Foundation;
using Game.Foundation.Loading;
using Game.Foundation.Screens;
using Game.Online.Crash;
using Game.Online.Events;
using Game.Online.Messaging;
using Game.MetaGame.Menu;

using Trace = Game.Foundation.Debugging.Console;

namespace Game.Online.Links;

/// <summary>
/// Turns the query of a push message or a link ("type=daily_tasks") into the screen it names: keeps the last
/// readable one until the game can act, brings the main menu up (restarting through the loading scene when
/// another screen is on top) and queues the screen as an action that runs once the main menu is on top. A link
/// that comes during play, or before the game ran, waits for the next start of the main scene.
/// </summary>
public class DeepLinkManager : Behaviour
{
    public const string TOURNAMENT_ID = "tid";
    public const string TypeKey = "type";

    private static readonly DialogType[] _inGameDialogs = { DialogType.GAME, DialogType.DUEL_GAME, DialogType.TOURNAMENT_GAME };
    private static Dictionary<string, string>? _cachedDeepLink;

    public static DeepLinkManager? Instance { get; private set; }

    /// <summary>The link waiting to be acted on, if any.</summary>
    public static IReadOnlyDictionary<string, string>? CachedDeepLink => _cachedDeepLink;

    protected override void Awake()
    {
        Instance = this;
        FCMManager.OnMessageProcessed -= PushDeepLink;
        FCMManager.OnMessageProcessed += PushDeepLink;
        DynamicLinksManager.OnDynamicLinkProcessed -= PushDeepLink;
        DynamicLinksManager.OnDynamicLinkProcessed += PushDeepLink;
        ScreenServices.ProcessCachedDeepLink = () => ProcessCachedDeepLink(MessageType.NOTRUNNING);
        DynamicLinksManager.DeliverLaunchLink();
    }

    protected override void OnDestroy()
    {
        FCMManager.OnMessageProcessed -= PushDeepLink;
        DynamicLinksManager.OnDynamicLinkProcessed -= PushDeepLink;
        if (Instance == this) Instance = null;
    }

    public static void PushDeepLink(string link, MessageType kind)
    {
        CacheDeepLink(link);
        // A not-running kind waits for the main scene's start.
        if ((kind & ~(MessageType.FCM_BACKGROUND | MessageType.FCM_FOREGROUND | MessageType.DEEPLINK_BACKGROUND)) != 0) return;
        ProcessCachedDeepLink(kind);
    }

    /// <summary>Reads "key=value" pairs joined by "&amp;"; anything unreadable keeps the previous link.</summary>
    public static void CacheDeepLink(string data)
    {
        try
        {
            if (string.IsNullOrEmpty(data)) throw new FormatException("empty link");
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var piece in data.Split('&'))
            {
                var parts = piece.Split('=');
                if (parts.Length < 2) throw new FormatException("a pair without '=': " + piece);
                map.Add(parts[0], parts[1]);
            }
            _cachedDeepLink = map;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            FirebaseCrashlytics.LogExceptionAsync(new Exception("Wrong data: " + data + ": ", e));
        }
    }

    /// <summary>Acts on the cached link; true when it did (the link is then forgotten).</summary>
    public static bool ProcessCachedDeepLink(MessageType kind)
    {
        Trace.Log($"ProcessCachedDeepLink. Type: {kind}, link:{Describe(_cachedDeepLink)}");
        var manager = DialogManager.Instance;
        if ((int)kind >= 4 && manager?.TopDialogType is { } top && _inGameDialogs.Contains(top)) return false;
        if (kind is MessageType.NONE or MessageType.FOREGROUND) return false;
        if (_cachedDeepLink == null || !_cachedDeepLink.TryGetValue(TypeKey, out var type)) return false;

        var action = ActionFor(type, _cachedDeepLink);
        if (action == null) return false;
        GoToMainDialog(kind);
        FirebaseEventsManager.AddAndLoadEventArgs(new CustomActionEventArgs("", new[] { DialogType.MAIN }, action));
        _cachedDeepLink = null;
        return true;
    }

    /// <summary>The screen a link's "type" opens over the main menu; null for a type the game does not know, or details without a readable tournament id.</summary>
    public static Action? ActionFor(string type, IReadOnlyDictionary<string, string> link)
    {
        switch (type)
        {
            case "daily_tasks": return () => Show(DialogType.DAILY_TASKS, 0, null, "Daily tasks");
            case "select_tournament":
                return () =>
                {
                    // the menu's way in, with its gates and the list load, once the tournaments have registered
                    if (SubsystemLinks.OpenTournaments is { } open && DialogManager.Instance is { } manager) open(manager, 0);
                    else Show(DialogType.SELECT_TOURNAMENT, 0, null, "Tournaments");
                };
            case "select_multiplayer": return () => Show(DialogType.SELECT_MULTIPLAYER, 0, null, "Duels");
            case "tournament_details":
                if (!link.TryGetValue(TOURNAMENT_ID, out var tid) || !DatabaseKey.IsSafe(tid)) return null;
                return () =>
                {
                    if (SubsystemLinks.OpenTournamentDetails is { } open && DialogManager.Instance is { } manager) open(manager, tid);
                    else Show(DialogType.TOURNAMENT_DETAILS, 0, new DialogDataBundle().Add(TOURNAMENT_ID, tid), "Tournaments");
                };
            case "calendar_dialog":
                return () => Show(DialogType.DAILY_CALENDAR, 1,
                    new DialogDataBundle().Add(AnimatableUI.ANIMATION, DialogAnimations.FROM_MENU_SHOW_ANIMATION), "Daily calendar");
            default:
                return null;
        }
    }

    // A screen not built yet answers as its menu tile does: the message that it is coming.
    private static void Show(DialogType type, int hideAmount, DialogDataBundle? bundle, string titleTerm) =>
        ComingScreens.Open(DialogManager.Instance, type, hideAmount, bundle, titleTerm);

    /// <summary>
    /// Before the game ran: the main menu opens without animation. While it runs: a restart through the loading
    /// scene unless the main menu is on top already.
    /// </summary>
    public static void GoToMainDialog(MessageType kind)
    {
        var manager = DialogManager.Instance;
        if ((int)kind <= 3)
        {
            manager?.Show(DialogType.MAIN, 0, false, new DialogDataBundle().Add(AnimatableUI.ANIMATION, AnimatableUI.NO_ANIMATION));
            return;
        }
        if (manager?.TopDialogType == DialogType.MAIN) return;
        RestartThroughLoadingScene("link");
    }

    /// <summary>Runs the loading sequence again in place of every open scene; process-long objects and static state stay.</summary>
    public static void RestartThroughLoadingScene(string reason)
    {
        Log.Info(reason + ": restarting through the loading scene");
        SceneManager.LoadScene(LoadingScene.LoadingSceneName);
    }

    private static string Describe(Dictionary<string, string>? link) =>
        link == null ? "none" : string.Join("&", link.Select(kv => kv.Key + "=" + kv.Value));

    public static void ResetForTests() => _cachedDeepLink = null;
}
