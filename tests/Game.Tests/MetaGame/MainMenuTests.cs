/*
 * Exercises the main menu and the settings screen in a headless scene: what the menu settles each
 * time it is shown, which tiles are locked, how it reacts to resumes and the back key, and how
 * settings reach audio and language. Most tests build a MetaFixture, which already shows the menu
 * once, then write player data into DataManager or Prefs and call Open, because the menu acts on
 * that data when shown. The data, audio and platform are static, so a test must set what it
 * depends on after the fixture is built.
 */
using Engine.Storage;
using Game.Foundation;
using Game.Foundation.Audio;
using Game.Foundation.Screens;
using Game.Foundation.UI;
using Game.MetaGame;
using Game.MetaGame.DailyTasks;
using Game.MetaGame.Menu;
using Game.Tests.Screens;
using static Game.Tests.MetaGame.DailyTaskWorld;

namespace Game.Tests.MetaGame;

[Collection(ScreensCollection.Name)]
public class MainMenuTests : GameTest
{
    [Fact]
    public void EachShowPaysPendingDeliveriesAndTheGiftOnce()
    {
        using var f = new MetaFixture(new[] { Task(DailyTaskType.Word, 5) });
        int coins = f.Data.Coins;
        DataManager.SetItemPendingDelivery(ResourceItem.Coin, 10, "video_ads_reward");
        DataManager.SetItemPendingDelivery(ResourceItem.MultiplayerKey, 2, "shop");
        // Besides the pending 10 coins, this flag makes the next show pay a gift of 30, hence 10 +
        // 30 below.
        DataManager.UserWaitForGiftCoins = true;
        int keys = DataManager.MltKeys;
        f.Open(DialogType.MAIN);
        Assert.Equal(coins + 10 + 30, f.Data.Coins);
        Assert.Equal(keys + 2, DataManager.MltKeys);
        Assert.False(Prefs.HasKey("RI_Coin_PendingDeliveryQuantity"));
        // The first show removed the pending keys and used up the gift, so showing the menu again
        // must add nothing.
        f.Open(DialogType.MAIN);
        Assert.Equal(coins + 40, f.Data.Coins);
    }

    /// <summary>
    /// A lost duel takes one diploma (2 to 1) and immunity prevents it. With no diploma left, the
    /// rank number goes from 7 to 8 and the diplomas are refilled to 2.
    /// </summary>
    [Theory]
    [InlineData(2, false, 1)]
    [InlineData(2, true, 2)]
    [InlineData(0, false, 2)]
    public void ADuelLeftUnfinishedCostsADiplomaUnlessImmunityWasOn(int diplomas, bool immune, int after)
    {
        using var f = new MetaFixture(new[] { Task(DailyTaskType.Word, 5) });
        DataManager.Diplomas = diplomas;
        DataManager.Rank = 7;
        DataManager.MltWinningStreakInSeason = 4;
        DataManager.ImmuneActivated = immune;
        // This flag marks a duel that was begun and not finished. The show clears it after
        // charging, which is why the second Open below costs nothing.
        DataManager.MultiplayerGameStarted = true;
        f.Open(DialogType.MAIN);
        Assert.Equal(after, DataManager.Diplomas);
        Assert.Equal(diplomas == 0 && !immune ? 8 : 7, DataManager.Rank);
        // The winning streak is lost in all three rows, even when immunity saved the diploma.
        Assert.Equal(0, DataManager.MltWinningStreakInSeason);
        Assert.False(DataManager.MultiplayerGameStarted);
        f.Open(DialogType.MAIN);
        Assert.Equal(after, DataManager.Diplomas);
    }

    /// <summary>
    /// Duels are locked at last level 1 but open at 2, or at 1 once a duel was played. Tournaments
    /// are locked at 1 and 2, open at 5, and open at 4 for a player who has played one.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, true, true)]
    [InlineData(1, 1, false, false, true)]
    [InlineData(2, 0, false, false, true)]
    [InlineData(4, 0, true, false, false)]
    [InlineData(5, 0, false, false, false)]
    public void TheDuelAndTournamentTilesHintAtTheirGates(int lastLevel, int duels, bool tournamentPlayed, bool duelsLocked, bool tournamentsLocked)
    {
        using var f = new MetaFixture(new[] { Task(DailyTaskType.Word, 5) });
        f.Data.SetLastAvailableLevel(lastLevel);
        DataManager.PlayedMltGamesNumber = duels;
        DataManager.TournamentAlreadyPlayed = tournamentPlayed;
        f.Open(DialogType.MAIN);
        Assert.Equal((duelsLocked, !duelsLocked), (f.Menu.DuelsTile.LockedHint.Active, f.Menu.DuelsTile.UnlockedImage.Active));
        Assert.Equal(tournamentsLocked, f.Menu.TournamentsTile.LockedHint.Active);
    }

    [Fact]
    public void TheLockHintNamesTheFirstLevelAtWhichTheTileOpens()
    {
        using var f = new MetaFixture(new[] { Task(DailyTaskType.Word, 5) });
        foreach (var tile in new[] { f.Menu.DuelsTile, f.Menu.TournamentsTile })
        {
            // Level 0 locks the tile again so that its hint can be read; the pass for the first
            // tile ends with a higher level.
            f.Data.SetLastAvailableLevel(0);
            f.Open(DialogType.MAIN);
            // The level is taken from the hint's own text, so the test ties wording and gate
            // together without repeating the gate's number.
            int named = int.Parse(System.Text.RegularExpressions.Regex.Match(tile.LockedHint.Text, @"\d+").Value);
            // The play card reads "Level N" for the last available level N - 1.
            f.Data.SetLastAvailableLevel(named - 2);
            f.Open(DialogType.MAIN);
            Assert.True(tile.LockedHint.Active, tile.Name + " still locked one level before the one it names");
            // For the duels tile the hint names 3: last level 1 gives "Level 2" and a locked tile,
            // last level 2 gives "Level 3" and an open one.
            f.Data.SetLastAvailableLevel(named - 1);
            f.Open(DialogType.MAIN);
            Assert.Equal("Level " + named, f.Menu.PlayLevelLabel.Text);
            Assert.False(tile.LockedHint.Active, tile.Name + " open at the level it names");
        }
    }

    [Fact]
    public void AResumeFromAClosingMessageSkipsTheDailyCheckAndOtherResumesRunIt()
    {
        using var f = new MetaFixture(new[] { Task(DailyTaskType.Word, 5) });
        // The fixture marked the list as checked today; dating it back to yesterday lets a daily
        // check add tasks if one runs.
        Prefs.SetInt("en_LastDailyTaskGeneratedDay", DailyTaskManager.Today - 1);
        ComingScreens.ShowComing(f.Manager, "Duels");
        f.Screens.Settle();
        var message = f.Get<MessageDialog>(DialogType.MESSAGE);
        Assert.Equal("Duels", message.Title!.Text);
        Assert.Equal("Coming soon: this part of the game is still being built.", message.Message!.Text);
        message.OnPlayClicked();
        f.Screens.Settle();
        Assert.Equal(DialogType.MAIN, f.Manager.TopDialogType);
        // Still one task: closing the message resumed the menu without the daily check, though it
        // was due.
        Assert.Single(DailyTaskManager.DailyTasks);

        f.Open(DialogType.DAILY_TASKS);
        f.Back();
        Assert.Equal(DailyTaskManager.Today, Prefs.GetInt("en_LastDailyTaskGeneratedDay", -1));
        Assert.True(DailyTaskManager.DailyTasks.Count > 1);
    }

    [Fact]
    public void TheBackKeyAsksOnceAndASecondPressWithinTwoSecondsQuits()
    {
        // Three presses are needed: the first lapses, the second asks again, and the third comes
        // in time.
        using var f = new MetaFixture(new[] { Task(DailyTaskType.Word, 5) });
        f.Menu.OnBackPressed();
        Assert.True(f.Menu.ConfirmQuitMessage.Active);
        Assert.Equal("Press back again to quit", f.Menu.ConfirmQuitText.Text);
        // 121 steps outlast the two seconds and 110 do not, so the press after this one must count
        // as a first press and not quit.
        f.Screens.Step(121);
        Assert.False(f.Menu.ConfirmQuitMessage.Active);
        f.Menu.OnBackPressed();
        f.Screens.Step(110);
        Assert.False(f.Screens.Host.QuitRequested);
        f.Menu.OnBackPressed();
        Assert.True(f.Screens.Host.QuitRequested);
    }

    [Fact]
    public void ModesOpenTheirScreenWhenOneIsRegisteredAndElseSayTheyAreComing()
    {
        using var f = new MetaFixture(new[] { Task(DailyTaskType.Word, 5) });
        // The fixture registers no screen for these four modes, so each handler has to fall back
        // to the message with the mode's title.
        foreach (var (open, title) in new (Action, string)[]
                 {
                     (f.Menu.OnSelectMultiplayerClicked, "Duels"), (f.Menu.OnSelectTournamentClicked, "Tournaments"),
                     (f.Menu.OnShopClicked, "Shop"), (f.Menu.OnCalendarLevelCLicked, "Calendar"),
                 })
        {
            open();
            f.Screens.Settle();
            Assert.Equal(DialogType.MESSAGE, f.Manager.TopDialogType);
            Assert.Equal(title, f.Get<MessageDialog>(DialogType.MESSAGE).Title!.Text);
            // Going back each time lets the next handler start from the menu and not from an open
            // message.
            f.Back();
            Assert.Equal(DialogType.MAIN, f.Manager.TopDialogType);
        }
    }

    [Fact]
    public void TheReplayOfPlayDataReturnsToTheMainMenu()
    {
        using var f = new MetaFixture(new[] { Task(DailyTaskType.Word, 5) }, m => m.Register(DialogType.GAME, new TraceDialog("Game")));
        MetaGameModule.Install();
        f.Open(DialogType.GAME, 1);
        f.Manager.Show(DialogType.MESSAGE, 0, true);
        f.Screens.Settle();
        SubsystemLinks.ShowMainMenu(2);
        f.Screens.Settle();
        // The whole stack is compared, not just its top, so a game or message left lying under the
        // menu would fail.
        Assert.Equal(new[] { DialogType.MAIN }, f.Manager.DialogsStack.Select(p => p.Type));
    }

    [Fact]
    public void TheSettingsShowTheStoredSwitchesAndASwitchByHandIsMarked()
    {
        using var f = new MetaFixture(new[] { Task(DailyTaskType.Word, 5) });
        var audio = AudioManager.Instance!;
        // The stored flags say muted while the switches say on, so each switch shows the opposite
        // of its flag.
        audio.MuteMusic = true;
        audio.MuteSounds = false;
        f.Open(DialogType.SETTINGS);
        var settings = f.Get<SettingsDialog>(DialogType.SETTINGS);
        Assert.Equal((false, true), (settings.musicSourceToggle.IsOn, settings.soundsSourceToggle.IsOn));
        // Filling the switches when the screen opens must not count as a change by hand; only the
        // two assignments below may set the mark.
        Assert.False(audio.ManuallySwitched);
        settings.musicSourceToggle.IsOn = true;
        settings.soundsSourceToggle.IsOn = false;
        Assert.Equal((false, true, true), (audio.MuteMusic, audio.MuteSounds, audio.ManuallySwitched));
        Assert.True(settings._deleteProfileButton.Active);
        f.Back();
        // The platform is static, so it is put back in the finally block even when the assertion
        // fails; otherwise later tests would run as Android. The screen is opened again because
        // the button's visibility is settled on showing.
        AppPlatform.Current = DevicePlatform.Android;
        try
        {
            f.Open(DialogType.SETTINGS);
            Assert.False(settings._deleteProfileButton.Active);
        }
        finally { AppPlatform.Current = DevicePlatform.Desktop; }
    }

    [Fact]
    public void ALanguageChosenInTheSettingsRetitlesTheMenuBelowAndRebuildsClosedScreens()
    {
        // GAME is registered with a factory, so a fresh instance can be made when the language
        // changes.
        using var f = new MetaFixture(new[] { Task(DailyTaskType.Word, 5) }, m => m.Register(DialogType.GAME, () => new TraceDialog("Game")));
        var game = f.Manager.GetDialog(DialogType.GAME);
        f.Open(DialogType.SETTINGS);
        var settings = f.Get<SettingsDialog>(DialogType.SETTINGS);
        settings.OnLanguageChanged(Engine.Localization.LocalizationService.SupportedLanguages.ToList().FindIndex(l => l.Code == "de"));
        Assert.Equal("Einstellungen", settings.TitleLabel.Text);
        Assert.Equal("Spielen", f.Menu.PlayButton.Text);
        Assert.Equal("Tagesaufgaben", f.Menu.DailyTasksTile.Caption.Text);
        // The closed game screen is a new object after the change, while the settings screen,
        // which is in use, has to stay the same one.
        Assert.NotSame(game, f.Manager.GetDialog(DialogType.GAME));
        Assert.Same(settings, f.Manager.GetDialog(DialogType.SETTINGS));
    }
}
