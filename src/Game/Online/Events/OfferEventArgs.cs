using Engine.Storage;
using Game.Online.Time;
using Services.Database;

namespace Game.Online.Events;

/// <summary>Base of the server's offers; keeps the time stamps of accepted offers that hold later offers back.</summary>
public abstract class OfferEventArgs : FirebaseEventArgs
{
    public const string LastAcceptTimeKey = "O_LastAcceptTime";
    public const string LastAcceptGroupTimeKey = "O_LastAcceptGroupTime_";

    protected OfferEventArgs(DataSnapshot record) : base(record) { }

    /// <summary>The server clock in milliseconds since 1970, as the offer stamps store it.</summary>
    public static long ServerMillis => (long)(FirebaseSyncer.ServerUtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>Called by the free-offer screen when the player takes an offer.</summary>
    public static void OnOfferAccepted(string? offerGroup)
    {
        var now = ServerMillis;
        Prefs.Atomically(() =>
        {
            Prefs.SetLong(LastAcceptTimeKey, now);
            Prefs.SetLong(LastAcceptGroupTimeKey + offerGroup, now);
        });
    }
}
