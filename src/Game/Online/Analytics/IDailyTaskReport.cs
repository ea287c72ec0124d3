using Game.Foundation;

namespace Game.Online.Analytics;

/// <summary>What the sink reports of a daily task when it changes.</summary>
public interface IDailyTaskReport
{
    /// <summary>The task's type; sent by its name.</summary>
    Enum Type { get; }

    /// <summary>The target.</summary>
    int Quantity { get; }

    ResourceItem ResourceItem { get; }
    int RewardQuantity { get; }

    /// <summary>The task's letter, '\0' when it has none.</summary>
    char Letter { get; }

    int WordLength { get; }
}
