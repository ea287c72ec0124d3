using Engine.Localization;
using Engine.Storage;
using Game.Foundation;
using Game.MetaGame.DailyTasks;

namespace Game.Tests.MetaGame;

/// <summary>A random source that answers what the test says: fixed floats in turn, and integer draws by a rule.</summary>
internal sealed class StubRandom : Random
{
    public readonly Queue<double> Doubles = new();
    public double Otherwise;
    public Func<int, int, int> Ints = (min, _) => min;

    public override double NextDouble() => Doubles.Count > 0 ? Doubles.Dequeue() : Otherwise;
    public override int Next(int minValue, int maxValue) => Ints(minValue, maxValue);
    public override int Next(int maxValue) => Ints(0, maxValue);
}

/// <summary>A memory store in English with the daily tasks' cache forgotten, and helpers to build tasks.</summary>
internal static class DailyTaskWorld
{
    public static void Reset(string lang = "en")
    {
        Prefs.Store = new MemoryPreferencesStore();
        LocalizationService.Current = new LocalizationService(Prefs.Store, lang);
        LocalizationService.Current.Load();
        DeviceClock.Reset();
        Game.Online.Time.FirebaseSyncer.ResetForTests();
        DailyTaskManager.ForgetForTests();
    }

    public static DailyTask Task(DailyTaskType type, int number, int progress = 0, char letter = '\0', int length = 0,
        ResourceItem item = ResourceItem.Coin, int reward = 10) =>
        new(new DailyTaskTemplate(type, number, reward, item, null), letter, length) { CurrentNumber = progress };

    /// <summary>Every counter of the reward draw at the same value.</summary>
    public static void Counters(int value)
    {
        foreach (var (item, _, _) in DailyTaskManager.RewardWeights) Prefs.SetInt(DailyTaskManager.NotChosenKey(item), value);
    }
}
