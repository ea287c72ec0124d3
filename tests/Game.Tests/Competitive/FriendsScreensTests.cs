/*
 * Drives the friends panel, the search dialog and the friends banners as a player would, then
 * checks widget texts, the top dialog, recorded analytics and the calls that reached the match
 * client. The constructor builds the menu fixture, points the static hooks at fakes and starts the
 * store; Seed feeds it names and statuses, and Banner adds the view for queued notifications.
 * Timers and transitions advance by stepped frames, 60 to the second. The hooks are static, so
 * Dispose takes them down again.
 */
using Engine.UI;
using Game.Competitive.Friends;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.MetaGame;
using Game.MetaGame.DailyTasks;
using Game.Online.Analytics;
using Game.Online.Profile;
using Game.Online.Time;
using Game.Tests.MetaGame;
using Game.Tests.Screens;
using static Game.Tests.MetaGame.DailyTaskWorld;

namespace Game.Tests.Competitive;

/// <summary>The friends panel over the main menu, the search and the friends banner, on a store fed by hand and a match client stand-in.</summary>
[Collection(ScreensCollection.Name)]
public sealed class FriendsScreensTests : GameTest, IDisposable
{
    private readonly MetaFixture _f;
    private readonly FriendshipManager _store;
    /// <summary>
    /// Maps a player id to the nickname the loader hands out. It is read when a profile is asked
    /// for, so names can be added in mid-test; an id left out makes the load fail.
    /// </summary>
    private readonly Dictionary<string, string> _nicks = new();
    private readonly FakeMatchClient _client = new();


    /// <summary>
    /// FriendsLinks is reset before the fake client is assigned, so the reset cannot take it away
    /// again. The store starts last, once the loader and the own profile are in place.
    /// </summary>
    public FriendsScreensTests()
    {
        _f = new MetaFixture(new[] { Task(DailyTaskType.Word, 5) }, m =>
        {
            m.Register(DialogType.SEARCH_FRIENDS, new SearchFriendsPopup());
            m.Register(DialogType.PROFILE, new TraceDialog("Profile"));
            m.Register(DialogType.ENERGY_SHOP, new TraceDialog("EnergyShop"));
        });
        FriendsLinks.Reset();
        FriendsLinks.MatchClient = _client;
        // Answers within the call, so no test has to wait for a profile unless it swaps the
        // loader. The internal id is the player id with an i in front: a1 becomes ia1, the form
        // that events and client answers are checked against.
        FriendshipManager.LoadUserInfo = (uid, ok, fail) =>
        {
            if (_nicks.TryGetValue(uid, out var nick)) ok(new UserInfo(uid, "i" + uid, nick, "001-002", 0, 12, 0, true));
            else fail?.Invoke("no such player");
        };
        UserInfo.Me = new UserInfo("me", "iMe", "Me", "001-001", 0, 12, 0, true);
        _store = FriendshipManager.StartFriendshipManager();
    }

    /// <summary>
    /// Static state outlives the test instance, so the own profile and the hooks are cleared along
    /// with the store's object.
    /// </summary>
    public void Dispose()
    {
        Engine.Scenes.EngineObject.Destroy(_store.GameObject);
        UserInfo.Me = null;
        FriendsLinks.Reset();
        _f.Dispose();
    }

    private MultiplayerFriendsListUI Panel => _f.Menu.FriendsPanel;

    /// <summary>
    /// Gives the store a whole list at once. Names go in before Read, so the loader can find them.
    /// A call without rows still counts as a list that was read, which takes the panel from loading
    /// to empty.
    /// </summary>
    private void Seed(params (string Uid, string Nick, string Status)[] rows)
    {
        foreach (var r in rows) _nicks[r.Uid] = r.Nick;
        _store.Read(rows.Select(r => (r.Uid, (string?)r.Status)));
        _f.Screens.Settle();
    }

    /// <summary>
    /// Flattens the visible rows into one string, nicknames for tiles and widget names for headers,
    /// so one comparison covers grouping and order. A tile must have its profile by then, since
    /// FriendInfo is dereferenced.
    /// </summary>
    private string Reads() => string.Join(" ", Panel.VisibleItems.Select(w => w is FriendTile t ? t.FriendInfo!.NickName : w.Name));

    [Fact]
    public void TheListReadsInGroupsAndOnlineFriendsComeFirst()
    {
        _client.IsConnected = true;
        foreach (var (uid, nick) in new[] { ("a1", "Ann"), ("p1", "Pia"), ("a2", "Zed"), ("r1", "Rob") }) _nicks[uid] = nick;
        _store.Read(new (string, string?)[] { ("a1", "accepted"), ("p1", "pending"), ("a2", "accepted"), ("r1", "requested") });

        // The online request goes out 0.1 s after the list is ready, for the friends only, then every 5 s.
        _f.Screens.Step(5);
        // Five frames are about 0.083 s, just short of the 0.1 s delay; two more make 0.117 s and
        // bring the first request.
        Assert.Empty(_client.Asked);
        _f.Screens.Step(2);
        Assert.Equal(new[] { "a1", "a2" }, Assert.Single(_client.Asked).OrderBy(x => x));
        // This ends at frame 303. The second request is due 300 frames after the first, near frame
        // 306, so it is absent here and present at frame 309.
        _f.Screens.Step(296);
        Assert.Single(_client.Asked);
        _f.Screens.Step(6);
        Assert.Equal(2, _client.Asked.Count);

        _f.Menu.OnFriendsClicked();
        _f.Screens.Settle();
        Assert.True(Panel.FriendsList.Active && Panel.SearchButton.Active);
        // Nicknames run in descending order while nobody is online.
        Assert.Equal("RequestedHeader Rob PendingHeader Pia AcceptedHeader Zed Ann", Reads());
        // Only Ann is reported online, which lifts her over Zed although descending names alone
        // would keep Zed first.
        _client.Answer("a1");
        Assert.Equal("RequestedHeader Rob PendingHeader Pia AcceptedHeader Ann Zed", Reads());
        Assert.Equal("Friends online: 1", Panel.StatusText.Text);
        Assert.True(_store.FriendsList["a1"].IsOnline);

        // Without own requests the pending header leads.
        _store.ChildRemoved("r1");
        Assert.Equal("PendingHeader Pia AcceptedHeader Ann Zed", Reads());
        Panel.OnBackgroundClicked();
        Assert.False(Panel.FriendsList.Active || Panel.SearchButton.Active);
    }

    /// <summary>
    /// Follows one row object through removal, the pool and its next use. Identity matters, hence
    /// Assert.Same: a new tile with the right content would not do.
    /// </summary>
    [Fact]
    public void ARemovedFriendsRowIsPooledAndReusedForTheNextEntry()
    {
        Seed(("a1", "Ann", FriendshipManager.ACCEPTED), ("a2", "Bob", FriendshipManager.ACCEPTED));
        _f.Open(DialogType.MAIN);
        Panel.ShowFriendsList();
        var annRow = Panel.FriendTiles["a1"];
        _store.ChildRemoved("a1");
        Assert.False(annRow.Active);
        Assert.Same(annRow, Assert.Single(Panel.TilesPool));
        _nicks["n1"] = "Cat";
        _store.ChildChanged("n1", FriendshipManager.PENDING);
        Assert.Same(annRow, Panel.FriendTiles["n1"]);
        Assert.True(annRow.Active && annRow.PendingUI.Active && !annRow.AcceptedUI.Active);
        Assert.Empty(Panel.TilesPool);
        Assert.Equal("PendingHeader Cat AcceptedHeader Bob", Reads());
    }

    /// <summary>
    /// A click does not change the rows by itself: they follow the store, which follows the
    /// database. What a click does at once is send its analytics event.
    /// </summary>
    [Fact]
    public void RowButtonsCallTheStoreAndSendTheirEvents()
    {
        Seed(("p1", "Pia", FriendshipManager.PENDING), ("r1", "Rob", FriendshipManager.REQUESTED), ("a1", "Ann", FriendshipManager.ACCEPTED));
        _f.Open(DialogType.MAIN);
        Panel.ShowFriendsList();
        AndroidIosFirebaseAnalyticsManager.ClearRecorded();
        var friend = Panel.FriendTiles["a1"];
        Assert.False(friend.RemoveButton.Active);
        // The remove button is hidden until More swaps it in for Play, so this click comes before
        // the removal below.
        friend.MoreButton.Click();
        Assert.True(friend.RemoveButton.Active && !friend.PlayButton.Active);
        // No database in this test: the store refuses quietly, and the events still name both players.
        foreach (var b in new[] { Panel.FriendTiles["p1"].AgreeButton, Panel.FriendTiles["p1"].DisagreeButton, Panel.FriendTiles["r1"].CancelButton, friend.RemoveButton })
            b.Click();
        var me = CX.DataManager.UserID;
        // The sender is whoever made the request: the other player for the pending row p1, the own
        // player for the requested row r1. A removal names the own player as sender.
        Assert.Equal(new[]
        {
            ("friend_request_accepted_receiver", "ip1", me), ("friend_request_declined_receiver", "ip1", me),
            ("friend_request_cancelled_sender", me, "ir1"), ("friend_removed", me, "ia1"),
        }, AndroidIosFirebaseAnalyticsManager.RecordedEvents.Select(e => (e.Name, (string)e.Parameters["sender_uid"]!, (string)e.Parameters["receiver_uid"]!)));
        // The rows stay until the database reports the change.
        Assert.Equal(3, Panel.FriendTiles.Count);
    }

    /// <summary>
    /// A duel costs 2 energy, and energy is checked before the connection: the first row lacks both
    /// and gets the shop, not the message. With 2 energy the connection alone decides.
    /// </summary>
    [Theory]
    [InlineData(1, false, "EnergyShop")]
    [InlineData(2, false, "MESSAGE")]
    [InlineData(2, true, "invited")]
    public void PlayChecksTheDuelEnergyAndTheConnectionBeforeInviting(int energy, bool connected, string outcome)
    {
        _client.IsConnected = connected;
        EnergyManager.SavedNumber = energy;
        // Dating the last consumption to the current server time leaves no elapsed time that could
        // add to the saved number.
        EnergyManager.ConsumptionTimeTicks = FirebaseSyncer.ServerNow.Ticks;
        Seed(("a1", "Ann", FriendshipManager.ACCEPTED));
        _f.Open(DialogType.MAIN);
        Panel.ShowFriendsList();
        Panel.FriendTiles["a1"].PlayButton.Click();
        _f.Screens.Settle();
        switch (outcome)
        {
            case "EnergyShop":
                Assert.Equal(DialogType.ENERGY_SHOP, _f.Manager.TopDialogType);
                Assert.Equal(2, _f.Manager.GetDialog(DialogType.ENERGY_SHOP)!.ShowBundle!.GetInt("ENERGY_PRICE", 0));
                Assert.Empty(_client.Invited);
                break;
            case "MESSAGE":
                Assert.Equal(DialogType.MESSAGE, _f.Manager.TopDialogType);
                Assert.Equal("The duel server cannot be reached now. Try again later.", _f.Get<MessageDialog>(DialogType.MESSAGE).Message!.Text);
                break;
            default:
                Assert.Equal(new[] { "a1" }, _client.Invited);
                break;
        }
    }

    /// <summary>
    /// The friends button remembers its interrupted step: it opens the profile dialog first, and
    /// closing that carries on to the search without a second click.
    /// </summary>
    [Fact]
    public void APlayerWithoutANicknameSetsOneFirstAndTheButtonThenCarriesOn()
    {
        UserInfo.Me!.NickName = "";
        Seed();
        _f.Open(DialogType.MAIN);
        _f.Menu.OnFriendsClicked();
        _f.Screens.Settle();
        Assert.Equal(DialogType.PROFILE, _f.Manager.TopDialogType);
        // The fallback is true, so this passes only if the bundle really carries paid as false.
        Assert.False(_f.Manager.GetDialog(DialogType.PROFILE)!.ShowBundle!.GetBool("paid", true));
        UserInfo.Me.NickName = "Newbie";
        _f.Back();
        // The list is empty, so the button goes on to the search.
        Assert.Equal(DialogType.SEARCH_FRIENDS, _f.Manager.TopDialogType);
        var search = _f.Get<SearchFriendsPopup>(DialogType.SEARCH_FRIENDS);
        Assert.True(search.SearchButton.Active && !search.SuccessMessage.Active && !search.FailedMessage.Active && search.IdField.Text == "");
    }

    [Fact]
    public void WithoutTheStoreTheStatusSaysNoConnectionEvery15SecondsAndTheButtonWaits()
    {
        // The count starts when the menu comes up.
        Panel.OnDisable();
        Panel.OnEnable();
        Assert.Equal("Loading", Panel.StatusText.Text);
        Assert.False(_f.Menu.FriendsTile.Interactable);
        // Fifteen seconds are 900 frames: at 898 the text still stands, and at 901 it has changed.
        _f.Screens.Step(60 * 15 - 2);
        Assert.Equal("Loading", Panel.StatusText.Text);
        _f.Screens.Step(3);
        Assert.Equal("No connection", Panel.StatusText.Text);
        // Blanked by hand, since a repeated message would otherwise look the same as the first one
        // left standing.
        Panel.StatusText.Text = "";
        _f.Screens.Step(60 * 15 + 1);
        Assert.Equal("No connection", Panel.StatusText.Text);
        Seed();
        Assert.True(_f.Menu.FriendsTile.Interactable);
        Assert.Equal("Friends online: 0", Panel.StatusText.Text);
    }

    [Fact]
    public void ALanguageChangeSaysTheStatusAgainInTheNewLanguage()
    {
        Seed();
        Assert.Equal("Friends online: 0", Panel.StatusText.Text);
        // The localization service is shared, so English is restored even when the assertion
        // throws; other tests compare English texts.
        try
        {
            Engine.Localization.LocalizationService.Current.SetLanguage("de");
            Assert.Equal("Freunde online: 0", Panel.StatusText.Text);
        }
        finally { Engine.Localization.LocalizationService.Current.SetLanguage("en"); }
    }

    /// <summary>
    /// Puts a view on a stretched layer of its own and registers it for the friends notification
    /// type. Game invitations come out of this same view, so the two kinds have to take turns.
    /// </summary>
    private MultiplayerCustomNotificationView Banner()
    {
        var layer = _f.Screens.Ui.Root.Add(new Widget("FriendsBannerLayer"));
        layer.Stretch();
        var view = new MultiplayerCustomNotificationView();
        _f.Banners.SetView(NotificationsManager.NotificationType.PendingInFriendsListNotification, layer, view);
        return view;
    }

    [Fact]
    public void EachBannerShowsAndAnswersForItsOwnPlayer()
    {
        var banner = Banner();
        EnergyManager.SavedNumber = 5;
        EnergyManager.ConsumptionTimeTicks = FirebaseSyncer.ServerNow.Ticks;
        _client.IsConnected = true;
        FriendsLinks.MatchClient = _client;
        _nicks["gamer1"] = "Gus";
        _nicks["a1"] = "Ann";
        _f.Open(DialogType.MAIN);
        AndroidIosFirebaseAnalyticsManager.ClearRecorded();
        // A requester whose id holds "game" is still a friend request; the invitation banner comes second.
        _f.Banners.ShowPendingInFriendsListNotification("gamer1", FriendshipManager.PendingBannerPrefix + "gamer1", "", "", "", "");
        _f.Banners.ShowPendingInGameNotification("a1", MultiplayerCustomNotificationView.InGamePrefix + "a1", "", "", "", "");
        _f.Screens.StepUntil("the friend request shows", () => banner.IsShowing, 3);
        Assert.Equal(("Gus", false, true, false, "Gus", "Accept"),
            (banner.ProfileView.NickNameText.Text, banner.IsInGamePending, banner.FriendshipPendingView.Active, banner.GamePendingView.Active, banner.FriendshipPendingText.Text, banner.AgreeButtonText.Text));
        banner.DisagreeButton.Click();
        _f.Screens.StepUntil("the invitation shows", () => banner.IsShowing && banner.IsInGamePending, 5);
        // The invitation's button carries the duel price of 2, where the friend request's button
        // said just Accept.
        Assert.Equal(("Ann", true, "Ann challenges you to a duel!", "Accept 2"),
            (banner.ProfileView.NickNameText.Text, banner.GamePendingView.Active, banner.GamePendingText.Text, banner.AgreeButtonText.Text));
        banner.ActionButton.Click();
        // Accepting takes the partner's record as the invitation screen does, and answers that inviter only.
        Assert.Equal("a1", _client.Friend!.ID);
        Assert.Equal(new[] { "ready a1 ia1" }, _client.Answers);
        Assert.Equal(new[] { ("friend_request_declined_receiver", "igamer1") },
            AndroidIosFirebaseAnalyticsManager.RecordedEvents.Select(e => (e.Name, (string)e.Parameters["sender_uid"]!)));
    }

    [Fact]
    public void TwoQueuedBannersEachWaitForTheirOwnProfileBeforeTheNextTakesTheView()
    {
        var banner = Banner();
        // Collects the loader's callbacks instead of answering, so the test decides when each
        // profile arrives. The number of entries also tells how many banners have asked so far.
        var pending = new List<(string Uid, Action<UserInfo> Ok)>();
        FriendshipManager.LoadUserInfo = (uid, ok, _) => pending.Add((uid, ok));
        _f.Open(DialogType.MAIN);
        _f.Banners.ShowPendingInGameNotification("a1", MultiplayerCustomNotificationView.InGamePrefix + "a1", "", "", "", "");
        _f.Banners.ShowPendingInFriendsListNotification("b2", FriendshipManager.PendingBannerPrefix + "b2", "", "", "", "");
        // The profile takes a while: the second banner must not take the view meanwhile.
        _f.Screens.StepUntil("the invitation asks for its profile", () => pending.Count > 0, 3);
        _f.Screens.Step(60 * 3);
        Assert.Equal(new[] { "a1" }, pending.Select(p => p.Uid));
        Assert.False(banner.IsShowing);
        // Handing over the profile shows the banner within the call, so no frame is stepped before
        // the check.
        pending[0].Ok(new UserInfo("a1", "ia1", "Ann", null, 0, 1, 0, null));
        Assert.True(banner.IsShowing && banner.IsInGamePending);
        Assert.Equal(("a1", "Ann challenges you to a duel!"), (banner.FriendAuid, banner.GamePendingText.Text));
        banner.DisagreeButton.Click();
        _f.Screens.StepUntil("the friend request asks for its profile", () => pending.Count == 2, 3);
        pending[1].Ok(new UserInfo("b2", "ib2", "Bob", null, 0, 1, 0, null));
        Assert.True(banner.IsShowing && !banner.IsInGamePending);
        Assert.Equal(("b2", "Bob", "Accept"), (banner.FriendAuid, banner.FriendshipPendingText.Text, banner.AgreeButtonText.Text));
        Assert.Equal(new[] { "leave a1" }, _client.Answers);
    }

    /// <summary>
    /// One energy is below the price of 2, so accepting leads to the shop. That does not answer the
    /// invitation, which stays up until the client reports that the inviter has gone.
    /// </summary>
    [Fact]
    public void AnInvitationWithoutEnergyOpensTheShopAndStaysUntilTheInviterLeaves()
    {
        var banner = Banner();
        EnergyManager.SavedNumber = 1;
        EnergyManager.ConsumptionTimeTicks = FirebaseSyncer.ServerNow.Ticks;
        FriendsLinks.MatchClient = _client;
        _nicks["a1"] = "Ann";
        _f.Open(DialogType.MAIN);
        _f.Banners.ShowPendingInGameNotification("a1", MultiplayerCustomNotificationView.InGamePrefix + "a1", "", "", "", "");
        _f.Screens.StepUntil("the invitation shows", () => banner.IsShowing, 3);
        banner.ActionButton.Click();
        _f.Screens.Settle();
        Assert.Equal(DialogType.ENERGY_SHOP, _f.Manager.TopDialogType);
        Assert.True(banner.IsShowing);
        Assert.Empty(_client.Answers);
        _client.Depart();
        _f.Screens.Settle();
        Assert.False(banner.IsShowing);
    }

    /// <summary>
    /// The id ghost has no nickname entry, so the loader takes its failure path. Four seconds
    /// exceed the 3 the other tests allow for a first banner to appear.
    /// </summary>
    [Fact]
    public void ABannerWhosePlayerCannotBeLoadedNeverShows()
    {
        var banner = Banner();
        _f.Open(DialogType.MAIN);
        _f.Banners.ShowPendingInFriendsListNotification("ghost", FriendshipManager.PendingBannerPrefix + "ghost", "", "", "", "");
        _f.Screens.Step(60 * 4);
        Assert.False(banner.IsShowing);
    }

    /// <summary>
    /// The cause is found by status code within the failure text. With both codes present 404 wins
    /// over 410, and a text with neither gives the general error term.
    /// </summary>
    [Theory]
    [InlineData("addFriendRequest Exception! HTTP/1.1 404 Not Found", "friend_not_found")]
    [InlineData("HTTP/1.1 410 Gone", "friend_declined_earlier")]
    [InlineData("404 and 410", "friend_not_found")]
    [InlineData("Request timeout", "error")]
    public void AFailedRequestNamesItsCause(string failure, string term) => Assert.Equal(term, SearchFriendsPopup.FailureTerm(failure));
}
