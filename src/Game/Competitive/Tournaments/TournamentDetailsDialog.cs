/*
 * Presents a single tournament and sells attempts at it. Show looks the tournament up by id, then
 * starts the leaderboard load, the rules update and a one-second repeat that keeps the
 * used-attempts line current. The rules widget holds the attempt number that pricing, the video
 * offer and StartTournament all read, so nothing can be bought until it is known. A purchase goes
 * from the coin check to the server and, on success, to the round screen and the charge; the video
 * path first adds the price in coins and then joins the same purchase. Show and OnResume subscribe
 * to profile changes, and OnHided unsubscribes.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.MetaGame;
using Game.MetaGame.Avatars;
using Game.Online.Analytics;
using Game.Online.Profile;

namespace Game.Competitive.Tournaments;

/// <summary>
/// One tournament (TOURNAMENT_DETAILS): its rules, rewards, the player's room leaderboard and place, the profile
/// card, and the play button that buys the next attempt. The server registers the attempt first; its price is
/// charged only once the server has accepted it. A tournament id that is not in the list opens the list instead.
/// </summary>
public sealed class TournamentDetailsDialog : Dialog
{
    /// <summary>
    /// One name for the delay, used both by the first start in Show and by each restart.
    /// </summary>
    private const string AttemptRefresh = "refresh used attempts";

    private string _tid = "";
    /// <summary>
    /// Null when the id from the bundle is not in the list. IsTournamentActive then reads false,
    /// while ListBundle falls back to true so that the list opens on its active tab.
    /// </summary>
    private TournamentInfo? _currrentTournamentInfo;

    public TournamentDetailsDialog() : base("TournamentDetailsDialog")
    {
        Add(Theme.Background());
        Content = Add(new Widget("Content"));
        Content.Stretch();
        Content.Add(new BackChevron(OnBackPressed));

        RulesWidget = Content.Add(new TournamentRulesWidget());
        RulesWidget.StretchTop(300, 64, Theme.MarginSmall, Theme.MarginSmall);
        RulesWidget.PlayButton.Clicked += StartTournament;
        RulesWidget.TournamentFinishedButton.Clicked += OnShareResultClicked;

        var profile = Content.Add(new Button("ProfileCard", null, Theme.PanelOnDark, Theme.PanelOnDark) { CornerRadius = Theme.PanelRadius });
        profile.StretchTop(64, 376, Theme.MarginSmall, Theme.MarginSmall);
        profile.Clicked += OpenProfile;
        ProfileAvatar = profile.Add(new Image("ProfileAvatar", Theme.Panel) { CornerRadius = Theme.PillRadius, PreserveAspect = true });
        ProfileAvatar.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(52, 52), new Vector2(0, 0.5f));
        ProfileNickName = profile.Add(new Label("ProfileNickName", "", Theme.Body, Theme.TextOnDark) { Bold = true, Align = TextAlign.Left });
        ProfileNickName.Place(new Vector2(0, 0), new Vector2(74, 6), new Vector2(300, 28), Vector2.Zero);
        ProfileCustomText = profile.Add(new Label("ProfileCustomText", "", Theme.Caption, Theme.TextOnDark) { Align = TextAlign.Left });
        ProfileCustomText.Place(new Vector2(0, 0), new Vector2(74, 34), new Vector2(300, 24), Vector2.Zero);

        LeaderboardPlaceText = Content.Add(new Label("LeaderboardPlaceText", "", Theme.Body, Theme.TextOnDark) { Bold = true });
        LeaderboardPlaceText.StretchTop(30, 448, Theme.MarginSmall, Theme.MarginSmall);
        LeaderboardPlayedText = Content.Add(new Label("LeaderboardPlayedText", "", Theme.Caption, Theme.TextOnDark));
        LeaderboardPlayedText.StretchTop(24, 478, Theme.MarginSmall, Theme.MarginSmall);

        LeaderboardController = Content.Add(new LeaderboardItemsController());
        LeaderboardController.Stretch(Theme.MarginSmall, 508, Theme.MarginSmall, Theme.MarginSmall);

        _playForVideo = Content.Add(new RewardView("PlayForVideo"));
        // Beside the play button: a video credits the attempt's price.
        _playForVideo.Place(new Vector2(1, 0), new Vector2(-24, 304), new Vector2(96, 44), new Vector2(1, 0));
        // The offer lasts as long as the screen: no countdown.
        _playForVideo.RemainingTimeText.Active = false;

        _splash = Content.Add(new Image("Splash", Theme.DarkOverlay) { RaycastTarget = true });
        _splash.Stretch();
        _splash.Active = false;
        DialogAnimations.AddFullScreen(this, Content);
    }

    private readonly RewardView _playForVideo;
    private readonly Image _splash;

    public Widget Content { get; }
    public TournamentRulesWidget RulesWidget { get; }
    public LeaderboardItemsController LeaderboardController { get; }
    public Image ProfileAvatar { get; }
    public Label ProfileNickName { get; }
    public Label ProfileCustomText { get; }
    public Label LeaderboardPlaceText { get; }
    public Label LeaderboardPlayedText { get; }
    public RewardView PlayForVideo => _playForVideo;
    public Image Splash => _splash;
    public string Tid => _tid;
    public bool IsTournamentActive => _currrentTournamentInfo?.Active ?? false;

    private static string Term(string term) => ScriptLocalization.Get(term) ?? term;

    public override void Show(DialogDataBundle? bundle)
    {
        base.Show(bundle);
        if (isHiding) return;
        // A missing bundle or tid becomes an empty id, which then goes through the same lookup and
        // the same not-found branch as an unknown one.
        _tid = bundle?.GetString("tid", "") ?? "";
        _currrentTournamentInfo = TournamentManager.GetTournamentInfo(_tid);
        LeaderboardController.SetTexts(Term("Play to join a room"), Term("Loading"));
        FollowProfile(true);
        RefreshProfile();
        var info = _currrentTournamentInfo;
        if (info == null)
        {
            // An id from a link or an event that the list does not hold: nothing to show or to buy, so the
            // player gets the tournaments there are instead of an empty page.
            Log.Warning($"tournament details: no tournament '{_tid}' in the list");
            RulesWidget.Active = false;
            LeaderboardController.ShowingState = null;
            LeaderboardPlaceText.Text = "";
            LeaderboardPlayedText.Text = "";
            Manager?.Show(DialogType.SELECT_TOURNAMENT, 1, false, ListBundle());
            return;
        }
        RulesWidget.Active = true;
        RefreshLeaderboard();
        // Hidden before the rules update, because OnUpdated may show the offer again; hiding it
        // afterwards could wipe out a fresh offer, and not hiding it could leave the last
        // tournament's price on screen.
        _playForVideo.Hide();
        RulesWidget.UpdateRules(info, OnUpdated);
        RefreshAttempt();
        // The attempt number belongs to the rules widget and can be filled in after this method
        // ends, so the line that shows it is polled.
        Delays.Start(AttemptRefresh, 1f, RepeatRefreshAttempt);
        var me = UserInfo.Me;
        // A player without an avatar or nickname is sent to the profile first. Returning here also
        // skips the rules tip, which OnResume offers later if the player comes back to this
        // screen.
        if (me != null && (string.IsNullOrEmpty(me.AvatarID) || string.IsNullOrEmpty(me.NickName)))
        {
            Manager?.Show(DialogType.PROFILE, 0, false, new DialogDataBundle().Add("paid", false));
            return;
        }
        if (!Prefs.GetBool(TournamentRulesWidget.TipKey(info.Type), false)) RulesWidget.SetTournamentRulesTipVisible(true);
    }

    /// <summary>
    /// Restarts its own delay after each refresh, which turns a one-shot delay into a repeat of
    /// about one second.
    /// </summary>
    private void RepeatRefreshAttempt()
    {
        RefreshAttempt();
        Delays.Start(AttemptRefresh, 1f, RepeatRefreshAttempt);
    }

    public override void OnHided()
    {
        base.OnHided();
        FollowProfile(false);
    }

    /// <summary>A priced attempt is also offered for a video, for as long as the screen shows it; it shows while a video is ready.</summary>
    private void OnUpdated(int? attempt, int price)
    {
        // A null attempt means its number is not known, and a price of 0 needs no video, so both
        // hide the offer. A price of 50 puts "+50" on it.
        if (price > 0 && attempt != null)
        {
            _playForVideo.CoinsLabel.Text = "+" + price.ToString(CultureInfo.InvariantCulture);
            _playForVideo.ShowDelayed(0, 2147483648f, 0, OnPlayForVideoClicked, OnPlayForVideoCompleted, OnPlayForVideoInterrupted);
        }
        else _playForVideo.Hide();
    }

    /// <summary>The player chose the video: its price is staged as coins that a completed video pays.</summary>
    public void OnPlayForVideoClicked()
    {
        // The price is looked up again at the click, so the staged amount follows the attempt
        // number of that moment. When the record has no price, or the price is 0, nothing is
        // staged.
        if (_currrentTournamentInfo?.GetAttemptPrice(RulesWidget.AttemptNumber ?? 0) is int price && price > 0)
            DataManager.SetItemPendingDelivery(ResourceItem.Coin, price, "trnm_attempt");
    }

    /// <summary>
    /// Delivery has to come before StartTournament, which compares the coin balance with the price:
    /// with 0 coins and a price of 50, the reverse order would open the shop.
    /// </summary>
    public void OnPlayForVideoCompleted()
    {
        DataManager.DeliverAllPendingItems();
        StartTournament();
    }

    /// <summary>
    /// Drops the staged coins, so that a later delivery of pending items does not pay for a video
    /// that was not completed.
    /// </summary>
    public void OnPlayForVideoInterrupted() => DataManager.ResetItemPendingDelivery(ResourceItem.Coin);

    public void RefreshLeaderboard()
    {
        // A load already running for this same tournament is left to finish; a different id starts
        // a new load.
        if (LeaderboardController.IsLoading && LeaderboardController.tid == _tid) return;
        // Sharing needs a known place, so it is off while loading and stays off if the load fails,
        // when the error text takes the place line.
        RulesWidget.SetShareAvailable(false);
        LeaderboardPlaceText.Text = Term("Loading");
        LeaderboardController.LoadLeaderboard(_tid, () =>
        {
            // Places count from zero and a negative one means the player is not in the room. The
            // leader has place 0, which is shown and reported as 1.
            int place = LeaderboardController.GetUserPlace(UserInfo.Me?.ID ?? "");
            if (place < 0)
            {
                LeaderboardPlaceText.Text = Term("You doesn't play this tournament yet");
                RulesWidget.SetShareAvailable(false);
                return;
            }
            LeaderboardPlaceText.Text = string.Format(CultureInfo.CurrentCulture, Term("Your place"), place + 1);
            RulesWidget.SetShareAvailable(true);
            AndroidIosFirebaseAnalyticsManager.SendEventHit("leaderdoard", "position", _tid, place + 1);
        }, text => LeaderboardPlaceText.Text = text);
    }

    /// <summary>
    /// Stays blank while the attempt number is unknown or below 1.
    /// </summary>
    public void RefreshAttempt() =>
        LeaderboardPlayedText.Text = RulesWidget.AttemptNumber is int n && n >= 1
            ? string.Format(CultureInfo.CurrentCulture, Term("Used attempts"), n) : "";

    /// <summary>
    /// Removes the handler before adding it, so calling this from both Show and OnResume leaves one
    /// subscription on the user object and one refresh per change. Without a signed user it does
    /// nothing.
    /// </summary>
    private void FollowProfile(bool on)
    {
        var me = UserInfo.Me;
        if (me == null) return;
        me.OnDataChanged -= RefreshProfile;
        if (on) me.OnDataChanged += RefreshProfile;
    }

    public void RefreshProfile()
    {
        var me = UserInfo.Me;
        if (me == null) return;
        // The picture comes through a callback and may land after the texts below are set.
        AvatarsManager.Instance.GenerateAvatar(me.AvatarID, t => ProfileAvatar.Texture = t, null);
        ProfileNickName.Text = me.NickName;
        ProfileCustomText.Text = string.Format(CultureInfo.CurrentCulture, Term("Tournaments win"), me.TournamentsWin);
    }

    public void OpenProfile() => Manager?.Show(DialogType.PROFILE, 0, true);

    /// <summary>
    /// Buys the next attempt: the shop when coins are short; else the server registers the attempt and only then
    /// are its coins charged. A record without prices sells nothing.
    /// </summary>
    public void StartTournament()
    {
        // Needs a known attempt number, a listed tournament and loaded player data; if one is
        // missing, the tap does nothing.
        if (RulesWidget.AttemptNumber is not int attempt || _currrentTournamentInfo is not { } info || DataManager.Instance is not { } data) return;
        // Null means the record carries no price and the sale is refused. A price of 0 is
        // different: it passes the coin check and the attempt goes ahead for free.
        if (info.GetAttemptPrice(attempt) is not int price)
        {
            Log.Error($"tournament {_tid} has no attempt prices: the attempt is refused");
            return;
        }
        // Having exactly the price is enough: 50 coins buy a 50-coin attempt, 49 open the shop.
        if (data.Coins < price)
        {
            Manager?.Show(DialogType.SHOP, 0, false);
            return;
        }
        // The overlay catches taps across the whole content while the server answers, so the
        // button cannot send a second request. Both callbacks must lower it again.
        _splash.Active = true;
        TournamentManager.EnsureInstance().PlayTournament(_tid, attempt, price, () =>
        {
            try
            {
                // The number captured at the tap must still be the current one when the answer
                // arrives; otherwise the round is not opened and no coins are taken.
                if (RulesWidget.AttemptNumber is int still && still == attempt)
                {
                    // Opening the round comes before the charge, so if Show throws one of the
                    // exceptions caught below, the coins stay with the player and the overlay is
                    // still lowered.
                    Manager?.Show(DialogType.TOURNAMENT_GAME, 1, false, new DialogDataBundle().Add("tid", _tid).Add("attempt_number", attempt));
                    data.IncCoins(-price, "play_tournament_attempt_" + _tid);
                    AndroidIosFirebaseAnalyticsManager.SendEventHit("play", "tournament", _tid, attempt);
                }
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                Log.Error(e.ToString());
            }
            _splash.Active = false;
        }, () =>
        {
            // The failure callback carries no reason, so the tournament's own state decides: still
            // active is reported as a connection problem, otherwise as the end of the tournament,
            // and the rules are redrawn to match.
            if (info.Active) ShowMessage("Error", "Internet connection error message");
            else
            {
                ShowMessage("Attention", "The tournament is over");
                RulesWidget.UpdateRules(info, null);
            }
            _splash.Active = false;
        });
    }

    private void ShowMessage(string title, string message) =>
        Manager?.Show(DialogType.MESSAGE, 0, true, new DialogDataBundle().Add(ANIMATION, DEFAULT_SHOW_ANIMATION)
            .Add("title", Term(title)).Add("message", Term(message)));

    public override void OnResume(DialogDataBundle? bundle)
    {
        base.OnResume(bundle);
        FollowProfile(true);
        RefreshProfile();
        // A bundle without a true "closable" sends the player on to the list; a null bundle, or
        // one with "closable" set, keeps this screen open.
        if (bundle != null && !bundle.GetBool("closable", false))
        {
            Manager?.Show(DialogType.SELECT_TOURNAMENT, 2, false, ListBundle());
            return;
        }
        // Only a screen that stays shows the tip: marking it seen on the way back to the list would lose it unseen.
        if (_currrentTournamentInfo is { } info && !Prefs.GetBool(TournamentRulesWidget.TipKey(info.Type), false))
            RulesWidget.SetTournamentRulesTipVisible(true);
    }

    /// <summary>
    /// Picks the tab the player lands on: active for a running tournament, previous for one that is
    /// not active.
    /// </summary>
    private DialogDataBundle ListBundle() => new DialogDataBundle().Add(SelectTournamentDialog.ShowActiveKey, _currrentTournamentInfo?.Active ?? true);

    public override void OnBackPressed()
    {
        PlayButtonClickSound();
        Manager?.Show(DialogType.SELECT_TOURNAMENT, 1, false, ListBundle());
    }

    public void OnShareResultClicked()
    {
        int place = LeaderboardController.GetUserPlace(UserInfo.Me?.ID ?? "");
        // Without a place in the loaded leaderboard there is nothing to share.
        if (place < 0) return;
        ScreenServices.ShareText(string.Format(CultureInfo.CurrentCulture, Term("I have got N place in tournament"), place + 1, _currrentTournamentInfo?.Title ?? ""));
    }
}
