using Engine.Core;
using Game.Foundation.Screens;
using Game.Online.Events;
using Game.Online.Share;

namespace Game.Shop;

/// <summary>
/// What the shop screens reach outside themselves: the store page of the game, the record of an accepted offer,
/// and web addresses. The first two are settable for tests; <see cref="Reset"/> puts the online services back.
/// </summary>
public static class ShopLinks
{
    /// <summary>Opens the game's store page for a rating; the argument names the screen asking.</summary>
    public static Action<string> RateGame { get; set; } = CXShareManager.RateGameImmediately;

    /// <summary>An offer of the group was accepted: its time is recorded for the offers that wait on it.</summary>
    public static Action<string> OfferAccepted { get; set; } = RecordAcceptedOffer;

    public static void Reset()
    {
        RateGame = CXShareManager.RateGameImmediately;
        OfferAccepted = RecordAcceptedOffer;
    }

    private static void RecordAcceptedOffer(string group) => OfferEventArgs.OnOfferAccepted(group);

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

}
