/*
 * Checks when the in-game tutorial steps are offered and how they are marked as shown. The harness
 * only lists the steps asked for in Tutorials and does not mark them, so the tests call SetShown
 * themselves to move on to the next one.
 */
using Engine.Storage;
using Game.WordGame.Tutorials;

namespace Game.Tests.Classic;

[Collection(Game.Tests.WordGame.WordEngineCollection.Name)]
public class TutorialTests : GameTest
{
    [Fact]
    public void StepsOpenInOrderAndOnlyOnce()
    {
        using var h = new ClassicHarness();
        Assert.True(TutorialDialog.ShowIfNeed());
        Assert.Equal(new[] { 1 }, h.Tutorials);
        TutorialDialog.SetShown(1, true);
        Assert.True(TutorialDialog.ShowIfNeed());
        Assert.Equal(2, h.Tutorials[^1]);
        TutorialDialog.SetShown(2, true);
        TutorialDialog.SetShown(3, true);
        Assert.False(TutorialDialog.ShowIfNeed());
        Assert.Equal(2, h.Tutorials.Count);
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void CloudPullMarksTheStepsOfTheOpenLevels(int lastLevel, int seen)
    {
        using var h = new ClassicHarness();
        // The level count is capped at the three steps: 5 marks steps 1 to 3, 2 marks steps 1 and
        // 2, and 0 marks none. LoadLevelsCallAmount rises by one for each step marked.
        TutorialDialog.SetTutorialsAsShown(lastLevel);
        for (int i = 1; i <= 3; i++) Assert.Equal(i <= seen, TutorialDialog.WasShown(i));
        Assert.Equal(seen, h.Data.LoadLevelsCallAmount);
    }

    [Fact]
    public void FirstOpeningShowsTheRulesThenTheFirstStepAndLaterLoadsOfferTheNext()
    {
        using var h = new ClassicHarness();
        h.Screen.Open(false, true, 0);
        h.Step(0.55);
        var rules = Assert.Single(h.Screen.Messages);
        Assert.Equal("Base rules", rules.Title);
        // The rules message is up by 0.55 s and the levels are loaded by 0.75 s, but step 1 waits
        // until the message is closed.
        h.Step(0.2);
        Assert.Equal(1, h.Data.LoadLevelsCallAmount);
        Assert.Empty(h.Tutorials);
        h.Screen.OnClosed[0]!();
        Assert.Equal(new[] { 1 }, h.Tutorials);
        TutorialDialog.SetShown(1, true);

        h.Submit("table");
        h.Screen.OnNextLevelClicked();
        h.Step(0.5);
        Assert.Equal(2, h.Tutorials[^1]);
        Assert.False(h.Data.isLevelUpdated(0)); // dropped with its load, not carried to a later one
        Assert.DoesNotContain(h.Screen.Messages, m => m.PreSavedMessage == 5);
    }
}
