/*
 * Shows the three star tasks on a level card, refreshed on each show, with a button that swaps to
 * the statistics card.
 */
using System.Numerics;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Foundation.UI;

namespace Game.WordGame.Stats;

public sealed class TasksDialog : LevelCardDialog
{
    public readonly TasksWidget TasksWidget;
    private readonly Button _stats;

    public TasksDialog() : base("TasksDialog", "Tasks", 3 * TasksWidget.LineHeight + 20)
    {
        TasksWidget = Card.Add(new TasksWidget());
        TasksWidget.Place(Vector2.Zero, ContentAt(0), TasksWidget.SizeDelta, Vector2.Zero);
        // Placed 16 below the task lines: 72 + 192 + 16 = 280 from the card's top.
        _stats = SwapButton("StatsButton", "Stats", 72 + TasksWidget.SizeDelta.Y + 16, DialogType.STATS);
    }

    protected override void Refresh(int level)
    {
        TasksWidget.UpdateTasks(level);
        _stats.Text = WordGameServices.Term("Stats");
    }

    public void OnStatsClicked() => SwapTo(DialogType.STATS);
}
