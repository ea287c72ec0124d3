/*
 * Shows a card for another player's friend request or duel invitation and carries out the answer.
 * ApplyData must come before Show, because Show loads the profile of the FriendAuid stored there;
 * the banner becomes visible in the load callback. The id's prefix sets _isInGamePending, which
 * picks the texts and what the two buttons do. Answers to friend requests go to FriendshipManager,
 * and answers to invitations go to the match client, with acceptance passing through the duel
 * preparation. While shown, the banner listens for the other player leaving.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.MetaGame;
using Game.MetaGame.Profile;
using Game.Online.Analytics;
using Game.Online.Profile;
using Game.Shop;

namespace Game.Competitive.Friends;

/// <summary>
/// The banner of another player's friend request, or of a duel invitation that came during a level. It appears
/// only once that player's profile has loaded, shows their card, and accepts or declines for that player alone.
/// </summary>
public sealed class MultiplayerCustomNotificationView : CustomNotificationView
{
    /// <summary>
    /// An id with this prefix is a duel invitation; any other, such as FriendshipManager's
    /// "pending_in_friends_list_" ids, is a friend request.
    /// </summary>
    public const string InGamePrefix = "pending_in_game_";

    public MultiplayerCustomNotificationView() : base("MultiplayerNotification")
    {
        // The inherited icons and texts are hidden because the player's profile card takes their
        // place.
        IconImage!.Active = false;
        DefaultIcon.Active = false;
        TitleText!.Active = false;
        SubtitleText!.Active = false;
        // Dark like the menu below: the player's card is drawn for a dark ground.
        StretchTop(Theme.BannerHeight + 64, 0);
        Card.Stretch(Theme.MarginSmall, 12, Theme.MarginSmall, 4);
        Card.NormalColor = Card.PressedColor = Theme.BackgroundTop;
        _profileView = Card.Add(new UserProfileView("BannerProfile"));
        _profileView.Place(new Vector2(0, 0), new Vector2(10, 10), new Vector2(280, 96), Vector2.Zero);
        // The card is for display only, so it takes no touches.
        _profileView.RaycastTarget = false;
        (_gamePendingView, _gamePendingText) = PendingLine("GamePending");
        (_friendshipPendingView, _friendshipPendingText) = PendingLine("FriendshipPending");

        // The inherited action button serves as the accept button, and its click is handled in
        // OnButtonClick; the decline button is added here with its own handler.
        ActionButton.Name = "BannerAgreeButton";
        ActionButton.Place(new Vector2(1, 0), new Vector2(-12, 14), new Vector2(200, Theme.SecondaryButtonHeight), new Vector2(1, 0));
        _agreeButtonText = ActionButton.Label!;
        _energyIcon = ActionButton.Add(new IconView("BannerEnergyIcon", IconKind.Lightning));
        _energyIcon.Place(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(24, 24), new Vector2(1, 0.5f));
        _disagreeButton = Card.Add(Theme.QuietButton("BannerDisagreeButton", ""));
        _disagreeButton.Place(new Vector2(1, 1), new Vector2(-12, -10), new Vector2(200, Theme.SecondaryButtonHeight), new Vector2(1, 1));
        _disagreeButton.Clicked += OnDisagreeClicked;
    }

    // The invitation and the friend request each have a line of their own under the card; a nickname is plain text.
    private (Widget View, Label Text) PendingLine(string name)
    {
        var view = Card.Add(new Widget(name + "View"));
        view.StretchBottom(36, 6, 14, 230);
        var text = view.Add(Theme.CaptionLabel(name + "Text", "", Theme.TextOnDark));
        text.Stretch();
        text.Wrap = true;
        text.BestFit = true;
        text.MinFontSize = 11;
        text.RichText = false;
        return (view, text);
    }

    private readonly UserProfileView _profileView;
    private readonly Widget _gamePendingView, _friendshipPendingView;
    private readonly Label _gamePendingText, _friendshipPendingText, _agreeButtonText;
    private readonly Button _disagreeButton;
    private readonly IconView _energyIcon;
    private bool _isInGamePending, _loading;
    /// <summary>
    /// The client that holds this banner's handler. It is remembered because
    /// FriendsLinks.MatchClient may be another object by the time the handler is removed.
    /// </summary>
    private IFriendMatchClient? _listened;
    /// <summary>
    /// Counts Show calls; a profile callback with an older number belongs to a banner that has been
    /// replaced.
    /// </summary>
    private int _shows;

    /// <summary>The account id of the other player of the banner being shown.</summary>
    public string FriendAuid { get; private set; } = "";
    public bool IsInGamePending => _isInGamePending;
    public UserProfileView ProfileView => _profileView;
    public Widget GamePendingView => _gamePendingView;
    public Widget FriendshipPendingView => _friendshipPendingView;
    public Label GamePendingText => _gamePendingText;
    public Label FriendshipPendingText => _friendshipPendingText;
    public Label AgreeButtonText => _agreeButtonText;
    public Button DisagreeButton => _disagreeButton;

    /// <summary>
    /// A term without a translation is shown as the term itself.
    /// </summary>
    private static string T(string term) => ScriptLocalization.Get(term) ?? term;

    /// <summary>The queue waits for the profile too: the next banner would otherwise replace this one before it shows.</summary>
    public override bool HoldsQueue => IsShowing || _loading;

    public override void ApplyData(NotificationsManager.NotificationData data) => FriendAuid = data.FriendAuid ?? "";

    /// <summary>
    /// Starts the profile load and returns with nothing visible yet; the rest happens in the
    /// callbacks.
    /// </summary>
    public override void Show(string id, string? spriteKey, string? title, string? subtitle, string? button, float showingTime)
    {
        _isInGamePending = id.StartsWith(InGamePrefix, StringComparison.Ordinal);
        // Copied because ApplyData may set another player before this profile arrives.
        string auid = FriendAuid;
        int show = ++_shows;
        ID = id;
        _loading = true;
        // Nothing shows before the profile arrives; a banner replaced meanwhile ignores a late one.
        FriendshipManager.LoadUserInfo(auid, user =>
        {
            // If banner 1 for player A is replaced by banner 2 for player B, A's late answer finds
            // 1 against 2 and is dropped, and _loading stays true for B.
            if (show != _shows || user.ID != auid) return;
            _loading = false;
            _profileView.Load(user);
            // The two lines share one place on the card, so exactly one of them is active.
            _gamePendingView.Active = _isInGamePending;
            _friendshipPendingView.Active = !_isInGamePending;
            _agreeButtonText.Text = _isInGamePending ? MultiplayerMessageDialog.AcceptWithPrice() : T("accept");
            _energyIcon.Active = _isInGamePending;
            // The price keeps clear of the energy icon beside it.
            _agreeButtonText.Stretch(8, 0, _isInGamePending ? 36 : 8, 0);
            _disagreeButton.Text = T("Decline");
            // The nickname is another player's own text, so it goes through Nickname.Clean before
            // it is displayed.
            var nick = Nickname.Clean(user.NickName);
            if (_isInGamePending) _gamePendingText.Text = string.Format(CultureInfo.InvariantCulture, T("mlt_match_ingame_pending"), nick);
            else _friendshipPendingText.Text = nick;
            // Attached just before the banner shows, to whichever client is set at that moment;
            // without one there is nothing to listen to.
            Listen(FriendsLinks.MatchClient);
            base.Show(id, spriteKey, title, subtitle, button, showingTime);
            DefaultIcon.Active = false;
            IconImage!.Active = false;
        }, _ =>
        {
            // A failed load shows no banner and lets the queue move on, unless a newer Show is now
            // the one holding it.
            if (show == _shows) _loading = false;
        });
    }

    private void Listen(IFriendMatchClient? client)
    {
        // The earlier handler goes first, so showing the banner twice does not register it twice.
        // Passing null just detaches.
        if (_listened != null) _listened.OnPlayerDeparted -= OnPlayerDeparted;
        _listened = client;
        if (client != null) client.OnPlayerDeparted += OnPlayerDeparted;
    }

    private void OnPlayerDeparted()
    {
        if (IsShowing) AnimateHide();
    }

    protected override void OnActiveChanged()
    {
        base.OnActiveChanged();
        // However the banner disappears, the match client no longer refers to it.
        if (!Active) Listen(null);
    }

    public override void OnButtonClick() => AgreeClicked();

    /// <summary>
    /// Accepts for the player on the card. A friend request is settled by one database write, while
    /// an invitation needs enough energy and then a successful duel preparation.
    /// </summary>
    public void AgreeClicked()
    {
        var friend = _profileView.UserInfo;
        string iuid = friend?.InternalID ?? "";
        if (!_isInGamePending)
        {
            FriendshipManager.Instance?.ChangeChildStatus(FriendAuid, FriendshipManager.ACCEPTED);
            // The other player asked and this one received, so their id comes first.
            AndroidIosFirebaseAnalyticsManager.LogFriendMultiplayerInfo("friend_request_accepted_receiver", iuid, CX.DataManager.UserID);
            AnimateHide();
            return;
        }
        var manager = DialogManager.Instance;
        if (manager == null) return;
        int price = EnergyManager.DuelEnergyPrice;
        // Having exactly the price is enough: at a price of 3, having 2 opens the shop and having
        // 3 goes on. The banner stays up when the shop opens, so the player can accept again
        // afterwards.
        if (EnergyManager.EnergyNumber < price)
        {
            ShopEnergyDialog.Open(manager, price);
            return;
        }
        // The preparation may finish after the banner has moved on to another player, so its
        // callbacks use this copy and not FriendAuid.
        string inviter = FriendAuid;
        // The invitation screen takes the partner's record when it shows; the banner does the same on accepting.
        if (friend != null) FriendsLinks.MatchClient?.SetFriendInfo(friend);
        // A failed preparation declines the invitation, so the inviter gets an answer either way.
        // Both callbacks look up the match client when they run, and the banner hides without
        // waiting for them.
        FriendsLinks.PrepareMultiplayer(manager,
            () => FriendsLinks.MatchClient?.AcceptInvitation(inviter, iuid),
            () => FriendsLinks.MatchClient?.DeclineInvitation(inviter));
        AnimateHide();
    }

    /// <summary>
    /// Declining an invitation is a message to the match client; declining a friend request removes
    /// the player's own child for that friend, and the list follows through the child event.
    /// </summary>
    public void OnDisagreeClicked()
    {
        string iuid = _profileView.UserInfo?.InternalID ?? "";
        if (_isInGamePending)
        {
            FriendsLinks.MatchClient?.DeclineInvitation(FriendAuid);
            AndroidIosFirebaseAnalyticsManager.LogFriendMultiplayerInfo("game_request_declined_receiver", iuid, CX.DataManager.UserID);
        }
        else
        {
            FriendshipManager.Instance?.RemoveChild(FriendAuid);
            AndroidIosFirebaseAnalyticsManager.LogFriendMultiplayerInfo("friend_request_declined_receiver", iuid, CX.DataManager.UserID);
        }
        AnimateHide();
    }
}
