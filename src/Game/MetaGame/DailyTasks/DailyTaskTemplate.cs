using Game.Foundation;

namespace Game.MetaGame.DailyTasks;

/// <summary>
/// One row of the task template table: the task type, its number (a target count, a score sum or a best place),
/// the reward and, for letter tasks, the term whose text is the alphabet the letter is drawn from. Stored inside
/// every task as the task's own copy.
/// </summary>
public sealed class DailyTaskTemplate
{
    public DailyTaskType _dailyTaskType;
    /// <summary>The reward amount of tasks stored by older versions; read only when loading them.</summary>
    public int _goldNumber;
    public int _resourceQuantity;
    public int _number;
    public ResourceItem _resourceItem;
    public string _alphabetKey = "";

    public DailyTaskTemplate() { }

    public DailyTaskTemplate(DailyTaskType type, int number, int resourceQuantity, ResourceItem resourceItem, string? alphabetKey)
    {
        _dailyTaskType = type;
        _number = number;
        _resourceQuantity = resourceQuantity;
        _resourceItem = resourceItem;
        _alphabetKey = alphabetKey ?? "";
    }

    public DailyTaskType DailyTaskType => _dailyTaskType;
    public int ResourceQuantity => _resourceQuantity;
    public int Number => _number;
    public ResourceItem ResourceItem => _resourceItem;
    public string AlphabetKey => _alphabetKey;

    /// <summary>A task's own copy of this template.</summary>
    public DailyTaskTemplate Copy() => new(_dailyTaskType, _number, _resourceQuantity, _resourceItem, _alphabetKey);

    /// <summary>After a read from stored data: older tasks kept the reward only as gold and had no resource.</summary>
    public void UpgradeStored()
    {
        if (_resourceItem == ResourceItem.None) _resourceItem = ResourceItem.Coin;
        if (_resourceQuantity == 0 && _goldNumber > 0) _resourceQuantity = _goldNumber;
        _alphabetKey ??= "";
    }
}
