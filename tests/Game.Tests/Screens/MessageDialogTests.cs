/*
 * Checks the MessageDialog: which layout and buttons a bundle selects, what each button does, and
 * what the screen below is told when the message closes. Open swaps the ScreenServices delegates
 * for recorders, shows the message over a TraceDialog and returns once it has settled. Tests then
 * click buttons by name and look at the recorded effects, the stack and the resume bundle. The
 * later tests bring in the game's own service wiring, the sync question, the friends list and ad
 * consent.
 */
using Game.Foundation;
using Game.Foundation.Screens;

namespace Game.Tests.Screens;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because the service
/// delegates replaced here are static.
/// </summary>
[Collection(ScreensCollection.Name)]
public class MessageDialogTests : GameTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<string> _effects = new();

    private (ScreenFixture f, MessageDialog m, TraceDialog below) Open(DialogDataBundle bundle)
    {
        var below = new TraceDialog("Main");
        var f = new ScreenFixture(register: m =>
        {
            m.Register(DialogType.MAIN, below);
            m.Register(DialogType.MESSAGE, new MessageDialog());
        });
        // The recorders are assigned after the fixture is built and before the message is shown,
        // so no button can be clicked while other delegates are in place.
        ScreenServices.IncCoins = (c, p) => _effects.Add($"coins {c} {p}");
        ScreenServices.ResetPlayData = () => _effects.Add("reset play");
        ScreenServices.ResetLevelData = l => _effects.Add($"reset level {l}");
        ScreenServices.OpenUrl = u => _effects.Add("open " + u);
        ScreenServices.SetGdprConsent = c => _effects.Add($"consent {c}");
        ScreenServices.ApplyConsentToSdks = _ => { };
        ScreenServices.SendEvent = e => _effects.Add("event " + e);
        // The push calls start but never finish, leaving it pending for the overlay test; the pull
        // calls both, so whatever follows a finished pull also runs.
        ScreenServices.PushProgress = (start, _) => { start(); _effects.Add("push"); };
        ScreenServices.PullProgress = (start, finish) => { start(); finish(); _effects.Add("pull"); };
        ScreenServices.ReloadFriends = () => _effects.Add("friends");
        f.Settle();
        f.Manager.Show(DialogType.MESSAGE, 0, false, bundle);
        f.Settle();
        return (f, f.Manager.GetDialog<MessageDialog>(DialogType.MESSAGE)!, below);
    }

    /// <summary>
    /// Fills the texts for any layout; -1 selects the default message instead of a numbered one.
    /// </summary>
    private static DialogDataBundle Layout(int index) =>
        new DialogDataBundle().Add(MessageDialog.MESSAGE_TYPE, index).Add("title", "T").Add("message", "M").Add("button", "Go");

    private static string[] ButtonNames(MessageDialog m) => m.CurrentLayout!.Buttons.Select(b => b.Name).ToArray();

    /// <summary>
    /// Each row lists the buttons in the order the layout holds them, so reordering them fails too.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { "OkButton" })]
    [InlineData(0, new[] { "CancelButton", "ConfirmButton" })]
    [InlineData(1, new[] { "CancelButton", "ConfirmButton" })]
    [InlineData(3, new[] { "OkButton" })]
    [InlineData(5, new[] { "ShareButton", "OkButton" })]
    [InlineData(7, new[] { "OkButton" })]
    [InlineData(8, new[] { "OkButton" })]
    [InlineData(12, new[] { "PlayButton" })]
    [InlineData(13, new[] { "ActionButton" })]
    [InlineData(14, new[] { "CloseButton", "OpenButton" })]
    [InlineData(15, new[] { "ActionButton" })]
    [InlineData(16, new[] { "CloseButton", "OpenButton" })]
    [InlineData(17, new[] { "UpdateButton" })]
    [InlineData(18, new[] { "CancelButton", "ReplayButton" })]
    [InlineData(19, new[] { "DeclineButton", "AcceptButton" })]
    [InlineData(20, new[] { "CancelButton", "ReplayButton" })]
    [InlineData(21, new[] { "PullButton", "PushButton" })]
    public void EachLayoutShowsItsButtonsAndTexts(int index, string[] buttons)
    {
        var (f, m, _) = Open(Layout(index));
        using var _ = f;
        Assert.Equal(buttons, ButtonNames(m));
        Assert.Equal("T", m.Title!.Text);
        // Some layouts have no text or caption slot, so those texts are checked only where a slot
        // exists.
        if (m.CurrentLayout!.TextSlot != null) Assert.Equal("M", m.CurrentLayout.TextSlot.Text);
        if (m.CurrentLayout.ButtonSlot != null) Assert.Equal("Go", m.CurrentLayout.ButtonSlot.Text);
        Assert.Equal(index < 0, m.CurrentLayout == m.DefaultMessage);
    }

    /// <summary>
    /// A null effect means that only the closing is checked. The pull row looks for "friends"
    /// because the friends list is reloaded as part of a pull.
    /// </summary>
    [Theory]
    [InlineData(18, "ReplayButton", "reset play")]
    [InlineData(20, "ReplayButton", "reset level 42")]
    [InlineData(19, "AcceptButton", "consent True")]
    [InlineData(19, "DeclineButton", "consent False")]
    [InlineData(14, "OpenButton", "open https://example.org/news")]
    [InlineData(21, "PushButton", "push")]
    [InlineData(21, "PullButton", "friends")]
    [InlineData(13, "ActionButton", null)]
    public void ButtonsRunTheirActionAndCloseTheMessage(int index, string button, string? effect)
    {
        // Every row gets both extra values: layout 20 reads the level and layout 14 the address,
        // and the others ignore what they do not use.
        var (f, m, below) = Open(Layout(index).Add("level", 42).Add("url", "https://example.org/news"));
        using var _ = f;
        m.CurrentLayout!.Buttons.Single(b => b.Name == button).Click();
        if (effect != null) Assert.Contains(effect, _effects);
        Assert.Equal(DialogType.MAIN, f.Manager.TopDialogType);
        // The screen below learns of the closing through its resume bundle; the flag is the string
        // "true", not a bool, and the layout index comes along with it.
        Assert.Equal("true", below.LastResume!.GetString("messageDialogClose"));
        Assert.Equal(index, below.LastResume.GetInt(MessageDialog.MESSAGE_TYPE));
    }

    [Fact]
    public void ThePushLeavesTheOverlayUpUntilItFinishes()
    {
        var (f, m, _) = Open(Layout(21));
        using var __ = f;
        // The overlay must exist before the click for the push to raise it. As the recorded push
        // never finishes, the SYNC sender stays active although the message has already closed;
        // removing that sender hides the overlay.
        var overlay = f.Ui.Root.Add(new SplashScreen());
        m.CurrentLayout!.Buttons.Single(b => b.Name == "PushButton").Click();
        Assert.True(SplashScreen.IsActive);
        Assert.Contains(SplashScreen.SYNC, SplashScreen.ActiveSenders);
        Assert.Equal(DialogType.MAIN, f.Manager.TopDialogType);
        SplashScreen.Deactivate(SplashScreen.SYNC);
        Assert.False(overlay.Active);
    }

    /// <summary>
    /// For these addresses the OpenUrl service must not be called, yet the message still closes as
    /// it does after a normal click.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("intent://x#Intent;end")]
    [InlineData("")]
    public void OnlyWebAddressesAreOpened(string url)
    {
        var (f, m, _) = Open(Layout(16).Add("url", url));
        using var _ = f;
        m.OpenUrl();
        Assert.DoesNotContain(_effects, e => e.StartsWith("open"));
        Assert.Equal(DialogType.MAIN, f.Manager.TopDialogType);
    }

    /// <summary>
    /// Coins are paid on closing, not on showing, and only for a positive amount: 50 is paid, 0 and
    /// -1 are not.
    /// </summary>
    [Theory]
    [InlineData(50, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void CoinsArePaidWhenTheMessageHides(int coins, bool paid)
    {
        var (f, m, _) = Open(Layout(15).Add("Coins", coins));
        using var _ = f;
        Assert.DoesNotContain(_effects, e => e.StartsWith("coins"));
        m.OnBackPressed();
        Assert.Equal(paid, _effects.Contains($"coins {coins} coins_from_message_dialog"));
    }

    [Fact]
    public void BackTwiceClosesOnce()
    {
        var (f, m, below) = Open(new DialogDataBundle().Add("title", "Hello").Add("message", "World"));
        using var _ = f;
        Assert.Same(m.DefaultMessage, m.CurrentLayout);
        Assert.Equal("World", m.Message!.Text);
        int resumes = below.Calls.Count(c => c == "OnResume");
        m.OnBackPressed();
        // The second press comes while the first hide is still under way; the screen below must be
        // resumed just once.
        m.OnBackPressed();
        Assert.Equal(resumes + 1, below.Calls.Count(c => c == "OnResume"));
    }

    [Fact]
    public void TheConfirmationAsksItsOpenerAndAnEmptyButtonCaptionIsWritten()
    {
        var (f, m, _) = Open(Layout(1));
        using var _ = f;
        int? confirmed = null;
        void Handler(int layout, DialogDataBundle? b) => confirmed = layout;
        // ConfirmClicked is static, so a handler left attached would also run in later tests; the
        // finally block removes it even when an assertion fails.
        MessageDialog.ConfirmClicked += Handler;
        try
        {
            // Confirm only raises the event with the layout index and leaves the message open, so
            // closing it is up to the opener.
            m.CurrentLayout!.Buttons.Single(b => b.Name == "ConfirmButton").Click();
            Assert.Equal(1, confirmed);
            Assert.Equal(DialogType.MESSAGE, f.Manager.TopDialogType);
        }
        finally { MessageDialog.ConfirmClicked -= Handler; }

        // The message replaces itself, and the bundle has no "button" value. The caption slot then
        // gets an empty text instead of keeping what it held.
        f.Manager.Show(DialogType.MESSAGE, 1, false, new DialogDataBundle().Add(MessageDialog.MESSAGE_TYPE, 13));
        f.Settle();
        Assert.Equal("", m.CurrentLayout!.ButtonSlot!.Text);
    }

    [Fact]
    public void TheSyncConflictQuestionReplacesTheSettingsAndAsksInThePlayersLanguage()
    {
        var settings = new TraceDialog("Settings");
        var f = new ScreenFixture(register: m =>
        {
            m.Register(DialogType.MAIN, new TraceDialog("Main"));
            m.Register(DialogType.SETTINGS, settings);
            m.Register(DialogType.MESSAGE, new MessageDialog());
        });
        // The language is set before the question is asked, so its title must come out in German.
        Engine.Localization.LocalizationService.Current.SetLanguage("de");
        f.Settle();
        f.Manager.Show(DialogType.SETTINGS, 0, false, null);
        f.Settle();

        Game.Online.Sync.DataSyncManager.ShowSyncConflictMessage();
        f.Settle();
        var m = f.Manager.GetDialog<MessageDialog>(DialogType.MESSAGE)!;
        Assert.Equal(DialogType.MESSAGE, f.Manager.TopDialogType);
        // The question takes the place of SETTINGS, so closing it cannot lead back there.
        Assert.False(f.Manager.IsInStack(DialogType.SETTINGS));
        Assert.Equal(new[] { "PullButton", "PushButton" }, ButtonNames(m));
        Assert.Equal("Welchen Fortschritt behalten?", m.Title!.Text);
    }

    [Fact]
    public void ChoosingTheCloudProgressInTheGameReloadsTheFriendsList()
    {
        var (f, m, _) = Open(Layout(21));
        using var __ = f;
        // The game's own wiring overwrites the recorders from Open, so the pull has to be replaced
        // after this call; the friends reload stays the game's own and is what the test checks.
        MainSceneScreens.WireServices();
        ScreenServices.PullProgress = (start, finish) => { start(); finish(); };
        var friends = Game.Competitive.Friends.FriendshipManager.StartFriendshipManager();
        // One entry is planted so that an empty list afterwards proves the reload cleared it.
        friends.FriendsList["friend-of-the-old-account"] = new Game.Competitive.Friends.MultiplayerFriend("accepted");
        m.CurrentLayout!.Buttons.Single(b => b.Name == "PullButton").Click();
        Assert.Empty(friends.FriendsList);
    }

    [Theory]
    [InlineData("DeclineButton", true, false)]
    [InlineData("AcceptButton", false, true)]
    public void AConsentAnswerOnTheMessageReachesTheRunningAdMediation(string button, bool before, bool after)
    {
        var (f, m, _) = Open(Layout(19));
        using var __ = f;
        MainSceneScreens.WireServices();
        // The manager is held statically, so it is reset before the test and again in the finally
        // block to keep it out of other tests.
        Game.Ads.AdsManager.ResetForTests();
        var ads = new Game.Ads.AdsManager(new Services.Ads.AdMediation(new Game.Ads.HouseVideoPresenter(() => null), dispatcher: f.Host.Dispatcher));
        Game.Ads.AdsManager.Use(ads);
        try
        {
            // Starts from the opposite of the expected answer, so the assertion can pass only if
            // the click reaches the running mediation.
            ads.Init(before, "player-1");
            m.CurrentLayout!.Buttons.Single(b => b.Name == button).Click();
            Assert.Equal(after, ads.Mediation.HasUserConsent);
        }
        finally
        {
            Game.Ads.AdsManager.ResetForTests();
        }
    }
}
