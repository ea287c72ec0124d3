/*
 * Walks the screens around a duel: the details with their booster locks, profile check and energy
 * test, the search, the rank screen and the word lists of the result. World builds a DuelWorld
 * with those dialogs registered and a short duel, and OpenDetails brings up the details the way
 * most of the tests start. Tests put the shared static state (DataManager, EnergyManager,
 * UserInfo.Me, RewardView) in place before opening the screen that depends on it. After a screen
 * change they let the screens settle before reading the top dialog, and timed steps are driven
 * with Step and StepUntil.
 */
using Game.Competitive;
using Game.Competitive.Duel;
using Game.Competitive.Entry;
using Game.Competitive.Result;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.MetaGame;
using Game.MetaGame.Boosters;
using Game.MetaGame.Ranks;
using Game.MetaGame.Profile;
using Game.Online.Profile;
using Game.Tests.Screens;

namespace Game.Tests.Competitive;

/// <summary>From the duel details to the result screen: the details' locks and energy test, the search, the rank screen and the result.</summary>
[Collection(ScreensCollection.Name)]
public sealed class DuelRoadTests : GameTest
{
    /// <summary>
    /// Twenty seconds of play with five of intrigue keep the duel short, and the wait of 30 for the
    /// rank screen relies on that. The caller's extra registrations run before the shared ones.
    /// </summary>
    private static DuelWorld World(Action<DialogManager>? more = null) => new(remote: new Dictionary<string, object> { ["duel_round_time"] = 20.0, ["intrigue_length"] = 5.0 }, register: m =>
    {
        more?.Invoke(m);
        m.Register(DialogType.SELECT_MULTIPLAYER, new SelectMultiplayerDialog());
        m.Register(DialogType.MULTIPLAYER_DETAILS, new MultiplayerDetailsDialog());
        m.Register(DialogType.MULTIPLAYER_SEARCH, new MultiplayerSearchDialog());
        m.Register(DialogType.RANK_TAKE, new RankTakeDialog());
        m.Register(DialogType.DUEL_RESULT, new DuelResultDialog());
    });

    /// <summary>
    /// Returns the details dialog even when another screen has come up over it, as happens with an
    /// incomplete profile, so callers check TopDialogType themselves.
    /// </summary>
    private static MultiplayerDetailsDialog OpenDetails(DuelWorld w)
    {
        w.Manager.Show(DialogType.MULTIPLAYER_DETAILS, 1, false, new DialogDataBundle().Add(MultiplayerDetailsDialog.MULTIPLAYER_MODE, 1));
        w.Screens.Settle();
        return (MultiplayerDetailsDialog)w.Manager.GetDialog(DialogType.MULTIPLAYER_DETAILS)!;
    }

    // duels played -> letter, half word, immunity locked
    [Theory]
    [InlineData(0, true, true, true)]
    [InlineData(1, false, true, true)]
    [InlineData(3, false, false, true)]
    [InlineData(5, false, false, false)]
    public void BoostersUnlockWithDuelsPlayed(int played, bool letter, bool half, bool immune)
    {
        // The number of duels played has to be set between building the world and opening the
        // details, since the locks and the help panel both follow from it.
        using var w = World();
        DataManager.PlayedMltGamesNumber = played;
        var details = OpenDetails(w);
        bool Locked(ResourceItemView v) => v.State == ResourceItemView.ViewState.Locked;
        // The three locks open one after another: the letter by the first duel, the half word
        // after the first and by the third, immunity after the third and by the fifth. With 3
        // played the expected triple is (false, false, true).
        Assert.Equal((letter, half, immune), (Locked(details.LetterBoosterView), Locked(details.HalfwordBoosterView), Locked(details.ImmuneBoosterView)));
        // the help panel comes on the first visit after a duel, and never again
        Assert.Equal(played > 0, details.BoosterHelpPanel.Active);
        // The second visit shows the same registered dialog, so the earlier reference still reads
        // the current panel. With no duel played the panel is hidden on both visits.
        OpenDetails(w);
        Assert.False(details.BoosterHelpPanel.Active);
    }

    [Fact]
    public void TheRulesNameTheRoundLengthRemoteConfigurationSets()
    {
        using var w = World();
        // The 20.0 seconds that World puts into duel_round_time appear in the rules as minutes and
        // seconds, 0:20.
        Assert.Contains("0:20", OpenDetails(w).RulesText.Text);
    }

    // an empty avatar or nickname, and how the player leaves the profile screen -> the screen on top after it
    [Fact]
    public void AListedWordWithADescriptionIsMarkedAndOpensItAndOneWithoutIsUnmarkedAndOnlyReported()
    {
        // In descriptions the first word of a line is the key and the rest its text: tab gets "a
        // flap", while bat stands alone and so has no description. The frequencies separate word
        // and number with a tab character.
        var files = new Dictionary<string, string>
        {
            ["levels_v2"] = "", ["levels_calendar"] = "",
            ["descriptions"] = "tab a flap\nbat\n",
            ["frequencies"] = "tab\t10\nbat\t9\n",
            ["mlt_words"] = "table\txyz",
        };
        using var w = new DuelWorld(files: files, remote: new Dictionary<string, object> { ["duel_round_time"] = 20.0, ["intrigue_length"] = 5.0 },
            register: m => m.Register(DialogType.DUEL_RESULT, new DuelResultDialog()));
        // The duel is started straight from the manager with the word table, which makes tab and
        // bat playable without going through the search.
        var room = MultiplayerManager.PlayFriendDuel("table", new UserInfo("friend-uid", "5678", "Friend", null, 0, 12, 0, null), null);
        // A room drops the player's words before play starts, so entering them earlier would leave
        // the result lists empty.
        w.StepUntil("play starts", () => room.AcceptsWords, 6);
        foreach (var word in new[] { "tab", "bat" }) room.OnWordEntered(room.Me!, word, DuelRoom.CalculateWordScore(word));
        // The result is opened by hand while the duel still runs. Its bundle carries the mode and
        // no words, so the lists have to come from the duel itself.
        w.Manager.Show(DialogType.DUEL_RESULT, 0, false, new DialogDataBundle().Add(DuelResultDialog.MULTIPLAYER_MODE, 1));
        w.Screens.Settle();
        var result = (DuelResultDialog)w.Manager.GetDialog(DialogType.DUEL_RESULT)!;
        var tab = result.MyWords.Single(v => v.Word == "tab");
        var bat = result.MyWords.Single(v => v.Word == "bat");
        Assert.Equal((true, false), (tab.InfoButtonObject.Active, bat.InfoButtonObject.Active));

        // Events recorded by earlier steps are cleared, so the one found below can only come from
        // the click on bat.
        Game.Online.Analytics.AndroidIosFirebaseAnalyticsManager.ClearRecorded();
        bat.Click();
        w.Screens.Settle();
        Assert.Equal(DialogType.DUEL_RESULT, w.Manager.TopDialogType);
        // The word is the parameter's key, not its value, so the check looks for a key named bat.
        Assert.Contains(Game.Online.Analytics.AndroidIosFirebaseAnalyticsManager.RecordedEvents, e => e.Name == "description_absent" && e.Parameters.ContainsKey("bat"));

        tab.Click();
        w.Screens.Settle();
        var message = w.Manager.GetDialog(DialogType.MESSAGE)!;
        Assert.Equal(DialogType.MESSAGE, w.Manager.TopDialogType);
        // The message tidies the raw text: tab becomes the title "Tab", and "a flap" gains a
        // capital and a full stop.
        Assert.Equal(("Tab", "A flap."), (message.ShowBundle!.GetString("title", ""), message.ShowBundle.GetString("message", "")));
    }

    [Theory]
    [InlineData("", "Tester", true, DialogType.MULTIPLAYER_DETAILS)]
    [InlineData("001-001", "", false, DialogType.SELECT_MULTIPLAYER)]
    [InlineData("", "", false, DialogType.SELECT_MULTIPLAYER)]
    public void AnIncompleteProfileIsCompletedFirstAndBackingOutOfItLeadsToTheModeScreen(string avatar, string nick, bool saved, DialogType after)
    {
        // The profile is a TraceDialog here, so the test closes it itself and chooses the data it
        // hands back.
        using var w = World(m => m.Register(DialogType.PROFILE, new TraceDialog("Profile")));
        // One empty field is enough to bring up the profile: the rows leave out the avatar, the
        // nickname, or both.
        UserInfo.Me!.AvatarID = avatar;
        UserInfo.Me.NickName = nick;
        OpenDetails(w);
        Assert.Equal(DialogType.PROFILE, w.Manager.TopDialogType);
        // The default is true, so the check fails when the PAID key is missing as well as when it
        // is set.
        Assert.False(w.Manager.GetDialog(DialogType.PROFILE)!.ShowBundle!.GetBool(ProfileDialog.PAID, true));
        // Only the returned bundle decides what follows, since the test leaves the avatar and
        // nickname as they were. Closing without data counts as completed and uncovers the
        // details; CLOSABLE set to false leads to the mode screen.
        w.Manager.Hide(1, false, saved ? null : new DialogDataBundle().Add(ProfileDialog.CLOSABLE, false), null);
        w.Screens.Settle();
        Assert.Equal(after, w.Manager.TopDialogType);
    }

    [Fact]
    public void TheProfileCardOpensTheProfileAndBackingOutOfItKeepsTheDetails()
    {
        // Here the real profile dialog is used with a complete profile. Backing out must return to
        // the details, unlike the forced visit, which ends on the mode screen.
        using var w = World(m => m.Register(DialogType.PROFILE, new ProfileDialog()));
        var details = OpenDetails(w);
        details.UserProfileView.Click();
        w.Screens.Settle();
        Assert.Equal(DialogType.PROFILE, w.Manager.TopDialogType);
        w.Manager.GetDialog(DialogType.PROFILE)!.OnBackPressed();
        w.Screens.Settle();
        Assert.Equal(DialogType.MULTIPLAYER_DETAILS, w.Manager.TopDialogType);
    }

    [Fact]
    public void ACompleteProfileGoesStraightToTheDetailsAndAClosedMessageLeavesThemOpen()
    {
        using var w = World(m => m.Register(DialogType.PROFILE, new TraceDialog("Profile")));
        var details = OpenDetails(w);
        Assert.Equal(DialogType.MULTIPLAYER_DETAILS, w.Manager.TopDialogType);
        // No energy shop is registered in this world, so the lack of energy is told with a plain
        // message.
        EnergyManager.EnergyNumber = 0;
        details.OnPlayClicked();
        w.Screens.Settle();
        Assert.Equal(DialogType.MESSAGE, w.Manager.TopDialogType);
        // A bundle handed back by the profile can send the player away from the details. This one
        // comes from the message and must leave them open.
        w.Manager.Hide(1, false, new DialogDataBundle().Add("messageDialogClose", "true"), null);
        w.Screens.Settle();
        Assert.Equal(DialogType.MULTIPLAYER_DETAILS, w.Manager.TopDialogType);
    }

    [Fact]
    public void TheDetailsOfferCoinsForAVideoAFifthOfASecondInAndAWatchedOnePaysThem()
    {
        using var w = World();
        // Set before the details open, because the offer shows up only if a video is ready by
        // then.
        RewardView.VideoReady = _ => true;
        var details = OpenDetails(w);
        Assert.True(details.RewardView.Showed);
        Assert.Equal("+20", details.RewardView.CoinsLabel.Text);
        int coins = DataManager.Instance!.Coins;
        details.RewardView.OnClick();
        details.RewardView.OnRewardedVideoCompletedHandler();
        // The balance is read after both the click and the completion, so the two together must
        // pay 20 once: a second payment would give 40.
        Assert.Equal(coins + 20, DataManager.Instance.Coins);
        // the details have no coin counter: one comes in for the coins to fly into, and goes once they landed
        var receiver = Assert.IsType<Game.Foundation.UI.CoinChip>(RewardsManager.CoinsReceiver);
        // The balance has already grown, but the counter still shows the old amount, with the 20
        // coins counted as in flight until they land.
        Assert.Equal((coins, 20), (receiver.Shown, receiver.InFlight));
        // The extra tenth of a second takes the clock just past the landing, when the 20 move from
        // InFlight to Shown.
        w.Step(Game.Foundation.UI.CoinFlight.Duration(20) + 0.1);
        Assert.Equal((coins + 20, 0), (receiver.Shown, receiver.InFlight));
        w.Step(RewardsManager.ReceiverHoldSeconds + 0.5);
        Assert.Null(RewardsManager.CoinsReceiver);

        // no video ready: the offer stays away
        RewardView.VideoReady = _ => false;
        // Going to the main screen first makes the next call a fresh opening, in which the offer
        // is decided again.
        w.Manager.Show(DialogType.MAIN, 1, false);
        details = OpenDetails(w);
        Assert.False(details.RewardView.Showed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlayTestsTheEnergyAndTheLetterBoosterWinsOverTheHalfWord(bool energyShop)
    {
        using var w = World(m => { if (energyShop) m.Register(DialogType.ENERGY_SHOP, new TraceDialog("EnergyShop")); });
        // Three duels played unlock both the letter and the half word. With fewer, the choice
        // between the two could not be tested.
        DataManager.PlayedMltGamesNumber = 3;
        // One below the price is the nearest value that must be refused. Further down, exactly the
        // price must be enough.
        EnergyManager.EnergyNumber = EnergyManager.DuelEnergyPrice - 1;
        var details = OpenDetails(w);
        details.OnPlayClicked();
        w.Screens.Settle();
        Assert.Equal(energyShop ? DialogType.ENERGY_SHOP : DialogType.MESSAGE, w.Manager.TopDialogType);
        if (energyShop) Assert.Equal(EnergyManager.DuelEnergyPrice, w.Manager.GetDialog(DialogType.ENERGY_SHOP)!.ShowBundle!.GetInt("ENERGY_PRICE"));
        // A refused start must not leave a room behind.
        Assert.Null(MultiplayerManager.Room);
        w.Manager.Show(DialogType.MAIN, 1, false);

        EnergyManager.EnergyNumber = EnergyManager.DuelEnergyPrice;
        details = OpenDetails(w);
        // Both boosters are clicked, yet only one goes into the duel. The search receives 1, the
        // letter, even though the half word was clicked last.
        details.LetterBoosterView.OnClick();
        details.HalfwordBoosterView.OnClick();
        details.OnPlayClicked();
        w.Screens.Settle();
        var search = (MultiplayerSearchDialog)w.Manager.GetDialog(DialogType.MULTIPLAYER_SEARCH)!;
        Assert.Equal(DialogType.MULTIPLAYER_SEARCH, w.Manager.TopDialogType);
        Assert.Equal(1, search.ShowBundle!.GetInt(DuelDialog.CHOSEN_BOOSTER, -1));
        // energy is spent by the duel, not by the details
        Assert.Equal(EnergyManager.DuelEnergyPrice, EnergyManager.EnergyNumber);
    }

    [Fact]
    public void TheSearchOpensTheDuelASecondAfterTheRoomFillsAndTheEndSettlesTheRankOnce()
    {
        using var w = World();
        DataManager.PlayedMltGamesNumber = 1;
        // Rank and diplomas get known values, so that the change made by the duel's end can be
        // worked out exactly.
        DataManager.Rank = 6;
        DataManager.Diplomas = 2;
        w.Manager.Show(DialogType.MULTIPLAYER_SEARCH, 1, false, new DialogDataBundle().Add(DuelDialog.CHOSEN_BOOSTER, 0));
        w.Screens.Settle();
        var search = (MultiplayerSearchDialog)w.Manager.GetDialog(DialogType.MULTIPLAYER_SEARCH)!;
        // Back does nothing during the search: the screen stays on top and goes on looking for an
        // opponent.
        search.OnBackPressed();
        Assert.Equal(DialogType.MULTIPLAYER_SEARCH, w.Manager.TopDialogType);
        Assert.True(search.OpponentSearchingView.Active);
        w.StepUntil("the opponent is found", () => search.OpponentAvatarView.Active, 20);
        Assert.False(search.OpponentSearchingView.Active);
        // The steps of 0.9 and 0.2 bracket the one-second delay: the search is still on top at 0.9
        // and the duel at 1.1.
        w.Step(0.9);
        Assert.Equal(DialogType.MULTIPLAYER_SEARCH, w.Manager.TopDialogType);
        w.Step(0.2);
        Assert.Equal(DialogType.DUEL_GAME, w.Manager.TopDialogType);

        var screen = w.Screen;
        w.StepUntil("play starts", () => screen.GameStarted, 8);
        string word = w.FreeWord(x => x.Length >= 4);
        Assert.Equal("success", w.Submit(word));
        w.StepUntil("the rank screen", () => w.Manager.TopDialogType == DialogType.RANK_TAKE, 30);
        var rank = (RankTakeDialog)w.Manager.GetDialog(DialogType.RANK_TAKE)!;
        var change = rank.Change!;
        int diplomas = DataManager.Diplomas;
        // From 2 diplomas a win leads to 3, a draw keeps 2 and a loss leaves 1. The opponent's
        // score is not fixed, so the expected number follows from the outcome; the rank stays 6 in
        // all three cases.
        Assert.Equal(change.Won ? 3 : change.Draw ? 2 : 1, diplomas);
        Assert.Equal(6, DataManager.Rank);
        Assert.False(DataManager.MultiplayerGameStarted);
        // shown again for the same duel, the screen changes nothing
        rank.Show(rank.ShowBundle);
        Assert.Equal((6, diplomas), (DataManager.Rank, DataManager.Diplomas));
        Assert.Empty(rank.Change!.Sequence);
        w.StepUntil("the sequence ends", () => rank.Finished, 6);
        Assert.True(rank.RankInfoText.Active);

        rank.OnBackPressed();
        w.StepUntil("the result screen", () => w.Manager.TopDialogType == DialogType.DUEL_RESULT, 2);
        var result = (DuelResultDialog)w.Manager.GetDialog(DialogType.DUEL_RESULT)!;
        Assert.Contains(word, result.MyWords.Select(v => v.Word));
        Assert.Equal(w.Room.OpponentWords.Count, result.OpponentWords.Count);
        // Words found by both players are muted in the opponent's list. If the two share none,
        // this check has nothing to test and passes.
        Assert.All(result.OpponentWords.Where(v => result.MyWords.Any(m => m.Word == v.Word)), v => Assert.Equal(Game.Foundation.UI.Theme.TextMuted, v.TextColor));
        Assert.NotNull(DuelResultDialog.LastMatchEndedTime);
        // The word the duel is played with is not an answer, so it is left out of the list of
        // possible words.
        Assert.DoesNotContain(w.Room.LevelWord, result.AllWords.Select(v => v.Word));
        Assert.Contains(word, result.AllWords.Select(v => v.Word));
        w.Step(1.1);
        // The crown goes to the higher score. On a tie both comparisons are false, so neither
        // crown may show.
        Assert.Equal(w.Room.MyScore > w.Room.OpponentScore, result.MyCrown.Active);
        Assert.Equal(w.Room.MyScore < w.Room.OpponentScore, result.OpponentCrown.Active);

        result.OnBackPressed();
        w.Screens.Settle();
        Assert.Equal(DialogType.MULTIPLAYER_DETAILS, w.Manager.TopDialogType);
        // Passing through the result and back to the details must not settle the diplomas a second
        // time.
        Assert.Equal(diplomas, DataManager.Diplomas);
    }

    /// <summary>
    /// Words are sorted, cut into two columns with the extra word in the first, and returned row by
    /// row. Five words give the columns a b c and d e, hence a d b e c. The row "b a" shows the
    /// sorting, and an empty list stays empty.
    /// </summary>
    [Theory]
    [InlineData("a b c d e", "a d b e c")]
    [InlineData("w0 w1 w2 w3 w4 w5 w6 w7 w8", "w0 w5 w1 w6 w2 w7 w3 w8 w4")]
    [InlineData("b a", "a b")]
    [InlineData("", "")]
    public void WordListsReadDownTheFirstColumnThenTheSecond(string words, string expected) =>
        Assert.Equal(expected, string.Join(" ", DuelResultDialog.TwoColumnOrder(words.Split(' ', StringSplitOptions.RemoveEmptyEntries))));
}
