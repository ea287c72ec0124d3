/*
 * Turns the friend store into rows of reusable tiles and keeps the friends button's status line
 * current. OnEnable starts the store on first use and subscribes to its events; InitializeUI runs
 * when the store is complete and starts the online requests, or polls until the match client
 * connects. Store changes and online answers both end in UpdateList, which rebuilds the order and
 * the layout. The friends button leads through the duel preparation and a profile check to the
 * list or the search dialog. OnDisable must pair with OnEnable, since it removes the subscriptions
 * and cancels the delays.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.Online.Profile;

namespace Game.Competitive.Friends;

/// <summary>
/// The friends panel over the main menu: the friends button opens a list in three groups (own requests, incoming
/// requests, friends), each row with the actions of its status, and a search button. The status line under the
/// button says the list is loading, that there is no connection (15 s without the store), or how many friends the
/// match server reports online, which it is asked every 5 s.
/// </summary>
public sealed class MultiplayerFriendsListUI : Widget
{
    public const float TimeoutSecondsTarget = 15.0f;
    /// <summary>
    /// Seconds: the wait before the first online request, the gap between later ones, and the gap
    /// between looks for a connected client.
    /// </summary>
    public const float OnlineFirstDelay = 0.1f, OnlinePeriod = 5f, ConnectionPoll = 0.5f;
    private const string OnlineDelay = "online", ConnectionDelay = "connection";

    private readonly Label _acceptedHeader, _requestedHeader, _pendingHeader;
    private readonly Widget _friendsList;
    private readonly Button _searchButton;
    private readonly Label _onlineFriendsQuantity;
    private readonly Button _onlineFriendsButton;
    private readonly ScrollView _scroll;
    private readonly Widget _tilesParent;
    /// <summary>
    /// Tiles in use, by the other player's uid. A tile leaves for _tilesPool when its player leaves
    /// the store, so it is in one of the two and not both.
    /// </summary>
    private readonly Dictionary<string, FriendTile> _friendTiles = new();
    private readonly List<FriendTile> _tilesPool = new();
    /// <summary>
    /// Headers and rows in display order, rebuilt by UpdateList. Headers stay in it while inactive,
    /// and VisibleItems leaves them out.
    /// </summary>
    private readonly List<Widget> _order = new();
    /// <summary>
    /// The latest answer of the match server, kept so that tiles made or reused afterwards get the
    /// right online mark.
    /// </summary>
    private List<string> _onlineFriendsAuids = new();
    private bool _isInitialized;
    /// <summary>
    /// Seconds waited for the store since the panel was enabled or since the last "no_connection"
    /// message.
    /// </summary>
    private float _timeoutSeconds;
    /// <summary>
    /// _started stays true after the first enable, while _enabled follows each OnEnable and
    /// OnDisable and makes a repeated call do nothing.
    /// </summary>
    private bool _started, _enabled;
    private int _made;
    private readonly ScreenDelays _delays = new("MultiplayerFriendsListUI");
    /// <summary>
    /// The client that holds the online-list handler; it can differ from FriendsLinks.MatchClient
    /// until the next ListenToClient call.
    /// </summary>
    private IFriendMatchClient? _listenedClient;

    /// <param name="friendsButton">The button that opens the list; the status line is put on it.</param>
    public MultiplayerFriendsListUI(Button friendsButton, Label statusText) : base("FriendsPanel")
    {
        Stretch();
        // The panel stretches over the whole menu, so it must let touches through; the dim
        // background catches them while the list is open.
        RaycastTarget = false;
        _onlineFriendsButton = friendsButton;
        _onlineFriendsQuantity = statusText;

        // Last in the menu, it covers every part of it, the scrolled tiles included; no lift, so the screens opened
        // over the menu (the energy shop, the duel message) stay in front of it.
        _friendsList = Add(new Widget("FriendsList"));
        _friendsList.Stretch();
        var dim = _friendsList.Add(new Button("FriendsListBackground", null, Theme.Backdrop, Theme.Backdrop));
        dim.Stretch();
        dim.Clicked += OnBackgroundClicked;
        // Dark, as the menu is: the players' cards are drawn for a dark ground.
        var card = _friendsList.Add(new Panel("FriendsListCard", Theme.BackgroundTop) { CornerRadius = Theme.PanelRadius, Shadow = true, RaycastTarget = true });
        // The card takes touches itself, so a tap between rows does not reach the background
        // button and close the list.
        card.Stretch(Theme.MarginSmall, 120, Theme.MarginSmall, 120);
        var title = card.Add(Theme.TitleLabel("FriendsListTitle", "", Theme.TextOnDark));
        title.StretchTop(44, Theme.MarginSmall, Theme.MarginLarge, Theme.MarginLarge);
        _title = title;
        _scroll = card.Add(new ScrollView("FriendsScroll"));
        // The bottom margin is the search button's height plus a small margin above and below it,
        // so the last row can scroll clear of the button.
        _scroll.Stretch(Theme.MarginSmall, 64, Theme.MarginSmall, Theme.PrimaryButtonHeight + 2 * Theme.MarginSmall);
        _tilesParent = _scroll.Content;
        _requestedHeader = Header("RequestedHeader");
        _pendingHeader = Header("PendingHeader");
        _acceptedHeader = Header("AcceptedHeader");

        // The button belongs to the panel and not to the list, so it has to be shown and hidden
        // separately. Its offset of 120 plus a small margin puts it just inside the card's lower
        // edge.
        _searchButton = Add(Theme.PrimaryButton("SearchFriendsButton", ""));
        _searchButton.Place(new Vector2(0.5f, 1), new Vector2(0, -(120 + Theme.MarginSmall)), new Vector2(300, Theme.PrimaryButtonHeight), new Vector2(0.5f, 1));
        _searchButton.Clicked += OnSearchClicked;

        _friendsList.Active = false;
        _searchButton.Active = false;
    }

    private readonly Label _title;

    public Widget FriendsList => _friendsList;
    public Button SearchButton => _searchButton;
    public Label StatusText => _onlineFriendsQuantity;
    public Label RequestedHeader => _requestedHeader;
    public Label PendingHeader => _pendingHeader;
    public Label AcceptedHeader => _acceptedHeader;
    public IReadOnlyDictionary<string, FriendTile> FriendTiles => _friendTiles;
    public IReadOnlyList<FriendTile> TilesPool => _tilesPool;
    /// <summary>The container's items in order, hidden ones left out: headers and rows as the player reads them.</summary>
    public IEnumerable<Widget> VisibleItems => _order.Where(w => w.Active);
    public IReadOnlyList<string> OnlineFriendsAuids => _onlineFriendsAuids;
    public bool IsInitialized => _isInitialized;

    /// <summary>
    /// Headers start hidden; UpdateList shows one when its group has entries.
    /// </summary>
    private Label Header(string name)
    {
        var h = _tilesParent.Add(new Label(name, "", Theme.Body, Theme.TextOnDark.Fade(0.85f)) { Bold = true, Align = TextAlign.Left });
        h.Active = false;
        return h;
    }

    private static string T(string term) => ScriptLocalization.Get(term) ?? term;

    private const string OnlineQuantityTerm = "online_friends_quantity";
    private string _statusTerm = "Loading";
    private Engine.Localization.LocalizationService? _language;

    // The status line remembers its term so a language change can say it again in the new language.
    private void SetStatus(string term)
    {
        _statusTerm = term;
        // This term alone takes a number, the count of ids in the latest online answer, so saying
        // it again after a language change keeps the count.
        _onlineFriendsQuantity.Text = term == OnlineQuantityTerm
            ? string.Format(CultureInfo.InvariantCulture, T(term), _onlineFriendsAuids.Count)
            : T(term);
    }

    private void OnLanguageChanged(string _)
    {
        ApplyTexts();
        SetStatus(_statusTerm);
    }

    private static FriendshipManager? Store => FriendshipManager.Instance;

    /// <summary>The holder shows the panel (its screen came up).</summary>
    public void OnEnable()
    {
        if (_enabled) return;
        _enabled = true;
        if (!_started)
        {
            _started = true;
            _requestedHeader.Active = _pendingHeader.Active = _acceptedHeader.Active = false;
            // The store is created and its first read started here, once per panel; later enables
            // rely on the store's own retries and events.
            FriendshipManager.StartFriendshipManager().InitializeFriendsList();
        }
        _isInitialized = false;
        _timeoutSeconds = 0;
        ApplyTexts();
        SetStatus("Loading");
        HideFriendsList();
        // A store that is already complete is shown at once. Otherwise the button stays disabled
        // until InitializeUI or an online answer enables it.
        if (Store is { IsInitialized: true })
        {
            _isInitialized = true;
            UpdateList();
            StartOnlineRequests();
        }
        else _onlineFriendsButton.Interactable = false;
        // These events are static and outlive the panel, so OnDisable has to remove the handlers
        // or a hidden panel would go on updating.
        FriendshipManager.OnFriendStatusChanged += UpdateList;
        FriendshipManager.OnFriendsListInitialized += InitializeUI;
        ListenToClient(FriendsLinks.MatchClient);
        // The service object is kept so that OnDisable unsubscribes from the same one.
        _language = ScriptLocalization.Service();
        _language.LanguageChanged += OnLanguageChanged;
    }

    /// <summary>The holder hides the panel (its screen went away).</summary>
    public void OnDisable()
    {
        if (!_enabled) return;
        _enabled = false;
        FriendshipManager.OnFriendStatusChanged -= UpdateList;
        FriendshipManager.OnFriendsListInitialized -= InitializeUI;
        ListenToClient(null);
        if (_language != null) _language.LanguageChanged -= OnLanguageChanged;
        _language = null;
        // Stops both the repeating online request and the wait for a connection, which otherwise
        // start themselves again.
        _delays.CancelAll();
    }

    private void ListenToClient(IFriendMatchClient? client)
    {
        // The old client is left first, so one answer is not handled twice and a replaced client
        // no longer reaches the panel. Null just detaches.
        if (_listenedClient != null) _listenedClient.OnPlayersListReceived -= OnFriendsOnlineListReceived;
        _listenedClient = client;
        if (client != null) client.OnPlayersListReceived += OnFriendsOnlineListReceived;
    }

    private void ApplyTexts()
    {
        _title.Text = T("Friends");
        _requestedHeader.Text = T("Friend requests sent");
        _pendingHeader.Text = T("Friend requests");
        _acceptedHeader.Text = T("Friends");
        _searchButton.Text = T("Find a friend");
    }

    protected override void OnUpdate(UiFrame frame)
    {
        // The clock runs only while the panel is enabled and still waiting for the store.
        if (!_enabled || _isInitialized) return;
        _timeoutSeconds += frame.DeltaTime;
        if (_timeoutSeconds < TimeoutSecondsTarget) return;
        SetStatus("no_connection");
        // Counting starts again from zero, so the message is set anew every 15 seconds until
        // InitializeUI runs.
        _timeoutSeconds = 0;
    }

    public void InitializeUI()
    {
        // The store can raise this event again when later records arrive; unsubscribing keeps the
        // start-up below to one run per enable.
        FriendshipManager.OnFriendsListInitialized -= InitializeUI;
        _onlineFriendsButton.Interactable = true;
        _isInitialized = true;
        if (FriendsLinks.MatchClient is { IsConnected: true })
        {
            // The rows are not built here: the answer to the request reaches
            // OnFriendsOnlineListReceived, which calls UpdateList with the online marks already
            // set.
            StartOnlineRequests();
            return;
        }
        // Without a connection the rows are shown right away, and the online marks follow once a
        // client connects.
        UpdateList();
        WaitForConnection();
    }

    /// <summary>
    /// Checks once after ConnectionPoll and, if there is still no connection, starts the same delay
    /// again.
    /// </summary>
    private void WaitForConnection() => _delays.Start(ConnectionDelay, ConnectionPoll, () =>
    {
        if (FriendsLinks.MatchClient is { IsConnected: true } client)
        {
            // The client may have been set after OnEnable, so the handler has to be moved to it
            // before the first request.
            if (client != _listenedClient) ListenToClient(client);
            StartOnlineRequests();
        }
        else WaitForConnection();
    });

    private void StartOnlineRequests() => _delays.Start(OnlineDelay, OnlineFirstDelay, RepeatOnlineRequest);

    private void RepeatOnlineRequest()
    {
        RequestOnlineFriendsList();
        // Starts its own next run: requests go out about 0.1, 5.1 and 10.1 seconds after
        // StartOnlineRequests, until CancelAll.
        _delays.Start(OnlineDelay, OnlinePeriod, RepeatOnlineRequest);
    }

    public void RequestOnlineFriendsList()
    {
        // Without a store or a client this round is skipped, but RepeatOnlineRequest keeps going,
        // so a client set later is picked up.
        if (Store == null || FriendsLinks.MatchClient is not { } client) return;
        if (client != _listenedClient) ListenToClient(client);
        // Only accepted friends are asked about, as a copied list that later store changes do not
        // alter.
        client.RequestOnlineList(Store.WithStatus(FriendshipManager.ACCEPTED).Select(p => p.Key).ToList());
    }

    public void OnFriendsOnlineListReceived(IReadOnlyList<string> onlineList)
    {
        // The answer replaces the earlier one completely, so a friend missing from it becomes
        // offline.
        _onlineFriendsAuids = onlineList.ToList();
        foreach (var (uid, tile) in _friendTiles) tile.SetOnlineStatus(_onlineFriendsAuids.Contains(uid));
        // The sort reads IsOnline from the store's entries and not from the tiles, so it must be
        // set before UpdateList.
        if (Store != null)
            foreach (var (uid, friend) in Store.FriendsList) friend.IsOnline = _onlineFriendsAuids.Contains(uid);
        UpdateList();
        _onlineFriendsButton.Interactable = true;
    }

    /// <summary>Online first, then by nickname in descending order.</summary>
    public List<KeyValuePair<string, MultiplayerFriend>> SortFriendsList(IEnumerable<KeyValuePair<string, MultiplayerFriend>> friends) =>
        friends.OrderByDescending(p => p.Value.IsOnline)
            .ThenByDescending(p => p.Value.UserInfo?.NickName ?? "", StringComparer.CurrentCulture)
            .ToList();

    /// <summary>
    /// Brings tiles, order, positions and the status line in line with the store. It works from the
    /// store's present state, so it can be called after any change.
    /// </summary>
    public void UpdateList()
    {
        var store = Store;
        if (store == null) return;
        _requestedHeader.Active = store.WithStatus(FriendshipManager.REQUESTED).Any();
        _pendingHeader.Active = store.WithStatus(FriendshipManager.PENDING).Any();
        _acceptedHeader.Active = store.WithStatus(FriendshipManager.ACCEPTED).Any();

        // The keys are copied by ToList because the loop removes from the dictionary it is looking
        // through.
        foreach (var uid in _friendTiles.Keys.Where(k => !store.FriendsList.ContainsKey(k)).ToList())
        {
            var tile = _friendTiles[uid];
            _friendTiles.Remove(uid);
            _tilesPool.Add(tile);
            tile.Active = false;
        }

        var rows = new List<FriendTile>();
        // The groups must come in the same order as the headers, because the header positions
        // below are worked out from the group sizes.
        foreach (var status in new[] { FriendshipManager.REQUESTED, FriendshipManager.PENDING, FriendshipManager.ACCEPTED })
            foreach (var (uid, friend) in SortFriendsList(store.WithStatus(status)))
            {
                // An entry gets no row until its profile record has loaded; the store's change
                // event then brings it in.
                if (friend.UserInfo == null) continue;
                rows.Add(InitFriendTile(uid, friend.UserInfo, status));
            }

        int requested = rows.Count(r => r.Status == FriendshipManager.REQUESTED);
        int pending = rows.Count(r => r.Status == FriendshipManager.PENDING);
        _order.Clear();
        _order.AddRange(rows);
        // Headers go in from top to bottom, and each index counts the headers already inserted.
        // With 2 requested, 3 pending and 1 accepted row, they land at 0, 3 and 7, and the
        // accepted row is at 8.
        _order.Insert(0, _requestedHeader);
        _order.Insert(requested + 1, _pendingHeader);
        _order.Insert(requested + 1 + pending + 1, _acceptedHeader);
        LayOut();
        SetStatus(OnlineQuantityTerm);
    }

    private FriendTile InitFriendTile(string uid, UserInfo user, string status)
    {
        if (!_friendTiles.TryGetValue(uid, out var tile))
        {
            // A pooled tile is preferred to a new one, so the number made stays at the largest
            // number of rows needed at one time.
            if (_tilesPool.Count > 0)
            {
                tile = _tilesPool[0];
                _tilesPool.RemoveAt(0);
                tile.Active = true;
            }
            else tile = _tilesParent.Add(new FriendTile("FriendTile" + _made++));
            _friendTiles[uid] = tile;
        }
        // The record and status are set on known tiles too, since a request may have been accepted
        // since the last update.
        tile.InitFriendTile(user, status);
        // A reused tile may still carry the online mark of its previous player.
        tile.SetOnlineStatus(_onlineFriendsAuids.Contains(uid));
        return tile;
    }

    private void LayOut()
    {
        const float headerHeight = 36;
        float y = 0;
        // Stacks the visible items from the top. If the first header shows, the first row starts
        // at 36 plus GapSmall and the next lies one tile height plus GapSmall lower; hidden
        // headers take no room.
        foreach (var w in VisibleItems)
        {
            float h = w is FriendTile ? FriendTile.Height : headerHeight;
            w.StretchTop(h, y, Theme.MarginSmall, Theme.MarginSmall);
            y += h + Theme.GapSmall;
        }
        // The content height is the final y, so it includes the gap after the last item.
        _scroll.SetContentSize(0, y);
    }

    /// <summary>
    /// Opens or closes the list. The panel does not subscribe to the friends button itself, so its
    /// holder must route the click here.
    /// </summary>
    public void OnFriendsButtonClicked()
    {
        if (_friendsList.Active)
        {
            HideFriendsList();
            return;
        }
        var manager = DialogManager.Instance;
        if (manager == null) return;
        // No failure callback is given, so a failed preparation leaves the list closed.
        FriendsLinks.PrepareMultiplayer(manager, () =>
        {
            var me = UserInfo.Me;
            // The player needs both an avatar and a nickname before dealing with friends; without
            // either, the profile dialog comes first.
            if (me == null || string.IsNullOrEmpty(me.AvatarID) || string.IsNullOrEmpty(me.NickName))
            {
                manager.Show(DialogType.PROFILE, 0, false, new DialogDataBundle().Add("paid", false), null, () =>
                {
                    // The click is repeated, preparation included, only if both are now filled in;
                    // a player who closes the dialog without them is not sent back to it.
                    if (UserInfo.Me is { } now && !string.IsNullOrEmpty(now.AvatarID) && !string.IsNullOrEmpty(now.NickName)) OnFriendsButtonClicked();
                });
            }
            else if (Store is { FriendsList.Count: > 0 }) ShowFriendsList();
            else OnSearchClicked();
        }, null);
    }

    /// <summary>
    /// The search dialog is given ShowFriendsListIfNeeded as its callback, so the player returns to
    /// the list if there is one to show.
    /// </summary>
    public void OnSearchClicked() =>
        DialogManager.Instance?.Show(DialogType.SEARCH_FRIENDS, 0, true, null, null, ShowFriendsListIfNeeded);

    public void ShowFriendsListIfNeeded()
    {
        // An empty list stays closed, and one that is already open is left as it is.
        if (Store is { FriendsList.Count: > 0 } && !_friendsList.Active) ShowFriendsList();
    }

    public void OnBackgroundClicked() => HideFriendsList();

    public void ShowFriendsList()
    {
        // The rows are updated before the list becomes active, so it opens with the store's
        // present entries.
        UpdateList();
        _friendsList.Active = true;
        _searchButton.Active = true;
    }

    /// <summary>
    /// The tiles stay in place and UpdateList goes on refreshing them, so hiding loses nothing.
    /// </summary>
    public void HideFriendsList()
    {
        _friendsList.Active = false;
        _searchButton.Active = false;
    }
}
