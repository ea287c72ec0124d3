namespace Game.Foundation;

/// <summary>
/// The device's own clock (local and UTC). Day counters and ids read it here so that tests can put the device
/// at any date and time.
/// </summary>
public static class DeviceClock
{
    private static Func<DateTime>? _utcNow;
    private static TimeZoneInfo _zone = TimeZoneInfo.Local;

    public static DateTime UtcNow => _utcNow?.Invoke() ?? DateTime.UtcNow;

    /// <summary>Local wall-clock time, of kind Local when the real zone is in use, Unspecified otherwise.</summary>
    public static DateTime Now
    {
        get
        {
            if (_utcNow == null && ReferenceEquals(_zone, TimeZoneInfo.Local)) return DateTime.Now;
            var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc), _zone);
            return ReferenceEquals(_zone, TimeZoneInfo.Local) ? DateTime.SpecifyKind(local, DateTimeKind.Local) : local;
        }
    }

    public static TimeZoneInfo Zone => _zone;

    /// <summary>Fixes the clock (tests). Pass null to return to the real clock.</summary>
    public static void Set(Func<DateTime>? utcNow, TimeZoneInfo? zone = null)
    {
        _utcNow = utcNow;
        _zone = zone ?? TimeZoneInfo.Local;
    }

    public static void Reset() => Set(null);
}
