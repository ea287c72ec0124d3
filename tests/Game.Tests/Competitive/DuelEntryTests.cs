/*
 * Checks the duel tile's entry, which either starts a duel or says why it can't. DuelEntry.Start
 * looks at the levels passed, the energy and then sign-in and the clock, and a refusal must leave
 * MultiplayerManager.Room null. Each test first sets the conditions ahead of the one it checks so
 * that they pass, and then reads the dialog on top.
 */
using Game.Competitive;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Online.Auth;
using Game.Tests.Screens;

namespace Game.Tests.Competitive;

[Collection(ScreensCollection.Name)]
public sealed class DuelEntryTests : GameTest
{
    private static string? MessageTitle(DuelWorld w) => ((MessageDialog)w.Manager.GetDialog(DialogType.MESSAGE)!).Title?.Text;

    [Fact]
    public void BeforeTwoLevelsArePassedTheDuelTileExplainsTheGate()
    {
        using var w = new DuelWorld();
        AuthenticateManager.Authenticated = true;
        // One level short of the two needed. The player is signed in, so only the level gate can
        // be what refuses.
        w.Data.SetLastAvailableLevel(1);
        DuelEntry.Start(w.Manager);
        w.Screens.Settle();
        Assert.Equal(DialogType.MESSAGE, w.Manager.TopDialogType);
        Assert.Equal("Not available yet", MessageTitle(w));
        Assert.Null(MultiplayerManager.Room);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithTooLittleEnergyTheEnergyShopOrAMessageOpensAndNoDuelStarts(bool energyShop)
    {
        // The shop is registered in only one of the cases; where it is absent, a message has to
        // take its place.
        using var w = new DuelWorld(register: m => { if (energyShop) m.Register(DialogType.ENERGY_SHOP, new TraceDialog("EnergyShop")); });
        AuthenticateManager.Authenticated = true;
        w.Data.SetLastAvailableLevel(2);
        // One unit below the price is the largest amount that must still be refused.
        Game.MetaGame.EnergyManager.EnergyNumber = Game.MetaGame.EnergyManager.DuelEnergyPrice - 1;
        DuelEntry.Start(w.Manager);
        w.Screens.Settle();
        Assert.Equal(energyShop ? DialogType.ENERGY_SHOP : DialogType.MESSAGE, w.Manager.TopDialogType);
        if (!energyShop) Assert.Equal("Not enough energy", MessageTitle(w));
        Assert.Null(MultiplayerManager.Room);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void APlayerSignedInOnASyncedClockGetsADuelOthersTheInternetMessage(bool signedIn, bool plays)
    {
        using var w = new DuelWorld();
        AuthenticateManager.Authenticated = signedIn;
        w.Data.SetLastAvailableLevel(2);
        // Read before the start, so the final check can tell a spent duel price from an untouched
        // balance.
        int energy = Game.MetaGame.EnergyManager.EnergyNumber;
        DuelEntry.Start(w.Manager);
        // Sign-in and the clock are waited for, so the outcome comes later than the tap; either
        // screen ends the wait, and the checks below decide whether it was the right one.
        w.StepUntil("the entry decides", () => w.Manager.TopDialogType is DialogType.DUEL_GAME or DialogType.MESSAGE, 14);
        w.Screens.Settle();
        Assert.Empty(SplashScreen.ActiveSenders);
        Assert.Equal(plays ? DialogType.DUEL_GAME : DialogType.MESSAGE, w.Manager.TopDialogType);
        Assert.Equal(plays, MultiplayerManager.Room != null);
        // the duel screen spends the energy when it opens
        Assert.Equal(energy - (plays ? Game.MetaGame.EnergyManager.DuelEnergyPrice : 0), Game.MetaGame.EnergyManager.EnergyNumber);
        if (!plays) Assert.Equal("Error", MessageTitle(w));
    }
}
