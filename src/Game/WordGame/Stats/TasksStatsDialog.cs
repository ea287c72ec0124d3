/*
 * Shows the star tasks above the statistics table on one level card, updating both for the same
 * level on each show.
 */
using System.Numerics;
using Engine.UI;
using Game.Foundation;
using Game.Foundation.Screens;
using Game.Foundation.UI;

namespace Game.WordGame.Stats;

public sealed class TasksStatsDialog : LevelCardDialog
{
    public readonly TasksWidget tasksWidget;
    public readonly StatsWidget statsWidget;

    /// <summary>
    /// The content takes 514, but with no swap button 60 is dropped, giving a card of 454 + 210 =
    /// 664.
    /// </summary>
    public TasksStatsDialog() : base("TasksStatsDialog", "Tasks", 3 * TasksWidget.LineHeight + 16 + 9 * StatsWidget.RowHeight - 60)
    {
        tasksWidget = Card.Add(new TasksWidget());
        tasksWidget.Place(Vector2.Zero, ContentAt(0), tasksWidget.SizeDelta, Vector2.Zero);
        statsWidget = Card.Add(new StatsWidget());
        statsWidget.Place(Vector2.Zero, ContentAt(tasksWidget.SizeDelta.Y + 16), statsWidget.SizeDelta, Vector2.Zero);
    }

    protected override void Refresh(int level)
    {
        tasksWidget.UpdateTasks(level);
        statsWidget.UpdateStats(level);
    }
}
