/*
 * Exercises the friend-duel dialog in its two forms: the own request with one button, and a
 * received invitation with accept and decline. Open shows it with a bundle naming the partner and
 * the form; the tests then click buttons or let the fake client report a start, a departure or a
 * disconnection. Results are read from the dialog stack, the client's answers and the recorded
 * events. The constructor sets the loader, the clock and the energy before the menu opens, and
 * Dispose clears the clock, the own profile and the last match time.
 */
using Engine.UI;
using Game.Competitive;
using Game.Competitive.Friends;
using Game.Competitive.Result;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.MetaGame;
using Game.Online.Analytics;
using Game.Online.Profile;
using Game.Online.Time;
using Game.Tests.MetaGame;
using Game.Tests.Screens;

namespace Game.Tests.Competitive;

/// <summary>The friend-duel message over the menu, on a match client stand-in and profiles given by hand.</summary>
[Collection(ScreensCollection.Name)]
public sealed class InvitationScreenTests : GameTest, IDisposable
{
    /// <summary>
    /// The device clock reads this field at each call, so assigning it moves time; stepping frames
    /// does not change it.
    /// </summary>
    private DateTime _now = new(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc);
    private readonly MetaFixture _f;
    private readonly FakeMatchClient _client = new();
    private readonly Dictionary<string, string> _nicks = new() { ["a1"] = "Ann", ["b2"] = "Bob" };

    public InvitationScreenTests()
    {
        _f = new MetaFixture(register: m =>
        {
            m.Register(DialogType.MULTIPLAYER_MATCH_MESSAGE, new MultiplayerMessageDialog());
            m.Register(DialogType.ENERGY_SHOP, new TraceDialog("EnergyShop"));
        });
        FriendsLinks.MatchClient = _client;
        FriendshipManager.LoadUserInfo = (uid, ok, fail) =>
        {
            if (_nicks.TryGetValue(uid, out var nick)) ok(new UserInfo(uid, "i" + uid, nick, "001-002", 0, 12, 0, true));
            else fail?.Invoke("no such player");
        };
        UserInfo.Me = new UserInfo("me", "iMe", "Me", "001-001", 0, 12, 0, true);
        DeviceClock.Set(() => _now, TimeZoneInfo.Utc);
        SetEnergy(5);
        _f.Open(DialogType.MAIN);
        AndroidIosFirebaseAnalyticsManager.ClearRecorded();
    }

    /// <summary>
    /// LastMatchEndedTime is static and changes how an offline answer reads, so a value left over
    /// from one test could alter a title in the next.
    /// </summary>
    public void Dispose()
    {
        DeviceClock.Reset();
        UserInfo.Me = null;
        DuelResultDialog.LastMatchEndedTime = null;
        _f.Dispose();
    }

    private MultiplayerMessageDialog Screen => _f.Get<MultiplayerMessageDialog>(DialogType.MULTIPLAYER_MATCH_MESSAGE);
    /// <summary>
    /// Being active is not enough: under the energy shop the screen remains active without being on
    /// top, and then this is false.
    /// </summary>
    private bool IsOpen => Screen.Active && _f.Manager.TopDialogType == DialogType.MULTIPLAYER_MATCH_MESSAGE;

    private static void SetEnergy(int energy)
    {
        EnergyManager.SavedNumber = energy;
        EnergyManager.ConsumptionTimeTicks = FirebaseSyncer.ServerNow.Ticks;
    }

    /// <summary>
    /// The request type goes into the bundle only when given; received invitations have none. With
    /// settle false the method returns before the transition has run, for tests that look at or
    /// interrupt that moment.
    /// </summary>
    private void Open(string auid, string messageType, string? requestType = null, bool settle = true)
    {
        var bundle = new DialogDataBundle().Add("auid", auid).Add("messageType", messageType);
        if (requestType != null) bundle.Add("requestType", requestType);
        _f.Manager.Show(DialogType.MULTIPLAYER_MATCH_MESSAGE, 0, false, bundle);
        if (settle) _f.Screens.Settle();
    }

    /// <summary>
    /// Evaluated lazily, so each assertion reads the events recorded up to that point. The casts
    /// expect both player ids on the named event.
    /// </summary>
    private IEnumerable<(string, string, string)> Events(string name) =>
        AndroidIosFirebaseAnalyticsManager.RecordedEvents.Where(e => e.Name == name)
            .Select(e => (e.Name, (string)e.Parameters["sender_uid"]!, (string)e.Parameters["receiver_uid"]!));

    /// <summary>
    /// The modes differ in their texts, but the button does the same in each: it closes the screen
    /// and passes a cancel with the partner's internal id to the client.
    /// </summary>
    [Theory]
    [InlineData("invited", "Waiting for your friend to answer...", "Cancel")]
    [InlineData("offline", "Ann is offline right now.", "Close")]
    [InlineData("rejected", "Ann declined the duel.", "Close")]
    [InlineData("inGame", "Ann is in another duel right now.", "Close")]
    [InlineData("", "", "Close")]
    public void EveryRequestedModeHasOneButtonThatWithdrawsThroughTheClient(string requestType, string title, string button)
    {
        Open("a1", MultiplayerMessageDialog.Requested, requestType);
        Assert.True(IsOpen && Screen.RequestedMatchUI.Active && !Screen.PendingMatchUI.Active);
        Assert.Equal((title, button, "Ann"), (Screen.Title.Text, Screen.RequestedButton.Text, Screen.ProfileView.NickNameText.Text));
        Assert.Equal("a1", _client.Friend!.ID);
        // Whether Cancel goes out is the client's call: it sends one only while its own invitation is set.
        Screen.RequestedButton.Click();
        _f.Screens.Settle();
        Assert.Equal(new[] { "cancel ia1" }, _client.Answers);
        Assert.False(IsOpen);
        Assert.Equal(DialogType.MAIN, _f.Manager.TopDialogType);
    }

    /// <summary>
    /// The ad text needs two things: the partner is the last opponent, and the match ended within
    /// the last minute. So a1 at 59 s gets it, while a1 at 61 s and b2 at 10 s do not; -1 means
    /// that no end time is set.
    /// </summary>
    [Theory]
    [InlineData("a1", 59, "Ann is watching an ad. Try again in a minute.")]
    [InlineData("a1", 61, "Ann is offline right now.")]
    [InlineData("b2", 10, "Ann is offline right now.")]
    [InlineData("a1", -1, "Ann is offline right now.")]
    public void AnOfflineAnswerAboutTheFriendJustPlayedReadsAsWatchingAnAdForAMinute(string opponent, int secondsSinceResult, string title)
    {
        var room = MultiplayerManager.PlayFriendDuel("weaving", new UserInfo(opponent, "i" + opponent, _nicks[opponent], null, 0, 1, 0, null), null);
        // Time moves on by 0.1 s before the update, after which the room must know its opponent.
        _now = _now.AddSeconds(0.1);
        room.Update();
        Assert.Equal(opponent, room.Opponent!.Info.ID);
        if (secondsSinceResult >= 0) DuelResultDialog.LastMatchEndedTime = _now.AddSeconds(-secondsSinceResult);
        Open("a1", MultiplayerMessageDialog.Requested, MultiplayerMessageDialog.Offline);
        Assert.Equal(title, Screen.Title.Text);
    }

    /// <summary>
    /// The back key only puts the screen away and leaves the invitation unanswered, whereas Decline
    /// tells the client and records an event with the inviter as sender.
    /// </summary>
    [Fact]
    public void TheBackKeyClosesAReceivedInvitationWithoutDecliningAndDeclineLeavesIt()
    {
        Open("a1", MultiplayerMessageDialog.PendingInMenu);
        Assert.True(IsOpen && Screen.PendingMatchUI.Active && !Screen.RequestedMatchUI.Active);
        Assert.Equal(("A friend challenges you to a duel!", "Accept 2", "Decline"), (Screen.Title.Text, Screen.AcceptButton.Text, Screen.DeclineButton.Text));
        _f.Manager.ProcessBackKey();
        _f.Screens.Settle();
        Assert.False(IsOpen);
        Assert.Empty(_client.Answers);

        Open("a1", MultiplayerMessageDialog.PendingInMenu);
        Screen.DeclineButton.Click();
        _f.Screens.Settle();
        Assert.False(IsOpen);
        Assert.Equal(new[] { "leave a1" }, _client.Answers);
        Assert.Equal(new[] { ("game_request_declined_receiver", "ia1", CX.DataManager.UserID) }, Events("game_request_declined_receiver"));
    }

    /// <summary>
    /// Energy 1 is below the price of 2, so accepting must neither answer nor close the screen: the
    /// player can buy energy and return to the invitation.
    /// </summary>
    [Fact]
    public void AcceptWithTooLittleEnergyOpensTheShopOverTheScreenWhichStaysUntilTheInviterLeaves()
    {
        SetEnergy(1);
        Open("a1", MultiplayerMessageDialog.PendingInMenu);
        Screen.AcceptButton.Click();
        _f.Screens.Settle();
        Assert.Equal(DialogType.ENERGY_SHOP, _f.Manager.TopDialogType);
        Assert.Equal(2, _f.Manager.GetDialog(DialogType.ENERGY_SHOP)!.ShowBundle!.GetInt("ENERGY_PRICE", 0));
        Assert.True(Screen.Active && _f.Manager.IsInStack(DialogType.MULTIPLAYER_MATCH_MESSAGE));
        Assert.Empty(_client.Answers);

        // The inviter leaves while the shop is open: the shop stays, and the screen goes once it closes.
        _client.Depart();
        _f.Screens.Settle();
        Assert.Equal(DialogType.ENERGY_SHOP, _f.Manager.TopDialogType);
        // Back closes the shop, and the screen beneath must not come up again, since the inviter
        // has already gone.
        _f.Back();
        Assert.False(Screen.Active);
        Assert.Equal(DialogType.MAIN, _f.Manager.TopDialogType);
    }

    /// <summary>
    /// Accept does not answer the inviter directly. It closes the screen and starts the
    /// preparation, whose result picks the answer: ready on success, leave on failure.
    /// </summary>
    [Theory]
    [InlineData(true, "ready a1 ia1")]
    [InlineData(false, "leave a1")]
    public void AcceptClosesAtOnceAndAnswersAfterThePreparation(bool prepared, string answer)
    {
        Action? finish = null;
        // Keeps the callback the row calls for without calling it, which holds the preparation
        // open until finish runs.
        FriendsLinks.PrepareMultiplayer = (_, ok, fail) => finish = prepared ? ok : fail;
        Open("a1", MultiplayerMessageDialog.PendingInMenu);
        Screen.AcceptButton.Click();
        _f.Screens.Settle();
        Assert.False(IsOpen);
        Assert.Empty(_client.Answers);
        finish!();
        Assert.Equal(new[] { answer }, _client.Answers);
    }

    [Fact]
    public void ASecondShowReplacesTheFirstAndTheDuelStartSendsTheAcceptEventOnce()
    {
        Open("b2", MultiplayerMessageDialog.PendingInMenu);
        Open("a1", MultiplayerMessageDialog.Requested, MultiplayerMessageDialog.Invited);
        Assert.True(Screen.RequestedMatchUI.Active && !Screen.PendingMatchUI.Active);
        Assert.Equal("Ann", Screen.ProfileView.NickNameText.Text);
        Screen.RequestedButton.Click();
        Assert.Equal(new[] { "cancel ia1" }, _client.Answers);

        Open("a1", MultiplayerMessageDialog.Requested, MultiplayerMessageDialog.Invited);
        // Shown twice for the same request: with handlers added at each show, the start below
        // would send the accept event twice.
        Open("a1", MultiplayerMessageDialog.Requested, MultiplayerMessageDialog.Invited);
        _client.Start();
        _f.Screens.Settle();
        Assert.False(IsOpen);
        Assert.Equal(new[] { ("game_request_accept_sender", CX.DataManager.UserID, "ia1") }, Events("game_request_accept_sender"));

        // On the invited side the duel start only closes the screen.
        Open("b2", MultiplayerMessageDialog.PendingInMenu);
        _client.Start();
        _f.Screens.Settle();
        Assert.False(IsOpen);
        // Still the one event from the earlier start, so the invited side has added none.
        Assert.Single(Events("game_request_accept_sender"));
    }

    /// <summary>
    /// Half a second is 30 frames, counted anew from each disconnection. The second comes 24 frames
    /// after the first; 29 frames later, 53 after the first, the screen is still open, and 2 more
    /// bring the count to 31 and close it.
    /// </summary>
    [Fact]
    public void ALostConnectionClosesTheScreenHalfASecondAfterTheLastDisconnection()
    {
        Open("a1", MultiplayerMessageDialog.Requested, MultiplayerMessageDialog.Invited);
        _client.Disconnect();
        _f.Screens.Step(24);
        _client.Disconnect();
        _f.Screens.Step(29);
        Assert.True(IsOpen);
        _f.Screens.Step(2);
        Assert.Equal(DialogType.MAIN, _f.Manager.TopDialogType);
        _f.Screens.Settle();
        Assert.False(Screen.Active);

        // A close forgets a disconnection that was pending: the next show, even during the hide, stays.
        Open("a1", MultiplayerMessageDialog.Requested, MultiplayerMessageDialog.Invited);
        // The departure closes the screen while the disconnection's half second is still running.
        // Bob's invitation then opens during the hide, and 60 frames are twice what the old count
        // would have needed to close it.
        _client.Disconnect();
        _client.Depart();
        Open("b2", MultiplayerMessageDialog.PendingInMenu, settle: false);
        _f.Screens.Step(60);
        Assert.True(IsOpen);
        Assert.Equal("Bob", Screen.ProfileView.NickNameText.Text);
    }

    /// <summary>
    /// The loader fails for ghost, which has no nickname entry. The screen must then give up its
    /// place in the stack too, so that the menu is the top dialog again.
    /// </summary>
    [Fact]
    public void AScreenWhosePartnerCannotBeLoadedNeverShowsAndLeavesTheStack()
    {
        Open("ghost", MultiplayerMessageDialog.PendingInMenu, settle: false);
        Assert.False(Screen.Active);
        _f.Screens.Settle();
        Assert.False(Screen.Active);
        Assert.Equal(DialogType.MAIN, _f.Manager.TopDialogType);
        Assert.False(_f.Manager.IsInStack(DialogType.MULTIPLAYER_MATCH_MESSAGE));
    }

    [Fact]
    public void AProfileThatArrivesAfterTheScreenWasHiddenFromTheStackShowsNothing()
    {
        Action? arrive = null;
        // Stores the answer instead of giving it, so the profile can be delivered after the shop
        // has taken over.
        FriendshipManager.LoadUserInfo = (uid, ok, _) => arrive = () => ok(new UserInfo(uid, "i" + uid, "Ann", null, 0, 1, 0, null));
        Open("a1", MultiplayerMessageDialog.PendingInMenu);
        Assert.False(Screen.Active);
        _f.Manager.Show(DialogType.ENERGY_SHOP, 1, false);
        _f.Screens.Settle();
        arrive!();
        _f.Screens.Settle();
        Assert.False(Screen.Active);
        Assert.Equal(DialogType.ENERGY_SHOP, _f.Manager.TopDialogType);
    }

    [Fact]
    public void TheScreenOverTheOpenFriendsListIsInFrontAndTakesTheTaps()
    {
        // Walks up the parents from the hit widget, itself included, so a hit on a child of the
        // expected widget counts as well. A tap that hits nothing gives false.
        static bool Within(Widget? w, Widget ancestor)
        {
            for (; w != null; w = w.Parent) if (w == ancestor) return true;
            return false;
        }
        var root = _f.Screens.Ui.Root;
        _f.Menu.FriendsPanel.ShowFriendsList();
        _f.Screens.Settle();
        // The list covers the menu's tiles, and the screen opened over the menu covers the list.
        var underList = root.Raycast(_f.Menu.ShopTile.Rect.Center);
        // The tap aims at the middle of the shop tile, so the test relies on the list lying over
        // that point.
        Assert.True(Within(underList, _f.Menu.FriendsPanel.FriendsList), $"the tap went to {underList?.Name}");
        Open("a1", MultiplayerMessageDialog.Requested, MultiplayerMessageDialog.Offline);
        var hit = root.Raycast(Screen.RequestedButton.Rect.Center);
        Assert.True(Within(hit, Screen.RequestedButton), $"the tap went to {hit?.Name}");
    }
}
