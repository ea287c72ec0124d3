namespace Game.MetaGame.DailyTasks;

/// <summary>The stored form of one language's task list.</summary>
public sealed class DailyTaskData
{
    public List<DailyTask> _dailyTasks = new();
}
