/*
 * Checks how a player gets from the menu or a link into the tournament screens, and what a long
 * absence does. The tests put records and answers into static state, call the menu or
 * TournamentsModule, let the frames settle and then read which dialog is on top. PassEveryStep
 * makes the sign-in, version, list and word steps succeed, so what remains to decide the outcome
 * is the language, the level and the records held. Tests that pin the clock do so before
 * PassEveryStep, which copies the clock into the server time.
 */
using Engine.Scenes;
using Game.Competitive.Tournaments;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Time;
using Game.Tests.MetaGame;
using Game.Tests.Screens;
using Game.WordGame;

namespace Game.Tests.Competitive;

[Collection(TournamentTest.Name)]
public sealed class TournamentMenuTests : GameTest
{
    [Fact]
    public void TheMenuTileOpensTheRunningTabOfTheList()
    {
        using var f = new MetaFixture(register: m => m.Register(DialogType.SELECT_TOURNAMENT, () => new SelectTournamentDialog()));
        FirebaseSyncer.ResetForTests();
        // The default record runs from one day before this instant to one day after it, so it
        // lands on the running tab.
        DeviceClock.Set(() => TournamentHarness.Now);
        try
        {
            TournamentManager.ResetForTests();
            // The record has to be in place before the click: the list load set up by
            // PassEveryStep reports success but brings no records of its own.
            TournamentManager.SetListForTests(new[] { TournamentInfo.FromDataSnapshot("t1", TournamentRecordTests.Record().ToJsonString()) });
            SelectTournamentDialog.Language = () => "en";
            SubsystemLinks.OpenTournaments = TournamentsModule.Open;
            TournamentPreparationTests.PassEveryStep();
            // Five is the lowest level count that opens the list; the theory below is refused with
            // four.
            f.Data.SetLastAvailableLevel(5);
            f.Menu.OnSelectTournamentClicked();
            f.Screens.Settle();
            Assert.Equal(DialogType.SELECT_TOURNAMENT, f.Manager.TopDialogType);
            var list = f.Get<SelectTournamentDialog>(DialogType.SELECT_TOURNAMENT);
            Assert.Equal(SelectTournamentDialog.DialogState.ActiveTournaments, list.State);
            Assert.Equal("t1", Assert.Single(list.Tiles).Info!.ID);

            // Nothing loaded and no way to load it: the error message, over the list still below.
            TournamentManager.ResetForTests();
            f.Menu.OnSelectTournamentClicked();
            f.Screens.Settle();
            Assert.Equal(DialogType.MESSAGE, f.Manager.TopDialogType);
        }
        finally
        {
            // Clock, tournament list and word state are static and outlive the fixture, so they
            // are put back even when an assertion throws.
            DeviceClock.Reset();
            TournamentManager.ResetForTests();
            WordsLogic.ResetProcessState();
        }
    }

    // language, levels open, a tournament played before -> the message shown instead of the list (null: the list)
    [Theory]
    [InlineData("en", 5, false, null)]
    [InlineData("ru", 5, false, null)]
    [InlineData("en", 4, true, null)]
    [InlineData("en", 4, false, "Pass 5 levels to unlock tournaments.")]
    [InlineData("ru", 1, false, "Пройди 5 уровней, чтобы открыть турниры.")]
    [InlineData("de", 9, true, "Only for English and Russian for now.")]
    [InlineData("es-ES", 0, false, "Only for English and Russian for now.")]
    public void TheListOpensOnlyInEnglishAndRussianAndPastTheFifthLevel(string language, int levels, bool played, string? message)
    {
        // The rows separate the two gates. With "en" and 4 levels a tournament played before still
        // opens the list, while "de" with 9 levels and an earlier tournament is refused, so
        // neither makes up for the language. "es-ES" with 0 levels fails both and gets the
        // language message.
        using var f = new MetaFixture(register: m => m.Register(DialogType.SELECT_TOURNAMENT, () => new SelectTournamentDialog()));
        DeviceClock.Set(() => TournamentHarness.Now);
        try
        {
            TournamentManager.ResetForTests();
            TournamentManager.SetListForTests(new[] { TournamentInfo.FromDataSnapshot("t1", TournamentRecordTests.Record().ToJsonString()) });
            Engine.Localization.LocalizationService.Current.SetLanguage(language);
            f.Data.SetLastAvailableLevel(levels);
            DataManager.TournamentAlreadyPlayed = played;
            TournamentPreparationTests.PassEveryStep();
            TournamentsModule.Open(f.Manager, 1);
            f.Screens.Settle();
            if (message == null)
            {
                Assert.Equal(DialogType.SELECT_TOURNAMENT, f.Manager.TopDialogType);
                return;
            }
            Assert.Equal(DialogType.MESSAGE, f.Manager.TopDialogType);
            Assert.Equal(message, f.Manager.GetDialog(DialogType.MESSAGE)!.ShowBundle!.GetString("message", ""));
            // The list must not have been shown even briefly under the message: either no dialog
            // exists or it never received a show bundle.
            Assert.Null(f.Manager.GetDialog(DialogType.SELECT_TOURNAMENT)?.ShowBundle);
        }
        finally
        {
            DeviceClock.Reset();
            TournamentManager.ResetForTests();
            WordsLogic.ResetProcessState();
        }
    }

    [Theory]
    [InlineData("en", true)]
    [InlineData("ru", true)]
    [InlineData("de", false)]
    [InlineData("pt", false)]
    public void ALinkToOneTournamentPassesTheLanguageGateOnlyWhateverTheLevel(string language, bool opens)
    {
        using var f = new MetaFixture(register: m => m.Register(DialogType.TOURNAMENT_DETAILS, new TraceDialog("Details")));
        Engine.Localization.LocalizationService.Current.SetLanguage(language);
        // Level 0 would be refused by the list, so the rows that open here show that the link
        // skips the level gate.
        f.Data.SetLastAvailableLevel(0);
        TournamentPreparationTests.PassEveryStep();
        TournamentsModule.OpenDetails(f.Manager, "t1");
        f.Screens.Settle();
        // Runs before the assertions, so a failing one cannot leave the extra words loaded for the
        // next test.
        WordsLogic.ResetProcessState();
        Assert.Equal(opens ? DialogType.TOURNAMENT_DETAILS : DialogType.MESSAGE, f.Manager.TopDialogType);
        if (opens) Assert.Equal("t1", f.Manager.GetDialog(DialogType.TOURNAMENT_DETAILS)!.ShowBundle!.GetString("tid", ""));
    }

    [Fact]
    public void ComingBackAfterMoreThanFiveMinutesRunsTheLoadingSequenceOnce()
    {
        using var f = new MetaFixture(register: m => m.Register(DialogType.SELECT_TOURNAMENT, () => new SelectTournamentDialog()));
        int restarts = 0;
        // Takes the place of the loading scene, so a restart of the loading sequence is counted
        // and no real scene is built.
        SceneManager.Register(CXSettings.DefaultLoadingSceneName, _ => restarts++);
        TournamentManager.EnsureInstance();
        f.Manager.Show(DialogType.SETTINGS, 0, false);
        f.Screens.Settle();

        // The app in the background shows up as one long frame of real time.
        f.Screens.Host.StepFrames(1, 299.5f);
        // The two long frames total 600 s, yet nothing restarts after the first one: the limit
        // applies to a single gap and not to the sum.
        f.Screens.Settle();
        Assert.Equal(0, restarts);
        Assert.Equal(DialogType.SETTINGS, f.Manager.TopDialogType);

        // Half a second past 300 s, where the frame before was half a second short of it.
        f.Screens.Host.StepFrames(1, 300.5f);
        f.Screens.Settle();
        Assert.Equal(1, restarts);
        f.Screens.Host.StepFrames(120);
        // The further 120 frames would expose a restart that repeats on later frames.
        Assert.Equal(1, restarts);
    }
}
