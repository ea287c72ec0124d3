/*
 * Clicks through the real stats and tasks screens to check that each one's button replaces it with
 * the other, instead of piling them up. MAIN stays beneath throughout, and closing the stats card
 * returns to it.
 */
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.WordGame.Stats;

namespace Game.Tests.Screens;

[Collection(ScreensCollection.Name)]
public class LevelStatsScreensTests : GameTest
{
    [Fact]
    public void TheTasksAndStatsButtonsSwapTheTwoCards()
    {
        using var f = new ScreenFixture(register: m =>
        {
            m.Register(DialogType.MAIN, new TraceDialog("Main"));
            m.Register(DialogType.STATS, new StatsDialog());
            m.Register(DialogType.TASKS, new TasksDialog());
        });
        f.Settle();
        f.Manager.Show(DialogType.STATS);
        f.Settle();

        Click(f, DialogType.STATS, "TasksButton");
        Assert.Equal(new[] { DialogType.TASKS, DialogType.MAIN }, f.Manager.DialogsStack.Select(p => p.Type));
        Click(f, DialogType.TASKS, "StatsButton");
        Assert.Equal(new[] { DialogType.STATS, DialogType.MAIN }, f.Manager.DialogsStack.Select(p => p.Type));
        Click(f, DialogType.STATS, "StatsDialogClose");
        Assert.Equal(new[] { DialogType.MAIN }, f.Manager.DialogsStack.Select(p => p.Type));
    }

    /// <summary>
    /// Settles after the click so that the hide and show animations are over before the stack is
    /// read or the next button is pressed. A missing screen or button fails the test here.
    /// </summary>
    private static void Click(ScreenFixture f, DialogType type, string button)
    {
        f.Manager.GetDialog(type)!.Find<Button>(button)!.Click();
        f.Settle();
    }
}
