using System.Globalization;

namespace Game.WordGame;

public sealed partial class TaskManager
{
    /// <summary>One star task of a level.</summary>
    public sealed class Task
    {
        private readonly int _level;
        private readonly int _value1;

        public TaskType TaskType { get; }
        /// <summary>The letter of a T3 task; the zero character otherwise.</summary>
        public char Value2 { get; }

        public Task(int level, TaskType type, int value1, char value2)
        {
            _level = level;
            TaskType = type;
            _value1 = value1;
            Value2 = value2;
        }

        public int Level => _level;

        /// <summary>The base target from the level file.</summary>
        public int BaseValue1 => _value1;

        /// <summary>The target in force: for T2 scaled by the adaptive difficulty.</summary>
        public int Value1 => TaskType == TaskType.T2 ? DifficultyManager.GetModifiedWordsNumber(_level, _value1) : _value1;

        /// <summary>The task text without progress.</summary>
        public string GetTaskString() => TaskType switch
        {
            TaskType.T1 => WordGameServices.Term("Task 3 text"),
            TaskType.T2 => Text("Task 2 text new", Value1),
            _ => Text("Task 1 text", Value1, Value2),
        };

        /// <summary>The task text, with the current progress when <paramref name="canBeFull"/> and the task is not met on found words.</summary>
        public string GetTaskString(int level, bool canBeFull)
        {
            if (TaskType == TaskType.T1) return WordGameServices.Term("Task 3 text 2");
            var words = WordsLogic.getWord(level) is { } w ? WordGameServices.Progress.GetLevelWords(w) : null;
            int target = Value1;
            if (TaskType == TaskType.T2)
            {
                int found = CountFound(words);
                return canBeFull && found < target ? Text("Task 2 text 2", target, found) : Text("Task 2 text new", target);
            }
            int onLetter = CalcWordsNumber(words, Value2);
            return canBeFull && onLetter < target ? Text("Task 1 text 2", target, Value2, onLetter) : Text("Task 1 text", target, Value2);
        }

        private static string Text(string term, int number, params object[] more)
        {
            string format = WordGameServices.Term(term);
            var args = new object[more.Length + 1];
            args[0] = number;
            more.CopyTo(args, 1);
            string text;
            try
            {
                text = string.Format(CultureInfo.CurrentCulture, format, args);
            }
            catch (FormatException)
            {
                text = format;
            }
            return WordsDeclinatorUtil.Declinate(text, number);
        }

        public override string ToString() => $"{TaskType} {Value1} {Value2}";

        public override bool Equals(object? obj) => obj is Task t && t.Value1 == Value1 && t.TaskType == TaskType;

        public override int GetHashCode() => TaskType.GetHashCode() * 31 + Value1 + Value2;
    }
}
