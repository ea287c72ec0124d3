using Engine.Storage;
using Game.Foundation;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;
using Game.Online.Time;

namespace Game.MetaGame;

/// <summary>
/// Duel energy as pending deliveries pay it: the stored amount with its floor and ceiling. Recovery over time,
/// spending and the shop come with the meta-game.
/// </summary>
public static class EnergyManager
{
    private const string NumberKey = "IntellectualEnergyNumber";
    private const string ConsumptionKey = "ConsumptionIntellectualEnergyTicks";

    public static int MaxNumber => 2 * RCManager.GetInt(RCManager.ENERGY_MAX_NUMBER, 0);

    public static int SavedNumber
    {
        get => Prefs.HasKey(NumberKey) ? Prefs.GetInt(NumberKey, 0) : MaxNumber;
        set => Prefs.SetInt(NumberKey, value);
    }

    public static long ConsumptionTimeTicks
    {
        get => Prefs.HasKey(ConsumptionKey) ? Prefs.GetLong(ConsumptionKey, 0) : FirebaseSyncer.ServerNow.Ticks;
        set => Prefs.SetLong(ConsumptionKey, value);
    }

    /// <summary>The amount; a write below 0 or above the larger of the stored amount and the maximum is ignored.</summary>
    public static int EnergyNumber
    {
        get => SavedNumber;
        set
        {
            int saved = SavedNumber;
            if (value < 0 || value > Math.Max(saved, MaxNumber)) return;
            if (saved >= MaxNumber) ConsumptionTimeTicks = FirebaseSyncer.ServerNow.Ticks;
            SavedNumber = value;
        }
    }

    public static void ChangeQuantity(int quantityChange, string purpose)
    {
        EnergyNumber += quantityChange;
        AndroidIosFirebaseAnalyticsManager.LogResourceChange(ResourceItem.IntellectualEnergy, quantityChange, EnergyNumber, purpose);
    }
}
