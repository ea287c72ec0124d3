/*
 * Shows one player of the friends list with the buttons that fit the friendship status. The
 * constructor builds three overlapping button groups, and InitFriendTile, which must run before
 * the buttons can act on a player, loads the card and activates the group for the given status.
 * Clicks go to FriendshipManager, to the energy shop or to the match client, and friendship clicks
 * are also logged for analytics. No click handler changes Status, so the row looks the same until
 * InitFriendTile is called again; only the swap between play and remove happens locally.
 */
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
/// One row of the friends list: the other player's card and the actions of the row's status. A friend can be
/// invited to a duel or, behind a second tap, removed; an incoming request accepted or declined; an own request
/// cancelled. The row changes only when the store reports the database change.
/// </summary>
public sealed class FriendTile : Panel
{
    public const float Height = 112;
    /// <summary>
    /// Width of the button column, which the card's right margin also depends on.
    /// </summary>
    private const float ActionWidth = 132;

    /// <summary>
    /// Null until InitFriendTile; until then the ids below are empty and OnPlayClicked does
    /// nothing.
    /// </summary>
    private UserInfo? _friendInfo;

    public FriendTile(string name) : base(name, Theme.PanelOnDark)
    {
        CornerRadius = Theme.PanelRadius;
        _userProfileView = Add(new UserProfileView(name + "Card"));
        // Keeps 148 free for the buttons: the 132 wide column stands 10 from the right edge, which
        // leaves 6 between it and the card.
        _userProfileView.Stretch(8, 8, ActionWidth + 16, 8);

        _acceptedUI = Part("Accepted");
        _playButton = ActionButton(_acceptedUI, Theme.PrimaryButton(name + "Play", ""), 0, OnPlayClicked);
        _moreButton = _acceptedUI.Add(Theme.QuietButton(name + "More", "..."));
        _moreButton.Place(new Vector2(0, 1), new Vector2(0, 0), new Vector2(ActionWidth, 40), new Vector2(0, 1));
        _moreButton.Clicked += SwitchRemoveButtonActiveStatus;
        // Sits exactly where the play button is, so only one of the two may be active;
        // SetRemoveShown sees to that.
        _removeButton = ActionButton(_acceptedUI, Danger(name + "Remove"), 0, OnRemoveClicked);

        _pendingUI = Part("Pending");
        _pendingAgreeButton = ActionButton(_pendingUI, Theme.PrimaryButton(name + "Agree", ""), 0, OnAgreeClicked);
        // Buttons are 44 high, so an offset of 52 leaves a gap of 8 and ends at 96, the height of
        // the part.
        _pendingDisagreeButton = ActionButton(_pendingUI, Theme.SecondaryButton(name + "Disagree", ""), 52, OnDisagreeClicked);

        _requestedUI = Part("Requested");
        _requestedCaption = _requestedUI.Add(Theme.CaptionLabel(name + "RequestedCaption", "", Theme.TextOnDark.Fade(0.8f)));
        _requestedCaption.StretchTop(40, 0, 0, 0);
        _requestedCaption.BestFit = true;
        _requestedCaption.MinFontSize = 11;
        _requestedCancelButton = ActionButton(_requestedUI, Theme.SecondaryButton(name + "Cancel", ""), 52, OnCancelClicked);
        SizeDelta = new Vector2(0, Height);
    }

    private readonly UserProfileView _userProfileView;
    private readonly Widget _acceptedUI, _pendingUI, _requestedUI;
    private readonly Button _playButton, _moreButton, _removeButton, _pendingAgreeButton, _pendingDisagreeButton, _requestedCancelButton;
    private readonly Label _requestedCaption;

    public string Status { get; private set; } = "";
    public UserInfo? FriendInfo => _friendInfo;
    public UserProfileView Card => _userProfileView;
    public Widget AcceptedUI => _acceptedUI;
    public Widget PendingUI => _pendingUI;
    public Widget RequestedUI => _requestedUI;
    public Button PlayButton => _playButton;
    public Button RemoveButton => _removeButton;
    public Button MoreButton => _moreButton;
    public Button AgreeButton => _pendingAgreeButton;
    public Button DisagreeButton => _pendingDisagreeButton;
    public Button CancelButton => _requestedCancelButton;

    /// <summary>
    /// All parts take the same place at the right edge, which works because InitFriendTile
    /// activates at most one.
    /// </summary>
    private Widget Part(string part)
    {
        var w = Add(new Widget(Name + part));
        w.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(ActionWidth, 96), new Vector2(1, 0.5f));
        return w;
    }

    private static Button ActionButton(Widget part, Button button, float top, Action onClick)
    {
        part.Add(button);
        button.Place(Vector2.Zero, new Vector2(0, top), new Vector2(ActionWidth, 44), Vector2.Zero);
        button.Clicked += onClick;
        return button;
    }

    private static Button Danger(string name)
    {
        var b = Theme.PrimaryButton(name, "");
        b.NormalColor = Theme.Negative;
        b.PressedColor = Theme.Negative.Fade(0.8f);
        return b;
    }

    /// <summary>
    /// A term without a translation is shown as its own key instead of leaving the button blank.
    /// </summary>
    private static string T(string term) => ScriptLocalization.Get(term) ?? term;

    /// <summary>
    /// Can be called again to show another player or status, since it sets everything that depends
    /// on them. A status other than the three known ones leaves just the card, without buttons.
    /// </summary>
    public void InitFriendTile(UserInfo info, string status)
    {
        _friendInfo = info;
        _userProfileView.Load(info);
        Status = status;
        _playButton.Text = T("Play");
        _removeButton.Text = T("Remove friend");
        _pendingAgreeButton.Text = T("Accept");
        _pendingDisagreeButton.Text = T("Decline");
        _requestedCaption.Text = T("Friend request sent");
        _requestedCancelButton.Text = T("Cancel");
        _acceptedUI.Active = status == FriendshipManager.ACCEPTED;
        _pendingUI.Active = status == FriendshipManager.PENDING;
        _requestedUI.Active = status == FriendshipManager.REQUESTED;
        // Closes a remove button left open, so that removing takes two taps again after each
        // refresh.
        SetRemoveShown(false);
    }

    /// <summary>A row brought into use starts with the remove button hidden.</summary>
    protected override void OnActiveChanged()
    {
        base.OnActiveChanged();
        if (Active) SetRemoveShown(false);
    }

    public void SwitchRemoveButtonActiveStatus() => SetRemoveShown(!_removeButton.Active);

    /// <summary>
    /// The single place that sets these two flags, always to opposite values, as the buttons
    /// overlap.
    /// </summary>
    private void SetRemoveShown(bool shown)
    {
        _removeButton.Active = shown;
        _playButton.Active = !shown;
    }

    public void SetOnlineStatus(bool isOnline) => _userProfileView.SetOnlineStatus(isOnline);

    /// <summary>
    /// Names the player in calls to FriendshipManager, whereas InternalID goes only to analytics;
    /// the two must not be swapped.
    /// </summary>
    private string Uid => _friendInfo?.ID ?? "";
    private string Theirs => _friendInfo?.InternalID ?? "";
    private static string Mine => CX.DataManager.UserID;

    /// <summary>
    /// Sender and receiver are the roles in the friend request, not in the click: for an incoming
    /// request the other player is the sender, for an own request the local one.
    /// </summary>
    private static void Log(string eventName, string sender, string receiver) =>
        AndroidIosFirebaseAnalyticsManager.LogFriendMultiplayerInfo(eventName, sender, receiver);

    private void OnAgreeClicked()
    {
        FriendshipManager.Instance?.ChangeChildStatus(Uid, FriendshipManager.ACCEPTED);
        Log("friend_request_accepted_receiver", Theirs, Mine);
    }

    /// <summary>
    /// Declining, cancelling and removing are the same RemoveChild call; only the logged event and
    /// its roles tell them apart.
    /// </summary>
    private void OnDisagreeClicked()
    {
        FriendshipManager.Instance?.RemoveChild(Uid);
        Log("friend_request_declined_receiver", Theirs, Mine);
    }

    private void OnCancelClicked()
    {
        FriendshipManager.Instance?.RemoveChild(Uid);
        Log("friend_request_cancelled_sender", Mine, Theirs);
    }

    private void OnRemoveClicked()
    {
        FriendshipManager.Instance?.RemoveChild(Uid);
        // The player who removes is logged as the sender, whoever made the request at the time.
        Log("friend_removed", Mine, Theirs);
    }

    /// <summary>A duel costs energy: too little opens the energy shop, else the friend is invited.</summary>
    public void OnPlayClicked()
    {
        var manager = DialogManager.Instance;
        if (_friendInfo == null || manager == null) return;
        // Read once, so the check and the shop work with the same price.
        int price = EnergyManager.DuelEnergyPrice;
        // Energy equal to the price is enough: at a price of 10, 10 invites and 9 opens the shop.
        // Nothing is deducted here.
        if (EnergyManager.EnergyNumber < price)
        {
            ShopEnergyDialog.Open(manager, price);
            return;
        }
        // The pattern fails for a missing client as well as a disconnected one, so both end in the
        // same message.
        if (FriendsLinks.MatchClient is { IsConnected: true } client) client.InviteFriend(_friendInfo);
        else ServerNotAvailable(manager);
    }

    /// <summary>The message the match client gives when the server cannot be reached.</summary>
    public static void ServerNotAvailable(DialogManager manager) =>
        manager.Show(DialogType.MESSAGE, 0, true, new DialogDataBundle()
            .Add(AnimatableUI.ANIMATION, AnimatableUI.DEFAULT_SHOW_ANIMATION)
            .Add("title", T("Error"))
            .Add("message", T("server_is_not_available")));
}
