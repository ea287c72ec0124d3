using Engine.Storage;

namespace Game.Foundation;

/// <summary>The first-start date, stored once per installation as UTC ticks.</summary>
public static class CXPrefsHandler
{
    public const string FIRST_START_DATE_KEY = "FIRST_START_DATE_KEY";

    /// <summary>Start-up hook before the splash screen.</summary>
    public static void StartRegister()
    {
        if (!Prefs.HasKey(FIRST_START_DATE_KEY)) SaveFirstStartDate();
    }

    public static void SaveFirstStartDate() => FirstStartDate = DeviceClock.UtcNow;

    public static DateTime FirstStartDate
    {
        get => new(Math.Clamp(Prefs.GetLong(FIRST_START_DATE_KEY, 0), 0, DateTime.MaxValue.Ticks), DateTimeKind.Unspecified);
        set => Prefs.SetLong(FIRST_START_DATE_KEY, value.Ticks);
    }
}
