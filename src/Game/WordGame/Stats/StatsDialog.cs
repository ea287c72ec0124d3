/*
 * Shows the statistics table on a level card, refilled on each show, with a button that swaps to
 * the tasks card.
 */
using System.Numerics;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Foundation.UI;

namespace Game.WordGame.Stats;

public sealed class StatsDialog : LevelCardDialog
{
    public readonly StatsWidget StatsWidget;
    private readonly Button _tasks;

    /// <summary>
    /// Nine rows: the header, lengths 2 to 8 and the total, so 9 * 34 = 306.
    /// </summary>
    public StatsDialog() : base("StatsDialog", "Statistics", 9 * StatsWidget.RowHeight)
    {
        StatsWidget = Card.Add(new StatsWidget());
        StatsWidget.Place(Vector2.Zero, ContentAt(0), StatsWidget.SizeDelta, Vector2.Zero);
        _tasks = SwapButton("TasksButton", "Tasks", 72 + StatsWidget.SizeDelta.Y + 8, DialogType.TASKS);
    }

    protected override void Refresh(int level)
    {
        StatsWidget.UpdateStats(level);
        _tasks.Text = WordGameServices.Term("Tasks");
    }

    public void OnTasksClicked() => SwapTo(DialogType.TASKS);
}
