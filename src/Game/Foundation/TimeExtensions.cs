/*
 * Expresses dates as milliseconds since the Unix epoch, directly or after FirebaseSyncer converts
 * them to server time.
 */
using Game.Online.Time;

namespace Game.Foundation;

public static class TimeExtensions
{
    public static readonly DateTime MinUtcDateTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Subtraction ignores DateTime.Kind, so a local time counts by its clock reading; dates before
    /// 1970 come out negative.
    /// </summary>
    public static double TotalMillis(this DateTime dateTime) => (dateTime - MinUtcDateTime).TotalMilliseconds;

    public static double AnyToServerMillis(this DateTime dateTime) => FirebaseSyncer.AnyTimeToServer(dateTime).TotalMillis();
}
