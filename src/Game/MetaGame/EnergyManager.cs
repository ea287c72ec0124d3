using Engine.Storage;
using Game.Foundation;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;
using Game.Online.Time;

namespace Game.MetaGame;

/// <summary>
/// Duel energy. It has a maximum, is spent when a duel starts and comes back one unit per recovery interval on
/// the server clock. Nothing is held in memory: the amount is worked out afresh from the stored amount, the start
/// of the running interval and the clock at every read, so it keeps recovering while the game is closed.
/// </summary>
public static class EnergyManager
{
    public const string NumberKey = "IntellectualEnergyNumber";
    public const string ConsumptionKey = "ConsumptionIntellectualEnergyTicks";

    /// <summary>Built-in values, used when the remote ones cannot be read or make no sense.</summary>
    public const int DefaultMaxBase = 10, DefaultRecoveryTime = 600, DefaultDuelPrice = 2;

    /// <summary>Twice the remote "energy_max_number"; never below 1, so a bad remote value cannot lock duels for good.</summary>
    public static int MaxNumber
    {
        get
        {
            int remote = RCManager.GetInt(RCManager.ENERGY_MAX_NUMBER, 0);
            return remote > 0 ? 2 * Math.Min(remote, int.MaxValue / 2) : 2 * DefaultMaxBase;
        }
    }

    /// <summary>Seconds per unit; a remote value of zero or less would divide by zero, so it falls back to the built-in one.</summary>
    public static int RecoveryTime
    {
        get
        {
            int remote = RCManager.GetInt(RCManager.ENERGY_PREMIUM_RECOVERY_TIME, 0);
            return remote > 0 ? remote : DefaultRecoveryTime;
        }
    }

    /// <summary>Energy one duel costs; never negative, so starting a duel cannot grant energy.</summary>
    public static int DuelEnergyPrice => Math.Max(0, RCManager.GetInt(RCManager.DUEL_MODE_ENERGY_PRICE, DefaultDuelPrice));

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

    /// <summary>Whole units regained since the consumption time, and seconds until the next one.</summary>
    public static (int Units, int Remaining) RecoveryInfo
    {
        get
        {
            long ticks = ConsumptionTimeTicks;
            double seconds = (FirebaseSyncer.ServerNow.Ticks - ticks) / (double)TimeSpan.TicksPerSecond;
            int elapsed = (int)Math.Clamp(Math.Truncate(seconds), int.MinValue, int.MaxValue);
            int rt = RecoveryTime;
            return (elapsed / rt, rt - elapsed % rt);
        }
    }

    public static int RemainingTime => RecoveryInfo.Remaining;

    /// <summary>
    /// The current amount; a read credits the whole intervals elapsed (up to the maximum) and keeps the progress
    /// toward the next unit. A write below 0 or above the larger of the stored amount and the maximum is ignored.
    /// </summary>
    public static int EnergyNumber
    {
        get
        {
            int max = MaxNumber;
            int saved = SavedNumber;
            if (saved >= max) return max;
            var (units, remaining) = RecoveryInfo;
            if (units >= 1)
            {
                units = Math.Min(units, max - saved);
                saved += units;
                int credited = saved;
                // The amount and the start of the running interval are one record: a crash between them would
                // credit the same interval twice.
                Prefs.Atomically(() =>
                {
                    SavedNumber = credited;
                    ConsumptionTimeTicks = FirebaseSyncer.ServerNow.AddSeconds(remaining - RecoveryTime).Ticks;
                });
            }
            return saved;
        }
        set
        {
            int saved = SavedNumber;
            int max = MaxNumber;
            if (value < 0 || value > Math.Max(saved, max)) return;
            Prefs.Atomically(() =>
            {
                // The recovery clock starts when energy leaves the full state.
                if (saved >= max) ConsumptionTimeTicks = FirebaseSyncer.ServerNow.Ticks;
                SavedNumber = value;
            });
        }
    }

    /// <summary>
    /// Adds a signed amount and reports what was applied. A spend larger than the amount is refused whole, as the
    /// duel gates expect; a grant is kept as far as the maximum allows (a full player's reward used to vanish).
    /// Returns the change applied.
    /// </summary>
    public static int ChangeQuantity(int quantityChange, string purpose)
    {
        int before = EnergyNumber;
        int applied = quantityChange;
        if (quantityChange > 0) applied = Math.Max(0, Math.Min(quantityChange, Math.Max(SavedNumber, MaxNumber) - before));
        else if (before + quantityChange < 0) applied = 0;
        if (applied != 0) EnergyNumber = before + applied;
        AndroidIosFirebaseAnalyticsManager.LogResourceChange(ResourceItem.IntellectualEnergy, applied, EnergyNumber, purpose);
        return applied;
    }
}
