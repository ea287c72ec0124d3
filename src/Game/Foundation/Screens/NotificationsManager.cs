/*
 * Keeps banner requests in a list and shows them one after another through a small set of reusable
 * views. The Show methods only append an entry; a repeating tick started in Start does the
 * showing. Each tick waits while the current view holds the queue, otherwise drops the entry that
 * view finished and hands the first one left to the view of its kind, if the top screen allows it.
 * An entry stays in the list while its banner is up, so the list covers shown and waiting ones
 * alike. SetView or CreateViews must have supplied a view before an entry of its kind can appear.
 */
using Engine.Scenes;
using Engine.UI;

namespace Game.Foundation.Screens;

/// <summary>
/// The banner queue: requests wait in arrival order and one banner shows at a time, only while the top screen is
/// one the banner allows. Each entry carries its own payload, handed to the view when that entry is shown, so a
/// banner always acts for the task or friend it was queued with.
/// </summary>
public sealed class NotificationsManager : Behaviour
{
    /// <summary>
    /// A new kind needs a case in both SetView and ViewOf: without one the first throws and the
    /// second yields no view. ProcessNotifications needs one too if the kind calls Show with other
    /// arguments than the default.
    /// </summary>
    public enum NotificationType
    {
        InfoNotification = 0,
        ShareNotification = 1,
        DailyTaskNotificaton = 2,
        RankRewardNotification = 3,
        PendingInGameNotification = 4,
        PendingInFriendsListNotification = 5,
    }

    /// <summary>One queued banner.</summary>
    public sealed class NotificationData
    {
        public NotificationType Type { get; init; }
        /// <summary>
        /// Links a banner to its entry: the tick removes entries by the ID it reads back from the
        /// view, and NotificationInProcess searches by it.
        /// </summary>
        public string? ID { get; init; }
        public string? SpriteKey { get; init; }
        public string? Title { get; init; }
        public string? Subtitle { get; init; }
        public string? Button { get; init; }
        public string? ShareText { get; init; }
        /// <summary>The daily task of a daily-task banner.</summary>
        public object? DailyTask { get; init; }
        /// <summary>The friend's account id of a duel invitation or friend request.</summary>
        public string? FriendAuid { get; init; }
        /// <summary>
        /// Compared with the top screen whenever this entry is first in line. The Show methods
        /// leave it unset, so their entries use the default list.
        /// </summary>
        public IReadOnlyList<DialogType> _supportedDialogs { get; init; } = DefaultSupportedDialogs;
    }

    public static readonly IReadOnlyList<DialogType> DefaultSupportedDialogs = new[]
    {
        DialogType.SELECT_TOURNAMENT, DialogType.GAME, DialogType.MAIN, DialogType.SELECT_LEVEL,
        DialogType.TOURNAMENT_DETAILS, DialogType.MULTIPLAYER_DETAILS, DialogType.SELECT_MULTIPLAYER, DialogType.DUEL_RESULT,
    };

    /// <summary>
    /// Seconds from Start to the first tick, then between ticks, so runs fall at about 1.5, 2.5 and
    /// 3.5. A waiting banner can therefore appear up to about a second after the previous one ends.
    /// </summary>
    public const float FirstTick = 1.5f, TickPeriod = 1f;

    /// <summary>
    /// In arrival order; index 0 is the entry being shown or the next one to try.
    /// </summary>
    private readonly List<NotificationData> _notifications = new();
    /// <summary>
    /// Still set after the banner ends, so that the following tick can tell which entry to remove.
    /// </summary>
    private CustomNotificationView? _showingNow;

    public static NotificationsManager? Instance { get; private set; }

    public CustomNotificationView? _customNotificationView { get; set; }
    public ShareNotificationView? _shareNotificationView { get; set; }
    public CustomNotificationView? _dailyTaskNotificationView { get; set; }
    public CustomNotificationView? _seasonRewardNotificationView { get; set; }
    /// <summary>
    /// Serves both friend kinds, the in-game one and the friends-list one.
    /// </summary>
    public CustomNotificationView? _multiplayerCustomNotificationView { get; set; }

    /// <summary>The top screen, read at each tick.</summary>
    public Func<DialogType?> TopDialog { get; set; } = () => DialogManager.Instance?.TopDialogType;

    public IReadOnlyList<NotificationData> Queue => _notifications;
    public CustomNotificationView? ShowingNow => _showingNow;

    protected override void Awake() => Instance = this;

    protected override void Start() => InvokeRepeating(ProcessNotifications, FirstTick, TickPeriod);

    protected override void OnDestroy()
    {
        // Cleared only by the manager that still owns it, so destroying an old one after a newer
        // one has awoken leaves the newer one registered.
        if (Instance == this) Instance = null;
    }

    /// <summary>Builds the standard views in a banner layer.</summary>
    public void CreateViews(Widget layer)
    {
        // With ??= a view already set through SetView is kept, and no standard view is created or
        // added to the layer for that kind. A second call therefore adds nothing.
        _customNotificationView ??= Place(layer, new CustomNotificationView("InfoNotification"));
        _shareNotificationView ??= Place(layer, new ShareNotificationView());
        _dailyTaskNotificationView ??= Place(layer, new CustomNotificationView("DailyTaskNotification"));
        _seasonRewardNotificationView ??= Place(layer, new CustomNotificationView("SeasonRewardNotification"));
        _multiplayerCustomNotificationView ??= Place(layer, new CustomNotificationView("MultiplayerNotification"));
    }

    /// <summary>Places a subsystem's own view for one kind of banner; the standard views fill the kinds left.</summary>
    public void SetView(NotificationType type, Widget layer, CustomNotificationView view)
    {
        Place(layer, view);
        switch (type)
        {
            case NotificationType.InfoNotification: _customNotificationView = view; break;
            // The type guard keeps the cast in ProcessNotifications valid; a plain view offered
            // for this kind falls through to the exception.
            case NotificationType.ShareNotification when view is ShareNotificationView share: _shareNotificationView = share; break;
            case NotificationType.DailyTaskNotificaton: _dailyTaskNotificationView = view; break;
            case NotificationType.RankRewardNotification: _seasonRewardNotificationView = view; break;
            case NotificationType.PendingInGameNotification or NotificationType.PendingInFriendsListNotification: _multiplayerCustomNotificationView = view; break;
            default: throw new ArgumentException($"a {type} banner needs a view of its own kind", nameof(view));
        }
    }

    private T Place<T>(Widget layer, T view) where T : CustomNotificationView
    {
        // Set before the view joins the layer, so it already has a host for its routines when it
        // is added.
        view.RoutineHost = this;
        return layer.Add(view);
    }

    public void ShowInfoNotification(string id, string? spriteKey, string? title, string? subtitle, string? button)
    {
        Debugging.Console.Log("ShowInfoNotification");
        Enqueue(new NotificationData { Type = NotificationType.InfoNotification, ID = id, SpriteKey = spriteKey, Title = title, Subtitle = subtitle, Button = button });
    }

    public void ShowShareNotification(string id, string? spriteKey, string? title, string? subtitle, string? shareText)
    {
        Debugging.Console.Log("ShowShareNotification");
        Enqueue(new NotificationData { Type = NotificationType.ShareNotification, ID = id, SpriteKey = spriteKey, Title = title, Subtitle = subtitle, ShareText = shareText });
    }

    public void ShowDailyTaskNotification(object? dailyTask, string id, string? spriteKey, string? title, string? subtitle, string? button)
    {
        Debugging.Console.Log("ShowDailyTaskNotification, id: " + id);
        Enqueue(new NotificationData { Type = NotificationType.DailyTaskNotificaton, ID = id, SpriteKey = spriteKey, Title = title, Subtitle = subtitle, Button = button, DailyTask = dailyTask });
    }

    public void ShowRankRewardNotification(string id, string? spriteKey, string? title, string? subtitle, string? button)
    {
        Debugging.Console.Log("ShowRankRewardNotification, id: " + id);
        Enqueue(new NotificationData { Type = NotificationType.RankRewardNotification, ID = id, SpriteKey = spriteKey, Title = title, Subtitle = subtitle, Button = button });
    }

    /// <summary>
    /// The friend's id travels in the entry and reaches the view through ApplyData, not through the
    /// texts given to Show.
    /// </summary>
    public void ShowPendingInGameNotification(string friendAuid, string id, string? spriteKey, string? title, string? subtitle, string? button) =>
        Enqueue(new NotificationData { Type = NotificationType.PendingInGameNotification, ID = id, SpriteKey = spriteKey, Title = title, Subtitle = subtitle, Button = button, FriendAuid = friendAuid });

    public void ShowPendingInFriendsListNotification(string friendAuid, string id, string? spriteKey, string? title, string? subtitle, string? button) =>
        Enqueue(new NotificationData { Type = NotificationType.PendingInFriendsListNotification, ID = id, SpriteKey = spriteKey, Title = title, Subtitle = subtitle, Button = button, FriendAuid = friendAuid });

    /// <summary>
    /// True for the banner on screen as well as for waiting ones, because an entry is removed only
    /// by a tick after its banner has ended.
    /// </summary>
    public bool NotificationInProcess(string id) => _notifications.Any(n => n.ID == id);

    /// <summary>
    /// Appends without looking for duplicates; a caller that wants one banner per id asks
    /// NotificationInProcess first.
    /// </summary>
    private void Enqueue(NotificationData data) => _notifications.Add(data);

    /// <summary>The queue tick: shows the first waiting banner when an allowed screen is on top.</summary>
    public void ProcessNotifications()
    {
        // The current banner keeps its turn, and its entry stays in the list, until the view lets
        // go of the queue.
        if (_showingNow != null && _showingNow.HoldsQueue) return;
        if (_showingNow != null)
        {
            var ended = _showingNow.ID;
            // Removal goes by ID, not by position, so other entries queued under the same ID go
            // too. With a, b, a queued, the end of a leaves just b.
            _notifications.RemoveAll(n => n.ID == ended);
        }
        if (_notifications.Count == 0)
        {
            _showingNow = null;
            return;
        }
        var item = _notifications[0];
        var top = TopDialog();
        // Only the first entry is tested, which preserves arrival order: one whose screens do not
        // match holds back those behind it until a matching screen is on top. No top screen at all
        // also means waiting.
        if (top == null || !item._supportedDialogs.Contains(top.Value)) return;
        var view = ViewOf(item.Type);
        _showingNow = view;
        if (view == null) return;
        // The whole entry goes in before Show, so the task or friend behind the banner is already
        // known when it appears.
        view.ApplyData(item);
        string id = item.ID ?? "";
        switch (item.Type)
        {
            // The share view's own five-text Show takes the share text where the other views take
            // a button caption.
            case NotificationType.ShareNotification:
                ((ShareNotificationView)view).Show(id, item.SpriteKey, item.Title, item.Subtitle, item.ShareText);
                break;
            case NotificationType.PendingInGameNotification:
                // The last argument is the showing time, so the largest float in effect keeps an
                // in-game invitation up until something other than the clock ends it.
                view.Show(id, item.SpriteKey, item.Title, item.Subtitle, item.Button, float.MaxValue);
                break;
            default:
                view.Show(id, item.SpriteKey, item.Title, item.Subtitle, item.Button);
                break;
        }
    }

    private CustomNotificationView? ViewOf(NotificationType type) => type switch
    {
        NotificationType.InfoNotification => _customNotificationView,
        NotificationType.ShareNotification => _shareNotificationView,
        NotificationType.DailyTaskNotificaton => _dailyTaskNotificationView,
        NotificationType.RankRewardNotification => _seasonRewardNotificationView,
        NotificationType.PendingInGameNotification or NotificationType.PendingInFriendsListNotification => _multiplayerCustomNotificationView,
        _ => null,
    };
}
