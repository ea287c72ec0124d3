using Game.Competitive.Tournaments;
using Game.Foundation;
using Game.Online.Time;
using Game.Tests.MetaGame;

namespace Game.Tests.Competitive;

[Collection(TournamentTest.Name)]
public sealed class TournamentMenuTests : GameTest
{
    [Fact]
    public void TheMenuTileOpensTheRunningTabOfTheList()
    {
        using var f = new MetaFixture(register: m => m.Register(DialogType.SELECT_TOURNAMENT, () => new SelectTournamentDialog()));
        FirebaseSyncer.ResetForTests();
        DeviceClock.Set(() => TournamentHarness.Now);
        try
        {
            TournamentManager.ResetForTests();
            TournamentManager.SetListForTests(new[] { TournamentInfo.FromDataSnapshot("t1", TournamentRecordTests.Record().ToJsonString()) });
            SelectTournamentDialog.Language = () => "en";
            SubsystemLinks.OpenTournaments = TournamentsModule.Open;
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
            DeviceClock.Reset();
            TournamentManager.ResetForTests();
        }
    }
}
