using Game.Online.Time;

namespace Game.Foundation;

/// <summary>Millisecond counts and the day number whose day changes at 03:00 local time.</summary>
public static class DateHelper
{
    private static readonly DateTime Epoch1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime Epoch2010 = new(2010, 1, 1);

    /// <summary>Milliseconds from 1970 to the server clock's UTC now.</summary>
    public static long MillisFrom1970 => (FirebaseSyncer.ServerUtcNow.Ticks - Epoch1970.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>Milliseconds from 2010-01-01 to the device's local time.</summary>
    public static long MillisFrom2010 => (DeviceClock.Now.Ticks - Epoch2010.Ticks) / TimeSpan.TicksPerMillisecond;

    public static int BorderedDayNumberFrom1970 => BorderedDayNumber(DeviceClock.Now);

    /// <summary>The day number of a local time, the day changing at 03:00.</summary>
    public static int BorderedDayNumber(DateTime local) =>
        (int)((local.Ticks - Epoch1970.Ticks - TimeSpan.TicksPerHour * 3) / TimeSpan.TicksPerDay);

    /// <summary>The date of a local time's day when the day changes at 03:00: 02:59 still belongs to the day before.</summary>
    public static DateTime BorderedDate(DateTime local) => DateTime.SpecifyKind(local.AddHours(-3).Date, DateTimeKind.Unspecified);

    public static DateTime LocalFromTimestamp(long timestamp) => Epoch1970.AddMilliseconds(timestamp).ToLocalTime();

    public static DateTime UTCFromTimestamp(long timestamp) =>
        DateTime.SpecifyKind(Epoch1970.AddMilliseconds(timestamp), DateTimeKind.Unspecified);
}
