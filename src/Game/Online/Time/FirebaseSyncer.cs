namespace Game.Online.Time;

/// <summary>
/// The server clock and connectivity state. Until the server time is synchronised it reads the device clock
/// (offset 0); the synchronisation itself belongs to the online services.
/// </summary>
public static class FirebaseSyncer
{
    /// <summary>Server UTC minus device UTC, once synchronised.</summary>
    public static TimeSpan Offset { get; set; }
    public static bool TimeSynced { get; set; }
    public static bool Connected { get; private set; }

    public static event Action<bool> OnConnectionStatusChanged = delegate { };

    public static DateTime ServerUtcNow => Foundation.DeviceClock.UtcNow + Offset;
    public static DateTime ServerNow => (ServerUtcNow).ToLocalTime();

    /// <summary>A device time of any kind expressed on the server clock.</summary>
    public static DateTime AnyTimeToServer(DateTime time)
    {
        var utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : DateTime.SpecifyKind(time, DateTimeKind.Utc);
        return utc + Offset;
    }

    public static void SetConnected(bool connected)
    {
        if (Connected == connected) return;
        Connected = connected;
        OnConnectionStatusChanged(connected);
    }
}
