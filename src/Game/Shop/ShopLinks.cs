using Engine.Core;
using Game.Foundation.Screens;
using Game.Online.Analytics;
using Game.Online.RemoteConfig;

namespace Game.Shop;

/// <summary>
/// What the shop screens reach outside themselves: the store page of the game and the record of an accepted
/// offer. Both are settable so the online services can take them over; <see cref="Reset"/> puts the defaults back.
/// </summary>
public static class ShopLinks
{
    /// <summary>Opens the game's store page for a rating; the argument names the screen asking.</summary>
    public static Action<string> RateGame { get; set; } = OpenStorePage;

    /// <summary>An offer of the group was accepted.</summary>
    public static Action<string> OfferAccepted { get; set; } = LogOffer;

    public static void Reset()
    {
        RateGame = OpenStorePage;
        OfferAccepted = LogOffer;
    }

    /// <summary>Opens an address when it is a web address (http or https), and nothing else.</summary>
    public static bool OpenWebAddress(string? url)
    {
        if (!IsWebAddress(url))
        {
            if (!string.IsNullOrEmpty(url)) Log.Warning($"not opening '{url}': only http(s) addresses are opened");
            return false;
        }
        ScreenServices.OpenUrl(url!.Trim());
        return true;
    }

    public static bool IsWebAddress(string? url) => MessageDialog.IsWebAddress(url) && url!.All(c => !char.IsControl(c));

    private static void OpenStorePage(string screen)
    {
        OpenWebAddress(RCManager.GetString(RCManager.GOOGLE_PLAY_URL));
        AndroidIosFirebaseAnalyticsManager.RateHit(screen);
    }

    private static void LogOffer(string group) => Log.Info("offer accepted, group '" + group + "'");
}
