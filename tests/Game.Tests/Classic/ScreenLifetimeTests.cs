/*
 * Checks which effects of the level screen outlive a hide or a destroy. The harness steps
 * simulated time, so a delayed call shows itself only once enough time has been stepped after the
 * hide. The first test covers delayed calls, the second the coin subscription and the global coin
 * counter.
 */
using Game.Foundation;
using Game.MetaGame;
using Game.WordGame;

namespace Game.Tests.Classic;

/// <summary>What the level screen's delayed calls and event subscriptions do when it hides and when it goes.</summary>
[Collection(Game.Tests.WordGame.WordEngineCollection.Name)]
public class ScreenLifetimeTests : GameTest
{
    [Fact]
    public void ALevelChosenJustBeforeAHideStillLoadsButTheTutorialDoesNot()
    {
        using var h = new ClassicHarness();
        h.Screen.Open(false, true, 0);
        h.Screen.OnHided();
        // One second outlasts both delayed calls of a first opening, the rules message and the
        // level load, so an empty message list means the hide cancelled the message.
        h.Step(1);
        Assert.Equal(1, h.Data.LoadLevelsCallAmount);
        Assert.Empty(h.Screen.Messages);

        h.Screen.Active = true;
        h.Screen.OnNextLevelClicked();
        Assert.True(h.Screen.LoadPending);
        h.Screen.OnHided();
        Assert.True(h.Screen.LoadPending);
        h.StepUntil("the chosen level loads", () => LevelManager.CurrentLevelNumber == 1, LoadWait);
        Assert.Equal("MOON", h.Screen.ActualWordPickable.Text);
    }

    [Fact]
    public void AScreenThatIsGoneNoLongerFollowsTheCoinsOrDrawsFlyingCoins()
    {
        using var h = new ClassicHarness();
        h.OpenLevel(0);
        int shown = h.Screen.CoinsChip.Shown;
        Assert.Equal(h.Data.Coins, shown);
        Assert.Same(h.Screen.CoinsChip, RewardsManager.CoinsCounterOnScreen);

        h.Screen.Destroy();
        // The balance changes only after the destroy, so a chip still at the old figure proves
        // that the screen stopped listening.
        h.Data.IncCoins(5, "test");
        h.Step(0.1);

        Assert.Equal(shown + 5, h.Data.Coins);
        Assert.Equal(shown, h.Screen.CoinsChip.Shown);
        Assert.Null(RewardsManager.CoinsCounterOnScreen);
    }

    private const double LoadWait = Game.WordGame.Classic.GameDialogWords.WaitingSelectingLevelTime + 0.1;
}
