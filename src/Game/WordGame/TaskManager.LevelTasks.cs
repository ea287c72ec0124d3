/*
 * Groups a level's three tasks so TaskManager can fetch them by index. The constructor order sets
 * the index, and TaskManager relies on it: index 1 is the word count task, index 2 the starting
 * letter task.
 */
namespace Game.WordGame;

public sealed partial class TaskManager
{
    /// <summary>The three tasks of one level.</summary>
    public sealed class LevelTasks
    {
        private readonly Task _task1;
        private readonly Task _task2;
        private readonly Task _task3;

        public LevelTasks(Task task1, Task task2, Task task3)
        {
            _task1 = task1;
            _task2 = task2;
            _task3 = task3;
        }

        /// <summary>Task 0, 1 or 2; null for another index.</summary>
        public Task? GetTask(int i) => i switch
        {
            0 => _task1,
            1 => _task2,
            2 => _task3,
            _ => null,
        };

        public override string ToString() => $"{_task1}; {_task2}; {_task3}";
    }
}
