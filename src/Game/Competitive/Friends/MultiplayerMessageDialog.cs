using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Competitive.Result;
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
/// The friend-duel message (screen MULTIPLAYER_MATCH_MESSAGE): the inviter's wait and the friend's answer
/// ("requested": one button that withdraws or closes), or an invitation received in a menu ("pendingInMenu":
/// accept or decline). It appears only once the partner's profile has loaded, and a profile that cannot be
/// loaded takes it off the stack unseen. It closes when the partner leaves, when the duel starts, and half a
/// second after the match server is lost; the back key closes it without answering.
/// </summary>
public sealed class MultiplayerMessageDialog : Dialog
{
    public const string Requested = "requested", PendingInMenu = "pendingInMenu";
    public const string Invited = "invited", Offline = "offline", Rejected = "rejected", InGame = "inGame";
    public const float DisconnectCloseSeconds = 0.5f;
    /// <summary>How long after a friend duel's result an Offline answer of that friend reads as watching an ad.</summary>
    public static readonly TimeSpan WatchingAdsWindow = TimeSpan.FromMinutes(1);
    private const string CloseAfterDisconnect = "close after disconnect";
    private const float CardHeight = 336;

    public MultiplayerMessageDialog() : base("MultiplayerMessageDialog")
    {
        _darkBackground = Add(Theme.Dim("DarkBackground"));
        MainMenuMessage = Add(Theme.Card("MainMenuMessage", Theme.PopupWidth, CardHeight));
        Title = MainMenuMessage.Add(Theme.TitleLabel("InviteTitle", ""));
        Title.RichText = false;
        Title.BestFit = true;
        Title.MinFontSize = Theme.Body;
        Title.StretchTop(80, Theme.MarginLarge, Theme.MarginLarge, Theme.MarginLarge);

        // The card is drawn for a dark ground, as in the menu and the duel screens.
        var strip = MainMenuMessage.Add(new Panel("ProfileStrip", Theme.BackgroundTop) { CornerRadius = Theme.PanelRadius });
        strip.StretchTop(112, 112, Theme.MarginLarge, Theme.MarginLarge);
        _mainMenuMessageProfileView = strip.Add(new UserProfileView("InviteProfile") { RaycastTarget = false });
        _mainMenuMessageProfileView.Stretch(8, 8, 8, 8);

        _requestedMatchUI = MainMenuMessage.Add(new Widget("RequestedMatchUI"));
        _requestedMatchUI.StretchBottom(Theme.PrimaryButtonHeight, Theme.MarginLarge, Theme.MarginLarge, Theme.MarginLarge);
        _requestedButton = _requestedMatchUI.Add(Theme.SecondaryButton("InviteSingleButton", ""));
        _requestedButton.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(260, Theme.PrimaryButtonHeight));
        _requestedButtonText = _requestedButton.Label!;
        _requestedButton.Clicked += CancelOrDisagreeClicked;

        _pendingMatchUI = MainMenuMessage.Add(new Widget("PendingMatchUI"));
        _pendingMatchUI.StretchBottom(Theme.PrimaryButtonHeight, Theme.MarginLarge, Theme.MarginLarge, Theme.MarginLarge);
        _declineButton = _pendingMatchUI.Add(Theme.QuietButton("InviteDeclineButton", ""));
        _declineButton.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(196, Theme.PrimaryButtonHeight), new Vector2(0, 0.5f));
        _declineButton.Clicked += CancelOrDisagreeClicked;
        _acceptButton = _pendingMatchUI.Add(Theme.PrimaryButton("InviteAcceptButton", ""));
        _acceptButton.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(196, Theme.PrimaryButtonHeight), new Vector2(1, 0.5f));
        _acceptButtonText = _acceptButton.Label!;
        // The text renderer has no inline pictures: the energy icon stands beside the price.
        _acceptButtonText.Stretch(8, 0, 36, 0);
        var energy = _acceptButton.Add(new IconView("AcceptEnergyIcon", IconKind.Lightning));
        energy.Place(new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(26, 26), new Vector2(1, 0.5f));
        _acceptButton.Clicked += AgreeClicked;

        DialogAnimations.AddPopup(this, MainMenuMessage, _darkBackground);
    }

    public Panel MainMenuMessage { get; }
    public Label Title { get; }
    private readonly Image _darkBackground;
    private readonly UserProfileView _mainMenuMessageProfileView;
    private readonly Widget _requestedMatchUI, _pendingMatchUI;
    private readonly Button _requestedButton, _acceptButton, _declineButton;
    private readonly Label _requestedButtonText, _acceptButtonText;

    /// <summary>What the single button (withdraw or close) or the decline button does in the current mode.</summary>
    public Action? OnCancelOrDisagreeClicked { get; private set; }

    private bool _isMatchRequest, _loading, _closeOnResume;
    private int _shows;
    private string _auid = "";
    private IFriendMatchClient? _listened;

    public bool IsMatchRequest => _isMatchRequest;
    public string PartnerAuid => _auid;
    public UserProfileView ProfileView => _mainMenuMessageProfileView;
    public Widget RequestedMatchUI => _requestedMatchUI;
    public Widget PendingMatchUI => _pendingMatchUI;
    public Button RequestedButton => _requestedButton;
    public Button AcceptButton => _acceptButton;
    public Button DeclineButton => _declineButton;

    private static string T(string term) => ScriptLocalization.Get(term) ?? term;

    /// <summary>The internal id of the partner, from the record on the card.</summary>
    private string PartnerIuid => _mainMenuMessageProfileView.UserInfo?.InternalID ?? "";

    public override void Show(DialogDataBundle? bundle)
    {
        string auid = bundle?.GetString("auid", "") ?? "";
        string messageType = bundle?.GetString("messageType", "") ?? "";
        string requestType = bundle?.GetString("requestType", "") ?? "";
        _isMatchRequest = false;
        _closeOnResume = false;
        Delays.Cancel(CloseAfterDisconnect);
        Listen(FriendsLinks.MatchClient);
        int show = ++_shows;
        _loading = true;
        // Nothing shows before the partner's record is here; the answer of an earlier show is dropped.
        FriendshipManager.LoadUserInfo(auid, user =>
        {
            if (show != _shows) return;
            _loading = false;
            Present(bundle, auid, user, messageType, requestType);
        }, _ =>
        {
            if (show != _shows) return;
            Log.Warning("Invitation screen: the partner's profile did not load");
            Close();
        });
    }

    private void Present(DialogDataBundle? bundle, string auid, UserInfo user, string messageType, string requestType)
    {
        base.Show(bundle);
        _auid = auid;
        FriendsLinks.MatchClient?.SetFriendInfo(user);
        var nick = Nickname.Clean(user.NickName);
        if (nick.Length == 0) nick = T("no_name");
        if (messageType == Requested)
        {
            switch (requestType)
            {
                case Invited:
                    Title.Text = T("mlt_match_requested");
                    _requestedButtonText.Text = T("cancel");
                    break;
                case Offline:
                    Title.Text = Format(FriendIsWatchingAds(auid) ? "mlt_answer_watching_ads" : "mlt_answer_offline", nick);
                    _requestedButtonText.Text = T("Close button");
                    break;
                case Rejected:
                    Title.Text = Format("mlt_answer_rejected", nick);
                    _requestedButtonText.Text = T("Close button");
                    break;
                case InGame:
                    Title.Text = Format("mlt_answer_in_game", nick);
                    _requestedButtonText.Text = T("Close button");
                    break;
                default:
                    // An answer of no known kind keeps the texts it finds, but the button never goes unlabelled.
                    if (_requestedButtonText.Text.Length == 0) _requestedButtonText.Text = T("Close button");
                    break;
            }
            OnCancelOrDisagreeClicked = OnCanselClicked;
            _isMatchRequest = true;
        }
        else if (messageType == PendingInMenu)
        {
            Title.Text = T("mlt_match_pending");
            OnCancelOrDisagreeClicked = OnDisagreeClicked;
        }
        _acceptButtonText.Text = AcceptWithPrice();
        _declineButton.Text = T("Decline");
        MainMenuMessage.Active = true;
        _darkBackground.Active = true;
        _mainMenuMessageProfileView.Load(user);
        _requestedMatchUI.Active = _isMatchRequest;
        _pendingMatchUI.Active = !_isMatchRequest;
    }

    private static string Format(string term, string nick) => string.Format(CultureInfo.InvariantCulture, T(term), nick);

    /// <summary>"accept" and the duel's energy price; the energy icon beside it is a picture of its own.</summary>
    public static string AcceptWithPrice() =>
        T("accept") + " " + EnergyManager.DuelEnergyPrice.ToString(CultureInfo.InvariantCulture);

    /// <summary>The partner is the opponent of the duel whose result opened less than a minute ago by the device clock.</summary>
    public static bool FriendIsWatchingAds(string partnerAuid)
    {
        if (MultiplayerManager.Room is not DuelRoom { Opponent: { } opponent } || opponent.Info.ID != partnerAuid) return false;
        if (DuelResultDialog.LastMatchEndedTime is not { } ended) return false;
        var since = DeviceClock.UtcNow - ended.ToUniversalTime();
        return since >= TimeSpan.Zero && since < WatchingAdsWindow;
    }

    public void AgreeClicked()
    {
        PlayButtonClickSound();
        if (Manager is not { } manager) return;
        int price = EnergyManager.DuelEnergyPrice;
        if (EnergyManager.EnergyNumber < price)
        {
            ShopEnergyDialog.Open(manager, price);
            return;
        }
        string inviter = _auid, iuid = PartnerIuid;
        FriendsLinks.PrepareMultiplayer(manager,
            () => FriendsLinks.MatchClient?.AcceptInvitation(inviter, iuid),
            () => FriendsLinks.MatchClient?.DeclineInvitation(inviter));
        Close();
    }

    public void CancelOrDisagreeClicked()
    {
        PlayButtonClickSound();
        OnCancelOrDisagreeClicked?.Invoke();
    }

    /// <summary>Withdraw or close: the client sends Cancel only while its own invitation is still set.</summary>
    private void OnCanselClicked()
    {
        FriendsLinks.MatchClient?.RequestCancelMatch(PartnerIuid);
        Close();
    }

    private void OnDisagreeClicked()
    {
        FriendsLinks.MatchClient?.DeclineInvitation(_auid);
        AndroidIosFirebaseAnalyticsManager.LogFriendMultiplayerInfo("game_request_declined_receiver", PartnerIuid, CX.DataManager.UserID);
        Close();
    }

    /// <summary>Closes without answering: a received invitation stays open on the server.</summary>
    public override void OnBackPressed()
    {
        if (isHided && !_loading) return;
        PlayButtonClickSound();
        Close();
    }

    private void Listen(IFriendMatchClient? client)
    {
        if (_listened != null)
        {
            _listened.OnMatchStarted -= OnMatchStarted;
            _listened.OnPlayerDeparted -= Close;
            _listened.OnDisconnected -= OnDisconnected;
        }
        _listened = client;
        if (client == null) return;
        client.OnMatchStarted += OnMatchStarted;
        client.OnPlayerDeparted += Close;
        client.OnDisconnected += OnDisconnected;
    }

    private void OnMatchStarted(string matchWord, string? boosterLetters)
    {
        if (_isMatchRequest && !_loading)
            AndroidIosFirebaseAnalyticsManager.LogFriendMultiplayerInfo("game_request_accept_sender", CX.DataManager.UserID, PartnerIuid);
        Close();
    }

    // A newer disconnection starts the half second again.
    private void OnDisconnected() => Delays.Start(CloseAfterDisconnect, DisconnectCloseSeconds, Close, unscaled: true);

    /// <summary>
    /// Takes the screen off the stack, shown or still loading. Under another screen (the energy shop) it closes
    /// once that one has, so a close never hides the screen above it.
    /// </summary>
    private void Close()
    {
        _shows++;
        _loading = false;
        if (Manager is not { } manager || manager.GetDialog(DialogType.MULTIPLAYER_MATCH_MESSAGE) != this) return;
        if (manager.TopDialogType == DialogType.MULTIPLAYER_MATCH_MESSAGE)
        {
            _closeOnResume = false;
            manager.Hide(1, false, null, null);
        }
        else if (manager.IsInStack(DialogType.MULTIPLAYER_MATCH_MESSAGE)) _closeOnResume = true;
        else Listen(null);
    }

    /// <summary>A hide from the stack (a screen shown over it with hideAmount) also drops a profile still on its way.</summary>
    public override void Hide(DialogDataBundle? bundle)
    {
        _shows++;
        _loading = false;
        base.Hide(bundle);
    }

    public override void OnResume(DialogDataBundle? bundle)
    {
        base.OnResume(bundle);
        if (_closeOnResume) Close();
    }

    public override void OnHided()
    {
        Listen(null);
        _closeOnResume = false;
        base.OnHided();
    }
}
